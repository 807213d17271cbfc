namespace Konvoi.Platform.Ads;

/// <summary>
/// The provider used until the house adverts are served: it starts at once and answers every load
/// with "no advert ready", so the game takes its no-advert paths (log, then carry on without one).
/// </summary>
public sealed class NoAdvertising : IAdvertising
{
    public static readonly AdError NoFill = new("no advert ready");

    public void Initialize(Action onComplete) => onComplete();

    public void LoadInterstitial(string unitId, Action<IInterstitialAd?, AdError?> onLoaded) => onLoaded(null, NoFill);

    public void LoadRewarded(string unitId, Action<IRewardedAd?, AdError?> onLoaded) => onLoaded(null, NoFill);

    public void LoadAppOpen(string unitId, Action<IAppOpenAd?, AdError?> onLoaded) => onLoaded(null, NoFill);
}
