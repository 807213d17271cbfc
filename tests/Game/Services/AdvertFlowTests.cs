/*
 * Checks when adverts load, show, pay out and close, by running the menu and reading its log, its
 * saved preferences and the advert player on screen. The menu's paths run on a MenuRun with
 * HouseAdvertising fed by a fake backend. The advert-free case swaps in a ScriptedAdvertising that
 * records what is asked of it, and the quit dialog is built alone on a small canvas. Loads and
 * closings take effect over later frames, so tests step between an action and its check.
 */
using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;
using Konvoi.Game.Services;
using Konvoi.Platform.Ads;
using Konvoi.Platform.Backend;
using Konvoi.Tests.Game.Flow;
using Konvoi.Tests.Kit;

namespace Konvoi.Tests.Game.Services;

/// <summary>The menu's advert paths with house adverts from a backend stand-in, adverts on.</summary>
public sealed class AdvertFlowTests : IDisposable
{
    readonly MenuRun run;
    readonly FakeBackendServices backend;

    /// <summary>
    /// The runtime comes from the MenuRun, so the run has to exist before the backend and the
    /// advertising can be registered with it. By then the menu has already been opened once, which
    /// is why it is opened a second time afterwards.
    /// </summary>
    public AdvertFlowTests()
    {
        run = new MenuRun(extra: menu =>
        {
            menu.garagePanel!.AddComponent<BannerGarage>().menuManager = menu;
            var appOpen = menu.AppOpen!.AddComponent<AppOpen>();
            appOpen.menuManager = menu;
        });
        backend = FakeBackendServices.WithAdverts(run.Runtime);
        BackendServices.Use(run.Runtime, backend);
        Advertising.Use(run.Runtime, new HouseAdvertising(run.Runtime, () => backend));
        // Opened again so that every advert comes from the house adverts.
        run.OpenMenu();
        run.Step(2);
    }

    public void Dispose() => run.Dispose();

    MenuManager Menu => run.Menu;
    /// <summary>
    /// Looked up again on every use: it is null while no advert is on screen, and an advert shown
    /// later is found without keeping a reference to a closed one.
    /// </summary>
    HouseAdPlayer? Player => run.Runtime.FindFirstOfType<HouseAdPlayer>();
    /// <summary>
    /// Reads the saved preference, so it tells what was really stored and not what the menu
    /// displays.
    /// </summary>
    bool Unlocked(int truck) => run.Prefs.GetInt(ProfileKeys.Car(truck)) == ProfileKeys.Unlocked;

    [Fact]
    public void A_rewarded_unlock_with_no_advert_shows_the_not_ready_panel_and_unlocks_only_when_watched_to_the_end()
    {
        // Throws away the loaded advert, so that the button finds none.
        Menu.DestroyRewardedAd();
        Menu.NextCar();
        Menu.TombolrewardedPlayer();
        Assert.True(Menu.AdsNotReady!.ActiveSelf);
        Assert.Contains("Rewarded ad is not ready yet.", run.Log.Errors);
        Assert.False(Unlocked(1));
        // Hidden by hand, so that the last assertion of the test can tell whether a later showing
        // brought it up again.
        Menu.AdsNotReady.SetActive(false);

        Menu.LoadRewardedAd();
        run.Step(2);
        Menu.TombolrewardedPlayer();
        // Three seconds are too short to earn the reward, and 10.5 seconds in the next showing are
        // enough; the point of earning it lies between the two.
        run.StepSeconds(3f);
        Player!.Close();
        run.Step(2);
        Assert.False(Unlocked(1));
        Assert.Contains("Rewarded ad full screen content closed.", run.Log.Messages);

        // Closing loaded the next one.
        Menu.TombolrewardedPlayer();
        Assert.NotNull(Player);
        run.StepSeconds(10.5f);
        // Checked before the advert is closed: the reward comes from watching, not from closing.
        Assert.True(Unlocked(1));
        Assert.Contains("Rewarded ad granted", run.Log.Messages);
        Player!.Close();
        Assert.False(Menu.AdsNotReady.ActiveSelf);
    }

