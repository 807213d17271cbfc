using System.Numerics;
using Konvoi.Content.Trucks;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Physics;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.UI;
using Konvoi.Game.Cameras;
using Konvoi.Game.Custom;
using Konvoi.Game.Flow;
using Konvoi.Game.Services;
using Konvoi.Game.UI;
using Konvoi.Platform;
using Konvoi.Platform.Ads;
using TextAnchor = Konvoi.Engine.UI.TextAnchor;
using Konvoi.Game;

namespace Konvoi.Content.Scenes;

/// <summary>
/// The "Menu" scene: a garage bay with a round stage and the truck on display, the camera that frames
/// it, and the menu's screens laid out for a 16:9 window at 1920 × 1080: home, garage, map list,
/// settings and sound panels, the livery, horn, no-advert and horn-unlocked dialogs, the fade from
/// black, the start-up screen of the first opening, and the loading screen that stays for the next
/// scene. The trucks, their body materials and default liveries come from the catalog (see
/// <see cref="TruckModels"/>); the click and the music are "Sounds/UI/Click" and "Sounds/Music/Menu".
/// </summary>
public static class MenuScene
{
    public const string Name = "Menu";

    /// <summary>Where the displayed truck stands: the centre of the stage's top.</summary>
    public static readonly Vector3 DisplayPoint = new(0f, StageHeight, 0f);
    /// <summary>Trucks show their front three-quarters to the camera.</summary>
    public const float DisplayHeading = 238f;
    const float StageHeight = 0.36f;
    /// <summary>The bay's walls: the side walls' and the back wall's middles (the front is open, the floor 80 m square).</summary>
    const float SideWallX = 18f, BackWallZ = 16f;

    /// <summary>
    /// The floor the menu camera may stand on, seen from above: inside the walls with 0.6 m to spare (the back
    /// wall's doors, ribs and lamps stand 0.4 m out from its middle), and out to the floor's front edge.
    /// </summary>
    public static readonly Rect CameraRoom = Rect.FromMinMax(new Vector2(-SideWallX + 0.8f, -39f), new Vector2(SideWallX - 0.8f, BackWallZ - 1f));

    /// <summary>The map entries on the scene panel, with whether each is locked.</summary>
    public static readonly IReadOnlyList<(string Name, bool Locked)> Maps =
        [("Harbour Town", false), ("Mountain Pass", true), ("Coast Road", true)];

    /// <summary>Builds the scene into the scene being loaded. Adverts follow <paramref name="setupAds"/>, by default the player's setting.</summary>
    public static MenuManager Build(Runtime runtime, bool? setupAds = null)
    {
        var (style, sound) = Front(runtime);
        var menu = Rest(runtime, style, sound, setupAds);
        BuildStartup(runtime, style, menu);
        return menu;
    }

    /// <summary>
    /// The scene as the app opens it: only the start-up screen is built at first, so that it is on
    /// screen in the first frame (its ring held back by what <paramref name="preparing"/> still has to
    /// make on other cores); the rest of the menu follows behind it, after that first frame and once
    /// everything is made. With everything already made (read from the cache) building the rest at once
    /// would hold the first frame back by as long as the whole menu takes. Later openings (back from a
    /// drive) build it all at once.
    /// </summary>
    public static void BuildWhenReady(Runtime runtime, ResourcePreparation? preparing, bool? setupAds = null)
    {
        if (preparing == null || MenuReadiness.Of(runtime).IsReady)
        {
            Build(runtime, setupAds);
            MenuReadiness.Of(runtime).MarkReady();
            return;
        }
        var (style, sound) = Front(runtime);
        var startup = BuildStartup(runtime, style, menu: null);
        startup.preparation = () => preparing.Progress;
        var waiting = new GameObject(runtime, "MenuAssembly").AddComponent<MenuAssembly>();
        waiting.Preparing = preparing;
        waiting.Finish = () =>
        {
            var menu = Rest(runtime, style, sound, setupAds);
            startup.appOpen = menu.setupAds ? null : menu.appOpenPlacement;
            MenuReadiness.Of(runtime).MarkReady();
        };
    }

    /// <summary>What must exist before the start-up screen: the speaker, the event system, the fader and the loading screen.</summary>
    static (MenuStyle, SndPlayer) Front(Runtime runtime)
    {
        var style = new MenuStyle(runtime);
        // The speaker comes first: the start-up screen may start the music as soon as it is created.
        var speaker = new GameObject(runtime, "SndPlayer");
        var source = speaker.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Loop = true;
        source.OutputAudioMixerGroup = AudioSystem.Of(runtime).Mixer.FindGroup("Music");
        var sound = speaker.AddComponent<SndPlayer>();

        Ui.CreateEventSystem(runtime);
        new GameObject(runtime, nameof(UIFaderManager)).AddComponent<UIFaderManager>();
        BuildLoader(runtime, style);
        return (style, sound);
    }

