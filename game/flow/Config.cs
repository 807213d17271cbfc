using Konvoi.Platform.Ads;

namespace Konvoi.Game.Flow;

/// <summary>The advert unit identifiers the screens ask the advertising service for.</summary>
public static class Config
{
    public const string Interstitial = AdUnits.Interstitial;
    public const string Rewarded = AdUnits.Rewarded;
    public const string RewardedCrane = AdUnits.RewardedCrane;
    public const string AppOpen = AdUnits.AppOpen;
    public const string NativeAd = AdUnits.NativeAd;
    public const string NativeAdQuit = AdUnits.NativeAdQuit;
    public const string Banner = AdUnits.Banner;
}
