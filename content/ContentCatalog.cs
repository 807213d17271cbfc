using Konvoi.Content.Rims;
using Konvoi.Content.Traffic;
using Konvoi.Content.Trucks;
using Konvoi.Engine.Assets;

namespace Konvoi.Content;

/// <summary>Everything the game loads by path: the packaged files and what our code generates.</summary>
public static class ContentCatalog
{
    /// <summary>Where the packaged files (fonts, the town) are copied beside the program.</summary>
    public static string PackagedFolder => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Registers every resource; decoders must be added to <paramref name="catalog"/> first.</summary>
    public static void Register(ResourceCatalog catalog)
    {
        catalog.AddFolder(PackagedFolder);
        Audio.GeneratedSounds.Register(catalog);
        Pictures.GeneratedPictures.Register(catalog);
        Backend.AdvertPictures.Register(catalog);
        RimModels.Register(catalog);
        TruckModels.Register(catalog);
        TrafficModels.Register(catalog);
    }
}
