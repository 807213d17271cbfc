/*
 * Runs the garage menu scene in a headless host and checks what a player would see, hear and be
 * able to click. Open registers the scene, loads it, steps one frame and hands back the
 * MenuManager; Click and Press then feed mouse and key input through the runtime, so the panels
 * react as in a real run. On the first opening a start-up screen swallows clicks, so click tests
 * call PastStartup before anything else. The setupAds flag reads backwards: true means
 * advert-free. MenuSceneTests shares one catalog of box trucks, while MenuSceneContentTests loads
 * the game's own truck models.
 */
using System.Numerics;
using Konvoi.Content.Pictures;
using Konvoi.Content.Scenes;
using Konvoi.Content.Trucks;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Input;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;
using Konvoi.Game.UI;
using Konvoi.Game;

namespace Konvoi.Tests.Content.Scenes;

public sealed class MenuSceneTests : IDisposable
{
    /// <summary>
    /// At 0.05 s a frame, the 12 seconds of PastStartup come to 240 steps.
    /// </summary>
    const float Frame = 0.05f;
    /// <summary>
    /// Held in a static field so that tests can check by reference that the sound player received
    /// this very clip and no other.
    /// </summary>
    static readonly AudioClip ClickClip = new("Click", new float[600], 1, 8000);
    static readonly AudioClip Music = new("Menu", new float[8000], 1, 8000);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so preferences, scenes and input
    /// start fresh in each one, while the static catalog is carried over.
    /// </summary>
    readonly HeadlessHost host;

    /// <summary>Made once: the generated pictures take a while, and the tests only read them.</summary>
    static readonly Lazy<ResourceCatalog> SharedCatalog = new(() =>
    {
        var catalog = new ResourceCatalog();
        GeneratedPictures.Register(catalog);
        catalog.Add("Sounds/UI/Click", ClickClip);
        catalog.Add("Sounds/Music/Menu", Music);
        for (int i = 0; i < TruckModels.Count; i++)
        {
            // The model factory runs later than this loop. A for loop has one variable shared by
            // its lambdas, so without this copy each truck would be named after the final value of
            // i instead of its own number. The catalog path is formatted at once and can use i
            // directly.
            int index = i;
            catalog.AddModel($"Trucks/Truck{i:00}", runtime =>
            {
                var truck = new GameObject(runtime, $"Truck{index:00}");
                // A box is enough here, because these tests look at names, positions and wiring.
                // It carries no TruckRig, so body materials are checked in MenuSceneContentTests.
                truck.AddComponent(new MeshRenderer { Mesh = MeshBuilder.CreateBox(new Vector3(2.5f, 3.4f, 7.5f)) });
                return truck;
            });
        }
        return catalog;
    });

    public MenuSceneTests()
    {
        host = new HeadlessHost(SharedCatalog.Value);
    }

    public void Dispose() => host.Dispose();

    Runtime Runtime => host.Runtime;

    /// <summary>
    /// Builds the scene at once, without waiting for any preparation, and steps one frame so that
    /// the components have run before the caller looks at them. Calling it a second time in a test
    /// reopens the menu within the same run, which is how the skipped start-up screen is checked.
    /// </summary>
    MenuManager Open(bool setupAds)
    {
        Runtime.Scenes.Register(MenuScene.Name, () => MenuScene.Build(Runtime, setupAds));
        host.LoadScene(MenuScene.Name);
        host.Step(Frame);
        return Runtime.FindFirstOfType<MenuManager>()!;
    }