    /// <summary>
    /// Unlike the rewarded advert, this one has no minimum time: closed after one second, it still
    /// leads on to the play scene.
    /// </summary>
    [Fact]
    public void Closing_the_interstitial_before_its_end_still_drives_off()
    {
        run.Step(2);
        Menu.ShowAd();
        Assert.Contains("Showing interstitial ad.", run.Log.Messages);
        run.StepSeconds(1f);
        Player!.Close();
        run.StepSeconds(1f);
        Assert.Equal(MenuManager.PlayScene, run.Runtime.Scenes.ActiveSceneName);
        Assert.Contains("Interstitial ad full screen content closed.", run.Log.Messages);
    }

    [Fact]
    public void Coming_back_to_the_window_shows_the_app_open_advert_after_a_fifth_of_a_second_but_not_after_the_gallery()
    {
        var app = AppState.Of(run.Runtime);
        app.SetFocused(false);
        app.SetFocused(true);
        run.Step();
        // One frame after the return the delay is still running. A further 0.25 seconds take it
        // past the 0.2 that the advert waits.
        Assert.Null(Player);
        run.StepSeconds(0.25f);
        Assert.NotNull(Player);
        // The other log lines are filtered out, so this fixes the order of the three: away, back,
        // then the advert.
        Assert.Equal(["App State changed to : Background", "App State changed to : Foreground", "Showing app open ad."],
            run.Log.Messages.Where(m => m.StartsWith("App State", StringComparison.Ordinal) || m.StartsWith("Showing app", StringComparison.Ordinal)));
        Player!.Close();
        run.Step(2);
        Assert.Contains("App open ad full screen content closed.", run.Log.Messages);
        // Skips everything up to the closing line, so that the load made when the menu opened does
        // not count; the next advert must be requested after the close.
        Assert.Contains("Loading the app open ad.", run.Log.Messages.SkipWhile(m => m != "App open ad full screen content closed."));
        run.Step(2);

        // With this flag set, the same loss and return of focus shows nothing, even after a full
        // second, five times the usual delay.
        Menu.disableAppOpen = true;
        app.SetFocused(false);
        app.SetFocused(true);
        run.StepSeconds(1f);
        Assert.Null(Player);
        Assert.Single(run.Log.Messages, "Showing app open ad.");
    }

    [Fact]
    public void The_garage_banner_comes_and_goes_with_the_garage_screen()
    {
        var banner = Menu.garagePanel!.GetComponent<BannerGarage>()!;
        // The banner is made on opening the garage, not with the menu, so there is none yet.
        Assert.Null(banner.Banner);
        Menu.TombolGarage();
        run.Step(2);
        Assert.True(banner.Banner!.IsLoaded);
        Assert.NotNull(run.Runtime.Find("House Banner"));
        Menu.TombolHome();
        run.Step();
        // Looked up by name in the runtime, which shows that the object itself is gone and not
        // only the component's reference.
        Assert.Null(run.Runtime.Find("House Banner"));
    }
}

/// <summary>The advert-free game asks the advertising service for nothing.</summary>
public sealed class AdvertFreeTests
{
    [Fact]
    public void Advert_free_the_banners_and_the_menu_load_nothing_and_show_nothing()
    {
        var ads = new ScriptedAdvertising();
        using var run = new MenuRun(setupAds: true, ads: ads, extra: menu =>
        {
            menu.garagePanel!.AddComponent<BannerGarage>().menuManager = menu;
            GameObject.Create("Banner", menu.Transform).AddComponent<BannerMenu>().menuManager = menu;
        });
        // Opening the garage is what makes its banner load when adverts are on, so an empty list
        // of loads afterwards means something.
        run.Menu.TombolGarage();
        run.Step(3);
        Assert.Empty(ads.Loads);
        Assert.Null(run.Menu.garagePanel!.GetComponent<BannerGarage>()!.Banner);
    }
}

