/*
 * Keeps one rewarded advert at a time in rewardedAd, requested when the component starts and shown
 * on demand. Closing the shown advert starts the next load, which first destroys the old one, so
 * the cycle goes on without another button press. A failed load is only logged and leaves the
 * field null until LoadRewardedAd is called again.
 */
using System.Globalization;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Platform.Ads;

namespace Konvoi.Game.Services;

/// <summary>A standalone rewarded advert for a button: loaded at start, shown on request; the reward is only logged.</summary>
public sealed class Rewarded : Behaviour
{
    IRewardedAd? rewardedAd;

    public bool IsLoaded => rewardedAd != null;

    protected override void Start() => LoadRewardedAd();

    public void LoadRewardedAd()
    {
        // Empties the field before the request, so IsLoaded is false until the callback stores a
        // new advert.
        DestroyRewardedAd();
        Advertising.For(GameObject.Runtime).LoadRewarded(AdUnits.Rewarded, (ad, error) =>
        {
            if (error != null)
            {
                Log.Error("Rewarded ad failed to load an ad with error : " + error.Message);
                return;
            }
            if (ad == null)
            {
                Log.Error("Unexpected error: Rewarded load event fired with null ad and null error.");
                return;
            }
            rewardedAd = ad;
            ad.FullScreenContentClosed += () =>
            {
                Log.Info("Rewarded ad full screen content closed.");
                LoadRewardedAd();
            };
        });
    }

    public void ShowRewardedAd()
    {
        // A held advert may still be unable to show, so CanShowAd is asked too.
        if (rewardedAd != null && rewardedAd.CanShowAd())
        {
            rewardedAd.Show(reward => Log.Info(string.Format(CultureInfo.InvariantCulture, "Rewarded ad granted a reward: {0} {1}", reward.Amount, reward.Type)));
            return;
        }
        Log.Error("Rewarded ad is not ready yet.");
    }

    public void DestroyRewardedAd()
    {
        if (rewardedAd == null) return;
        Log.Info("Destroying rewarded ad.");
        rewardedAd.Destroy();
        rewardedAd = null;
    }

    protected override void OnDestroy() => rewardedAd?.Destroy();
}
