using System.Collections;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Game.Flow;
using Konvoi.Platform.Ads;

namespace Konvoi.Game.Services;

/// <summary>
/// The app-open advert: loaded once the service is ready and again after each showing, shown by
/// the start-up screen and 0.2 s after the game's window comes back to the front, unless the menu is
/// in the gallery picker then. Coming back counts once per return.
/// </summary>
public sealed class AppOpen : Behaviour, IAppOpenAdvert
{
    public MenuManager? menuManager;
    /// <summary>Copied from the menu every frame: true while the player is in the gallery picker.</summary>
    public bool disableAppOpen;
    public AppOpenPlacement? placement;

    AppState? app;

    protected override void Awake() => placement ??= new AppOpenPlacement(Advertising.For(GameObject.Runtime));

    protected override void Start()
    {
        menuManager ??= GameObject.Runtime.FindFirstOfType<MenuManager>();
        app = AppState.Of(GameObject.Runtime);
        app.FocusChanged += OnAppStateChanged;
        Advertising.For(GameObject.Runtime).Initialize(() =>
        {
            if (IsAlive(this)) placement?.Load();
        });
    }

    protected override void Update()
    {
        if (menuManager != null) disableAppOpen = menuManager.disableAppOpen;
    }

    void OnAppStateChanged(bool foreground)
    {
        Log.Info("App State changed to : " + (foreground ? "Foreground" : "Background"));
        if (foreground && IsActiveAndEnabled) StartCoroutine(ShowAfterReturn());
    }

    IEnumerator ShowAfterReturn()
    {
        yield return new WaitForSecondsRealtime(0.2f);
        if (!disableAppOpen) ShowAppOpenAd();
    }

    public void ShowAppOpenAd() => placement?.ShowAppOpenAd();

    protected override void OnDestroy()
    {
        if (app != null) app.FocusChanged -= OnAppStateChanged;
        placement?.Destroy();
    }
}
