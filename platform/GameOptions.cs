using Konvoi.Engine.Core;
using Konvoi.Platform.Ads;

namespace Konvoi.Platform;

/// <summary>
/// The settings a run of the game takes from its environment, read once at start-up and handed to
/// the services: where the data folder is (<c>KONVOI_DATA_DIR</c>) and whether adverts run
/// (<c>KONVOI_ADS</c>). A runtime with none installed runs as a headless game does.
/// </summary>
/// <param name="DataFolder">Where preferences, the log and the identifier live; null keeps nothing on disk.</param>
/// <param name="AdvertFree">The screens' <c>setupAds</c>: true for the advert-free game.</param>
public sealed record GameOptions(string? DataFolder, bool AdvertFree)
{
    /// <summary>What a runtime without installed options uses: advert-free, nothing on disk.</summary>
    public static GameOptions Headless { get; } = new(null, AdvertFree: true);

    public static GameOptions FromEnvironment() => FromEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>The options an environment gives, without touching the disk.</summary>
    public static GameOptions FromEnvironment(Func<string, string?> environment) =>
        new(Engine.Storage.DataFolder.Resolve(environment), AdSettings.AdvertFreeFrom(environment(AdSettings.Variable)));

    /// <summary>The options installed on <paramref name="runtime"/>, else <see cref="Headless"/>.</summary>
    public static GameOptions Of(Runtime runtime) => runtime.Services.TryGet<GameOptions>(out var options) ? options : Headless;
}
