using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Rendering;
using Konvoi.Platform.Backend;

namespace Konvoi.Platform.Ads;

/// <summary>
/// The files our backend serves for each kind of advert: full-screen adverts are short clips, a
/// strip of 16:9 frames side by side played at <see cref="HouseAdCatalog.FramesPerSecond"/>.
/// </summary>
public sealed record HouseAdCatalog
{
    public const string InterstitialClip = "ad-interstitial.png";
    public const string RewardedClip = "ad-rewarded.png";
    public const string AppOpenPicture = "ad-appopen.png";
    public const string BannerPicture = "ad-banner.png";
    public const string NativeIcon = "ad-icon.png";

    public float FramesPerSecond { get; init; } = 8f;
    /// <summary>How long each full-screen advert plays; a rewarded one pays only once it has played this long.</summary>
    public float InterstitialSeconds { get; init; } = 5f;
    public float RewardedSeconds { get; init; } = 10f;
    public float AppOpenSeconds { get; init; } = 4f;
    /// <summary>Where a click on an advert takes the player.</summary>
    public string ClickAddress { get; init; } = "https://konvoi.game/";
    public string NativeHeadline { get; init; } = "Konvoi online";
    public string NativeBody { get; init; } = "Drive the town with up to 16 friends in one room, horns and all.";
    public string NativeCallToAction { get; init; } = "Play online";

    /// <summary>The file an advert unit's adverts come from.</summary>
    public static string FileFor(string unitId, AdFormat format) => format switch
    {
        AdFormat.Interstitial => InterstitialClip,
        AdFormat.Rewarded or AdFormat.RewardedInterstitial => RewardedClip,
        AdFormat.AppOpen => AppOpenPicture,
        AdFormat.Banner => BannerPicture,
        _ => NativeIcon,
    };
}

public enum AdFormat { Interstitial, Rewarded, RewardedInterstitial, AppOpen, Banner, Native }

/// <summary>
/// The desktop's advertising service: house adverts for the game itself, downloaded from the game's
/// backend (pictures and clips the project makes) and shown over the game by the overlay of
/// <see cref="HouseAdScreen"/>. Each download is made once per run and shared by every load after it;
/// a failed download is tried again at the next load. Every notice comes on the game's thread.
/// </summary>
public sealed class HouseAdvertising : IAdvertising
{
    readonly Runtime runtime;
    readonly Func<IBackendServices?> backend;
    readonly Dictionary<string, Texture2D> pictures = new();
    readonly Dictionary<string, List<Action<Texture2D?, AdError?>>> pending = new();
    bool started;

    public HouseAdvertising(Runtime runtime, Func<IBackendServices?> backend, HouseAdCatalog? catalog = null)
    {
        this.runtime = runtime;
        this.backend = backend;
        Catalog = catalog ?? new HouseAdCatalog();
        Consent = new HouseConsent(runtime);
    }

    public HouseAdCatalog Catalog { get; }
    public bool PauseWhileShowing { get; set; }
    public AdRequestConfiguration? RequestConfiguration { get; private set; }
    public IConsentInformation Consent { get; }

    /// <summary>The full-screen advert on screen now, if any.</summary>
    public HouseFullScreenAd? Showing { get; internal set; }

    public void Initialize(Action onComplete) => Start(_ => onComplete());

    public void Start(Action<AdInitializationStatus?> onComplete)
    {
        // Like the service it stands for, the notice comes later, never inside the call.
        runtime.Post(() =>
        {
            started = true;
            onComplete(new AdInitializationStatus(new Dictionary<string, string>
            {
                ["HouseAdverts"] = backend() == null ? "NotReady (no game server)" : "Ready",
            }));
        });
    }

    public bool IsStarted => started;

    public void SetRequestConfiguration(AdRequestConfiguration configuration) => RequestConfiguration = configuration;

    public void LoadInterstitial(string unitId, Action<IInterstitialAd?, AdError?> onLoaded) =>
        Picture(HouseAdCatalog.FileFor(unitId, AdFormat.Interstitial), (clip, error) =>
            onLoaded(clip == null ? null : new HouseFullScreenAd(this, AdFormat.Interstitial, unitId, clip, Catalog.InterstitialSeconds), error));

    public void LoadRewarded(string unitId, Action<IRewardedAd?, AdError?> onLoaded) =>
        Picture(HouseAdCatalog.FileFor(unitId, AdFormat.Rewarded), (clip, error) =>
            onLoaded(clip == null ? null : new HouseFullScreenAd(this, AdFormat.Rewarded, unitId, clip, Catalog.RewardedSeconds), error));

    public void LoadRewardedInterstitial(string unitId, Action<IRewardedInterstitialAd?, AdError?> onLoaded) =>
        Picture(HouseAdCatalog.FileFor(unitId, AdFormat.RewardedInterstitial), (clip, error) =>
            onLoaded(clip == null ? null : new HouseFullScreenAd(this, AdFormat.RewardedInterstitial, unitId, clip, Catalog.RewardedSeconds), error));