    /// <summary>The garage, the camera, the menu controller and its screens.</summary>
    static MenuManager Rest(Runtime runtime, MenuStyle style, SndPlayer sound, bool? setupAds)
    {
        bool advertFree = setupAds ?? GameOptions.Of(runtime).AdvertFree;
        var catalog = runtime.Resources;
        sound.clickClip = Load<AudioClip>(catalog, "Sounds/UI/Click");
        sound.musicClip = Load<AudioClip>(catalog, "Sounds/Music/Menu");

        var spawn = Stage(runtime);
        var eye = Camera(runtime);
        OrbitCamera(runtime);

        var controller = new GameObject(runtime, "GameController") { Tag = GameTags.GameController };
        var menu = controller.AddComponent<MenuManager>();
        menu.setupAds = advertFree;
        menu.SpawnPoint = spawn;
        menu.vehicles = Enumerable.Range(0, TruckModels.Count).Select(i => Load<Model>(catalog, TruckModels.PathOf(i))).ToArray();
        menu.vehicleLivery = Enumerable.Range(0, TruckModels.Count).Select(i => (Texture?)Load<Texture2D>(catalog, TruckModels.DefaultLiveryPath(i))).ToArray();
        menu.vehicleBody = Enumerable.Range(0, TruckModels.Count).Select(i => Load<Material>(catalog, TruckModels.BodyMaterialPath(i))).ToArray();
        menu.appOpenPlacement = new AppOpenPlacement(Advertising.For(runtime));
        var adverts = new GameObject(runtime, "Adverts");
        adverts.AddComponent<AdsManager>();
        menu.AppOpen = GameObject.Create("AppOpen", adverts.Transform);
        // The service starts with the adverts, so the advert-free game never starts it.
        menu.AppOpen.AddComponent<AdServiceStarter>();
        var appOpen = menu.AppOpen.AddComponent<AppOpen>();
        appOpen.menuManager = menu;
        appOpen.placement = menu.appOpenPlacement;
        menu.NativeAds = GameObject.Create("NativeAds", adverts.Transform);
        menu.ConsentForm = GameObject.Create("ConsentForm", adverts.Transform);
        menu.ConsentForm.AddComponent<ConsentPrompt>();

        var login = MenuLogin.Create(runtime);
        var canvas = Ui.CreateCanvas(runtime, "Menu Canvas");
        var garage = MenuScreens.Build(style, canvas.Transform, menu, login.TombolMultiplayer);
        canvas.GameObject.AddComponent<BannerMenu>().menuManager = menu;
        menu.garagePanel!.AddComponent<BannerGarage>().menuManager = menu;
        var quit = MenuAdverts.BuildQuitDialog(style, canvas.Transform, menu);
        MenuAdverts.BuildLinks(style, menu.homePanel!.Transform);
        new GameObject(runtime, nameof(TeloletDownloader)).AddComponent<TeloletDownloader>();
        MenuAdverts.BuildNotifications(style, runtime, canvas.Transform);
        new GameObject(runtime, nameof(ServiceDependencyCheck)).AddComponent<ServiceDependencyCheck>();
        MenuLogin.Build(style, canvas.Transform, menu.homePanel!.Transform, login);
        // The fade from black covers the login screen too.
        menu.screenFade!.Transform.SetAsLastSibling();
        var framing = eye.GameObject.AddComponent<TuningCamera>();
        framing.menu = menu;
        framing.tuning = garage.Tuning.GameObject;

        var keys = controller.AddComponent<MenuKeys>();
        keys.menu = menu;
        // Escape closes what its own button closes: the name form only while it has its close button.
        keys.dialogs = [quit.QuitModal, quit.NoInternet, login.NoInternetPannel, login.LoginPanel, menu.AdsNotReady, menu.modalHorn, menu.pictureBrowser, menu.ModalLivery, garage.ColorPickerTools];
        menu.resetConfirm = ResetDialog(style, canvas.Transform, menu);
        var settings = SettingsScreens.Last(runtime)!;
        keys.dialogs = [settings.KeyPrompt, settings.ControlsPage, menu.resetConfirm, .. keys.dialogs];
        keys.closeButtons = [null, null, null, null, null, null, login.buttonCancel];
        quit.canAsk = () => menu.CurrentPanel == menu.homePanel && !keys.DialogOpen();
        return menu;
    }

