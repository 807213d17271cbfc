namespace Konvoi.Platform.Ads;

/// <summary>Why an advert could not be had, as the advertising service words it.</summary>
public sealed record AdError(string Message)
{
    public override string ToString() => Message;
}

/// <summary>What a rewarded advert pays out once it has been watched.</summary>
public readonly record struct AdReward(double Amount, string Type);

/// <summary>
/// An advert the service has loaded and holds until it is shown or destroyed. Its notices come on the
/// main thread, like every service callback.
/// </summary>
public interface IFullScreenAd
{
    /// <summary>Whether it can be shown now (loaded, not yet shown, not expired).</summary>
    bool CanShowAd();

    /// <summary>The service's description of how the advert was served, for the log.</summary>
    string ResponseInfo { get; }

    event Action? FullScreenContentOpened;
    event Action? FullScreenContentClosed;
    event Action<AdError>? FullScreenContentFailed;

    /// <summary>Lets go of the advert; it is never shown after this.</summary>
    void Destroy();
}

/// <summary>A full-screen advert shown between screens.</summary>
public interface IInterstitialAd : IFullScreenAd
{
    void Show();
}

/// <summary>A full-screen advert that players choose to watch for a reward.</summary>
public interface IRewardedAd : IFullScreenAd
{
    /// <summary>Shows it; <paramref name="onReward"/> runs if, and when, the reward is earned.</summary>
    void Show(Action<AdReward> onReward);
}

/// <summary>A full-screen advert shown while the app opens or comes back to the front.</summary>
public interface IAppOpenAd : IFullScreenAd
{
    void Show();
}

/// <summary>
/// The advertising service as the game reaches it: initialise once, then load adverts by unit and
/// format. Each load answers exactly once through its callback with an advert or an error (never
/// both), on the main thread.
/// </summary>
public interface IAdvertising
{
    /// <summary>Starts the service; <paramref name="onComplete"/> runs once it is ready (at once if it already is).</summary>
    void Initialize(Action onComplete);

    void LoadInterstitial(string unitId, Action<IInterstitialAd?, AdError?> onLoaded);
    void LoadRewarded(string unitId, Action<IRewardedAd?, AdError?> onLoaded);
    void LoadAppOpen(string unitId, Action<IAppOpenAd?, AdError?> onLoaded);
}
