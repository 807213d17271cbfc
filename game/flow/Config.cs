namespace Konvoi.Game.Flow;

/// <summary>The advert unit identifiers the screens ask the advertising service for.</summary>
public static class Config
{
    public const string Interstitial = "konvoi-interstitial";
    public const string Rewarded = "konvoi-rewarded";
    public const string RewardedCrane = "konvoi-rewarded-crane";
    public const string AppOpen = "konvoi-app-open";
    public const string NativeAd = "konvoi-native-online";
    public const string NativeAdQuit = "konvoi-native-quit";
    public const string Banner = "konvoi-banner";
}
