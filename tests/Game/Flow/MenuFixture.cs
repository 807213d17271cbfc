/*
 * Supplies the menu tests with a complete menu scene and a controllable advert service. MenuRun
 * registers a "Menu" and a play scene on the host, then opens the menu and steps one frame, so a
 * test starts with a live controller. BuildMenu runs again on each opening, which replaces the
 * scene objects while materials, liveries and preferences carry over. ScriptedAdvertising answers
 * load requests at once from its two ready flags and keeps the latest ScriptedAd of each kind, on
 * which a test calls Earn and Close by hand.
 */
using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;
using Konvoi.Game.UI;
using Konvoi.Platform.Ads;
using Konvoi.Game;
using Konvoi.Tests.Kit;

namespace Konvoi.Tests.Game.Flow;

/// <summary>
/// One run of the app with a small menu scene: eleven box trucks, the five panels, the buttons and
/// dialogs the menu controller drives, a click-and-music speaker and a "Play" scene to drive off to.
/// A run starts with the class-wide values forgotten, as a cold start does; runs share a store.
/// </summary>
internal sealed class MenuRun : GameTest
{
    /// <summary>
    /// Twenty frames make one second, so Step(20) in a test advances the run by 1 s.
    /// </summary>
    public const float Frame = 0.05f;
    /// <summary>Shorter than two frames: a click played between frames sounds in the next one only.</summary>
    public static readonly AudioClip Click = new("click", new float[600], 1, 8000);
    /// <summary>
    /// 80000 samples at 8000 per second last 10 s, or 200 frames, so the music outlasts the click
    /// (600 samples, 0.075 s) by far.
    /// </summary>
    public static readonly AudioClip Music = new("music", new float[80000], 1, 8000);

    /// <param name="trucks">The truck models on display; by default eleven plain boxes.</param>
    /// <param name="resources">The catalog the run loads from (rim models, for one).</param>
    /// <param name="extra">Builds more of the menu scene after the controller (a tuning screen, for one).</param>
    public MenuRun(IPreferenceStore? prefs = null, bool setupAds = false, IAdvertising? ads = null, bool withLoader = true,
        Model[]? trucks = null, ResourceCatalog? resources = null, Action<MenuManager>? extra = null)
        : base(resources, prefs, ads, frameTime: Frame)
    {
        // The fields must be set before OpenMenu at the end, because loading the scene runs
        // BuildMenu, which reads them.
        this.trucks = trucks ?? boxTrucks;
        this.extra = extra;
        SetupAds = setupAds;
        WithLoader = withLoader;
        Host.Runtime.Scenes.Register("Menu", BuildMenu);
        Host.Runtime.Scenes.Register(MenuManager.PlayScene, () => new GameObject("Play Marker"));
        OpenMenu();
    }

    public bool SetupAds { get; }
    public bool WithLoader { get; }
    /// <summary>
    /// Replaced on each OpenMenu. A reference taken before reopening still points at the controller
    /// of the earlier scene.
    /// </summary>
    public MenuManager Menu { get; private set; } = null!;
    public SceneLoaderManager? Loader => SceneLoaderManager.Instance;

    /// <summary>Opens the menu scene (again) and runs its first frame.</summary>
    public void OpenMenu()
    {
        // Loading builds the scene, the controller is then looked up, and the closing Step gives
        // its components their first frame. Tests therefore see the menu after start-up work such
        // as seeding the profile.
        Host.LoadScene("Menu");
        Menu = Host.Runtime.FindFirstOfType<MenuManager>()!;
        Step();
    }


    /// <summary>Clicks the speaker played in the last frame.</summary>
    public int ClicksSounding => AudioSystem.Of(Host.Runtime).LastVoices.Count(v => v.Clip == Click);

    public bool MusicPlaying => AudioSystem.Of(Host.Runtime).LastVoices.Any(v => v.Clip == Music);

    /// <summary>
    /// The factory builds a new object in whichever runtime asks for it, so one model can serve
    /// several runs. The index is padded to two digits: 1 gives "Truck01", 10 gives "Truck10".
    /// </summary>
    public static Model TruckModel(int index) => new($"Truck{index:00}", runtime =>
    {
        var truck = new GameObject(runtime, $"Truck{index:00}");
        truck.AddComponent(new MeshRenderer { Mesh = MeshBuilder.CreateBox(new Vector3(2.5f, 3f, 8f)) });
        return truck;
    });

