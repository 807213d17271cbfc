using System.Numerics;
using Konvoi.Content.World;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.UI;
using Konvoi.Game.Cameras;
using Konvoi.Game.Flow;
using Konvoi.Game.Services;
using Konvoi.Game.Online;
using Konvoi.Game.Truck;
using Konvoi.Game.UI;
using Konvoi.Platform;
using Konvoi.Platform.Ads;
using Konvoi.Game;

namespace Konvoi.Content.Scenes;

/// <summary>
/// "Play", the driving scene, on the town: the camera rig, the scene controller with the time of
/// day, the mode switch and the view distance, the offline group (the session controller that creates the
/// chosen truck at the town's spawn point) with its driving screen, the online group and its
/// screen (empty until online play exists), the minimap and mirror cameras and the wind.
/// </summary>
public static class PlayScene
{
    public const string Name = "Play";
    /// <summary>A layer only the minimap camera draws: the truck's marker.</summary>
    public const int MinimapLayer = 13;

    /// <summary>Registered in stages, so that a background load shows its progress from the first frame.</summary>
    public static void Register(Runtime runtime) => runtime.Scenes.Register(Name, () => BuildInStages(runtime));

    /// <summary>What the scene's code and tests reach for.</summary>
    public sealed class Objects
    {
        public TownObjects Town = null!;
        public CameraController Cameras = null!;
        public Camera MainCamera = null!;
        public GameType Switch = null!;
        public TimeOfDay Time = null!;
        public GameManager Manager = null!;
        public GameObject Offline = null!, Online = null!, CanvasOffline = null!, CanvasOnline = null!;
        public DrivingScreen.Parts Screen = null!;
        public Camera Minimap = null!, Mirror = null!;
        public DrivingScreenGps.Parts Gps = null!;
        /// <summary>The online group's session controller and screens.</summary>
        public OnlineScreens.Parts Lobby = null!;
        /// <summary>The driving screen of the truck the online session created last.</summary>
        public DrivingScreen.Parts? OnlineScreen;
    }

    static AudioClip? Clip(Runtime runtime, string path) => runtime.Resources.Contains(path) ? runtime.Resources.Load<AudioClip>(path) : null;

    /// <summary>The objects of the last "Play" built on each runtime (for developer tools and tests).</summary>
    public static Objects? Last(Runtime runtime) => runtime.Services.TryGet<Objects>(out var objects) ? objects : null;

    /// <param name="setupAds">True for the advert-free game; by default the player's setting (see <see cref="GameOptions"/>).</param>
    public static Objects Build(Runtime runtime, bool? setupAds = null)
    {
        Objects? o = null;
        foreach (var _ in BuildInStages(runtime, setupAds, built => o = built)) { }
        return o!;
    }

    /// <summary>
    /// The same in stages, yielding the share done after each (one per frame in a background load):
    /// the town's file and meshes (made on a worker thread while the frames go on), its objects step
    /// by step, then the cameras, controllers and screens. The colliders are attached as the scene
    /// becomes active, so the first driving step does not pay for them.
    /// </summary>
    public static IEnumerable<float> BuildInStages(Runtime runtime, bool? setupAds = null, Action<Objects>? done = null)
    {
        var o = new Objects();
        var settings = RenderSettings.For(runtime);
        settings.Fog = true;
        settings.FogStart = 180f;
        settings.FogEnd = 900f;
        // The town's last step runs on into the rest: a frame of its own would only draw the loading screen once more.
        foreach (float share in TownScene.BuildInStages(town => o.Town = town))
            if (share < 1f) yield return 0.85f * share;
        Rest(runtime, o, setupAds);
        done?.Invoke(o);
        yield return 1f;
    }