    [Fact]
    public async Task The_first_opening_shows_the_start_up_screen_at_once_and_builds_the_menu_behind_it_once_its_content_is_made()
    {
        // Holds back the only asset being prepared, so the test decides exactly when the content
        // counts as made.
        using var gate = new ManualResetEventSlim();
        var slow = new ResourceCatalog();
        slow.Add("Slow", () =>
        {
            // The timeout keeps a failing test from hanging: if the gate is never opened, the wait
            // gives up after 20 seconds and the asset is made anyway.
            gate.Wait(TimeSpan.FromSeconds(20));
            return new TextAsset("made");
        });
        var preparing = slow.Prepare(["Slow"]);
        Runtime.Scenes.Register(MenuScene.Name, () => MenuScene.BuildWhenReady(Runtime, preparing, setupAds: true));
        host.LoadScene(MenuScene.Name);
        // Several frames pass with the gate shut, which shows that the menu waits for the content
        // and not merely for the next frame.
        host.Step(3, Frame);

        var startup = Runtime.FindFirstOfType<AppOpenManager>()!;
        Assert.True(startup.PanelLoading!.ActiveInHierarchy);
        Assert.Equal("KONVOI", Ui("Startup Canvas/PanelLoading/Logo").GetComponent<Text>()!.Value);
        Assert.Null(Runtime.FindFirstOfType<MenuManager>());
        Assert.False(MenuReadiness.Of(Runtime).IsReady);

        gate.Set();
        // Awaiting the task rules out a race: the asset is made away from this thread, and the
        // next frame must find the preparation finished.
        await preparing.Task;
        host.Step(Frame);
        Assert.True(MenuReadiness.Of(Runtime).IsReady);
        host.Step(Frame);
        var menu = Runtime.FindFirstOfType<MenuManager>()!;
        Assert.NotNull(menu.player);
        // Advert-free, the start-up screen asks for no app-open advert.
        Assert.Null(startup.appOpen);
        // The clip comes from the host's shared catalog; the slow catalog above only controls the
        // timing.
        Assert.Same(Music, SndPlayer.current!.musicClip);
        // The menu now exists but is still covered, because being ready does not by itself end the
        // start-up screen.
        Assert.True(startup.PanelLoading.ActiveInHierarchy);
    }

    /// <summary>
    /// Covers the opposite case to the test above: nothing is left to wait for, yet the menu must
    /// still leave the first frame to the start-up screen. Frame one shows that screen alone and
    /// frame two builds the menu.
    /// </summary>
    [Fact]
    public async Task With_everything_already_made_the_first_frame_still_shows_only_the_start_up_screen_and_a_later_opening_builds_all_at_once()
    {
        var made = new ResourceCatalog();
        made.Add("Made", () => new TextAsset("made"));
        var preparing = made.Prepare(["Made"]);
        await preparing.Task;
        Runtime.Scenes.Register(MenuScene.Name, () => MenuScene.BuildWhenReady(Runtime, preparing, setupAds: true));
        host.LoadScene(MenuScene.Name);

        host.Step(Frame);
        Assert.NotNull(Runtime.FindFirstOfType<AppOpenManager>());
        Assert.Null(Runtime.FindFirstOfType<MenuManager>());
        Assert.False(MenuReadiness.Of(Runtime).IsReady);

        host.Step(Frame);
        Assert.True(MenuReadiness.Of(Runtime).IsReady);
        Assert.NotNull(Runtime.FindFirstOfType<MenuManager>());

        // No step follows this load, so finding the menu straight away proves that a later opening
        // builds it during the load itself.
        host.LoadScene(MenuScene.Name);
        Assert.NotNull(Runtime.FindFirstOfType<MenuManager>());
    }

