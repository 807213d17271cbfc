namespace Konvoi.Platform.Ads;

/// <summary>
/// Whether this copy of the game runs with adverts. Desktop players get the advert-free game unless
/// they opt in: the environment variable <c>KONVOI_ADS</c> set to "on" (or "1", "true", "yes") turns
/// adverts on; unset or anything else keeps them off. Advert-free (<c>setupAds</c> true on the screens)
/// means no advert is loaded or shown, every truck can be selected, and whatever an advert would pay
/// for is granted at once. Read once at start-up into <see cref="GameOptions.AdvertFree"/>.
/// </summary>
public static class AdSettings
{
    public const string Variable = "KONVOI_ADS";

    /// <summary>The setting read from a value of <see cref="Variable"/> (null when unset).</summary>
    public static bool AdvertFreeFrom(string? value) =>
        value?.Trim().ToLowerInvariant() is not ("on" or "1" or "true" or "yes");
}
