/*
 * Checks the driving scene's flow: choosing the mode, creating the truck, failing in the sea,
 * hiding the controls, fading, and leaving for the menu with or without an advert.
 * DrivingSceneFixture stores the preferences first, then loads a small scene and steps one frame,
 * so a test begins with the mode chosen and the opening fade under way. Build wires GameType to
 * the two groups and their canvases, and GameManager sits on the offline group, so it comes to
 * life when that group is shown. Tests then act on the manager or its VehicleAudio and step the
 * host to see the result.
 */
using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Physics;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;
using Konvoi.Game.Truck;
using Konvoi.Tests.Game.Truck;
using Konvoi.Game;
using Konvoi.Tests.Kit;

namespace Konvoi.Tests.Game.Flow;

/// <summary>A small "Play": a controller with the mode switch, both groups, the controls, a truck model, a "Menu" to go back to.</summary>
sealed class DrivingSceneFixture : GameTest
{
    public const string Scene = "TestPlay";

    public DrivingSceneFixture(string? gameType, bool placeTruck = false, int carId = 0, bool setupAds = true, ScriptedAdvertising? adverts = null)
        : base(adverts: adverts)
    {
        // Null leaves the key unset, which is how a test gets a profile with no mode chosen. The
        // preferences have to be written before the scene loads, because the mode and truck are
        // settled during loading and the first frame.
        if (gameType != null) Runtime.Prefs.SetString(ProfileKeys.GameType, gameType);
        Runtime.Prefs.SetInt(ProfileKeys.CarId, carId);
        // Three models, so carId may be 0 to 2; the name carries the index, which lets a test tell
        // which one was created.
        Models = Enumerable.Range(0, 3).Select(i => new Model($"Truck{i}", rt => BuildTruck(rt, $"Truck{i}"))).ToArray();
        // Leaving needs a registered destination, and the marker object is all the tests require
        // of it.
        Runtime.Scenes.Register("Menu", () => new GameObject(Runtime, "Menu marker"));
        // Build runs when the scene is loaded, so the properties it fills are null until the
        // LoadScene call below.
        Runtime.Scenes.Register(Scene, () => Build(placeTruck, setupAds));
        Host.LoadScene(Scene);
        Host.Step();
    }

