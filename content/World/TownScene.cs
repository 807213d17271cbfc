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

    static readonly Lazy<WorldData> data = new(() => WorldLoader.Parse(ReadCommittedText(), "town.world"));
    static readonly Lazy<TownGeometry> geometry = new(() => TownGeometry.Build(Data));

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
    public static Task PreloadAsync() => Task.Run(() => Geometry);

    /// <summary>Builds the town into the current scene, under <paramref name="parent"/> when given.</summary>
    public static TownObjects Build(Transform? parent = null) => WorldBuilder.Build(Data, Geometry, parent);

    /// <summary>The same in steps for a background load: yields the share done, 0..1; <paramref name="done"/> gets the result.</summary>
    public static IEnumerable<float> BuildInStages(Action<TownObjects> done, Transform? parent = null)
    {
        var world = Data;
        yield return 0.1f;
        var shapes = Geometry;
        yield return 0.4f;
        var builder = new WorldBuilder(world, shapes, parent);
        foreach (float share in builder.Stages()) yield return 0.4f + 0.6f * share;
        done(builder.Result);
    }
}
