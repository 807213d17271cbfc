using System.Collections;
using System.Globalization;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Input;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.UI;
using Konvoi.Platform.Ads;

namespace Konvoi.Game.Flow;

/// <summary>
/// The menu's controller, on the menu scene's "GameController" object. It seeds the player profile
/// once per run, shows one truck at a time at the display point, browses, unlocks and selects the
/// eleven trucks, switches the five menu panels, offers the rewarded unlocks (trucks, liveries,
/// melody horns) and starts a drive offline or online through the scene loader.
/// </summary>
public sealed partial class MenuManager : Behaviour
{
    /// <summary>The driving scene every Play button opens.</summary>
    public const string PlayScene = "Play";

    /// <summary>The highest truck index the seeding locks.</summary>
    const int LastTruck = 10;

    // Lives for one run of this game, in its runtime's services.
    sealed class RunFlags
    {
        public bool Initialized;
    }

    RunFlags Flags => GameObject.Runtime.Services.GetOrAdd<RunFlags>();

    /// <summary>True once the profile has been seeded in this run of the app.</summary>
#pragma warning disable IDE1006 // the profile flag keeps the name the screens know it by
    public static bool isInitialized => Runtime.Current.Services.GetOrAdd<RunFlags>().Initialized;
#pragma warning restore IDE1006

    // ---- authored ----
    /// <summary>True when this build runs without adverts: nothing is loaded or shown, every truck can be selected, livery and horn rewards are granted at once.</summary>
    public bool setupAds;
    /// <summary>The app-open advert, the native advert with its exit panel, and the consent form; shown only with adverts on.</summary>
    public GameObject? AppOpen, NativeAds, ConsentForm;
    /// <summary>The app-open slot loaded with the other adverts when they are on.</summary>
    public AppOpenPlacement? appOpenPlacement;
    public GameObject? homePanel, garagePanel, scenePanel, settingPanel, soundPanel;
    /// <summary>The select button (unlocked truck) and the unlock button (locked truck).</summary>
    public GameObject? SelectButton, BuyButton;
    /// <summary>Shown when a rewarded advert was asked for and none is ready.</summary>
    public GameObject? AdsNotReady;
    public GameObject? ModalLivery, tombolGood, tombolBad;
    public RawImage? liveryPreview;
    /// <summary>File path of the last usable picked livery picture.</summary>
    public string liveryPath = string.Empty;
    public Text? CarNumber;
    /// <summary>Full-screen image the menu fades out from at start.</summary>
    public Image? screenFade;
    /// <summary>Where the displayed truck stands.</summary>
    public Transform? SpawnPoint;
    /// <summary>The truck models; the index is the truck index used everywhere.</summary>
    public Model?[] vehicles = [];
    /// <summary>Per truck, the body material that carries the livery picture.</summary>
    public Material?[] vehicleBody = [];
    /// <summary>Per truck, the default livery picture.</summary>
    public Texture?[] vehicleLivery = [];
    /// <summary>The dialog announcing an unlocked horn, its three captions, and each horn's unlock button and unlocked marker.</summary>
    public GameObject? modalHorn, TextV3, TextV4, TextRemix, ButtonV3, V3Active, ButtonV4, V4Active, ButtonRemix, RemixActive;
    /// <summary>The question the profile reset key (H) asks before anything is deleted; without one the key deletes at once.</summary>
    public GameObject? resetConfirm;

    // ---- state ----
    /// <summary>The truck instance on display.</summary>
    public GameObject? player;
    /// <summary>The browsing index, 0 whenever the menu opens.</summary>
    public int CarID;
    /// <summary>Which reward the pending rewarded advert is for.</summary>
    public bool rewardedPlayer, rewardedLivery, rewardedTeloletV3, rewardedTeloletV4, rewardedTeloletRemix;
    /// <summary>Set while the gallery picker is open, so coming back from it shows no app-open advert.</summary>
    public bool disableAppOpen;

    IAdvertising? advertising;
    InterstitialSlot? interstitial;
    RewardedSlot? rewarded;

    protected override void Awake()
    {
        advertising = Platform.Ads.Advertising.For(GameObject.Runtime);
        if (setupAds)
        {
            AppOpen?.SetActive(false);
            NativeAds?.SetActive(false);
            ConsentForm?.SetActive(false);
        }
        else
        {
            AppOpen?.SetActive(true);
            NativeAds?.SetActive(true);
            ConsentForm?.SetActive(true);
            LoadAd();
            LoadRewardedAd();
            appOpenPlacement?.Load();
        }
        InitializedPlayer();
    }

    protected override void Start()
    {
        StartCoroutine(FadeOut(0.3f));
        player = Show(0);
        ShowCarNumber();
    }

