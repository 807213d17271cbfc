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

/// <summary>A banner that never fills.</summary>
public sealed class NoBanner(int width, AdPosition position) : IBannerView
{
    public int Width => width;
    public AdPosition Position => position;
    public bool IsLoaded => false;
#pragma warning disable CS0067 // never loads
    public event Action? Loaded;
#pragma warning restore CS0067
    public event Action<AdError>? LoadFailed;
    public void Load() => LoadFailed?.Invoke(NoAdvertising.NoFill);
    public void Destroy() { }
}

/// <summary>Consent with nothing to ask: no form, never required.</summary>
public sealed class NoConsent : IConsentInformation
{
    public static readonly NoConsent Instance = new();
    public ConsentStatus ConsentStatus => ConsentStatus.NotRequired;
    public bool IsConsentFormAvailable => false;
    public void Update(ConsentRequestParameters parameters, Action<AdError?> onUpdated) => onUpdated(null);
    public void LoadForm(Action<IConsentForm?, AdError?> onLoaded) => onLoaded(null, new AdError("no consent form"));
}
