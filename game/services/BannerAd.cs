using Konvoi.Engine.Core;
using Konvoi.Platform.Ads;

namespace Konvoi.Game.Services;

/// <summary>
/// A banner on one screen: each time the screen is shown (or, for the menu, when it starts) it takes
/// the screen controller's advert-free switch; with adverts on it starts the service and then puts
/// up a banner of its width at its corner, and takes it down when the screen is hidden.
/// </summary>
public abstract class BannerAd : Behaviour
{
    /// <summary>Copied from the screen's controller.</summary>
    public bool setupAds;

    protected IBannerView? bannerView;

    /// <summary>Width in density-independent pixels.</summary>
    public abstract int Width { get; }
    public abstract AdPosition Position { get; }
    /// <summary>The controller's switch, or null to keep the authored one.</summary>
    protected abstract bool? ControllerSetupAds { get; }
    /// <summary>Whether the banner comes with the screen being shown (else once, when it starts).</summary>
    protected virtual bool FollowsScreen => true;

    public IBannerView? Banner => bannerView;

    protected override void OnEnable()
    {
        if (FollowsScreen) Begin();
    }

    protected override void Start()
    {
        if (!FollowsScreen) Begin();
    }

    void Begin()
    {
        setupAds = ControllerSetupAds ?? setupAds;
        if (setupAds) return;
        var ads = Advertising.For(GameObject.Runtime);
        ads.Initialize(() =>
        {
            if (IsAlive(this) && IsActiveAndEnabled) RequestBanner();
        });
    }

    public void RequestBanner()
    {
        bannerView?.Destroy();
        bannerView = Advertising.For(GameObject.Runtime).CreateBanner(AdUnits.Banner, Width, Position);
        bannerView.Load();
    }

    protected override void OnDisable()
    {
        if (setupAds) return;
        bannerView?.Destroy();
        bannerView = null;
    }

    protected override void OnDestroy()
    {
        bannerView?.Destroy();
        bannerView = null;
    }
}

/// <summary>The garage screen's banner, bottom-left.</summary>
public sealed class BannerGarage : BannerAd
{
    public Flow.MenuManager? menuManager;
    public override int Width => 400;
    public override AdPosition Position => AdPosition.BottomLeft;
    protected override bool? ControllerSetupAds => menuManager?.setupAds;
}

/// <summary>The menu's banner, top-right, from the menu's start.</summary>
public sealed class BannerMenu : BannerAd
{
    public Flow.MenuManager? menuManager;
    public override int Width => 300;
    public override AdPosition Position => AdPosition.TopRight;
    protected override bool? ControllerSetupAds => menuManager?.setupAds;
    protected override bool FollowsScreen => false;
}

/// <summary>The offline driving screen's banner, top-right.</summary>
public sealed class BannerOffline : BannerAd
{
    public Flow.GameManager? gameManager;
    public override int Width => 320;
    public override AdPosition Position => AdPosition.TopRight;
    protected override bool? ControllerSetupAds => gameManager?.setupAds;
}

/// <summary>The online driving screen's banner, bottom-left.</summary>
public sealed class AdaptiveBanner : BannerAd
{
    /// <summary>The online screen's controller switch; until one is wired, the authored <see cref="BannerAd.setupAds"/>.</summary>
    public Func<bool>? onlineManager;
    public override int Width => 420;
    public override AdPosition Position => AdPosition.BottomLeft;
    protected override bool? ControllerSetupAds => onlineManager?.Invoke();
}