    protected override void Update()
    {
        TakeDroppedPicture();
        // A name being typed is not a developer command.
        if (EventSystem.Current?.IsTextInputActive == true) return;
        if (!GameObject.Runtime.Input.GetKeyDown(Key.H)) return;
        // One stray key press must not lose the whole profile: where the scene has a confirmation, it asks first.
        if (resetConfirm != null) resetConfirm.SetActive(true);
        else DeleteAllPreferences();
    }

    /// <summary>The developer reset: every key in the store is deleted; the profile is not seeded again in this run.</summary>
    public void DeleteAllPreferences()
    {
        Prefs.DeleteAll();
        Log.Info("All preferences deleted");
        resetConfirm?.SetActive(false);
    }

    /// <summary>Seeds the truck and horn unlocks and clears the liveries, once per run of the app.</summary>
    public void InitializedPlayer()
    {
        if (Flags.Initialized) return;
        Prefs.SetInt(ProfileKeys.Car(0), ProfileKeys.Unlocked);
        for (int i = 1; i <= LastTruck; i++) Prefs.SetInt(ProfileKeys.Car(i), ProfileKeys.Locked);
        Prefs.SetInt(ProfileKeys.TeloletV3(0), ProfileKeys.Locked);
        Prefs.SetInt(ProfileKeys.TeloletV4(0), ProfileKeys.Locked);
        Prefs.SetInt(ProfileKeys.TeloletRemix(0), ProfileKeys.Locked);
        for (int i = 0; i < vehicles.Length; i++)
        {
            Prefs.DeleteKey(ProfileKeys.Gambar(i));
            var body = i < vehicleBody.Length ? vehicleBody[i] : null;
            if (body != null) body.MainTexture = i < vehicleLivery.Length ? vehicleLivery[i] : null;
        }
        for (int i = 1; i < vehicles.Length; i++)
        {
            Prefs.SetInt(ProfileKeys.TeloletV3(i), ProfileKeys.Locked);
            Prefs.SetInt(ProfileKeys.TeloletV4(i), ProfileKeys.Locked);
            Prefs.SetInt(ProfileKeys.TeloletRemix(i), ProfileKeys.Locked);
        }
        Flags.Initialized = true;
    }

    // ---- panels ----
    public void TombolHome() => ShowPanel(homePanel);
    public void TombolGarage() => ShowPanel(garagePanel);
    public void TombolScene() => ShowPanel(scenePanel);
    public void TombolSetting() => ShowPanel(settingPanel);
    public void TombolSound() => ShowPanel(soundPanel);

    void ShowPanel(GameObject? shown)
    {
        foreach (var panel in new[] { homePanel, garagePanel, scenePanel, settingPanel, soundPanel })
            panel?.SetActive(panel == shown);
        SndPlayer.playClick();
    }

    /// <summary>The panel shown now, or null.</summary>
    public GameObject? CurrentPanel =>
        homePanel is { ActiveSelf: true } ? homePanel
        : garagePanel is { ActiveSelf: true } ? garagePanel
        : scenePanel is { ActiveSelf: true } ? scenePanel
        : settingPanel is { ActiveSelf: true } ? settingPanel
        : soundPanel is { ActiveSelf: true } ? soundPanel
        : null;

    // ---- browsing, select, unlock ----
    public void NextCar()
    {
        if (CarID >= vehicles.Length - 1) return;
        Browse(CarID + 1);
    }

    public void PrevCar()
    {
        if (CarID <= 0) return;
        Browse(CarID - 1);
    }

    void Browse(int index)
    {
        Destroy(player);
        CarID = index;
        player = Show(CarID);
        ShowCarNumber();
        SndPlayer.playClick();
        bool unlocked = Prefs.GetInt(ProfileKeys.Car(CarID)) == ProfileKeys.Unlocked || setupAds;
        SelectButton?.SetActive(unlocked);
        BuyButton?.SetActive(!unlocked);
    }

    GameObject? Show(int index)
    {
        var model = index < vehicles.Length ? vehicles[index] : null;
        if (model == null || SpawnPoint == null) return null;
        return Instantiate(model, SpawnPoint.Position, SpawnPoint.Rotation);
    }

    void ShowCarNumber()
    {
        if (CarNumber != null) CarNumber.Value = CarID.ToString(CultureInfo.InvariantCulture);
    }

    public void SelectCar()
    {
        Prefs.SetInt(ProfileKeys.CarId, CarID);
        TombolGarage();
        SndPlayer.playClick();
    }

    /// <summary>Unlocks the displayed truck without an advert; the buttons change at the next browse.</summary>
    public void BuyCar()
    {
        Prefs.SetInt(ProfileKeys.Car(CarID), ProfileKeys.Unlocked);
        SndPlayer.playClick();
    }

    // ---- rewarded unlocks ----
    public void TombolrewardedPlayer()
    {
        SndPlayer.playClick();
        ShowRewardedAd();
        rewardedPlayer = true;
    }

