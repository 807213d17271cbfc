using Konvoi.Engine.Diagnostics;

namespace Konvoi.Platform.Ads;

/// <summary>
/// A screen's one interstitial: loaded ahead of time, shown on the way out, and reloaded once the
/// player closes it, after which the screen carries on with <c>afterClosed</c>.
/// </summary>
public sealed class InterstitialSlot
{
    readonly Func<IAdvertising?> advertising;
    readonly string unitId;
    readonly Action afterClosed;
    IInterstitialAd? ad;

    /// <param name="advertising">The service, asked for at each load (null: nothing is loaded).</param>
    public InterstitialSlot(Func<IAdvertising?> advertising, string unitId, Action afterClosed)
    {
        this.advertising = advertising;
        this.unitId = unitId;
        this.afterClosed = afterClosed;
    }

    public bool IsLoaded => ad != null;

    public void Load()
    {
        if (ad != null) Destroy();
        advertising()?.LoadInterstitial(unitId, (loaded, error) =>
        {
            if (error != null)
            {
                Log.Error("Interstitial ad failed to load an ad with error : " + error.Message);
                return;
            }
            if (loaded == null)
            {
                Log.Error("Interstitial load event fired with null ad and null error.");
                return;
            }
            ad = loaded;
            loaded.FullScreenContentClosed += () =>
            {
                Log.Info("Interstitial ad full screen content closed.");
                Load();
                afterClosed();
            };
        });
    }

    /// <summary>Shows the advert when one can be shown; otherwise logs that none is ready and returns false.</summary>
    public bool TryShow()
    {
        if (ad != null && ad.CanShowAd())
        {
            Log.Info("Showing interstitial ad.");
            ad.Show();
            return true;
        }
        Log.Error("Interstitial ad is not ready yet.");
        return false;
    }

    public void Destroy()
    {
        if (ad == null) return;
        Log.Info("Destroying interstitial ad.");
        ad.Destroy();
        ad = null;
    }
}
