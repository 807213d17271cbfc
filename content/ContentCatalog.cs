using Konvoi.Content.Rims;
using Konvoi.Content.Traffic;
using Konvoi.Content.Trucks;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Storage;

namespace Konvoi.Content;

/// <summary>Everything the game loads by path: the packaged files and what our code generates.</summary>
public static class ContentCatalog
{
    /// <summary>Where the packaged files (fonts, the town) are copied beside the program.</summary>
    public static string PackagedFolder => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>
    /// Registers every resource; decoders must be added to <paramref name="catalog"/> first. With a
    /// <paramref name="cache"/>, generated pictures and sounds are read from it when it holds them.
    /// </summary>
    public static void Register(ResourceCatalog catalog, ContentCache? cache = null)
    {
        RegisterGenerated(catalog, cache);
        RegisterRest(catalog);
    }

    /// <summary>The generated pictures and sounds alone, so that they can be made before the window opens.</summary>
    public static void RegisterGenerated(ResourceCatalog catalog, ContentCache? cache = null)
    {
        Audio.GeneratedSounds.Register(catalog, cache);
        Pictures.GeneratedPictures.Register(catalog, cache);
    }

    /// <summary>The packaged files and the models; decoders must be added to <paramref name="catalog"/> first.</summary>
    public static void RegisterRest(ResourceCatalog catalog)
    {
        catalog.AddFolder(PackagedFolder);
        Backend.AdvertPictures.Register(catalog);
        Scenes.UpdatePromptModel.Register(catalog);
        RimModels.Register(catalog);
        TruckModels.Register(catalog);
        TrafficModels.Register(catalog);
        World.RoadnetModel.Register(catalog);
    }
}