/// <summary>The quit dialog's native advert and the Back key.</summary>
public sealed class QuitDialogTests : GameTest
{
    /// <summary>
    /// Builds the quit dialog without a menu. With served false the backend has no adverts, so the
    /// load fails; online only decides what the manager is told about the network.
    /// </summary>
    NativeAdManager Build(bool online, bool served = true)
    {
        var backend = served ? FakeBackendServices.WithAdverts(Runtime) : new FakeBackendServices(Runtime);
        Advertising.Use(Runtime, new HouseAdvertising(Runtime, () => backend));
        Ui.CreateEventSystem(Runtime);
        var canvas = Ui.CreateCanvas(Runtime);
        GameObject Panel(string name)
        {
            var o = Ui.CreateStretched(name, canvas.Transform).GameObject;
            o.SetActive(false);
            return o;
        }
        var quit = Panel("QuitModal");
        // Not switched off here, so when a test finds it inactive, that is the manager's doing. It
        // sits inside the inactive quit panel, which is why tests read ActiveSelf, the panel's own
        // switch.
        var panel = Ui.CreateStretched("NativeAd", quit.Transform).GameObject;
        var holder = new GameObject(Runtime, "NativeAds");
        // The manager is created with its fields filled in and only then attached, so whatever
        // runs on attaching already finds its panels.
        var manager = holder.AddComponent(new NativeAdManager
        {
            QuitModal = quit,
            NoInternet = Panel("NoInternet"),
            adNativePanel = panel,
            adHeadline = Ui.CreateText("Headline", panel.Transform, "", default, default, new(400, 40)),
            adIcon = Ui.CreateRect("Icon", panel.Transform, default, default, new(100, 100)).GameObject.AddComponent<RawImage>(),
            isNetworkReachable = () => online,
        });
        return manager;
    }

    [Fact]
    public void The_native_panel_stays_hidden_until_its_advert_has_loaded_and_been_filled_in()
    {
        var manager = Build(online: true);
        Assert.False(manager.adNativePanel!.ActiveSelf);
        // The load's notice only marks it; the frame's update fills the panel in.
        Step();
        Assert.Contains("Native ad Quit loaded.", Log.Messages);
        Assert.True(manager.adNativePanel.ActiveSelf);
        Assert.Equal("Konvoi online", manager.adHeadline!.Value);
        Assert.NotNull(manager.adIcon!.Texture);
        // Build gives the icon only a RawImage, so the trigger was added while the advert was
        // filled in.
        Assert.NotNull(manager.adIcon.GetComponent<EventTrigger>());
    }

    [Fact]
    public void Without_an_advert_the_native_panel_never_shows()
    {
        var manager = Build(online: true, served: false);
        // Several frames give the failed answer time to arrive, so the panel is not merely still
        // waiting.
        Step(5);
        Assert.False(manager.adNativePanel!.ActiveSelf);
        Assert.Contains(Log.Messages, m => m.StartsWith("Native ad failed to load: HTTP/1.1 404", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, "QuitModal")]
    [InlineData(false, "NoInternet")]
    public void Back_shows_the_quit_dialog_with_the_network_up_and_the_no_connection_panel_without(bool online, string shown)
    {
        var manager = Build(online);
        Step(2);
        // The key is held for one frame and released for the next, which makes a single press of
        // Back.
        Runtime.Input.SetKey(Key.Escape, true);
        Step();
        Runtime.Input.SetKey(Key.Escape, false);
        Step();
        Assert.Equal(shown == "QuitModal", manager.QuitModal!.ActiveSelf);
        Assert.Equal(shown == "NoInternet", manager.NoInternet!.ActiveSelf);
        // Leaving works the same from either panel, so this is checked for both rows.
        manager.TombolKeluar();
        Assert.True(AppState.Of(Runtime).QuitRequested);
    }
}
