namespace Konvoi.Platform.Ads;

/// <summary>The advert unit of each placement, one name per kind of slot the screens ask for.</summary>
public static class AdUnits
{
    public const string Interstitial = "konvoi-interstitial";
    public const string Rewarded = "konvoi-rewarded";
    public const string RewardedCrane = "konvoi-rewarded-crane";
    public const string AppOpen = "konvoi-app-open";
    public const string NativeAd = "konvoi-native-online";
    public const string NativeAdQuit = "konvoi-native-quit";
    public const string Banner = "konvoi-banner";
}
