using Konvoi.Engine.Diagnostics;

namespace Konvoi.Platform.Ads;

/// <summary>
/// A screen's one rewarded advert: loaded ahead of time, shown when the player asks for a reward,
/// and reloaded once it has been closed. The reward comes only through the show call's handler,
/// which logs and grants it as its owner decides.
/// </summary>
public sealed class RewardedSlot
{
    readonly Func<IAdvertising?> advertising;
    readonly string unitId;
    IRewardedAd? ad;

    /// <param name="advertising">The service, asked for at each load (null: nothing is loaded).</param>
    public RewardedSlot(Func<IAdvertising?> advertising, string unitId)
    {
        this.advertising = advertising;
        this.unitId = unitId;
    }

    public bool IsLoaded => ad != null;

    public void Load()
    {
        if (ad != null) Destroy();
        advertising()?.LoadRewarded(unitId, (loaded, error) =>
        {
            if (error != null)
            {
                Log.Error("Rewarded ad failed to load");
                return;
            }
            if (loaded == null)
            {
                Log.Error("Rewarded load event fired with null ad");
                return;
            }
            ad = loaded;
            loaded.FullScreenContentClosed += () =>
            {
                Log.Info("Rewarded ad full screen content closed.");
                Load();
            };
        });
    }

    /// <summary>Shows the advert when one can be shown; otherwise logs that none is ready and returns false.</summary>
    public bool TryShow(Action onReward)
    {
        if (ad != null && ad.CanShowAd())
        {
            ad.Show(_ => onReward());
            return true;
        }
        Log.Error("Rewarded ad is not ready yet.");
        return false;
    }

    public void Destroy()
    {
        if (ad == null) return;
        Log.Info("Destroying rewarded ad.");
        ad.Destroy();
        ad = null;
    }
}