    /// <summary>
    /// Samples 36 headings at three zooms, 108 camera positions in all, and compares each with the
    /// garage walls.
    /// </summary>
    [Fact]
    public void The_menu_camera_stays_inside_the_garage_all_the_way_round_its_orbit_at_every_zoom()
    {
        var menu = Open(setupAds: true);
        var orbit = Runtime.FindWithTag(Tags.MainCamera)!.GetComponent<Konvoi.Game.Cameras.CameraMenu>()!;
        foreach (float distance in new[] { orbit.distanceMin, orbit.distance, orbit.distanceMax })
            for (float heading = 0f; heading < 360f; heading += 10f)
            {
                (orbit.rotationYAxis, orbit.distance, orbit.lerpDistance, orbit.velocityX) = (heading, distance, distance, 0f);
                // One step is enough to place the camera: distance and lerpDistance were set to
                // the same value, so there is no zoom left to ease through, and the zeroed
                // velocityX stops the orbit drifting off the heading.
                host.Step(Frame);
                // The limits of 17.5 and 15.3 keep the camera 0.3 m clear of the faces named
                // below. Z is bounded on the positive side alone, where the back wall stands,
                // while X is checked both ways.
                var at = orbit.Transform.Position;
                // The walls' inner faces: the sides at 17.8 m, the back wall's doors and lamps at 15.6 m.
                Assert.True(MathF.Abs(at.X) < 17.5f && at.Z < 15.3f, $"heading {heading}, distance {distance}: camera at {at}");
            }
        Assert.NotNull(menu.player);
    }

    /// <summary>
    /// Throws with the path in the message, so a renamed or missing object fails by name instead of
    /// as a null reference further on.
    /// </summary>
    GameObject Ui(string path) => Runtime.Find(path) ?? throw new InvalidOperationException($"nothing at {path}");

    /// <summary>
    /// Presses in one frame and releases in the next, at the centre of the object's rectangle. The
    /// click goes to whatever the UI finds at that point, so a covering panel can take it and this
    /// method will not complain; callers must check the effect themselves.
    /// </summary>
    void Click(string path)
    {
        var centre = Ui(path).GetRectTransform().ScreenRect.Center;
        Runtime.Input.SetMousePosition(centre);
        Runtime.Input.SetMouseButton(0, true);
        host.Step(Frame);
        Runtime.Input.SetMouseButton(0, false);
        host.Step(Frame);
    }

    /// <summary>
    /// The release gets a frame of its own so that a repeated key counts as a new press. Two calls
    /// with Key.Left, for example, move the garage from truck 2 to truck 0.
    /// </summary>
    void Press(Key key)
    {
        Runtime.Input.SetKey(key, true);
        host.Step(Frame);
        Runtime.Input.SetKey(key, false);
        host.Step(Frame);
    }

    /// <summary>Lets the first opening's start-up screen run out so the menu takes clicks.</summary>
    void PastStartup() => host.StepSeconds(12f, Frame);

