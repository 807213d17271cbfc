/*
 * Covers the menu controller from profile seeding and truck browsing to rewards, adverts, scene
 * changes and the opening fade. Most tests open a MenuRun, call the controller's public button
 * methods and check preferences, object visibility, sounding clicks or the active scene. Steps
 * matter: preferences and visibility change during the call, while sounds and scene changes show
 * after the next frame. In the stored profile 1 means locked and 3 unlocked, and keys end in the
 * truck number, so "TeloletV45" is horn V4 of truck 5.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Input;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;
using Konvoi.Platform.Ads;

namespace Konvoi.Tests.Game.Flow;

public sealed class MenuManagerTests
{
    static int Int(IPreferenceStore prefs, string key) => prefs.GetInt(key);

    [Fact]
    public void The_profile_is_seeded_once_per_run_and_a_new_run_locks_again_but_keeps_the_selection_and_tuning()
    {
        // The store outlives both runs below and begins with leftovers of an earlier session.
        // Values are written through ProfileKeys but read back by literal name, which pins the
        // stored key names as well.
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(ProfileKeys.Car(3), ProfileKeys.Unlocked);
        prefs.SetInt(ProfileKeys.CarId, 3);
        prefs.SetString(ProfileKeys.Gambar(4), "/pictures/old.png");
        prefs.SetInt(ProfileKeys.FirstDrive(3), ProfileKeys.Unlocked);
        prefs.SetFloat(ProfileKeys.CamberFront(3), 2.5f);
        prefs.SetString(ProfileKeys.RimsColor(3), "#FF0000");
        prefs.SetInt(ProfileKeys.ModelRims(3), 7);

        using (var first = new MenuRun(prefs, setupAds: true))
        {
            Assert.True(MenuManager.isInitialized);
            // Truck 0 is the one unlocked by seeding. Truck 3 goes back to 1 although the store
            // held it as unlocked.
            Assert.Equal(3, Int(prefs, "Car0"));
            for (int i = 1; i <= 10; i++) Assert.Equal(1, Int(prefs, $"Car{i}"));
            for (int i = 0; i <= 10; i++)
            {
                Assert.Equal(1, Int(prefs, $"TeloletV3{i}"));
                Assert.Equal(1, Int(prefs, $"TeloletV4{i}"));
                Assert.Equal(1, Int(prefs, $"TeloletRemix{i}"));
                // Stored livery pictures are removed, and each body falls back to its default
                // livery.
                Assert.False(prefs.HasKey($"Gambar{i}"));
                Assert.Same(first.Liveries[i], first.Bodies[i].MainTexture);
            }
            // The selection survives even though truck 3 has just been locked again.
            Assert.Equal(3, Int(prefs, "CarID"));

            // Unlocks made in this run survive going to the driving scene and back.
            prefs.SetInt(ProfileKeys.Car(5), ProfileKeys.Unlocked);
            prefs.SetInt(ProfileKeys.TeloletV4(5), ProfileKeys.Unlocked);
            // Moves the display to truck 1, so that finding 0 after reopening shows the menu
            // starts from truck 0, following neither the browsed truck nor the stored CarID of 3.
            first.Menu.NextCar();
            first.Step();
            first.Host.Runtime.Scenes.LoadScene(MenuManager.PlayScene);
            first.Step();
            first.OpenMenu();
            Assert.Equal(3, Int(prefs, "Car5"));
            Assert.Equal(3, Int(prefs, "TeloletV45"));
            Assert.Equal(0, first.Menu.CarID);
            Assert.Equal("0", first.Menu.CarNumber!.Value);
            Assert.Equal("Truck00", first.Menu.player!.Name);
        }

        // The first run has been disposed by now, and a new MenuRun forgets the class-wide values,
        // so seeding happens again on the same store.
        using var second = new MenuRun(prefs, setupAds: true);
        Assert.Equal(1, Int(prefs, "Car5"));
        Assert.Equal(1, Int(prefs, "Car3"));
        Assert.Equal(1, Int(prefs, "TeloletV45"));
        Assert.False(prefs.HasKey("Gambar4"));
        Assert.Equal(3, Int(prefs, "CarID"));
        // From here on the values are those seeding leaves alone: first drive, camber, rim colour
        // and rim model.
        Assert.Equal(3, Int(prefs, "FirstDrive3"));
        Assert.Equal(2.5f, prefs.GetFloat("CamberFront3"));
        Assert.Equal("#FF0000", prefs.GetString("RimsColor3"));
        Assert.Equal(7, Int(prefs, "ModelRims3"));
    }

    [Fact]
    public void Browsing_stops_at_both_ends_silently_and_shows_each_truck_at_the_display_point()
    {
        using var run = new MenuRun();
        var menu = run.Menu;
        var spawn = menu.SpawnPoint!;

        menu.PrevCar();
        run.Step();
        Assert.Equal(0, menu.CarID);
        // A refused move makes no click, unlike the successful one below.
        Assert.Equal(0, run.ClicksSounding);

        // Kept so the test can check that browsing destroys the truck it replaces.
        var first = menu.player!;
        menu.NextCar();
        run.Step();
        Assert.True(first.IsDestroyed);
        Assert.Equal("Truck01", menu.player!.Name);
        Assert.Equal(spawn.Position, menu.player.Transform.Position);
        // The dot product of two unit quaternions is 1 for equal rotations, so this allows for
        // rounding alone.
        Assert.True(Quaternion.Dot(spawn.Rotation, menu.player.Transform.Rotation) > 0.9999f);
        Assert.Equal("1", menu.CarNumber!.Value);
        Assert.Equal(1, run.ClicksSounding);

        // Nine more steps from truck 1 reach 10, the last index.
        for (int i = 0; i < 9; i++) menu.NextCar();
        // One second lets the burst of clicks die away; otherwise the zero count after the refused
        // move would pick them up.
        run.Step(20);
        Assert.Equal(10, menu.CarID);
        Assert.Equal("10", menu.CarNumber.Value);
        var last = menu.player;
        menu.NextCar();
        run.Step();
        Assert.Equal(10, menu.CarID);
        Assert.Same(last, menu.player);
        Assert.Equal(0, run.ClicksSounding);
        // Browsing leaves the stored selection untouched; with no entry the store answers 0.
        Assert.Equal(0, run.Prefs.GetInt(ProfileKeys.CarId));
        // After ten changes one truck remains in the scene, so none of the replaced ones was left
        // behind.
        Assert.Single(run.Host.Runtime.Scenes.Active.RootObjects, o => o.Name.StartsWith("Truck", StringComparison.Ordinal));
    }

    /// <summary>
    /// Select appears when either flag is true. Unlock needs a locked truck with adverts on.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    public void Browsing_shows_select_for_an_unlocked_truck_or_without_adverts_and_unlock_otherwise(bool setupAds, bool unlocked, bool selectShown)
    {
        using var run = new MenuRun(setupAds: setupAds);
        // Written after the menu has opened, because seeding would set the truck back to locked.
        if (unlocked) run.Prefs.SetInt(ProfileKeys.Car(1), ProfileKeys.Unlocked);
        run.Menu.NextCar();
        Assert.Equal(selectShown, run.Menu.SelectButton!.ActiveSelf);
        Assert.Equal(!selectShown, run.Menu.BuyButton!.ActiveSelf);
        // Truck 0 is unlocked by seeding, so it offers Select in all four cases.
        run.Menu.PrevCar();
        Assert.True(run.Menu.SelectButton.ActiveSelf);
        Assert.False(run.Menu.BuyButton.ActiveSelf);
    }

    [Fact]
    public void Select_stores_the_truck_and_shows_the_garage_and_buy_unlocks_without_refreshing_the_buttons()
    {
        using var run = new MenuRun();
        var menu = run.Menu;
        menu.NextCar();
        menu.NextCar();
        run.Step();
        menu.BuyCar();
        Assert.Equal(3, run.Prefs.GetInt("Car2"));
        // Buying writes the unlock but leaves the buttons as they were; they are worked out again
        // on browsing.
        Assert.True(menu.BuyButton!.ActiveSelf);
        // Uses up a frame so that earlier clicks have ended before those of SelectCar are counted.
        run.Step();

        menu.SelectCar();
        run.Step();
        Assert.Equal(2, run.Prefs.GetInt("CarID"));
        Assert.Same(menu.garagePanel, menu.CurrentPanel);
        Assert.False(menu.homePanel!.ActiveSelf);
        // Both clicks belong to SelectCar, which also switches to the garage panel.
        Assert.Equal(2, run.ClicksSounding);
    }

    [Fact]
    public void Each_panel_button_shows_only_its_panel_with_a_click()
    {
        using var run = new MenuRun();
        var menu = run.Menu;
        // Home comes last because the menu opens on it; reached from the sound panel, it has to be
        // a real change.
        var cases = new (Action Press, GameObject Panel)[]
        {
            (menu.TombolGarage, menu.garagePanel!), (menu.TombolScene, menu.scenePanel!), (menu.TombolSetting, menu.settingPanel!),
            (menu.TombolSound, menu.soundPanel!), (menu.TombolHome, menu.homePanel!),
        };
        foreach (var (press, panel) in cases)
        {
            press();
            run.Step();
            Assert.Same(panel, menu.CurrentPanel);
            Assert.Single(new[] { menu.homePanel, menu.garagePanel, menu.scenePanel, menu.settingPanel, menu.soundPanel }, p => p!.ActiveSelf);
            Assert.Equal(1, run.ClicksSounding);
        }
    }

    [Fact]
    public void A_rewarded_button_with_no_advert_ready_logs_shows_the_not_ready_panel_and_keeps_its_flag()
    {
        // Declared before the run, so it captures start-up messages too and is disposed after it.
        using var log = Log.Capture();
        using var run = new MenuRun();
        var menu = run.Menu;
        // Truck 1 is locked, which makes an unwanted unlock visible; truck 0 would read 3 anyway.
        menu.NextCar();
        menu.TombolrewardedPlayer();
        Assert.Contains("Rewarded ad is not ready yet.", log.Errors);
        Assert.True(menu.AdsNotReady!.ActiveSelf);
        // The request stays pending, and a reward granted later can still serve it.
        Assert.True(menu.rewardedPlayer);
        Assert.Equal(1, run.Prefs.GetInt("Car1"));
        Assert.False(run.Prefs.HasKey("CarID"));

        menu.TombolRewardedV3();
        Assert.True(menu.rewardedTeloletV3);
        Assert.Equal(1, run.Prefs.GetInt("TeloletV31"));
        Assert.True(menu.ButtonV3!.ActiveSelf);
    }

    [Fact]
    public void Without_adverts_livery_and_horn_rewards_are_granted_at_once_but_the_truck_reward_still_asks_for_an_advert()
    {
        using var log = Log.Capture();
        using var run = new MenuRun(setupAds: true);
        var menu = run.Menu;
        menu.NextCar();
        // The path has to be in place before the request; the grant copies it to the shown truck's
        // key, here "Gambar1".
        menu.liveryPath = "/pictures/stripes.png";

        menu.TombolRewardedLivery();
        Assert.Equal("/pictures/stripes.png", run.Prefs.GetString("Gambar1"));
        Assert.False(menu.ModalLivery!.ActiveSelf);

        (Action press, string key, GameObject button, GameObject marker)[] horns =
        [
            (menu.TombolRewardedV3, "TeloletV31", menu.ButtonV3!, menu.V3Active!),
            (menu.TombolRewardedV4, "TeloletV41", menu.ButtonV4!, menu.V4Active!),
            (menu.TombolRewardedRemix, "TeloletRemix1", menu.ButtonRemix!, menu.RemixActive!),
        ];
        foreach (var (press, key, button, marker) in horns)
        {
            press();
            Assert.Equal(3, run.Prefs.GetInt(key));
            Assert.False(button.ActiveSelf);
            Assert.True(marker.ActiveSelf);
        }
        // A request that has been served lowers its flag, so nothing is left over for a later
        // reward.
        Assert.False(menu.rewardedLivery || menu.rewardedTeloletV3 || menu.rewardedTeloletV4 || menu.rewardedTeloletRemix);
        Assert.DoesNotContain("Rewarded ad is not ready yet.", log.Errors);

        // The truck reward takes the advert route even in advert-free mode, where none was loaded.
        // It therefore reports not ready, and truck 1 stays locked.
        menu.TombolrewardedPlayer();
        Assert.Contains("Rewarded ad is not ready yet.", log.Errors);
        Assert.True(menu.AdsNotReady!.ActiveSelf);
        Assert.Equal(1, run.Prefs.GetInt("Car1"));
    }

    [Fact]
    public void A_granted_reward_selects_and_unlocks_the_shown_truck_and_serves_the_first_pending_request()
    {
        using var log = Log.Capture();
        var ads = new ScriptedAdvertising();
        using var run = new MenuRun(ads: ads);
        var menu = run.Menu;
        menu.NextCar();
        menu.NextCar();
        menu.liveryPath = "/pictures/flames.png";

        // Asked for while no advert was ready: both flags stay pending.
        menu.TombolRewardedV4();
        menu.TombolRewardedLivery();
        Assert.True(menu.rewardedTeloletV4 && menu.rewardedLivery);

        ads.RewardedReady = true;
        // The load made at start-up has already failed, so a new request is needed after the flag
        // is turned on.
        menu.LoadRewardedAd();
        menu.TombolRewardedV3();
        var advert = ads.LastRewarded!;
        Assert.True(advert.Shown);
        // Runs the callback the menu passed to Show. One reward selects and unlocks truck 2, opens
        // the garage and serves a single pending request.
        advert.Earn();

        Assert.Contains("Rewarded ad granted", log.Messages);
        Assert.Equal(2, run.Prefs.GetInt("CarID"));
        Assert.Equal(3, run.Prefs.GetInt("Car2"));
        Assert.Same(menu.garagePanel, menu.CurrentPanel);
        // The livery was asked for before V3, so it is served first; the horns wait.
        Assert.False(menu.rewardedLivery);
        Assert.Equal("/pictures/flames.png", run.Prefs.GetString("Gambar2"));
        Assert.False(menu.ModalLivery!.ActiveSelf);
        Assert.True(menu.rewardedTeloletV3 && menu.rewardedTeloletV4);
        Assert.Equal(1, run.Prefs.GetInt("TeloletV32"));
        Assert.False(menu.modalHorn!.ActiveSelf);

        advert.Close();
        Assert.Contains("Rewarded ad full screen content closed.", log.Messages);
        // Closing made the menu load a replacement, which succeeds because RewardedReady is still
        // true.
        Assert.NotSame(advert, ads.LastRewarded);

        // Shown directly instead of through a menu button, so no further flag is raised and the
        // two waiting horns are the only requests.
        ads.LastRewarded!.Show(_ => menu.HandleUserEarnedReward());
        ads.LastRewarded.Earn();
        Assert.False(menu.rewardedTeloletV3);
        Assert.True(menu.rewardedTeloletV4);
        Assert.Equal(3, run.Prefs.GetInt("TeloletV32"));
        Assert.Equal(1, run.Prefs.GetInt("TeloletV42"));
        Assert.True(menu.modalHorn.ActiveSelf);
        // The horn dialog names the horn just granted: one text is active and the other two are
        // hidden.
        Assert.True(menu.TextV3!.ActiveSelf);
        Assert.False(menu.TextV4!.ActiveSelf);
        Assert.False(menu.TextRemix!.ActiveSelf);
        Assert.False(menu.ButtonV3!.ActiveSelf);
        Assert.True(menu.V3Active!.ActiveSelf);

        // Called without an advert to spend another reward, which now reaches V4 and swaps the
        // dialog text.
        menu.HandleUserEarnedReward();
        Assert.False(menu.rewardedTeloletV4);
        Assert.Equal(3, run.Prefs.GetInt("TeloletV42"));
        Assert.True(menu.TextV4.ActiveSelf);
        Assert.False(menu.TextV3.ActiveSelf);

        // With nothing pending a reward still selects and unlocks the shown truck, and nothing more.
        menu.PrevCar();
        menu.HandleUserEarnedReward();
        Assert.Equal(1, run.Prefs.GetInt("CarID"));
        Assert.Equal(3, run.Prefs.GetInt("Car1"));
        Assert.Equal(1, run.Prefs.GetInt("TeloletRemix1"));
    }

    [Fact]
    public void Show_ad_without_an_interstitial_opens_play_at_once_and_writes_no_mode()
    {
        using var log = Log.Capture();
        using var run = new MenuRun();
        run.Menu.ShowAd();
        Assert.Contains("Interstitial ad is not ready yet.", log.Errors);
        // Read before the next Step, since that frame already completes the change of scene.
        Assert.True(run.Loader!.m_Loading);
        run.Step();
        Assert.Equal(MenuManager.PlayScene, run.Host.Runtime.Scenes.ActiveSceneName);
        // ShowAd leaves the game mode unset, whereas the play buttons store "Offline" or "Online".
        Assert.False(run.Prefs.HasKey(ProfileKeys.GameType));
    }

    [Fact]
    public void Show_ad_with_an_interstitial_opens_play_only_once_it_closes_and_loads_the_next()
    {
        using var log = Log.Capture();
        // Set before the run starts, because the menu requests its first interstitial while
        // opening.
        var ads = new ScriptedAdvertising { InterstitialReady = true };
        using var run = new MenuRun(ads: ads);
        var advert = ads.LastInterstitial!;
        run.Menu.ShowAd();
        Assert.Contains("Showing interstitial ad.", log.Messages);
        Assert.True(advert.Shown);
        // Five frames are ample for a change of scene, which takes one frame without an advert, so
        // the menu is waiting for the close.
        run.Step(5);
        Assert.Equal("Menu", run.Host.Runtime.Scenes.ActiveSceneName);

        // Counted beforehand because start-up has already made a request; closing must add exactly
        // one.
        int loads = ads.Loads.Count(l => l == "interstitial");
        advert.Close();
        Assert.Contains("Interstitial ad full screen content closed.", log.Messages);
        Assert.Equal(loads + 1, ads.Loads.Count(l => l == "interstitial"));
        // ScriptedAd.Close does not destroy anything, so the menu released the old advert itself.
        Assert.True(advert.Destroyed);
        run.Step();
        Assert.Equal(MenuManager.PlayScene, run.Host.Runtime.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData(false, "Offline")]
    [InlineData(true, "Online")]
    public void Play_buttons_open_play_through_the_loader_and_store_the_mode(bool online, string mode)
    {
        using var run = new MenuRun();
        if (online) run.Menu.TombolPlayMultiplayer();
        else run.Menu.TombolPlay();
        Assert.Equal(mode, run.Prefs.GetString("GameType"));
        // Checked before stepping, while the menu scene and its loading panel still exist.
        Assert.True(run.Loader!.m_Loading);
        Assert.True(run.Loader.LoadingPanel!.ActiveSelf);
        run.Step();
        Assert.Equal(MenuManager.PlayScene, run.Host.Runtime.Scenes.ActiveSceneName);
        // The marker is made by the play scene's builder, so finding it shows the scene was built
        // and not merely named active.
        Assert.NotNull(run.Host.Runtime.Find("Play Marker"));
    }

    [Fact]
    public void Adverts_on_show_the_advert_objects_and_start_loading_while_advert_free_hides_them()
    {
        using (var log = Log.Capture())
        using (var on = new MenuRun())
        {
            Assert.True(on.Menu.AppOpen!.ActiveSelf && on.Menu.NativeAds!.ActiveSelf && on.Menu.ConsentForm!.ActiveSelf);
            // This run uses the default advert service, which refuses with its own error text; the
            // menu's messages show that both kinds were requested.
            Assert.Contains("Interstitial ad failed to load an ad with error : no advert ready", log.Errors);
            Assert.Contains("Rewarded ad failed to load", log.Errors);
        }
        var ads = new ScriptedAdvertising();
        using var off = new MenuRun(setupAds: true, ads: ads);
        Assert.False(off.Menu.AppOpen!.ActiveSelf || off.Menu.NativeAds!.ActiveSelf || off.Menu.ConsentForm!.ActiveSelf);
        // The scripted service records failed requests as well, so an empty list means the menu
        // made none.
        Assert.Empty(ads.Loads);
    }

    [Fact]
    public void Key_H_deletes_every_preference_and_the_profile_is_not_seeded_again_in_the_same_run()
    {
        using var log = Log.Capture();
        using var run = new MenuRun();
        // A key that seeding does not write, to show that the whole store is emptied and not just
        // the truck entries.
        run.Prefs.SetString(ProfileKeys.Username, "Budi");
        run.Host.Runtime.Input.SetKey(Key.H, true);
        run.Step();
        // Released before the next frames, so the deletion is not triggered again while the menu
        // reopens.
        run.Host.Runtime.Input.SetKey(Key.H, false);
        Assert.False(run.Prefs.HasKey("Car0"));
        Assert.False(run.Prefs.HasKey("Username"));
        Assert.Contains(log.Messages, m => m.Contains("preferences deleted", StringComparison.OrdinalIgnoreCase));
        run.Step();
        // Reopening within the same run keeps MenuManager.isInitialized true, so seeding is
        // skipped and "Car0" stays missing.
        run.OpenMenu();
        Assert.False(run.Prefs.HasKey("Car0"));
    }

    [Fact]
    public void The_menu_fades_in_from_black_over_about_three_seconds_unless_the_screen_is_already_dark()
    {
        using (var run = new MenuRun())
        {
            var fade = run.Menu.screenFade!;
            // Opening the menu has run one frame, so the fade has moved from full black by about
            // 0.05 of 3 s at most, leaving 0.98 or more.
            Assert.InRange(fade.Color.A, 0.98f, 1f);
            run.Host.StepSeconds(1.6f, MenuRun.Frame);
            Assert.InRange(fade.Color.A, 0.47f, 0.53f);
            // Together the two waits come to 3.4 s, past the end of the fade, where alpha must be
            // exactly 0 and not just close to it.
            run.Host.StepSeconds(1.8f, MenuRun.Frame);
            Assert.Equal(0f, fade.Color.A);
        }

        // Uses a bare host because MenuRun's own scene sets the fade image clear. Apart from the
        // flag, the fade image is the one field this menu needs filled in.
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Dark", () =>
        {
            var menu = new GameObject("GameController").AddComponent<MenuManager>();
            menu.setupAds = true;
            menu.screenFade = GameObject.Create("Fade").AddComponent<Image>();
            menu.screenFade.Color = new Color(0f, 0f, 0f, 0.4f);
        });
        host.LoadScene("Dark");
        // Thirty frames are 1.5 s, about half a normal fade, so alpha would have changed clearly
        // if one were running.
        host.Step(30, MenuRun.Frame);
        Assert.Equal(0.4f, host.Runtime.FindFirstOfType<MenuManager>()!.screenFade!.Color.A);
    }
}
