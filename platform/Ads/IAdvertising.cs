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
    /// <summary>The advert earned this much (for a house advert, nothing: value 0).</summary>
    event Action<AdValue>? Paid;
    event Action? ImpressionRecorded;
    event Action? Clicked;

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

/// <summary>A rewarded advert offered between screens rather than asked for.</summary>
public interface IRewardedInterstitialAd : IFullScreenAd
{
    void Show(Action<AdReward> onReward);
}

/// <summary>What an advert was worth: <paramref name="Value"/> in millionths of <paramref name="CurrencyCode"/>.</summary>
public readonly record struct AdValue(long Value, string CurrencyCode);

/// <summary>Each mediation adapter's name and state once the service has started.</summary>
public sealed record AdInitializationStatus(IReadOnlyDictionary<string, string> Adapters);

/// <summary>Devices that get test adverts ("SIMULATOR" stands for any emulator).</summary>
public sealed record AdRequestConfiguration(IReadOnlyList<string> TestDeviceIds);

public enum AdPosition { TopLeft, TopRight, BottomLeft, BottomRight, Top, Bottom }

/// <summary>A banner strip on the screen; <see cref="Width"/> in screen units of a 1280-wide reference screen.</summary>
public interface IBannerView
{
    int Width { get; }
    AdPosition Position { get; }
    bool IsLoaded { get; }
    event Action? Loaded;
    event Action<AdError>? LoadFailed;
    void Load();
    void Destroy();
}

/// <summary>A native advert: the pieces a screen lays out itself, and click tracking on the objects it shows them in.</summary>
public interface INativeAd
{
    Engine.Assets.Texture2D Icon { get; }
    Engine.Assets.Texture2D AdChoicesLogo { get; }
    string Headline { get; }
    string Body { get; }
    string CallToAction { get; }
    /// <summary>A click on <paramref name="shownIn"/> counts as a click on the advert.</summary>
    bool RegisterForClicks(Engine.Core.GameObject shownIn);
    event Action? Clicked;
    void Destroy();
}

public enum ConsentStatus { Unknown, NotRequired, Required, Obtained }

public sealed record ConsentRequestParameters(bool TagForUnderAgeOfConsent, bool DebugGeographyEea = false, IReadOnlyList<string>? TestDeviceHashedIds = null);

/// <summary>The consent form the service shows; dismissing it answers with null or the error.</summary>
public interface IConsentForm
{
    void Show(Action<AdError?> onDismissed);
}

/// <summary>The player's advert consent as the service keeps it.</summary>
public interface IConsentInformation
{
    ConsentStatus ConsentStatus { get; }
    bool IsConsentFormAvailable { get; }
    void Update(ConsentRequestParameters parameters, Action<AdError?> onUpdated);
    void LoadForm(Action<IConsentForm?, AdError?> onLoaded);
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

    // What only a full provider offers; a provider without it has none to give.

    /// <summary>Starts the service; the notice carries each adapter's state (null: the start failed).</summary>
    void Start(Action<AdInitializationStatus?> onComplete) => Initialize(() => onComplete(new AdInitializationStatus(new Dictionary<string, string>())));

    void SetRequestConfiguration(AdRequestConfiguration configuration) { }

    /// <summary>Whether the game is paused while a full-screen advert is shown.</summary>
    bool PauseWhileShowing { get => false; set { } }

    void LoadRewardedInterstitial(string unitId, Action<IRewardedInterstitialAd?, AdError?> onLoaded) => onLoaded(null, NoAdvertising.NoFill);

    void LoadNative(string unitId, Action<INativeAd?, AdError?> onLoaded) => onLoaded(null, NoAdvertising.NoFill);

    /// <summary>A banner for <paramref name="unitId"/>, <paramref name="width"/> wide and as high as the width adapts to, at <paramref name="position"/>.</summary>
    IBannerView CreateBanner(string unitId, int width, AdPosition position) => new NoBanner(width, position);

    IConsentInformation Consent => NoConsent.Instance;

    /// <summary>Opens the service's inspector (a test tool); the answer is null or why it could not.</summary>
    void OpenAdInspector(Action<AdError?> onClosed) => onClosed(new AdError("this advertising service has no inspector"));
}