    public void TombolRewardedLivery()
    {
        if (setupAds) GrantLivery();
        else
        {
            ShowRewardedAd();
            rewardedLivery = true;
        }
        SndPlayer.playClick();
    }

    public void TombolRewardedV3() => RewardHorn(Horn.V3);
    public void TombolRewardedV4() => RewardHorn(Horn.V4);
    public void TombolRewardedRemix() => RewardHorn(Horn.Remix);

    enum Horn { V3, V4, Remix }

    void RewardHorn(Horn horn)
    {
        if (setupAds) UnlockHorn(horn);
        else
        {
            ShowRewardedAd();
            switch (horn)
            {
                case Horn.V3: rewardedTeloletV3 = true; break;
                case Horn.V4: rewardedTeloletV4 = true; break;
                default: rewardedTeloletRemix = true; break;
            }
        }
        SndPlayer.playClick();
    }

    /// <summary>Stores the horn's unlock for the displayed truck and swaps its lock button for its marker.</summary>
    void UnlockHorn(Horn horn)
    {
        var (key, button, marker) = horn switch
        {
            Horn.V3 => (ProfileKeys.TeloletV3(CarID), ButtonV3, V3Active),
            Horn.V4 => (ProfileKeys.TeloletV4(CarID), ButtonV4, V4Active),
            _ => (ProfileKeys.TeloletRemix(CarID), ButtonRemix, RemixActive),
        };
        Prefs.SetInt(key, ProfileKeys.Unlocked);
        button?.SetActive(false);
        marker?.SetActive(true);
    }

    /// <summary>
    /// The rewarded advert's reward: whatever it was for, the displayed truck becomes selected and
    /// unlocked; then the first pending reward in the order truck, livery, V3, V4, remix is granted.
    /// </summary>
    public void HandleUserEarnedReward()
    {
        Log.Info("Rewarded ad granted");
        SelectAndUnlockShown();
        TombolGarage();
        SndPlayer.playClick();
        if (rewardedPlayer)
        {
            rewardedPlayer = false;
            SelectAndUnlockShown();
            TombolGarage();
        }
        else if (rewardedLivery)
        {
            rewardedLivery = false;
            GrantLivery();
        }
        else if (rewardedTeloletV3) GrantHorn(Horn.V3);
        else if (rewardedTeloletV4) GrantHorn(Horn.V4);
        else if (rewardedTeloletRemix) GrantHorn(Horn.Remix);
    }

    void SelectAndUnlockShown()
    {
        Prefs.SetInt(ProfileKeys.CarId, CarID);
        Prefs.SetInt(ProfileKeys.Car(CarID), ProfileKeys.Unlocked);
    }

    void GrantHorn(Horn horn)
    {
        switch (horn)
        {
            case Horn.V3: rewardedTeloletV3 = false; break;
            case Horn.V4: rewardedTeloletV4 = false; break;
            default: rewardedTeloletRemix = false; break;
        }
        UnlockHorn(horn);
        modalHorn?.SetActive(true);
        TextV3?.SetActive(horn == Horn.V3);
        TextV4?.SetActive(horn == Horn.V4);
        TextRemix?.SetActive(horn == Horn.Remix);
        TombolGarage();
    }

    // ---- driving ----
    public void TombolPlay()
    {
        SceneLoading.LoadScene(PlayScene);
        Prefs.SetString(ProfileKeys.GameType, ProfileKeys.OfflineMode);
    }

    public void TombolPlayMultiplayer()
    {
        SceneLoading.LoadScene(PlayScene);
        Prefs.SetString(ProfileKeys.GameType, ProfileKeys.OnlineMode);
    }

    // ---- interstitial ----
    public void LoadAd() => Interstitial.Load();

    /// <summary>An interstitial before driving when one is ready, then "Play"; without one, "Play" at once.</summary>
    public void ShowAd()
    {
        if (!Interstitial.TryShow()) SceneLoading.LoadScene(PlayScene);
    }

    public void DestroyAd() => Interstitial.Destroy();

    InterstitialSlot Interstitial => interstitial ??= new InterstitialSlot(() => advertising, AdUnits.Interstitial, () => SceneLoading.LoadScene(PlayScene));

    // ---- rewarded ----
    public void LoadRewardedAd() => Rewarded.Load();

    public void ShowRewardedAd()
    {
        if (!Rewarded.TryShow(HandleUserEarnedReward)) AdsNotReady?.SetActive(true);
    }

    public void DestroyRewardedAd() => Rewarded.Destroy();

    RewardedSlot Rewarded => rewarded ??= new RewardedSlot(() => advertising, AdUnits.Rewarded);

    // ---- fade ----
    /// <summary>The menu's fade from black; a screen already darkened by someone else is left alone.</summary>
    IEnumerator FadeOut(float speed)
    {
        if (screenFade == null || screenFade.Color.A > 0f) yield break;
        yield return ScreenFade.FadeOut(screenFade, speed);
    }
}
