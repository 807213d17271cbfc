using System.Collections;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.UI;
using Konvoi.Game.UI;

namespace Konvoi.Game.Truck;

/// <summary>
/// The driving screen's light switches, carried out on the player's truck: main lights, high beam,
/// brake and reversing lights, left and right signals, hazard lights and the strobe. It swaps the
/// lamp meshes' materials, shows and hides the light objects and lights the indicator icons; the
/// turn lamps stay steadily yellow while the lenses in <c>Reting</c> do the flashing on the truck.
/// </summary>
public sealed class LampController : Behaviour
{
    /// <summary>Half of one flash of a screen arrow.</summary>
    public const float BlinkHalf = 0.2f;

    // Lives for one run of this game, across scenes, in its runtime's services.
    sealed class RunLights
    {
        public bool On;
    }

    /// <summary>True while the main lights are on; outlives the driving scene.</summary>
    public static bool LampuOn => Runtime.Current.Services.GetOrAdd<RunLights>().On;

    bool lampuOn
    {
        get => GameObject.Runtime.Services.GetOrAdd<RunLights>().On;
        set => GameObject.Runtime.Services.GetOrAdd<RunLights>().On = value;
    }

    public GameObject? player;
    public VehicleLamp? vehicleLamp;
    /// <summary>Online: the truck's shared lights, which the main light switch goes through so every player sees it.</summary>
    public LampOnline? lampOnline;

    // Copies of the truck's lamps.
    public MeshRenderer? LampuDepan, LampuBelakang, LampuRetingKiri, LampuRetingKanan, LampuBelakangG, LampuRetingKiriG, LampuRetingKananG, StroboLamp, StroboList;
    public GameObject? LampuNyalaDepan, LampuNyalaBelakang, LampuJauh, Reting, RetingKiri, RetingKanan, Strobo;
    public Material? LampuMati, LampuKuning, LampuPutih, LampuMerah, LampuStroboOff, LampuStroboOn;

    /// <summary>Indicator icons on the screen.</summary>
    public Graphic? IndRetingKiri, IndRetingKanan, IndLampu, IndLampuJauh;

    /// <summary>The colour <see cref="IndRetingKiri"/> has when the screen starts: every indicator's "off".</summary>
    public Color originalColor = Color.White;
    public Color activeColor = new(1f, 1f, 1f, 1f);
    public Color yellowColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    public bool isShowing, isKiri, isKanan, isHazard, isStrobo;
    /// <summary>True while the high beam is on (the screen's button shows it; the rules never read it).</summary>
    public bool isJauh;

    protected override void Start()
    {
        player = GameObject.FindWithTag(GameTags.Player);
        vehicleLamp = player?.GetComponent<VehicleLamp>();
        if (Engine.Storage.Prefs.GetString(Flow.ProfileKeys.GameType) == Flow.ProfileKeys.OnlineMode && player?.GetComponent<LampOnline>() is { networkView: not null } shared)
        {
            lampOnline = shared;
            shared.Switched += ShowMainLights;
        }
        if (IndRetingKiri != null) originalColor = IndRetingKiri.Color;
        var v = vehicleLamp;
        if (v == null) return;
        (LampuDepan, LampuBelakang, LampuRetingKiri, LampuRetingKanan) = (v.LampuDepan, v.LampuBelakang, v.LampuRetingKiri, v.LampuRetingKanan);
        (LampuBelakangG, LampuRetingKiriG, LampuRetingKananG, StroboLamp, StroboList) = (v.LampuBelakangG, v.LampuRetingKiriG, v.LampuRetingKananG, v.StroboLamp, v.StroboList);
        (LampuNyalaDepan, LampuNyalaBelakang, LampuJauh, Reting) = (v.LampuNyalaDepan, v.LampuNyalaBelakang, v.LampuJauh, v.Reting);
        (RetingKiri, RetingKanan, Strobo) = (v.RetingKiri, v.RetingKanan, v.Strobo);
        (LampuMati, LampuKuning, LampuPutih, LampuMerah, LampuStroboOff, LampuStroboOn) = (v.LampuMati, v.LampuKuning, v.LampuPutih, v.LampuMerah, v.LampuStroboOff, v.LampuStroboOn);
    }

    bool HasTruck => vehicleLamp != null;

    static void Wear(MeshRenderer? lamp, Material? material)
    {
        if (lamp != null && material != null) lamp.SharedMaterial = material;
    }

    static void Show(GameObject? light, bool shown) => light?.SetActive(shown);

    static void Tint(Graphic? icon, Color color)
    {
        if (icon != null) icon.Color = color;
    }

    // ---- main lights, high beam, brake, reverse ----

    public void TombolLampuUtama()
    {
        // Online the switch is a remote action; this copy shows it when its own action comes back.
        if (lampOnline != null && IsAlive(lampOnline)) lampOnline.TombolLampu();
        else if (HasTruck) ShowMainLights(!isShowing);
        SoundManager.playBeep();
    }

    protected override void OnDestroy()
    {
        if (lampOnline != null) lampOnline.Switched -= ShowMainLights;
    }