    static T? Load<T>(ResourceCatalog catalog, string path) where T : Asset => catalog.Contains(path) ? catalog.Load<T>(path) : null;

    /// <summary>The garage bay and the round stage; returns the display point.</summary>
    static Transform Stage(Runtime runtime)
    {
        var settings = RenderSettings.For(runtime);
        settings.Sky = false;
        settings.Fog = true;
        settings.FogColor = new Color(0.05f, 0.07f, 0.1f);
        settings.FogStart = 30f;
        settings.FogEnd = 70f;

        var sun = new GameObject(runtime, "Garage Light");
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.05f;
        light.Color = new Color(1f, 0.97f, 0.92f);
        light.Ambient = new Color(0.32f, 0.35f, 0.42f);
        sun.Transform.Rotation = Rotations.Euler(58f, 160f, 0f);

        var concrete = new Material("GarageFloor", new Color(0.2f, 0.22f, 0.25f)) { Smoothness = 0.35f };
        var wall = new Material("GarageWall", new Color(0.15f, 0.19f, 0.25f)) { Smoothness = 0.1f };
        var steel = new Material("StageSteel", new Color(0.11f, 0.13f, 0.17f)) { Smoothness = 0.6f };
        var deck = new Material("StageDeck", new Color(0.3f, 0.33f, 0.38f)) { Smoothness = 0.45f };
        var amber = new Material("StageGlow", MenuStyle.Amber) { Kind = SurfaceKind.Unlit };
        var strip = new Material("LightStrip", new Color(1f, 0.95f, 0.85f)) { Kind = SurfaceKind.Unlit };

        var bay = new GameObject(runtime, "Garage");
        var floor = Solid("Floor", bay.Transform, MeshBuilder.CreatePlane(new Vector2(80f, 80f), new Vector2(16f, 16f)), concrete, Vector3.Zero);
        floor.GameObject.AddComponent(new BoxCollider { Center = new Vector3(0f, -0.5f, 0f), Size = new Vector3(80f, 1f, 80f) });
        Solid("Back Wall", bay.Transform, MeshBuilder.CreateBox(new Vector3(44f, 14f, 0.4f)), wall, new Vector3(0f, 7f, BackWallZ));
        // The house advert's billboard on the back wall, above the stage.
        if (runtime.Resources.Contains(AdsManager.MaterialResource) && runtime.Resources.Load<Material>(AdsManager.MaterialResource) is { } billboard)
            Solid("Billboard", bay.Transform, MeshBuilder.CreatePlane(new Vector2(9f, 4.5f)), billboard, new Vector3(0f, 7.5f, 15.7f)).Transform.Rotation = Rotations.Euler(-90f, 0f, 0f);
        Solid("Left Wall", bay.Transform, MeshBuilder.CreateBox(new Vector3(0.4f, 14f, 40f)), wall, new Vector3(-SideWallX, 7f, 0f));
        Solid("Right Wall", bay.Transform, MeshBuilder.CreateBox(new Vector3(0.4f, 14f, 40f)), wall, new Vector3(SideWallX, 7f, 0f));
        // Three roller doors in the back wall, each under a lamp strip.
        var door = new Material("RollerDoor", new Color(0.4f, 0.44f, 0.5f)) { Smoothness = 0.3f };
        var rib = new Material("DoorRib", new Color(0.26f, 0.29f, 0.34f)) { Smoothness = 0.3f };
        for (int i = 0; i < 3; i++)
        {
            float x = -9f + i * 9f;
            Solid($"Door {i}", bay.Transform, MeshBuilder.CreateBox(new Vector3(7f, 5.5f, 0.1f)), door, new Vector3(x, 2.75f, 15.75f));
            for (int r = 0; r < 9; r++)
                Solid($"Door {i} Rib {r}", bay.Transform, MeshBuilder.CreateBox(new Vector3(7f, 0.06f, 0.06f)), rib, new Vector3(x, 0.5f + r * 0.6f, 15.68f)).CastShadows = false;
            Solid($"Lamp {i}", bay.Transform, MeshBuilder.CreateBox(new Vector3(6f, 0.14f, 0.2f)), strip, new Vector3(x, 6.4f, 15.7f)).CastShadows = false;
        }
        // Bay markings on the floor either side of the stage.
        var paint = new Material("FloorPaint", new Color(0.85f, 0.62f, 0.1f)) { Smoothness = 0.2f };
        foreach (float x in new[] { -7.5f, 7.5f })
            Solid($"Bay Line {x}", bay.Transform, MeshBuilder.CreateBox(new Vector3(0.2f, 0.01f, 26f)), paint, new Vector3(x, 0.005f, 2f)).CastShadows = false;

        var stage = new GameObject(runtime, "Stage");
        Solid("Base", stage.Transform, MeshBuilder.CreateCylinder(5.3f, 0.28f, 64), steel, new Vector3(0f, 0.14f, 0f));
        Solid("Glow Ring", stage.Transform, MeshBuilder.CreateCylinder(5.35f, 0.05f, 64), amber, new Vector3(0f, 0.24f, 0f)).CastShadows = false;
        var top = Solid("Deck", stage.Transform, MeshBuilder.CreateCylinder(5f, StageHeight, 64), deck, new Vector3(0f, StageHeight / 2f, 0f));
        // Solid, so that the truck on display stands on its wheels.
        top.GameObject.AddComponent(new MeshCollider { Mesh = top.Mesh, Convex = true });

        var spawn = new GameObject(runtime, "SpawnPoint");
        spawn.Transform.Position = DisplayPoint;
        spawn.Transform.Rotation = Rotations.Euler(0f, DisplayHeading, 0f);
        return spawn.Transform;
    }