    public Model[] Models { get; }
    public GameType Switch { get; private set; } = null!;
    public GameManager? Manager { get; private set; }
    public GameObject Offline { get; private set; } = null!;
    public GameObject Online { get; private set; } = null!;
    public GameObject CanvasOffline { get; private set; } = null!;
    public GameObject CanvasOnline { get; private set; } = null!;
    public GameObject PanelKontrol { get; private set; } = null!;
    public GameObject PanelFailed { get; private set; } = null!;
    public Image Fade { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public PlayerLookup Lookup { get; private set; } = null!;
    public GameObject? PlacedTruck { get; private set; }

    /// <summary>
    /// Shared by the selectable models and the placed truck; the Player tag is what Trucks and
    /// PlayerLookup search by.
    /// </summary>
    static GameObject BuildTruck(Runtime runtime, string name)
    {
        var root = new GameObject(runtime, name) { Tag = GameTags.Player };
        root.AddComponent<FakeVehicle>();
        root.AddComponent<VehicleAudio>();
        return root;
    }

    void Build(bool placeTruck, bool setupAds)
    {
        var camera = new GameObject(Runtime, "Main Camera") { Tag = Tags.MainCamera };
        // 700 is the authored view distance that the last test expects to survive when none is
        // stored.
        Camera = camera.AddComponent(new Camera { FarClip = 700f });
        var controller = new GameObject(Runtime, "GameController") { Tag = GameTags.GameController };
        Switch = controller.AddComponent<GameType>();
        controller.AddComponent<SceneSetup>();
        // Created before the groups, so its Start would see a truck made late.
        Lookup = new GameObject(Runtime, "Lookup").AddComponent<PlayerLookup>();
        if (placeTruck) PlacedTruck = BuildTruck(Runtime, "Placed truck");

        // Both groups authored hidden: the switch alone decides which shows.
        Offline = new GameObject(Runtime, "Offline");
        Online = new GameObject(Runtime, "Online");
        CanvasOffline = Ui.CreateCanvas(Runtime, "CanvasOffline").GameObject;
        CanvasOnline = Ui.CreateCanvas(Runtime, "CanvasOnline").GameObject;
        PanelKontrol = Ui.CreateStretched("PanelKontrol", CanvasOffline.Transform).GameObject;
        PanelKontrol.AddComponent<CanvasGroup>();
        PanelKontrol.SetActive(false);
        PanelFailed = Ui.CreateStretched("PanelFailed", CanvasOffline.Transform).GameObject;
        PanelFailed.SetActive(false);
        Fade = Ui.AddImage(Ui.CreateStretched("Fade", CanvasOffline.Transform), Konvoi.Engine.Mathematics.Color.Black);
        // A position off the origin and a quarter turn, so a truck left at its default pose would
        // be noticed.
        var spawn = GameObject.Create("Spawnpoint", null, new Vector3(10f, 1f, -4f));
        spawn.Transform.Rotation = Konvoi.Engine.Mathematics.Rotations.Euler(0f, 90f, 0f);

        // The component is added before its fields are set, so Build counts on it not using them
        // until the scene is complete.
        var manager = Offline.AddComponent<GameManager>();
        manager.setupAds = setupAds;
        manager.Vehicle = Models;
        manager.Spawnpoint = spawn;
        manager.PanelKontrol = PanelKontrol;
        manager.PanelFailed = PanelFailed;
        manager.screenFade = Fade;
        Manager = manager;
        // Hidden once everything is wired; in online mode the offline group stays that way and no
        // truck is made.
        foreach (var group in new[] { Offline, Online, CanvasOffline, CanvasOnline }) group.SetActive(false);

        Switch.Offline = Offline;
        Switch.Online = Online;
        Switch.CanvasOffline = CanvasOffline;
        Switch.CanvasOnline = CanvasOnline;
    }

    /// <summary>
    /// Searches afresh on each read, so it counts placed and created trucks alike and reveals a
    /// duplicate.
    /// </summary>
    public GameObject[] Trucks => Runtime.FindAllWithTag(GameTags.Player);

}

/// <summary>Looks for the truck the way screen controllers do, just before its first frame.</summary>
sealed class PlayerLookup : Behaviour
{
    public GameObject? Found;
    /// <summary>
    /// Separates a lookup that ran and found nothing from one that did not run at all.
    /// </summary>
    public bool Looked;

    protected override void Start()
    {
        Looked = true;
        Found = GameObject.FindWithTag(GameTags.Player);
    }
}

public class GameManagerTests
{
    [Theory]
    [InlineData("Offline", true, false)]
    [InlineData("Online", false, true)]
    public void TheModeSwitchShowsOneGroupWithItsCanvas(string mode, bool offline, bool online)
    {
        using var play = new DrivingSceneFixture(mode);
        Assert.Equal(offline, play.Offline.ActiveSelf);
        Assert.Equal(offline, play.CanvasOffline.ActiveSelf);
        Assert.Equal(online, play.Online.ActiveSelf);
        Assert.Equal(online, play.CanvasOnline.ActiveSelf);
        // Only the offline controller makes a truck; online it never wakes.
        Assert.Equal(offline ? 1 : 0, play.Trucks.Length);
    }

    /// <summary>
    /// "Offlin" is one letter short, which shows that a near match does not count; null stands for
    /// no stored mode.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Offlin")]
    public void AnyOtherModeLeavesTheSceneAsAuthored(string? mode)
    {
        using var play = new DrivingSceneFixture(mode);
        Assert.False(play.Offline.ActiveSelf);
        Assert.False(play.Online.ActiveSelf);
        Assert.False(play.CanvasOffline.ActiveSelf);
        Assert.False(play.CanvasOnline.ActiveSelf);
        Assert.Empty(play.Trucks);
    }

