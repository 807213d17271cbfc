using System.Collections;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.Truck;
using Konvoi.Platform.Ads;

namespace Konvoi.Game.Flow;

/// <summary>
/// The offline driving session: creates the selected truck at the spawn point while the scene is
/// being created (before anything looks for "Player"), shows the controls, fades the picture in,
/// shows the failure panel once the truck is in the sea, hides and shows the controls, and takes the
/// player back to the menu, through an interstitial advert when adverts are on.
/// </summary>
public sealed class GameManager : Behaviour, IDrivingSession
{
    public const string MenuScene = "Menu";
    /// <summary>How fast the picture fades in when the drive begins (2 s).</summary>
    public const float StartFadeSpeed = 0.5f;
    /// <summary>How fast it fades to black when leaving (1 s).</summary>
    public const float LeaveFadeSpeed = 1f;

    /// <summary>True: this build runs without adverts.</summary>
    public bool setupAds;
    /// <summary>The eleven truck models in truck-index order.</summary>
    public Model[] Vehicle = [];
    public GameObject? Spawnpoint;
    /// <summary>The driving controls, with an opacity group.</summary>
    public GameObject? PanelKontrol;
    /// <summary>The player's truck: created here, or the one placed in the scene.</summary>
    public GameObject? Player;
    /// <summary>The full-screen black image of the fades.</summary>
    public Image? screenFade;
    public VehicleAudio? vehicleAudio;
    /// <summary>True once the truck has touched the sea.</summary>
    public bool Laut;
    public GameObject? PanelFailed;
    /// <summary>True while the hide button has the controls hidden.</summary>
    public bool isKontrol;

    bool IDrivingSession.AdvertFree => setupAds;

    IAdvertising? advertising;
    InterstitialSlot? interstitial;

    protected override void Awake()
    {
        // Every drive starts with its pedals and steering at rest, whatever the last one left behind.
        GameInput.ResetAmounts();
        LoadAd();
        var placed = GameObject.FindWithTag(GameTags.Player);
        if (placed == null) Player = CreateTruck();
        else Player ??= placed;
        PanelKontrol?.SetActive(true);
    }

    GameObject? CreateTruck()
    {
        int index = Prefs.GetInt(ProfileKeys.CarId);
        if (index < 0 || index >= Vehicle.Length || Vehicle[index] == null)
        {
            Log.Error($"GameManager: no truck model {index} among {Vehicle.Length}; nothing to drive");
            return null;
        }
        var at = Spawnpoint?.Transform;
        return at != null
            ? Instantiate(Vehicle[index], at.Position, at.Rotation)
            : Instantiate(Vehicle[index]);
    }

    protected override void Start()
    {
        StartCoroutine(FadeOut(StartFadeSpeed));
        vehicleAudio = Player != null ? Player.GetComponent<VehicleAudio>() : null;
    }

    protected override void Update()
    {
        if (vehicleAudio == null || !IsAlive(vehicleAudio)) return;
        Laut = vehicleAudio.Laut;
        if (!Laut) return;
        PanelKontrol?.SetActive(false);
        PanelFailed?.SetActive(true);
    }

    /// <summary>Hides the controls, or shows them again; they keep taking touches while hidden.</summary>
    public void ButtonHideControl()
    {
        bool wasHidden = isKontrol;
        isKontrol = !isKontrol;
        var group = PanelKontrol?.GetComponent<CanvasGroup>();
        if (group != null) group.Alpha += wasHidden ? 1f : -1f;
    }

    /// <summary>Back to the menu, through an interstitial advert when adverts are on.</summary>
    public void KembaliKeMenu()
    {
        if (setupAds) StartCoroutine(Leave());
        else ShowAd();
    }

    IEnumerator Leave()
    {
        StartCoroutine(FadeIn(LeaveFadeSpeed));
        yield return new WaitForSeconds(1f);
        Runtime.Current.Scenes.LoadScene(MenuScene);
    }

    /// <summary>From black to clear: opacity 1, lowered by frame time × speed each frame until 0 or below.</summary>
    public IEnumerator FadeOut(float speed)
    {
        float alpha = 1f;
        ApplyFade(alpha);
        while (alpha > 0f)
        {
            yield return null;
            alpha -= Time.DeltaTime * speed;
            ApplyFade(alpha);
        }
    }

    /// <summary>From clear to black: opacity 0, raised by frame time × speed each frame until 1 or above.</summary>
    public IEnumerator FadeIn(float speed)
    {
        float alpha = 0f;
        ApplyFade(alpha);
        while (alpha < 1f)
        {
            yield return null;
            alpha += Time.DeltaTime * speed;
            ApplyFade(alpha);
        }
    }

    void ApplyFade(float alpha)
    {
        if (screenFade != null) screenFade.Color = screenFade.Color with { A = Math.Clamp(alpha, 0f, 1f) };
    }

    // ---- the interstitial advert ----

    public void LoadAd() => Interstitial.Load();

    /// <summary>The interstitial when one is ready, then the leave routine; without one, the leave routine at once.</summary>
    public void ShowAd()
    {
        if (!Interstitial.TryShow()) StartCoroutine(Leave());
    }

    public void DestroyAd() => Interstitial.Destroy();

    InterstitialSlot Interstitial => interstitial ??= new InterstitialSlot(
        () => advertising ??= Advertising.For(GameObject.Runtime), Config.Interstitial,
        () =>
        {
            if (IsAlive(this) && GameObject.ActiveInHierarchy) StartCoroutine(Leave());
        });

    protected override void OnDestroy() => DestroyAd();
}