    static readonly Model[] boxTrucks = Enumerable.Range(0, 11).Select(TruckModel).ToArray();
    readonly Model[] trucks;
    readonly Action<MenuManager>? extra;

    /// <summary>
    /// Created per run because the menu writes a livery into each body's MainTexture; shared
    /// materials would carry textures from one test into another.
    /// </summary>
    public readonly Material[] Bodies = Enumerable.Range(0, 11).Select(i => new Material($"Body{i}")).ToArray();
    /// <summary>
    /// The red channel grows by 20 per truck, reaching 200 at index 10, so the liveries differ and
    /// the cast to byte does not overflow.
    /// </summary>
    public readonly Texture2D[] Liveries = Enumerable.Range(0, 11).Select(i => Texture2D.Solid(new Color32((byte)(i * 20), 0, 0), 4, $"Livery{i}")).ToArray();

    void BuildMenu()
    {
        var speaker = new GameObject("SndPlayer");
        var source = speaker.AddComponent<AudioSource>();
        // Keeps the source quiet until something plays it, so a voice counted by a test was
        // started by a call.
        source.PlayOnAwake = false;
        source.Loop = true;
        var snd = speaker.AddComponent<SndPlayer>();
        snd.clickClip = Click;
        snd.musicClip = Music;

        if (WithLoader)
        {
            var loaderObject = new GameObject("SceneLoader");
            var loader = loaderObject.AddComponent<SceneLoaderManager>();
            loader.m_CanvasGroup = loaderObject.AddComponent<CanvasGroup>();
            var panel = GameObject.Create("LoadingPanel", loaderObject.Transform);
            // Starts hidden so that a test finding it active knows a load has shown it.
            panel.SetActive(false);
            loader.LoadingPanel = panel;
            loader.m_Image = GameObject.Create("Ring", panel.Transform).AddComponent<Image>();
            loader.persentaseText = GameObject.Create("Percent", panel.Transform).AddComponent<Text>();
        }

        var controller = new GameObject("GameController") { Tag = GameTags.GameController };
        var menu = controller.AddComponent<MenuManager>();
        // True means advert-free: the menu then hides its advert objects and requests no adverts.
        // False turns adverts on.
        menu.setupAds = SetupAds;
        // Makes an object under the controller and sets its starting state. Those states matter to
        // assertions, since a panel that begins hidden proves by being active that the menu opened
        // it.
        GameObject Child(string name, bool active = true)
        {
            var o = GameObject.Create(name, controller.Transform);
            o.SetActive(active);
            return o;
        }
        menu.AppOpen = Child("AppOpen");
        menu.NativeAds = Child("NativeAds");
        menu.ConsentForm = Child("ConsentForm");
        menu.homePanel = Child("Home");
        menu.garagePanel = Child("Garage", false);
        menu.scenePanel = Child("Scene", false);
        menu.settingPanel = Child("Setting", false);
        menu.soundPanel = Child("Sound", false);
        menu.SelectButton = Child("Select");
        menu.BuyButton = Child("Buy", false);
        menu.AdsNotReady = Child("AdsNotReady", false);
        menu.ModalLivery = Child("ModalLivery");
        menu.liveryPreview = Child("LiveryPreview").AddComponent<RawImage>();
        menu.tombolGood = Child("TombolGood", false);
        menu.tombolBad = Child("TombolBad", false);
        menu.liveryMessage = Child("LiveryMessage").AddComponent<Text>();
        menu.modalHorn = Child("ModalHorn", false);
        menu.TextV3 = Child("TextV3");
        menu.TextV4 = Child("TextV4");
        menu.TextRemix = Child("TextRemix");
        menu.ButtonV3 = Child("ButtonV3");
        menu.ButtonV4 = Child("ButtonV4");
        menu.ButtonRemix = Child("ButtonRemix");
        menu.V3Active = Child("V3Active", false);
        menu.V4Active = Child("V4Active", false);
        menu.RemixActive = Child("RemixActive", false);
        menu.CarNumber = Child("CarNumber").AddComponent<Text>();
        // A placeholder that is no truck number, so reading "0" later shows that the menu wrote
        // it.
        menu.CarNumber.Value = "-";
        menu.screenFade = Child("ScreenFade").AddComponent<Image>();
        // Fully clear at the start, which lets the fade-in run; a screen that is already partly
        // dark keeps its alpha.
        menu.screenFade.Color = Color.Black with { A = 0f };
        var spawn = new GameObject("SpawnPoint");
        // Position and rotation both differ from the defaults, so a truck left at the origin or
        // unrotated would fail the placement test.
        spawn.Transform.Position = new Vector3(1f, 0.5f, 2f);
        spawn.Transform.Rotation = Rotations.Euler(0f, 150f, 0f);
        menu.SpawnPoint = spawn.Transform;
        // The three arrays are parallel: index i is the model, body material and default livery of
        // truck i, so custom trucks should not outnumber the eleven materials.
        menu.vehicles = trucks;
        menu.vehicleBody = Bodies;
        menu.vehicleLivery = Liveries;
        // Comes after the dialogs are created, because the array copies the references held at
        // this moment.
        controller.AddComponent<MenuKeys>().dialogs = [menu.AdsNotReady, menu.modalHorn];
        // Runs last, so the callback receives a controller whose fields are already filled in.
        extra?.Invoke(menu);
    }

}