    public void LoadAppOpen(string unitId, Action<IAppOpenAd?, AdError?> onLoaded) =>
        Picture(HouseAdCatalog.FileFor(unitId, AdFormat.AppOpen), (clip, error) =>
            onLoaded(clip == null ? null : new HouseFullScreenAd(this, AdFormat.AppOpen, unitId, clip, Catalog.AppOpenSeconds), error));

    public void LoadNative(string unitId, Action<INativeAd?, AdError?> onLoaded) =>
        Picture(HouseAdCatalog.FileFor(unitId, AdFormat.Native), (icon, error) =>
            onLoaded(icon == null ? null : new HouseNativeAd(this, icon), error));

    public IBannerView CreateBanner(string unitId, int width, AdPosition position) => new HouseBanner(this, unitId, width, position);

    public void OpenAdInspector(Action<AdError?> onClosed) => HouseAdScreen.ShowInspector(this, onClosed);

    /// <summary>What the inspector lists: each file, and whether it has been downloaded in this run.</summary>
    public IEnumerable<(string File, bool Downloaded)> Files() =>
        new[] { HouseAdCatalog.InterstitialClip, HouseAdCatalog.RewardedClip, HouseAdCatalog.AppOpenPicture, HouseAdCatalog.BannerPicture, HouseAdCatalog.NativeIcon }
            .Select(f => (f, pictures.ContainsKey(f)));

    internal Runtime Runtime => runtime;

    internal void OpenClickAddress() => Links.UrlOpener.For(runtime).Open(Catalog.ClickAddress);

    /// <summary>The picture in <paramref name="file"/>, downloaded once per run; every caller asking meanwhile shares the one download.</summary>
    internal void Picture(string file, Action<Texture2D?, AdError?> onReady)
    {
        if (pictures.TryGetValue(file, out var known))
        {
            runtime.Post(() => onReady(known, null));
            return;
        }
        if (pending.TryGetValue(file, out var waiting))
        {
            waiting.Add(onReady);
            return;
        }
        var services = backend();
        if (services == null)
        {
            runtime.Post(() => onReady(null, new AdError("No game server to serve adverts.")));
            return;
        }
        pending[file] = [onReady];
        services.Download(file, bytes =>
        {
            var picture = PictureDecoder.DecodePicture(file, bytes);
            if (picture != null)
            {
                picture.Repeat = false;
                pictures[file] = picture;
            }
            Finish(file, picture, picture == null ? new AdError($"{file} is not a picture that can be read.") : null);
        }, error => Finish(file, null, new AdError(error.ErrorMessage)));
    }

    void Finish(string file, Texture2D? picture, AdError? error)
    {
        if (!pending.Remove(file, out var callers)) return;
        foreach (var caller in callers) caller(picture, error);
    }
}

/// <summary>
/// One house advert that fills the screen: loaded, shown once, then spent. A rewarded one pays when
/// it has played its whole length; closing it earlier pays nothing.
/// </summary>
public sealed class HouseFullScreenAd : IInterstitialAd, IRewardedAd, IAppOpenAd, IRewardedInterstitialAd
{
    readonly HouseAdvertising service;
    Action<AdReward>? onReward;
    bool shown, destroyed;

    internal HouseFullScreenAd(HouseAdvertising service, AdFormat format, string unitId, Texture2D clip, float seconds)
    {
        this.service = service;
        Format = format;
        UnitId = unitId;
        Clip = clip;
        Seconds = seconds;
    }

    public AdFormat Format { get; }
    public string UnitId { get; }
    public Texture2D Clip { get; }
    /// <summary>How long it plays.</summary>
    public float Seconds { get; }
    public bool IsRewarded => Format is AdFormat.Rewarded or AdFormat.RewardedInterstitial;
    public static readonly AdReward Reward = new(1, "reward");

    public string ResponseInfo => $"house advert {Clip.Name} for {UnitId} ({Format}, {Seconds:0.#} s)";

    public event Action? FullScreenContentOpened;
    public event Action? FullScreenContentClosed;
    public event Action<AdError>? FullScreenContentFailed;
    public event Action<AdValue>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;

    public bool CanShowAd() => !shown && !destroyed;

    public void Show() => Show(null);

    public void Show(Action<AdReward>? reward)
    {
        if (!CanShowAd())
        {
            FullScreenContentFailed?.Invoke(new AdError(destroyed ? "The advert was destroyed." : "The advert has already been shown."));
            return;
        }
        if (service.Showing != null)
        {
            FullScreenContentFailed?.Invoke(new AdError("Another advert is on screen."));
            return;
        }
        shown = true;
        onReward = IsRewarded ? reward : null;
        service.Showing = this;
        HouseAdScreen.Play(service, this);
        FullScreenContentOpened?.Invoke();
    }

    internal void RaiseImpression()
    {
        ImpressionRecorded?.Invoke();
        // House adverts earn nothing; the notice says so.
        Paid?.Invoke(new AdValue(0, "USD"));
    }

    internal void RaiseClicked()
    {
        Clicked?.Invoke();
        service.OpenClickAddress();
    }

