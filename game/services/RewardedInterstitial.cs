/*
 * Runs a rewarded interstitial through separate load, show and destroy calls that share
 * rewardedInterstitialAd. A successful load stores the advert, attaches logging handlers and turns
 * AdLoadedStatus on; showing or destroying turns it off. Nothing here loads by itself: after an
 * advert closes, LoadAd must be called for the next one.
 */
using System.Globalization;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Platform.Ads;

namespace Konvoi.Game.Services;

/// <summary>A rewarded interstitial driven by buttons only: load, show, destroy, and the response for the log.</summary>
public sealed class RewardedInterstitial : Behaviour
{
    /// <summary>The advertising service's public sample unit for this format.</summary>
    public const string SampleUnit = "konvoi-sample-rewarded-interstitial";

    /// <summary>Shown while an advert is loaded.</summary>
    public GameObject? AdLoadedStatus;

    IRewardedInterstitialAd? rewardedInterstitialAd;

    /// <summary>
    /// Tells that an advert is held, not that it can be shown: ShowAd leaves the field set, so this
    /// stays true after a showing until DestroyAd or the next LoadAd.
    /// </summary>
    public bool IsLoaded => rewardedInterstitialAd != null;

    public void LoadAd()
    {
        // DestroyAd also hides the status object, which comes back only when the new load
        // succeeds.
        if (rewardedInterstitialAd != null) DestroyAd();
        Log.Info("Loading rewarded interstitial ad.");
        Advertising.For(GameObject.Runtime).LoadRewardedInterstitial(SampleUnit, (ad, error) =>
        {
            if (error != null)
            {
                Log.Error("Rewarded interstitial ad failed to load an ad with error : " + error.Message);
                return;
            }
            if (ad == null)
            {
                Log.Error("Unexpected error: Rewarded interstitial load event fired with null ad and null error.");
                return;
            }
            Log.Info("Rewarded interstitial ad loaded with response : " + ad.ResponseInfo);
            rewardedInterstitialAd = ad;
            RegisterEventHandlers(ad);
            AdLoadedStatus?.SetActive(true);
        });
    }

    public void ShowAd()
    {
        if (rewardedInterstitialAd != null && rewardedInterstitialAd.CanShowAd())
            rewardedInterstitialAd.Show(reward => Log.Info("Rewarded interstitial ad rewarded : " + reward.Amount.ToString(CultureInfo.InvariantCulture)));
        else Log.Error("Rewarded interstitial ad is not ready yet.");
        // Runs on both paths, so the status object goes off even when only the error was logged.
        AdLoadedStatus?.SetActive(false);
    }

    public void DestroyAd()
    {
        if (rewardedInterstitialAd != null)
        {
            Log.Info("Destroying rewarded interstitial ad.");
            rewardedInterstitialAd.Destroy();
            rewardedInterstitialAd = null;
        }
        AdLoadedStatus?.SetActive(false);
    }

    public void LogResponseInfo()
    {
        if (rewardedInterstitialAd != null) Log.Info(rewardedInterstitialAd.ResponseInfo);
    }

    /// <summary>
    /// Called once for each advert stored, before the status object announces it. The handlers only
    /// log, so closing or failing to open changes no field here.
    /// </summary>
    static void RegisterEventHandlers(IRewardedInterstitialAd ad)
    {
        ad.Paid += value => Log.Info(string.Format(CultureInfo.InvariantCulture, "Rewarded interstitial ad paid {0} {1}.", value.Value, value.CurrencyCode));
        ad.ImpressionRecorded += () => Log.Info("Rewarded interstitial ad recorded an impression.");
        ad.Clicked += () => Log.Info("Rewarded interstitial ad was clicked.");
        ad.FullScreenContentOpened += () => Log.Info("Rewarded interstitial ad full screen content opened.");
        ad.FullScreenContentClosed += () => Log.Info("Rewarded interstitial ad full screen content closed.");
        ad.FullScreenContentFailed += error => Log.Error("Rewarded interstitial ad failed to open full screen content with error : " + error.Message);
    }

    /// <summary>
    /// Bypasses DestroyAd, so teardown writes no log line and leaves the status object alone.
    /// </summary>
    protected override void OnDestroy() => rewardedInterstitialAd?.Destroy();
}
