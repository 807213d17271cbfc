using System.Reflection;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;

namespace Konvoi.Content.World;

/// <summary>
/// The town in a scene. <see cref="Build"/> makes it in the runtime's current scene (call it from a
/// scene's authoring function: "Play", or a preview scene with a camera of its own). The committed
/// town file is read and its geometry merged once per run; every build after the first only makes objects.
/// </summary>
public static class TownScene
{
    /// <summary>The town file's resource path; the same file is also embedded in this assembly.</summary>
    public const string ResourcePath = "World/town";
    const string EmbeddedName = "Konvoi.Content.World.town.world";

    static Lazy<WorldData> data = NewData();
    static Lazy<TownGeometry> geometry = NewGeometry();

    static Lazy<WorldData> NewData() => new(() => WorldLoader.Parse(ReadCommittedText(), "town.world"));
    static Lazy<TownGeometry> NewGeometry() => new(() => TownGeometry.Build(Data));

    /// <summary>Drops the parsed file and the merged meshes, so that the next build makes them again (load benchmarks).</summary>
    internal static void Forget()
    {
        data = NewData();
        geometry = NewGeometry();
    }

    public static WorldData Data => data.Value;
    public static TownGeometry Geometry => geometry.Value;

    /// <summary>The town file: from the resources when they hold it, else the copy built into this assembly.</summary>
    public static string ReadCommittedText()
    {
        if (Runtime.HasCurrent && Runtime.Current.Resources.Contains(ResourcePath) && Runtime.Current.Resources.Load<TextAsset>(ResourcePath) is { } asset)
            return asset.Text;
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(EmbeddedName)
            ?? throw new InvalidOperationException($"the town file is not embedded as {EmbeddedName}");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Reads the town file and merges its geometry on a worker thread (say while the menu is up), so the first drive starts sooner.</summary>
    public static Task<TownGeometry> PreloadAsync() => Task.Run(() => Geometry);

    /// <summary>Builds the town into the current scene, under <paramref name="parent"/> when given.</summary>
    public static TownObjects Build(Transform? parent = null) => WorldBuilder.Build(Data, Geometry, parent);

    /// <summary>
    /// The same in steps for a background load: yields the share done, 0..1; <paramref name="done"/>
    /// gets the result. The first time, the file is read here and its meshes merged on a worker thread
    /// while the roads and lanes are made. Steps run back to back until <paramref name="frameBudget"/>
    /// (milliseconds) is spent, so that the load takes few frames but still shows its progress. Each
    /// frame in between draws the loading screen once more, and the ring has moved after the file's
    /// frame already, so the default lets a town of ours be made in the next one.
    /// </summary>
    public static IEnumerable<float> BuildInStages(Action<TownObjects> done, Transform? parent = null, double frameBudget = 250)
    {
        var world = Data;
        var making = geometry.IsValueCreated ? Task.FromResult(geometry.Value) : PreloadAsync();
        yield return 0.1f;
        var builder = new WorldBuilder(world, () => making.GetAwaiter().GetResult(), parent);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        foreach (float share in builder.Stages())
        {
            if (clock.Elapsed.TotalMilliseconds < frameBudget) continue;
            yield return 0.1f + 0.9f * share;
            clock.Restart();
        }
        done(builder.Result);
        yield return 1f;
    }
}