    void ShowMainLights(bool on)
    {
        if (!HasTruck) return;
        isShowing = on;
        Show(LampuNyalaDepan, isShowing);
        Show(LampuNyalaBelakang, isShowing);
        var front = isShowing ? LampuPutih : LampuMati;
        var rear = isShowing ? LampuMerah : LampuMati;
        Wear(LampuDepan, front);
        Wear(LampuBelakang, rear);
        Wear(LampuBelakangG, rear);
        lampuOn = isShowing;
        Tint(IndLampu, isShowing ? activeColor : originalColor);
        foreach (var image in GameObject.Runtime.FindAllOfType<ColorImg>()) image.setColor(isShowing ? 1 : 0);
    }

    public void TombolLampuJauh()
    {
        if (HasTruck)
        {
            isJauh = true;
            Wear(LampuDepan, LampuPutih);
            Show(LampuJauh, true);
            if (isShowing) Show(LampuNyalaDepan, false);
            Tint(IndLampuJauh, activeColor);
        }
        SoundManager.playClick();
    }

    public void TombolLampuJauhMati()
    {
        if (!HasTruck) return;
        isJauh = false;
        Show(LampuJauh, false);
        Tint(IndLampuJauh, originalColor);
        Wear(LampuDepan, lampuOn ? LampuPutih : LampuMati);
        if (isShowing) Show(LampuNyalaDepan, true);
    }

    public void TombolLampuRem()
    {
        if (!HasTruck) return;
        Show(LampuNyalaBelakang, true);
        Wear(LampuBelakang, LampuMerah);
        Wear(LampuBelakangG, LampuMerah);
    }

    public void TombolLampuRemMati()
    {
        if (!HasTruck) return;
        Show(LampuNyalaBelakang, lampuOn);
        var rear = lampuOn ? LampuMerah : LampuMati;
        Wear(LampuBelakang, rear);
        Wear(LampuBelakangG, rear);
    }

    public void TombolLampuMundur() => Wear(LampuBelakang, LampuPutih);

    public void TombolLampuMundurMati() => Wear(LampuBelakang, lampuOn ? LampuMerah : LampuMati);

    // ---- signals ----

    public void TombolLampuKiri()
    {
        if (HasTruck)
        {
            Wear(LampuRetingKanan, LampuMati);
            Wear(LampuRetingKananG, LampuMati);
            isKiri = !isKiri;
            if (!isKiri)
            {
                Wear(LampuRetingKiri, LampuMati);
                Wear(LampuRetingKiriG, LampuMati);
                Show(Reting, false);
            }
            else
            {
                Wear(LampuRetingKiri, LampuKuning);
                Wear(LampuRetingKiriG, LampuKuning);
                ShowSides(left: true, right: false);
                isKanan = false;
                isHazard = false;
                StartCoroutine(BlinkKiri());
            }
        }
        SoundManager.playClick();
    }

    public void TombolLampuKanan()
    {
        if (HasTruck)
        {
            Wear(LampuRetingKiri, LampuMati);
            Wear(LampuRetingKiriG, LampuMati);
            isKanan = !isKanan;
            if (!isKanan)
            {
                Wear(LampuRetingKanan, LampuMati);
                Wear(LampuRetingKananG, LampuMati);
                Show(Reting, false);
            }
            else
            {
                Wear(LampuRetingKanan, LampuKuning);
                Wear(LampuRetingKananG, LampuKuning);
                ShowSides(left: false, right: true);
                isKiri = false;
                isHazard = false;
                StartCoroutine(BlinkKanan());
            }
        }
        SoundManager.playClick();
    }

    public void TombolLampuHazard()
    {
        if (HasTruck)
        {
            isHazard = !isHazard;
            var turn = isHazard ? LampuKuning : LampuMati;
            foreach (var lamp in new[] { LampuRetingKiri, LampuRetingKiriG, LampuRetingKanan, LampuRetingKananG }) Wear(lamp, turn);
            if (isHazard)
            {
                ShowSides(left: true, right: true);
                isKiri = false;
                isKanan = false;
                StartCoroutine(BlinkHazard());
            }
            else Show(Reting, false);
        }
        SoundManager.playClick();
    }

    /// <summary>Shows the flashing lenses, only those of the sides that signal.</summary>
    void ShowSides(bool left, bool right)
    {
        Show(RetingKiri, left);
        Show(RetingKanan, right);
        Show(Reting, true);
    }

    public void TombolLampuStrobo()
    {
        if (!HasTruck) return;
        isStrobo = !isStrobo;
        Wear(StroboLamp, isStrobo ? LampuStroboOn : LampuStroboOff);
        Wear(StroboList, isStrobo ? LampuStroboOn : LampuStroboOff);
        Show(Strobo, isStrobo);
    }

    IEnumerator BlinkKiri() => Blink(() => isKiri, IndRetingKiri, null);

    IEnumerator BlinkKanan() => Blink(() => isKanan, IndRetingKanan, null);

    IEnumerator BlinkHazard() => Blink(() => isHazard, IndRetingKiri, IndRetingKanan);

    // The flag is read only before the yellow half, so an arrow always ends in its "off" colour.
    IEnumerator Blink(Func<bool> flag, Graphic? first, Graphic? second)
    {
        while (flag())
        {
            Tint(first, yellowColor);
            Tint(second, yellowColor);
            yield return new WaitForSeconds(BlinkHalf);
            Tint(first, originalColor);
            Tint(second, originalColor);
            yield return new WaitForSeconds(BlinkHalf);
        }
    }
}
