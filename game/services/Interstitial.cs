/*
 * Keeps an interstitial loaded ahead of need and moves on to the scene in sceneName. Start
 * requests the first advert; ShowAd shows it and leaves the scene change to the closed handler,
 * which requests another advert and then continues. With no advert ready to show, ShowAd continues
 * at once, so the button still leads to the scene.
 */
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Game.Flow;
using Konvoi.Platform.Ads;

namespace Konvoi.Game.Services;

/// <summary>A standalone interstitial for a button: loaded at start, shown on request, then on to <see cref="sceneName"/>.</summary>
public sealed class Interstitial : Behaviour
{
    public string sceneName = "Track 1";

    IInterstitialAd? interstitialAd;

    public bool IsLoaded => interstitialAd != null;

    protected override void Start() => LoadAd();

    public void LoadAd()
    {
        // Clears the held advert first, so IsLoaded stays false until the new load succeeds, and a
        // failed load leaves nothing to show.
        DestroyAd();
        Advertising.For(GameObject.Runtime).LoadInterstitial(AdUnits.Interstitial, (ad, error) =>
        {
            if (error != null)
            {
                Log.Error("Interstitial ad failed to load an ad with error : " + error.Message);
                return;
            }
            if (ad == null)
            {
                Log.Error("Interstitial load event fired with null ad and null error.");
                return;
            }
            interstitialAd = ad;
            ad.FullScreenContentClosed += () =>
            {
                Log.Info("Interstitial ad full screen content closed.");
                LoadAd();
                Continue();
            };
            ad.FullScreenContentFailed += failure => Log.Error("Interstitial ad failed to open");
        });
    }

    public void ShowAd()
    {
        // Being loaded is not enough: the advert must also agree that it can be shown. Returning
        // after Show keeps the scene from changing before the advert closes.
        if (interstitialAd != null && interstitialAd.CanShowAd())
        {
            Log.Info("Showing interstitial ad.");
            interstitialAd.Show();
            return;
        }
        Log.Error("Interstitial ad is not ready yet.");
        Continue();
    }

    public void DestroyAd()
    {
        if (interstitialAd == null) return;
        Log.Info("Destroying interstitial ad.");
        interstitialAd.Destroy();
        interstitialAd = null;
    }

    void Continue() => SceneLoading.LoadScene(sceneName);

    protected override void OnDestroy() => interstitialAd?.Destroy();
}