    static void Rest(Runtime runtime, Objects o, bool? setupAds)
    {
        GasStationPumps(o.Town);
        DestinationBeacon(o.Town);

        // The camera rig first: the scene controller takes its camera when it is created.
        var rig = new GameObject(runtime, "CameraRig");
        var cameraObject = GameObject.Create("Main Camera", rig.Transform);
        cameraObject.Tag = Tags.MainCamera;
        o.MainCamera = cameraObject.AddComponent(new Camera { FieldOfView = 30f, NearClip = 0.3f, FarClip = 1200f, CullingMask = Layers.Everything & ~(1 << MinimapLayer) });
        cameraObject.AddComponent(new AmbientOcclusion { Radius = CameraController.OutsideOcclusionRadius });
        cameraObject.AddComponent<AudioListener>();
        var look = cameraObject.AddComponent<CameraRotate>();

        // The mode switch and the view distance, created before both groups so they act first.
        var controller = new GameObject(runtime, "GameController") { Tag = GameTags.GameController };
        // The time of day first: it sets the sun and sky the rest of the scene is seen in.
        o.Time = controller.AddComponent<TimeOfDay>();
        o.Time.sun = o.Town.Sun.GetComponent<Light>();
        var night = controller.AddComponent<NightLook>();
        night.windows.AddRange(o.Town.Windows);
        night.pools.AddRange(o.Town.LightPools);
        o.Switch = controller.AddComponent<GameType>();
        controller.AddComponent<SceneSetup>();
        // The driving screen's click and beep.
        controller.AddComponent(new AudioSource { PlayOnAwake = false, OutputAudioMixerGroup = AudioSystem.Of(runtime).Mixer.FindGroup("FX") });
        var sounds = controller.AddComponent<SoundManager>();
        sounds.clickClip = Clip(runtime, "Sounds/UI/Click");
        sounds.beepClip = Clip(runtime, "Sounds/UI/Beep");

        var events = Ui.CreateEventSystem(runtime);
        // The arrow keys steer here; they must not wander between the buttons.
        events.SendNavigationEvents = false;

        o.Offline = new GameObject(runtime, "Offline");
        var manager = o.Manager = o.Offline.AddComponent<GameManager>();
        manager.setupAds = setupAds ?? GameOptions.Of(runtime).AdvertFree;
        manager.Vehicle = PlayTrucks.Models(runtime);
        manager.Spawnpoint = o.Town.Spawnpoint;
        o.Online = new GameObject(runtime, "Online");

        o.Cameras = rig.AddComponent<CameraController>();

        var minimapPicture = new RenderTexture(512, 512, "Minimap") { FollowsShownSize = true };
        var minimapObject = new GameObject(runtime, "Minimap Camera");
        o.Minimap = minimapObject.AddComponent(new Camera { TargetTexture = minimapPicture, OrthographicSize = 34f, NearClip = 1f, FarClip = 150f, BackgroundColor = new Color(0.32f, 0.45f, 0.36f), KeepsStaticPicture = true, SimplestDetail = true, PictureInterval = 2, PicturePhase = 1 });
        minimapObject.AddComponent<CameraMinimap>();
        var marker = GameObject.Create("Minimap Marker", minimapObject.Transform);
        marker.AddComponent<MinimapMarker>();

        var mirrorPicture = new RenderTexture(512, 160, "Mirror") { FollowsShownSize = true };
        var mirrorObject = new GameObject(runtime, "Mirror Camera");
        o.Mirror = mirrorObject.AddComponent(new Camera { TargetTexture = mirrorPicture, FieldOfView = 24f, NearClip = 0.3f, FarClip = 400f, CullingMask = Layers.Everything & ~(1 << MinimapLayer), PictureInterval = 2 });
        mirrorObject.AddComponent<CamInvert>();
        mirrorObject.AddComponent<SideMirrorMount>();

        var canvasOffline = Ui.CreateCanvas(runtime, "CanvasOffline", 10);
        // A screen narrower or wider than 16:9 gets more room, so the corner groups never meet.
        canvasOffline.ScaleMode = CanvasScaleMode.Expand;
        o.CanvasOffline = canvasOffline.GameObject;
        var screen = o.Screen = DrivingScreen.Build(runtime, canvasOffline, manager, o.Cameras, look, minimapPicture, mirrorPicture, o.Town);
        manager.PanelKontrol = screen.PanelKontrol;
        manager.PanelFailed = screen.PanelFailed;
        manager.screenFade = screen.Fade;
        o.Cameras.CameraLooks = screen.CameraLooks;
        o.Gps = DrivingScreenGps.Build(runtime, screen.PanelKontrol.Transform, o.Town, MinimapLayer);
        screen.PanelKontrol.AddComponent<OnePanelOpen>().Panels.AddRange([screen.Lights.MelodyPanel, o.Gps.List]);

        canvasOffline.GameObject.AddComponent<BannerOffline>().gameManager = manager;
        var canvasOnline = Ui.CreateCanvas(runtime, "CanvasOnline", 10);
        canvasOnline.ScaleMode = CanvasScaleMode.Expand;
        o.CanvasOnline = canvasOnline.GameObject;
        o.Lobby = OnlineGroup(runtime, o, canvasOnline, look, minimapPicture, mirrorPicture, marker.GetComponent<MinimapMarker>()!, setupAds);
        o.Online.SetActive(false);
        o.CanvasOnline.SetActive(false);

        o.Switch.Offline = o.Offline;
        o.Switch.Online = o.Online;
        o.Switch.CanvasOffline = o.CanvasOffline;
        o.Switch.CanvasOnline = o.CanvasOnline;

        var wind = new GameObject(runtime, "Wind").AddComponent<Wind>();
        wind.Transform.Rotation = Rotations.Euler(0f, 60f, 0f);
        wind.animatedMaterials.Add(TownMaterials.Props);

        runtime.Services.Set(o);
    }