    [Fact]
    public void TheSelectedTruckIsCreatedAtTheSpawnPointBeforeAnyStartLooksForIt()
    {
        using var play = new DrivingSceneFixture("Offline", carId: 2);
        var truck = Assert.Single(play.Trucks);
        Assert.Equal("Truck2", truck.Name);
        Assert.Same(truck, play.Manager!.Player);
        Assert.Equal(new Vector3(10f, 1f, -4f), truck.Transform.Position);
        // Compared to three decimals, as the angle is worked back from a rotation and may not be
        // exactly 90.
        Assert.Equal(90f, truck.Transform.EulerAngles.Y, 3);
        Assert.True(play.Lookup.Looked);
        Assert.Same(truck, play.Lookup.Found);
        Assert.True(play.PanelKontrol.ActiveSelf);
        Assert.Same(truck.GetComponent<VehicleAudio>(), play.Manager.vehicleAudio);
    }

    [Fact]
    public void ATruckAlreadyInTheSceneIsDrivenInsteadOfASecondOne()
    {
        using var play = new DrivingSceneFixture("Offline", placeTruck: true);
        var truck = Assert.Single(play.Trucks);
        Assert.Same(play.PlacedTruck, truck);
        Assert.Same(truck, play.Manager!.Player);
    }

    [Fact]
    public void TheSeaHidesTheControlsAndShowsTheFailurePanelForGood()
    {
        using var play = new DrivingSceneFixture("Offline");
        var audio = play.Manager!.vehicleAudio!;
        // Three quiet frames first, so the change below can be put down to the trigger and not to
        // start-up.
        play.Host.Step(3);
        Assert.True(play.PanelKontrol.ActiveSelf);
        Assert.False(play.PanelFailed.ActiveSelf);

        var sea = new GameObject(play.Runtime, "Laut") { Tag = GameTags.Laut };
        var water = sea.AddComponent(new BoxCollider { IsTrigger = true });
        ((Behaviour)audio).OnTriggerEnter(water);
        // The trigger is raised by hand, and this frame lets the manager react to it.
        play.Host.Step();
        Assert.True(play.Manager.Laut);
        Assert.False(play.PanelKontrol.ActiveSelf);
        Assert.True(play.PanelFailed.ActiveSelf);

        // Something trying to bring the controls back does not outlast the next frame.
        play.PanelKontrol.SetActive(true);
        play.Host.Step();
        Assert.False(play.PanelKontrol.ActiveSelf);

        // The failure panel's back button still leaves.
        play.Manager.KembaliKeMenu();
        // The fade out lasts one second, so 1.2 s is enough to reach the menu.
        play.Host.StepSeconds(1.2f, 0.05f);
        Assert.Equal("Menu", play.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void OtherTriggersDoNotCountAsTheSea()
    {
        using var play = new DrivingSceneFixture("Offline");
        // The same kind of trigger as the sea but without its tag, so the tag alone makes the
        // difference.
        var wall = new GameObject(play.Runtime, "Wall").AddComponent(new BoxCollider { IsTrigger = true });
        ((Behaviour)play.Manager!.vehicleAudio!).OnTriggerEnter(wall);
        play.Host.Step();
        Assert.False(play.Manager.Laut);
        Assert.True(play.PanelKontrol.ActiveSelf);
    }

    [Fact]
    public void TheHideButtonTwiceLeavesTheControlsAsVisibleAsBefore()
    {
        using var play = new DrivingSceneFixture("Offline");
        // Hiding works through the group's alpha while the object stays active, unlike the sea,
        // which deactivates the panel.
        var group = play.PanelKontrol.GetComponent<CanvasGroup>()!;
        Assert.Equal(1f, group.Alpha);
        play.Manager!.ButtonHideControl();
        Assert.True(play.Manager.isKontrol);
        Assert.Equal(0f, group.Alpha);
        Assert.True(play.PanelKontrol.ActiveSelf);
        play.Manager.ButtonHideControl();
        Assert.False(play.Manager.isKontrol);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void ThePictureFadesInOverTwoSeconds()
    {
        using var play = new DrivingSceneFixture("Offline");
        // The first frame started the fade at full black and took one frame off it.
        Assert.InRange(play.Fade.Color.A, 0.99f, 1f);
        play.Host.StepSeconds(1f, 0.05f);
        // Half of the two seconds is gone, so alpha is near 0.5, a little less for the frame
        // already taken.
        Assert.InRange(play.Fade.Color.A, 0.47f, 0.52f);
        play.Host.StepSeconds(1.05f, 0.05f);
        Assert.Equal(0f, play.Fade.Color.A);
    }

    /// <summary>
    /// With setupAds true the advert step is passed over and nothing is logged. With false and no
    /// interstitial ready, the error is logged and leaving goes on all the same.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void LeavingFadesToBlackForOneSecondThenLoadsTheMenu(bool setupAds, bool notReadyLogged)
    {
        using var play = new DrivingSceneFixture("Offline", setupAds: setupAds);
        // Lets the two-second opening fade finish, so the alpha measured below belongs to the
        // leaving fade alone.
        play.Host.StepSeconds(2.5f, 0.05f);
        using var log = Log.Capture();
        play.Manager!.KembaliKeMenu();
        play.Host.StepSeconds(0.5f, 0.05f);
        Assert.Equal(DrivingSceneFixture.Scene, play.Runtime.Scenes.ActiveSceneName);
        Assert.InRange(play.Fade.Color.A, 0.45f, 0.55f);
        // 0.9 s in total, still short of the full second; the next 0.15 s brings it to 1.05 s and
        // over the limit.
        play.Host.StepSeconds(0.4f, 0.05f);
        Assert.Equal(DrivingSceneFixture.Scene, play.Runtime.Scenes.ActiveSceneName);
        play.Host.StepSeconds(0.15f, 0.05f);
        Assert.Equal("Menu", play.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(notReadyLogged, log.Errors.Contains("Interstitial ad is not ready yet."));
    }

    [Fact]
    public void WithAdvertsOnTheFadeWaitsForTheInterstitialToClose()
    {
        // Here setupAds is false and an advert is ready, the combination in which leaving has to
        // wait.
        var adverts = new ScriptedAdvertising { InterstitialReady = true };
        using var play = new DrivingSceneFixture("Offline", setupAds: false, adverts: adverts);
        // Loaded when the controller is created.
        Assert.Equal(["interstitial"], adverts.Loads);
        // Kept in a local before leaving, because closing it asks for another load.
        var shown = adverts.LastInterstitial!;
        play.Host.StepSeconds(2.5f, 0.05f);
        using var log = Log.Capture();
        play.Manager!.KembaliKeMenu();
        Assert.True(shown.Shown);
        Assert.Contains("Showing interstitial ad.", log.Messages);
        // Three times the length of the fade, yet the scene stays and the picture is clear: the
        // fade has not begun while the advert is open.
        play.Host.StepSeconds(3f, 0.05f);
        Assert.Equal(DrivingSceneFixture.Scene, play.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(0f, play.Fade.Color.A);

        shown.Close();
        Assert.Contains("Interstitial ad full screen content closed.", log.Messages);
        // The second load prepares the next advert as soon as this one closes.
        Assert.Equal(2, adverts.Loads.Count);
        // Timing restarts at the close: 0.9 s is too early, and 1.1 s in total is past the
        // one-second fade.
        play.Host.StepSeconds(0.9f, 0.05f);
        Assert.Equal(DrivingSceneFixture.Scene, play.Runtime.Scenes.ActiveSceneName);
        play.Host.StepSeconds(0.2f, 0.05f);
        Assert.Equal("Menu", play.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void TheStoredViewDistanceReachesTheMainCamera()
    {
        // With no distance stored, the camera keeps its authored value.
        using (var authored = new DrivingSceneFixture("Offline"))
            Assert.Equal(700f, authored.Camera.FarClip);

        using var host = new HeadlessHost(prefs: new MemoryPreferenceStore());
        host.Runtime.Prefs.SetFloat(ProfileKeys.FarClip, 350f);
        var camera = new GameObject(host.Runtime, "Main Camera") { Tag = Tags.MainCamera }.AddComponent(new Camera { FarClip = 700f });
        // Added after the preference and the camera exist, since the checks follow without a frame
        // in between and so expect the value to be applied on adding.
        var setup = new GameObject(host.Runtime, "Setup").AddComponent<SceneSetup>();
        Assert.Same(camera, setup.m_MainCamera);
        Assert.Equal(350f, setup.currentFarClip);
        Assert.Equal(350f, camera.FarClip);
    }
}