/// <summary>
/// An advertising service whose adverts are ready only when a test says so; it remembers what it
/// handed out so a test can play the viewer (earn the reward, close the advert).
/// </summary>
internal sealed class ScriptedAdvertising : IAdvertising
{
    /// <summary>
    /// Read at the moment of a load request. Turning a flag on later does not fill an earlier
    /// request; the menu has to load again.
    /// </summary>
    public bool InterstitialReady, RewardedReady;
    /// <summary>
    /// Records requests in order, including those that fail, so a test can count them or show that
    /// none was made.
    /// </summary>
    public readonly List<string> Loads = new();
    public ScriptedAd? LastInterstitial, LastRewarded;

    public void Initialize(Action onComplete) => onComplete();

    /// <summary>
    /// The callback runs before this method returns, with either an advert or an error and null for
    /// the other. LastInterstitial is assigned first, and a failed load leaves the earlier advert
    /// in it.
    /// </summary>
    public void LoadInterstitial(string unitId, Action<IInterstitialAd?, AdError?> onLoaded)
    {
        Loads.Add("interstitial");
        if (InterstitialReady) onLoaded(LastInterstitial = new ScriptedAd(), null);
        else onLoaded(null, new AdError("no fill"));
    }

    public void LoadRewarded(string unitId, Action<IRewardedAd?, AdError?> onLoaded)
    {
        Loads.Add("rewarded");
        if (RewardedReady) onLoaded(LastRewarded = new ScriptedAd(), null);
        else onLoaded(null, new AdError("no fill"));
    }

    /// <summary>
    /// Fails in every case, as no flag controls this kind, but the request is still recorded.
    /// </summary>
    public void LoadAppOpen(string unitId, Action<IAppOpenAd?, AdError?> onLoaded)
    {
        Loads.Add("app-open");
        onLoaded(null, new AdError("no fill"));
    }
}

internal sealed class ScriptedAd : IInterstitialAd, IRewardedAd, IAppOpenAd
{
    /// <summary>
    /// Holds the viewer's reward callback between Show and Earn; it stays null for an advert shown
    /// without one.
    /// </summary>
    Action<AdReward>? reward;

    public bool Shown { get; private set; }
    public bool Destroyed { get; private set; }
    public string ResponseInfo => "scripted";

    public event Action? FullScreenContentOpened;
    public event Action? FullScreenContentClosed;
#pragma warning disable CS0067 // part of the contract; this advert never fails to open, earns or is clicked
    public event Action<AdError>? FullScreenContentFailed;
    public event Action<AdValue>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
#pragma warning restore CS0067

    /// <summary>
    /// An advert can be shown once: Show or Destroy makes this false for good.
    /// </summary>
    public bool CanShowAd() => !Shown && !Destroyed;

    public void Show()
    {
        Shown = true;
        FullScreenContentOpened?.Invoke();
    }

    public void Show(Action<AdReward> onReward)
    {
        // Stored before showing, so a handler of the opened event could already call Earn.
        reward = onReward;
        Show();
    }

    /// <summary>
    /// Does nothing without a stored callback, and pays again on each call because the callback is
    /// kept.
    /// </summary>
    public void Earn() => reward?.Invoke(new AdReward(1, "unlock"));

    /// <summary>
    /// Raises the event and leaves Destroyed alone, so a test that finds the advert destroyed knows
    /// its owner did it.
    /// </summary>
    public void Close() => FullScreenContentClosed?.Invoke();

    public void Destroy() => Destroyed = true;
}