    internal void Earn()
    {
        var reward = onReward;
        onReward = null;
        reward?.Invoke(Reward);
    }

    internal void Closed()
    {
        onReward = null;
        if (service.Showing == this) service.Showing = null;
        FullScreenContentClosed?.Invoke();
    }

    public void Destroy() => destroyed = true;
}

/// <summary>A house banner: the backend's banner picture in a strip at a corner of the screen.</summary>
public sealed class HouseBanner : IBannerView
{
    /// <summary>Canvas units per density-independent pixel on the 1920-wide reference screen.</summary>
    public const float UnitsPerDp = 2f;

    readonly HouseAdvertising service;
    readonly string unitId;
    GameObject? shown;
    bool destroyed;

    internal HouseBanner(HouseAdvertising service, string unitId, int width, AdPosition position)
    {
        this.service = service;
        this.unitId = unitId;
        Width = width;
        Position = position;
    }

    public int Width { get; }
    public AdPosition Position { get; }
    /// <summary>The anchored adaptive height for the width, in dp.</summary>
    public int Height => Math.Max(50, (int)MathF.Round(Width / 6.4f));
    public bool IsLoaded => shown != null;
    public GameObject? View => shown;
    public event Action? Loaded;
    public event Action<AdError>? LoadFailed;

    public void Load()
    {
        if (destroyed) return;
        service.Picture(HouseAdCatalog.FileFor(unitId, AdFormat.Banner), (picture, error) =>
        {
            if (destroyed) return;
            if (picture == null)
            {
                LoadFailed?.Invoke(error ?? NoAdvertising.NoFill);
                return;
            }
            if (shown == null || shown.IsDestroyed) shown = HouseAdScreen.Banner(service, this, picture);
            Loaded?.Invoke();
        });
    }

    public void Destroy()
    {
        destroyed = true;
        if (shown != null && !shown.IsDestroyed) service.Runtime.Destroy(shown);
        shown = null;
    }
}

/// <summary>A house native advert: the backend's icon, our own AdChoices mark and the catalogue's words.</summary>
public sealed class HouseNativeAd : INativeAd
{
    readonly HouseAdvertising service;

    internal HouseNativeAd(HouseAdvertising service, Texture2D icon)
    {
        this.service = service;
        Icon = icon;
    }

    public Texture2D Icon { get; }
    public Texture2D AdChoicesLogo => HouseAdScreen.AdChoicesMark;
    public string Headline => service.Catalog.NativeHeadline;
    public string Body => service.Catalog.NativeBody;
    public string CallToAction => service.Catalog.NativeCallToAction;
    public event Action? Clicked;

    public bool RegisterForClicks(GameObject shownIn)
    {
        if (shownIn.IsDestroyed) return false;
        var trigger = shownIn.GetComponent<Engine.UI.EventTrigger>() ?? shownIn.AddComponent<Engine.UI.EventTrigger>();
        trigger.AddListener(Engine.UI.EventTriggerType.PointerClick, _ =>
        {
            Clicked?.Invoke();
            service.OpenClickAddress();
        });
        return true;
    }

    public void Destroy() { }
}

/// <summary>
/// Advert consent on the desktop: asked once, in a dialog of our own, and kept in the profile.
/// House adverts never track; the answer says whether the game may count which adverts are seen.
/// </summary>
public sealed class HouseConsent(Runtime runtime) : IConsentInformation
{
    public const string AnswerKey = "AdConsent";
    public const int Allowed = 3, Refused = 1;

    bool updated;

    public ConsentStatus ConsentStatus => !updated ? ConsentStatus.Unknown
        : runtime.Prefs.GetInt(AnswerKey) is Allowed or Refused ? ConsentStatus.Obtained : ConsentStatus.Required;

    public bool IsConsentFormAvailable => updated;

    /// <summary>True once the player allowed counting.</summary>
    public bool CountingAllowed => runtime.Prefs.GetInt(AnswerKey) == Allowed;

    public void Update(ConsentRequestParameters parameters, Action<AdError?> onUpdated) => runtime.Post(() =>
    {
        updated = true;
        onUpdated(null);
    });

    public void LoadForm(Action<IConsentForm?, AdError?> onLoaded) => runtime.Post(() =>
    {
        if (!updated) onLoaded(null, new AdError("The consent information has not been updated yet."));
        else onLoaded(new Form(this), null);
    });

    internal Runtime Runtime => runtime;

    internal void Answer(bool allowed) => runtime.Prefs.SetInt(AnswerKey, allowed ? Allowed : Refused);

    sealed class Form(HouseConsent consent) : IConsentForm
    {
        bool shown;

        public void Show(Action<AdError?> onDismissed)
        {
            if (shown)
            {
                onDismissed(new AdError("This consent form has already been shown."));
                return;
            }
            shown = true;
            HouseAdScreen.ConsentDialog(consent.Runtime, allowed =>
            {
                consent.Answer(allowed);
                Log.Info(allowed ? "advert counting allowed" : "advert counting refused");
                onDismissed(null);
            });
        }
    }
}
