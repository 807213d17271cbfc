using Konvoi.Engine.Assets;
using Konvoi.Engine.Assets.Codecs;
using Konvoi.Engine.Storage;

namespace Konvoi.Content;

/// <summary>
/// The pictures and sounds our code makes, kept in the content cache between runs. Every generator
/// is deterministic, so an entry is keyed by its path (which names the generator's inputs) and the
/// build of this assembly (which changes whenever any generator does).
/// </summary>
public static class GeneratedContent
{
    /// <summary>The generators' version: bump the number to drop every entry on purpose; a new build drops them anyway.</summary>
    public static string Version { get; } = $"1/{typeof(GeneratedContent).Assembly.ManifestModule.ModuleVersionId:N}";

    /// <summary>Registers <paramref name="make"/> under <paramref name="path"/>, read from <paramref name="cache"/> when it holds it.</summary>
    public static void Add<T>(ResourceCatalog catalog, ContentCache? cache, string path, Func<T> make) where T : Asset
    {
        if (cache == null)
        {
            catalog.Add(path, () => make());
            return;
        }
        catalog.Add(path, () =>
        {
            if (cache.Read(path, Version) is { } stored && AssetBytes.Read(stored.Span) is T asset) return asset;
            var made = make();
            if (AssetBytes.Write(made) is { } bytes) cache.Write(path, Version, bytes);
            return made;
        });
    }

    /// <summary>The pictures the start-up screen itself shows: made before anything else.</summary>
    public static readonly IReadOnlyList<string> StartupPictures = ["UI/LoadingRing", "UI/LoadingRingTrack"];

    const string Music = "Sounds/Music/Menu";

    /// <summary>Every generated picture and sound, in the order to make them: what the start-up screen has made behind it.</summary>
    public static IEnumerable<string> Paths()
    {
        var pictures = Pictures.GeneratedPictures.All().Select(p => p.Path).Where(p => !StartupPictures.Contains(p));
        var sounds = Audio.GeneratedSounds.All().Select(s => s.Path).Where(p => p != Music);
        // The music takes longest: started early, it ends with the rest rather than after them.
        return StartupPictures.Append(Music).Concat(pictures).Concat(sounds);
    }
}
