using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Input;
using Konvoi.Engine.UI;
using Konvoi.Platform.Ads;
using Konvoi.Platform.Backend;

namespace Konvoi.Game.Services;

/// <summary>
/// A native advert in a panel of its own: the panel stays hidden until an advert has loaded; the
/// frame after the load fills in its icon, AdChoices mark, headline, body and call to action,
/// registers each of them for clicks and shows the panel.
/// </summary>
public abstract class NativeAdPanel : Behaviour
{
    public bool nativeAdLoaded;
    public GameObject? adNativePanel;
    public RawImage? adIcon, adChoices;
    public Text? adHeadline, adDescription, adCallToAction;

    protected INativeAd? nativeAd;

    public INativeAd? Advert => nativeAd;

    protected abstract string UnitId { get; }
    protected abstract string LoadedLine { get; }

    protected override void Awake() => adNativePanel?.SetActive(false);

    protected void RequestNativeAd()
    {
        Advertising.For(GameObject.Runtime).LoadNative(UnitId, (ad, error) =>
        {
            if (ad == null)
            {
                Log.Info("Native ad failed to load: " + (error?.Message ?? string.Empty));
                return;
            }
            Log.Info(LoadedLine);
            nativeAd = ad;
            // Shown on the next frame, by Update.
            nativeAdLoaded = true;
        });
    }

    protected override void Update()
    {
        if (!nativeAdLoaded || nativeAd == null) return;
        nativeAdLoaded = false;
        if (adIcon != null) adIcon.Texture = nativeAd.Icon;
        if (adChoices != null) adChoices.Texture = nativeAd.AdChoicesLogo;
        // The advertiser's words are text, never markup.
        Fill(adHeadline, nativeAd.Headline);
        Fill(adDescription, nativeAd.Body);
        Fill(adCallToAction, nativeAd.CallToAction);
        foreach (var shown in new Component?[] { adIcon, adChoices, adHeadline, adDescription, adCallToAction })
            if (shown != null && IsAlive(shown)) nativeAd.RegisterForClicks(shown.GameObject);
        adNativePanel?.SetActive(true);
    }

    static void Fill(Text? label, string words)
    {
        if (label == null) return;
        label.SupportRichText = false;
        label.Value = words;
    }

    protected override void OnDestroy() => nativeAd?.Destroy();
}

/// <summary>The online screen's native advert, requested once the service has started.</summary>
public sealed class NativeAdOnline : NativeAdPanel
{
    public bool setupAds;
    protected override string UnitId => AdUnits.NativeAd;
    protected override string LoadedLine => "Native ad Online loaded.";

    protected override void Start()
    {
        if (setupAds) return;
        Advertising.For(GameObject.Runtime).Initialize(() =>
        {
            if (IsAlive(this)) RequestNativeAd();
        });
    }
}

/// <summary>
/// The quit dialog with its native advert. Escape on the menu's home screen, with no other dialog
/// open, asks whether to quit, or says that there is no connection when the network is down;
/// <see cref="TombolKeluar"/> quits. Advert-free, the dialog works without an advert.
/// </summary>
public sealed class NativeAdManager : NativeAdPanel
{
    public GameObject? QuitModal, NoInternet;
    /// <summary>True for the advert-free game: no advert is requested.</summary>
    public bool setupAds;
    /// <summary>Whether the network is up; by default what the backend client says.</summary>
    public Func<bool>? isNetworkReachable;
    /// <summary>Whether Escape may open the dialog now (the menu on its home screen, nothing else open); null: always.</summary>
    public Func<bool>? canAsk;

    bool couldAsk = true;

    protected override string UnitId => AdUnits.NativeAdQuit;
    protected override string LoadedLine => "Native ad Quit loaded.";

    protected override void Awake()
    {
        base.Awake();
        if (!setupAds) RequestNativeAd();
    }

    protected override void Update()
    {
        base.Update();
        var input = GameObject.Runtime.Input;
        if (!input.GetKeyDown(Key.Escape) || !couldAsk || EventSystem.Current?.IsTextInputActive == true) return;
        if (QuitModal is { ActiveSelf: true } || NoInternet is { ActiveSelf: true }) return;
        bool online = isNetworkReachable?.Invoke() ?? GameBackend.For(GameObject.Runtime)?.IsNetworkReachable ?? System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();
        (online ? QuitModal : NoInternet)?.SetActive(true);
    }

    /// <summary>Taken after every Update, so the Escape that closed another dialog this frame does not open this one.</summary>
    protected override void LateUpdate() =>
        couldAsk = (canAsk?.Invoke() ?? true) && QuitModal is not { ActiveSelf: true } && NoInternet is not { ActiveSelf: true };

    public void TombolKeluar()
    {
        Log.Info("Quitting");
        AppState.Of(GameObject.Runtime).Quit();
    }
}