    static MeshRenderer Solid(string name, Transform parent, Mesh mesh, Material material, Vector3 position)
    {
        var o = GameObject.Create(name, parent, position);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>A three-quarter view from the front left, the stage a little right of centre, clear of the home panel's buttons.</summary>
    static Camera Camera(Runtime runtime)
    {
        var eye = new GameObject(runtime, "Main Camera") { Tag = Tags.MainCamera };
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 32f;
        camera.FarClip = 200f;
        camera.BackgroundColor = MenuStyle.Night;
        eye.AddComponent<AudioListener>();
        eye.Transform.Position = new Vector3(-5.8f, 4.9f, -20.5f);
        eye.Transform.LookAt(new Vector3(-2.5f, 1.45f, 0f));
        return camera;
    }

    /// <summary>
    /// The camera orbits the stage: dragging turns it, the wheel zooms, and it drifts round slowly by
    /// itself. It starts from the authored view, the truck shifted right of the home panel's buttons.
    /// </summary>
    static void OrbitCamera(Runtime runtime)
    {
        var eye = GameObject.FindWithTag(Tags.MainCamera)!;
        var point = new GameObject(runtime, "Orbit Point");
        point.Transform.Position = new Vector3(0f, 1.45f, 0f);
        var orbit = eye.AddComponent<CameraMenu>();
        orbit.target = point.Transform;
        orbit.distance = Vector3.Distance(eye.Transform.Position, new Vector3(-2.5f, 1.45f, 0f));
        orbit.distanceMin = 12f;
        orbit.distanceMax = 32f;
        orbit.lensShift = -2.5f;
        // At its distance the orbit would pass behind the side and back walls for a third of each turn.
        orbit.room = CameraRoom;
        orbit.AutoRotate = true;
        orbit.orbitingSpeed = 0.1f;
    }

    /// <summary>The profile reset key's question: nothing is deleted until the player says so.</summary>
    static GameObject ResetDialog(MenuStyle style, Transform root, MenuManager menu)
    {
        var (dialog, card) = style.Dialog("ResetConfirm", root, "Delete the whole profile?", new Vector2(900f, 460f));
        style.Label("Text", card, "Every unlock, livery, tuning, setting and key choice\non this computer will be forgotten.", new Vector2(0.5f), new Vector2(0f, 20f), new Vector2(820f, 120f), 30f, MenuStyle.SlateText, TextAnchor.MiddleCenter);
        style.Button("Keep", card, "Keep it", null, new Vector2(0.5f, 0f), new Vector2(-170f, 40f), new Vector2(300f, 90f), primary: true, onClick: () =>
        {
            dialog.SetActive(false);
            SndPlayer.playClick();
        });
        style.Button("Delete", card, "Delete", "Close", new Vector2(0.5f, 0f), new Vector2(170f, 40f), new Vector2(300f, 90f), onClick: menu.DeleteAllPreferences);
        return dialog;
    }

    /// <summary>The loading screen: it outlives the menu, so it has its own canvas above everything.</summary>
    static void BuildLoader(Runtime runtime, MenuStyle style)
    {
        var canvas = Ui.CreateCanvas(runtime, "SceneLoader", sortingOrder: 100);
        var loader = canvas.GameObject.AddComponent<SceneLoaderManager>();
        loader.m_CanvasGroup = canvas.GameObject.AddComponent<CanvasGroup>();
        var panel = Ui.CreateStretched("LoadingPanel", canvas.Transform);
        Ui.AddImage(panel, MenuStyle.Night);
        loader.LoadingPanel = panel.GameObject;
        var track = Ui.AddImage(Ui.CreateRect("Ring Track", panel.Transform, new Vector2(0.5f), new Vector2(0f, 40f), new Vector2(300f, 300f)),
            style.Picture("UI/LoadingRingTrack") != null ? Color.White : new Color(1f, 1f, 1f, 0.15f), style.Picture("UI/LoadingRingTrack") ?? UiSprites.Ring);
        track.RaycastTarget = false;
        loader.m_Image = Ring(Ui.CreateRect("Ring", panel.Transform, new Vector2(0.5f), new Vector2(0f, 40f), new Vector2(300f, 300f)), style);
        loader.persentaseText = style.Label("Percent", panel.Transform, "0%", new Vector2(0.5f), new Vector2(0f, 40f), new Vector2(260f, 100f), 64f, MenuStyle.SlateText, TextAnchor.MiddleCenter, bold: true);
        style.Label("Caption", panel.Transform, "Loading the road", new Vector2(0.5f), new Vector2(0f, -170f), new Vector2(800f, 60f), 40f, MenuStyle.Muted, TextAnchor.MiddleCenter);
        style.Label("Brand", panel.Transform, "KONVOI", new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(600f, 70f), 48f, MenuStyle.Amber, TextAnchor.MiddleCenter, bold: true);
        panel.GameObject.SetActive(false);
    }

    static Image Ring(RectTransform rt, MenuStyle style)
    {
        var ring = Ui.AddImage(rt, MenuStyle.Amber, style.Picture("UI/LoadingRing") ?? UiSprites.Ring, ImageType.Filled);
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = (int)Origin360.Top;
        ring.FillClockwise = true;
        ring.FillAmount = 0f;
        ring.RaycastTarget = false;
        return ring;
    }

    /// <summary>
    /// The start-up screen over the menu. Its controller sits outside its panel, which it hides near
    /// the end, so that its routines (the closing fade, the music) run on after the panel has gone.
    /// </summary>
    static AppOpenManager BuildStartup(Runtime runtime, MenuStyle style, MenuManager? menu)
    {
        var canvas = Ui.CreateCanvas(runtime, "Startup Canvas", sortingOrder: 50);
        var fade = Ui.AddImage(Ui.CreateStretched("Startup Fade", canvas.Transform), Color.Black with { A = 0f });
        fade.RaycastTarget = false;
        var panel = Ui.CreateStretched("PanelLoading", canvas.Transform);
        Ui.AddImage(panel, MenuStyle.Night);
        style.Label("Logo", panel.Transform, "KONVOI", new Vector2(0.5f), new Vector2(0f, 250f), new Vector2(1200f, 180f), 150f, MenuStyle.Amber, TextAnchor.MiddleCenter, bold: true);
        style.Label("Tagline", panel.Transform, "Trucks, roads and friends on the way", new Vector2(0.5f), new Vector2(0f, 140f), new Vector2(1200f, 60f), 38f, MenuStyle.Muted, TextAnchor.MiddleCenter);
        var track = Ui.AddImage(Ui.CreateRect("Ring Track", panel.Transform, new Vector2(0.5f), new Vector2(0f, -120f), new Vector2(220f, 220f)),
            style.Picture("UI/LoadingRingTrack") != null ? Color.White : new Color(1f, 1f, 1f, 0.15f), style.Picture("UI/LoadingRingTrack") ?? UiSprites.Ring);
        track.RaycastTarget = false;
        var ring = Ring(Ui.CreateRect("LoadingCircle", panel.Transform, new Vector2(0.5f), new Vector2(0f, -120f), new Vector2(220f, 220f)), style);
        var percent = style.Label("Percentage", panel.Transform, "0%", new Vector2(0.5f), new Vector2(0f, -120f), new Vector2(200f, 80f), 48f, MenuStyle.SlateText, TextAnchor.MiddleCenter, bold: true);
        var info = style.Label("LoadingInfo", panel.Transform, "Loading...", new Vector2(0.5f), new Vector2(0f, -290f), new Vector2(800f, 60f), 36f, MenuStyle.Muted, TextAnchor.MiddleCenter);

        var startup = new GameObject(runtime, "AppOpenManager").AddComponent<AppOpenManager>();
        startup.PanelLoading = panel.GameObject;
        startup.LoadingCircle = ring;
        startup.percentage = percent;
        startup.loadingInfo = info;
        startup.imageFade = fade;
        // The advert-free game asks for no app-open advert at all, so none is logged as missing.
        startup.appOpen = menu == null || menu.setupAds ? null : menu.appOpenPlacement;
        return startup;
    }
}