    /// <summary>
    /// The expectation is the inverse of the flag: with false, both the app-open request and the
    /// service start must be logged, and with true neither may be.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_start_up_screen_asks_for_the_app_open_advert_only_with_adverts_on(bool setupAds)
    {
        // Capture starts before the scene opens, because messages logged during opening would
        // otherwise be missed.
        using var log = Log.Capture();
        Open(setupAds);
        PastStartup();
        // A request counts whether it was logged as a message or as an error, and in any letter
        // case.
        bool asked = log.Messages.Concat(log.Errors).Any(m => m.Contains("app open ad", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(!setupAds, asked);
        Assert.Equal(!setupAds, log.Messages.Contains("Initializing the advertising service."));
    }

    [Fact]
    public void The_scene_wires_every_reference_the_menu_controller_uses()
    {
        var menu = Open(setupAds: false);
        object?[] references =
        [
            menu.AppOpen, menu.NativeAds, menu.ConsentForm, menu.homePanel, menu.garagePanel, menu.scenePanel, menu.settingPanel,
            menu.soundPanel, menu.SelectButton, menu.BuyButton, menu.AdsNotReady, menu.ModalLivery, menu.tombolGood, menu.tombolBad,
            menu.liveryPreview, menu.CarNumber, menu.screenFade, menu.SpawnPoint, menu.modalHorn, menu.TextV3, menu.TextV4,
            menu.TextRemix, menu.ButtonV3, menu.V3Active, menu.ButtonV4, menu.V4Active, menu.ButtonRemix, menu.RemixActive,
        ];
        Assert.All(references, Assert.NotNull);
        Assert.Equal(TruckModels.Count, menu.vehicles.Length);
        Assert.All(menu.vehicles, Assert.NotNull);
        Assert.All(menu.vehicleLivery, Assert.NotNull);
        Assert.Equal("Truck00", menu.player!.Name);
        Assert.Equal(MenuScene.DisplayPoint, menu.player.Transform.Position);
        Assert.Same(menu.homePanel, menu.CurrentPanel);
        // The first truck needs no purchase even with adverts on, so Select is offered and Buy
        // stays hidden.
        Assert.True(menu.SelectButton!.ActiveSelf);
        Assert.False(menu.BuyButton!.ActiveSelf);
        Assert.False(menu.AdsNotReady!.ActiveSelf || menu.modalHorn!.ActiveSelf || menu.ModalLivery!.ActiveSelf);
        Assert.Equal(GameTags.GameController, menu.Tag);
        Assert.Same(menu, Runtime.FindWithTag(GameTags.GameController)!.GetComponent<MenuManager>());
        Assert.NotNull(Runtime.FindWithTag(Tags.MainCamera)!.GetComponent<Camera>());

        var sound = SndPlayer.current!;
        Assert.Same(ClickClip, sound.clickClip);
        Assert.Same(Music, sound.musicClip);

        var loader = SceneLoaderManager.Instance!;
        // The loader must live in the persistent scene, or it would be destroyed by the very scene
        // change it is meant to cover.
        Assert.Same(Runtime.Scenes.Persistent, loader.GameObject.Scene);
        Assert.False(loader.LoadingPanel!.ActiveSelf);
        Assert.NotNull(loader.m_Image);
        Assert.NotNull(loader.persentaseText);

        var startup = Runtime.FindFirstOfType<AppOpenManager>()!;
        Assert.True(startup.PanelLoading!.ActiveSelf);
        // If the manager sat beneath its own panel, hiding the panel would put the manager to
        // sleep along with it.
        Assert.False(startup.Transform.IsChildOf(startup.PanelLoading.Transform));
        // The map entries belong to a panel that is not open yet, so inactive objects have to be
        // included in the search.
        Assert.Equal(3, Runtime.FindAllOfType<Locker>(includeInactive: true).Length);
    }

    [Fact]
    public void The_start_up_screen_holds_the_clicks_until_it_is_done_then_the_music_plays()
    {
        var menu = Open(setupAds: true);
        // This click lands on the start-up screen, so the home panel must still be current. The
        // same click after PastStartup opens the garage, which shows that the path and position
        // were right.
        Click("Menu Canvas/HomePanel/Garage Button");
        Assert.Same(menu.homePanel, menu.CurrentPanel);
        PastStartup();
        Assert.True(SndPlayer.current!.audioSource!.IsPlaying);
        Click("Menu Canvas/HomePanel/Garage Button");
        Assert.Same(menu.garagePanel, menu.CurrentPanel);
    }

    /// <summary>
    /// Runs with adverts on, because only then does the second truck have to be bought and the
    /// advert dialog come into play.
    /// </summary>
    [Fact]
    public void Every_button_is_clickable_and_the_keys_browse_select_and_back_out()
    {
        using var log = Log.Capture();
        var menu = Open(setupAds: false);
        PastStartup();

        Click("Menu Canvas/HomePanel/Garage Button");
        Assert.Same(menu.garagePanel, menu.CurrentPanel);
        Click("Menu Canvas/GaragePanel/NextCar");
        Assert.Equal(1, menu.CarID);
        Assert.Equal("1", menu.CarNumber!.Value);
        Assert.True(menu.BuyButton!.ActiveSelf);

        Click("Menu Canvas/GaragePanel/BuyButton");
        Assert.True(menu.AdsNotReady!.ActiveSelf);
        // No rewarded advert is available in this host, so Buy ends in the dialog and leaves truck
        // 1 locked.
        Assert.Contains("Rewarded ad is not ready yet.", log.Errors);
        Click("Menu Canvas/AdsNotReady/Card/OK");
        Assert.False(menu.AdsNotReady.ActiveSelf);

        Press(Key.Right);
        Assert.Equal(2, menu.CarID);
        Press(Key.Left);
        Press(Key.Left);
        Assert.Equal(0, menu.CarID);
        Press(Key.Enter);
        Assert.Equal(0, Runtime.Prefs.GetInt(ProfileKeys.CarId));
        // A stored 0 cannot be told from an integer default, so the key's presence is what proves
        // that Enter saved the choice.
        Assert.True(Runtime.Prefs.HasKey(ProfileKeys.CarId));

        // With no system file dialog here, choosing a picture opens the game's own browser over the livery dialog.
        Click("Menu Canvas/GaragePanel/Customise/Livery/LiveryButton");
        Assert.True(menu.ModalLivery!.ActiveSelf);
        Assert.True(menu.pictureBrowser!.ActiveSelf);
        // Escape closes one layer at a time, topmost first: the picture browser, then the livery
        // dialog, then the garage. Each step also checks that the layer beneath stayed open.
        Press(Key.Escape);
        Assert.False(menu.pictureBrowser.ActiveSelf);
        Assert.True(menu.ModalLivery.ActiveSelf);
        Press(Key.Escape);
        Assert.False(menu.ModalLivery.ActiveSelf);
        Assert.Same(menu.garagePanel, menu.CurrentPanel);
        Press(Key.Escape);
        Assert.Same(menu.homePanel, menu.CurrentPanel);

        // Each round starts and ends on the home panel. The Back button's path is made from the
        // panel's own name, so object names and controller references must agree.
        foreach (var (button, panel) in new[] { ("Settings Button", menu.settingPanel), ("Sound Button", menu.soundPanel), ("Drive Button", menu.scenePanel) })
        {
            Click($"Menu Canvas/HomePanel/{button}");
            Assert.Same(panel, menu.CurrentPanel);
            Click($"Menu Canvas/{panel!.Name}/Back");
            Assert.Same(menu.homePanel, menu.CurrentPanel);
        }

        Click("Menu Canvas/HomePanel/Drive Button");
        Click("Menu Canvas/ScenePanel/Harbour Town/PlayButton");
        Assert.Equal("Offline", Runtime.Prefs.GetString(ProfileKeys.GameType));
        var loader = SceneLoaderManager.Instance!;
        Assert.True(loader.LoadingPanel!.ActiveSelf);
        // Until the driving scene exists the loader says so and stays.
        Assert.Contains(log.Errors, e => e.Contains("\"Play\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_adverts_the_horn_buttons_unlock_at_once_and_locked_maps_show_no_button()
    {
        var menu = Open(setupAds: true);
        PastStartup();
        Click("Menu Canvas/HomePanel/Garage Button");
        Click("Menu Canvas/GaragePanel/NextCar");
        // Truck 1 had to be bought in the test with adverts on; here it can be selected straight
        // away.
        Assert.True(menu.SelectButton!.ActiveSelf);
        Click("Menu Canvas/GaragePanel/Customise/Tab Horns");
        Click("Menu Canvas/GaragePanel/Customise/Horn/TeloletMenu/Telolet V4/Unlock");
        // Unlocks are stored per truck, and the key uses 1 because one click on NextCar moved on
        // from truck 0.
        Assert.Equal(3, Runtime.Prefs.GetInt(ProfileKeys.TeloletV4(1)));
        Assert.True(menu.V4Active!.ActiveSelf);
        Assert.False(menu.ButtonV4!.ActiveSelf);

        Click("Menu Canvas/GaragePanel/Back");
        Click("Menu Canvas/HomePanel/Drive Button");
        // Inactive objects are left out of this search, so the drive panel has to be open first.
        foreach (var locker in Runtime.FindAllOfType<Locker>())
        {
            // An open map shows Play and a locked one shows neither button, since without adverts
            // there is nothing to watch for an unlock.
            Assert.Equal(!locker.Lock, locker.PlayButton!.ActiveSelf);
            Assert.False(locker.UnlockButton!.ActiveSelf, $"{locker.Name}: lock {locker.Lock}, setupAds {locker.setupAds}, menu {locker.menuManager?.Name} {locker.menuManager?.setupAds}");
        }
    }

    [Fact]
    public void The_horn_marks_follow_the_truck_shown_when_browsing_to_another_truck_and_back()
    {
        var menu = Open(setupAds: true);
        PastStartup();
        Click("Menu Canvas/HomePanel/Garage Button");
        Click("Menu Canvas/GaragePanel/Customise/Tab Horns");
        Click("Menu Canvas/GaragePanel/Customise/Horn/TeloletMenu/Telolet V3/Unlock");
        Assert.True(menu.V3Active!.ActiveSelf);
        Assert.False(menu.ButtonV3!.ActiveSelf);

        Click("Menu Canvas/GaragePanel/NextCar");
        Assert.Equal(1, menu.CarID);
        // The unlock belongs to truck 0, so truck 1 must offer all three horn sets again.
        Assert.False(menu.V3Active.ActiveSelf);
        Assert.True(menu.ButtonV3.ActiveSelf);
        Assert.True(menu.ButtonV4!.ActiveSelf && menu.ButtonRemix!.ActiveSelf);

        Click("Menu Canvas/GaragePanel/PrevCar");
        Assert.Equal(0, menu.CarID);
        Assert.True(menu.V3Active.ActiveSelf);
        Assert.False(menu.ButtonV3.ActiveSelf);
        // Returning restores only what truck 0 had unlocked: V3 is marked and V4 is not.
        Assert.False(menu.V4Active!.ActiveSelf);
    }

    [Fact]
    public void The_open_maps_card_chooses_day_dusk_or_night_for_the_drive_and_keeps_the_choice()
    {
        Open(setupAds: true);
        PastStartup();
        Click("Menu Canvas/HomePanel/Drive Button");
        var choice = Runtime.FindFirstOfType<TimeOfDayChoice>()!;
        Assert.Equal(DayTime.Day, choice.Chosen);
        // Faces and picture colours share one index per time of day; the checks here use 0 for day
        // and 2 for night.
        Assert.Equal(choice.chosenColor, choice.faces[0]!.Color);

        Click("Menu Canvas/ScenePanel/Harbour Town/Picture/Night Button");
        Assert.Equal("Night", Runtime.Prefs.GetString(ProfileKeys.TimeOfDay));
        Assert.Equal(choice.chosenColor, choice.faces[2]!.Color);
        Assert.Equal(choice.otherColor, choice.faces[0]!.Color);
        Assert.Equal(choice.pictureColors[2], choice.picture!.Color);

        // Shown again, the card remembers.
        Click("Menu Canvas/ScenePanel/Back");
        Click("Menu Canvas/HomePanel/Drive Button");
        // The same component is read again after its panel was closed and reopened, so this covers
        // remembering within a run as well as the saved preference.
        Assert.Equal(DayTime.Night, choice.Chosen);
        Click("Menu Canvas/ScenePanel/Harbour Town/Picture/Dusk Button");
        Assert.Equal("Dusk", Runtime.Prefs.GetString(ProfileKeys.TimeOfDay));
    }

    [Fact]
    public void Opening_the_menu_again_in_the_run_skips_the_start_up_screen_and_keeps_one_loader()
    {
        Open(setupAds: true);
        var loader = SceneLoaderManager.Instance;
        host.Step(Frame);
        var menu = Open(setupAds: true);
        // The search includes inactive objects because the start-up screen may already be switched
        // off on a second opening.
        var startup = Runtime.FindFirstOfType<AppOpenManager>(includeInactive: true)!;
        Assert.False(startup.PanelLoading!.ActiveSelf);
        Assert.Same(loader, SceneLoaderManager.Instance);
        // The loader and the fader outlive the scene, so building the menu again must reuse them
        // instead of adding a second pair.
        Assert.Single(Runtime.FindAllOfType<SceneLoaderManager>(includeInactive: true));
        Assert.Single(Runtime.FindAllOfType<UIFaderManager>(includeInactive: true));
        // Music is already playing after one frame, with no PastStartup, because no start-up
        // screen delays it this time.
        Assert.True(SndPlayer.current!.audioSource!.IsPlaying);
        Assert.Same(menu.homePanel, menu.CurrentPanel);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    public void On_a_16_by_9_screen_every_panel_keeps_its_controls_on_screen_and_apart(int width, int height)
    {
        // Set before the scene opens, so that its first layout already uses the size under test.
        UiSystem.Of(Runtime).ScreenSize = new Vector2(width, height);
        var menu = Open(setupAds: false);
        var screen = new Rect(0f, 0f, width, height);
        foreach (var panel in new[] { menu.homePanel!, menu.garagePanel!, menu.scenePanel!, menu.settingPanel!, menu.soundPanel! })
        {
            // Switches the panels directly, without going through the controller, so that exactly
            // one is measured at a time and controls on the others cannot count as overlaps.
            foreach (var other in new[] { menu.homePanel!, menu.garagePanel!, menu.scenePanel!, menu.settingPanel!, menu.soundPanel! }) other.SetActive(other == panel);
            // Map entries choose their buttons when first shown.
            host.Step(Frame);
            // The step above may have swapped buttons, so the layout is worked out again before
            // any rectangle is read.
            UiSystem.Of(Runtime).Layout();
            var rects = panel.GetComponentsInChildren<Selectable>().Select(s => (s.Name, Rect: s.RectTransform.ScreenRect)).ToList();
            Assert.NotEmpty(rects);
            foreach (var (name, rect) in rects)
                Assert.True(rect.X >= screen.X - 0.5f && rect.Y >= screen.Y - 0.5f && rect.XMax <= screen.XMax + 0.5f && rect.YMax <= screen.YMax + 0.5f, $"{panel.Name}/{name} leaves the screen: {rect}");
            // Starting j at i + 1 compares each pair once and never a control with itself.
            for (int i = 0; i < rects.Count; i++)
                for (int j = i + 1; j < rects.Count; j++)
                    Assert.False(Overlap(rects[i].Rect, rects[j].Rect), $"{panel.Name}: {rects[i].Name} overlaps {rects[j].Name}");
        }
    }

    /// <summary>
    /// Edges may touch or cross by up to half a pixel, which absorbs rounding at scaled sizes. If a
    /// ends at X = 100, a b starting at 99.6 counts as apart and one starting at 99 overlaps,
    /// provided they also meet in Y.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;
}

public sealed class MenuSceneContentTests
{
    /// <summary>
    /// Needs a catalog of its own, because the shared one registers boxes under the truck names.
    /// </summary>
    [Fact]
    public void With_the_game_trucks_the_menu_seeds_their_own_body_materials_with_the_default_liveries()
    {
        var catalog = new ResourceCatalog();
        GeneratedPictures.Register(catalog);
        TruckModels.Register(catalog);
        using var host = new HeadlessHost(catalog);
        host.Runtime.Scenes.Register(MenuScene.Name, () => MenuScene.Build(host.Runtime, setupAds: true));
        host.LoadScene(MenuScene.Name);
        host.Step(0.05f);

        var menu = host.Runtime.FindFirstOfType<MenuManager>()!;
        var rig = menu.player!.GetComponent<TruckRig>()!;
        Assert.Equal(0, rig.CarID);
        // Must be the same material object, not an equal copy: a livery is applied by changing
        // vehicleBody, and the truck shows it only if its mesh uses that very material.
        Assert.Same(menu.vehicleBody[0], rig.MeshBody!.SharedMaterial);
        Assert.Same(menu.vehicleLivery[0], menu.vehicleBody[0]!.MainTexture);
        Assert.All(menu.vehicleBody, Assert.NotNull);
    }
}