    /// <summary>
    /// The online group: the session controller with the lobby and room screens, the trucks it creates
    /// by name in the room, the town's online spawn points, and a driving screen built afresh for each
    /// truck it creates (its controllers take the truck when they start).
    /// </summary>
    static OnlineScreens.Parts OnlineGroup(Runtime runtime, Objects o, Canvas canvas, CameraRotate look, RenderTexture minimap, RenderTexture mirror, MinimapMarker marker, bool? setupAds)
    {
        var controller = GameObject.Create("OnlineController", o.Online.Transform);
        var manager = controller.AddComponent<OnlineManager>();
        manager.setupAds = setupAds ?? GameOptions.Of(runtime).AdvertFree;
        manager.Vehicle = PlayTrucks.Models(runtime);
        manager.spawn = [.. o.Town.OnlineSpawns];
        manager.cameraController = o.Cameras;
        var parts = OnlineScreens.Build(runtime, canvas.Transform, manager, controller);
        manager.BuildDrivingScreen = () =>
        {
            var root = Ui.CreateStretched("DrivingScreen", canvas.Transform);
            // Under the lobby, the room panel and the fade.
            root.Transform.SetAsFirstSibling();
            var screen = o.OnlineScreen = DrivingScreen.Build(runtime, root.Transform, manager, o.Cameras, look, minimap, mirror, o.Town);
            o.Cameras.CameraLooks = screen.CameraLooks;
            var buttons = root.GameObject.AddComponent<ButtonManager>();
            root.GameObject.AddComponent(new AdaptiveBanner { onlineManager = () => manager.setupAds });
            // Online the horn button rings the bell every player hears.
            screen.Lights.HornButton.OnClick.RemoveAllListeners();
            screen.Lights.HornButton.OnClick.AddListener(buttons.TombolBel);
            // The marker rode on the last truck and went with it.
            if (GameObject.IsAlive(marker.GameObject)) marker.Follow(manager.Player);
            return new OnlineDrivingScreen(root.GameObject, screen.PanelKontrol, screen.PanelFailed, screen.Speedometer, screen.Tools.Teleport, screen.Fade);
        };
        return parts;
    }

    /// <summary>The volume under the gas station's canopy where a standing truck is refilled.</summary>
    static void GasStationPumps(TownObjects town)
    {
        if (!town.Places.TryGetValue("GasStation", out var place)) return;
        var pumps = GameObject.Create("Pumps", town.Root.Transform, place.Transform.Position);
        pumps.Layer = GameLayers.Trigger;
        // The canopy is 26 m by 16 m over the four pumps.
        pumps.AddComponent(new Engine.Physics.BoxCollider { IsTrigger = true, Center = new Vector3(0f, 2f, 0f), Size = new Vector3(26f, 4f, 16f) });
        pumps.AddComponent<GasStation>();
    }

    /// <summary>A tall light column on "Finish", lit while a trip is on so its stop is seen from afar.</summary>
    static void DestinationBeacon(TownObjects town)
    {
        if (town.Finish == null) return;
        var beacon = GameObject.Create("Beacon", town.Finish.Transform, new Vector3(0f, 28f, 0f));
        var renderer = beacon.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshBuilder.CreateCylinder(1.6f, 60f, 24, "Beacon");
        renderer.SharedMaterial = new Material("Beacon", new Color(0.2f, 0.85f, 1f, 0.35f)) { Kind = SurfaceKind.Additive };
        renderer.CastShadows = false;
        beacon.SetActive(false);
    }
}

/// <summary>A bright disc above the player's truck that only the minimap camera sees.</summary>
public sealed class MinimapMarker : Behaviour
{
    MeshRenderer? disc;

    /// <summary>The other cameras always draw the truck's parts: its boxes would show from any distance they see it at.</summary>
    const float StandInDistance = float.PositiveInfinity;

    protected override void Start() => Follow(GameObject.FindWithTag(GameTags.Player));

    /// <summary>Rides on <paramref name="truck"/> from now on.</summary>
    public void Follow(GameObject? truck)
    {
        if (truck == null) return;
        // From above the truck's parts are a few pixels each: the minimap draws their boxes, in one go.
        StandIn.Add(truck, StandInDistance);
        Transform.SetParent(truck.Transform, worldPositionStays: false);
        Transform.LocalPosition = new Vector3(0f, 8f, 0f);
        GameObject.Layer = PlayScene.MinimapLayer;
        if (disc != null) return;
        var renderer = disc = GameObject.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshBuilder.CreateCylinder(3.2f, 0.2f, 24, "MinimapMarker");
        renderer.SharedMaterial = new Material("MinimapMarker", GameInput.SelectedTint) { Kind = SurfaceKind.Unlit };
        renderer.CastShadows = false;
    }
}
