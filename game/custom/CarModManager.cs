using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;

namespace Konvoi.Game.Custom;

/// <summary>
/// The garage's tuning screen: six sliders for camber, suspension travel and track offset of each
/// axle, the rim buttons and the rim colour picker, all acting at once on the truck on display and
/// stored for it. Each time the screen opens (and when another truck is put on display while it is
/// open) it takes the displayed truck and its stored values; the first opening for a truck records
/// where its wheels are modelled, and from then on every new copy of that truck is tuned.
/// </summary>
public sealed class CarModManager : Behaviour
{
    public MenuManager? menuManager;
    public GameObject? player;
    public int CarID;
    public float CamberFront, CamberRear, TravelFront, TravelRear, OffsetFront, OffsetRear;
    public Slider? camberFrontSlider, camberRearSlider, travelFrontSlider, travelRearSlider, offsetFrontSlider, offsetRearSlider;
    public Transform? WheelFL, WheelFR, WheelRL, WheelRR;
    public MeshRenderer? RimsFL, RimsFR, RimsRL, RimsRR;
    /// <summary>The stored rim model, or the factory rim.</summary>
    public int ModelRim = WheelTuning.FactoryRim;
    /// <summary>The colour picker panel, and the picker in it.</summary>
    public GameObject? ColorPickerTools;
    public ColorPicker? picker;
    public string ColorCode = ProfileKeys.FactoryRimColor;
    public Color color;
    /// <summary>False: colours are six hexadecimal digits, no alpha.</summary>
    public bool displayAlpha;
    public Model[] ModelRims = [];

    WheelBase[] bases = new WheelBase[4];
    bool listening;
    CarMod? carMod;

#pragma warning disable IDE1006 // the tuning keys' names
    public float WheelFL_X => bases[0].X;
    public float WheelFL_Y => bases[0].Y;
    public float WheelFR_X => bases[1].X;
    public float WheelFR_Y => bases[1].Y;
    public float WheelRL_X => bases[2].X;
    public float WheelRL_Y => bases[2].Y;
    public float WheelRR_X => bases[3].X;
    public float WheelRR_Y => bases[3].Y;
#pragma warning restore IDE1006

    Transform?[] Wheels => [WheelFL, WheelFR, WheelRL, WheelRR];
    MeshRenderer?[] Rims => [RimsFL, RimsFR, RimsRL, RimsRR];

    protected override void OnEnable() => Open();

    protected override void Update()
    {
        // Browsing puts a new truck on display: edit that one from now on.
        if (menuManager != null && menuManager.player != player) Open();
    }

    void Open()
    {
        ModelRims = WheelTuning.LoadRims();
        picker = ColorPickerTools?.GetComponentInChildren<ColorPicker>(includeInactive: true) ?? picker;
        menuManager = GameObject.Runtime.FindWithTag(GameTags.GameController)?.GetComponent<MenuManager>() ?? menuManager;
        if (menuManager == null) return;
        CarID = menuManager.CarID;
        player = menuManager.player;
        carMod = player?.GetComponent<CarMod>();
        (WheelFL, WheelFR, WheelRL, WheelRR) = carMod != null ? (carMod.WheelFL, carMod.WheelFR, carMod.WheelRL, carMod.WheelRR) : (null, null, null, null);
        (RimsFL, RimsFR, RimsRL, RimsRR) = carMod != null ? (carMod.RimsFL, carMod.RimsFR, carMod.RimsRL, carMod.RimsRR) : (null, null, null, null);

        if (Prefs.HasKey(ProfileKeys.RimsColor(CarID))) ColorCode = Prefs.GetString(ProfileKeys.RimsColor(CarID));
        else
        {
            Prefs.SetString(ProfileKeys.RimsColor(CarID), ProfileKeys.FactoryRimColor);
            ColorCode = ProfileKeys.FactoryRimColor;
        }
        ModelRim = Prefs.HasKey(ProfileKeys.ModelRims(CarID)) ? Prefs.GetInt(ProfileKeys.ModelRims(CarID)) : WheelTuning.FactoryRim;

        if (Prefs.GetInt(ProfileKeys.FirstDrive(CarID)) != ProfileKeys.Unlocked)
        {
            Prefs.SetInt(ProfileKeys.FirstDrive(CarID), ProfileKeys.Unlocked);
            bases = WheelTuning.Capture(Wheels);
            WheelTuning.Save(CarID, bases);
        }
        else bases = WheelTuning.Load(CarID);

        if (Prefs.HasKey(ProfileKeys.FirstDrive(CarID)))
        {
            CamberFront = Prefs.GetFloat(ProfileKeys.CamberFront(CarID));
            CamberRear = Prefs.GetFloat(ProfileKeys.CamberRear(CarID));
            TravelFront = Prefs.GetFloat(ProfileKeys.TravelFront(CarID));
            TravelRear = Prefs.GetFloat(ProfileKeys.TravelRear(CarID));
            OffsetFront = Prefs.GetFloat(ProfileKeys.OffsetFront(CarID));
            OffsetRear = Prefs.GetFloat(ProfileKeys.OffsetRear(CarID));
            Set(camberFrontSlider, CamberFront);
            Set(camberRearSlider, CamberRear);
            Set(travelFrontSlider, TravelFront);
            Set(travelRearSlider, TravelRear);
            Set(offsetFrontSlider, OffsetFront);
            Set(offsetRearSlider, OffsetRear);
        }
        if (!listening)
        {
            listening = true;
            camberFrontSlider?.OnValueChanged.AddListener(_ => changeCamberFront());
            camberRearSlider?.OnValueChanged.AddListener(_ => changeCamberRear());
            travelFrontSlider?.OnValueChanged.AddListener(_ => changeFront());
            offsetFrontSlider?.OnValueChanged.AddListener(_ => changeFront());
            travelRearSlider?.OnValueChanged.AddListener(_ => changeRear());
            offsetRearSlider?.OnValueChanged.AddListener(_ => changeRear());
        }
    }

    static void Set(Slider? slider, float value)
    {
        if (slider != null) slider.Value = value;
    }

    static float Read(Slider? slider) => slider?.Value ?? 0f;

    // ---- sliders ----
#pragma warning disable IDE1006 // the sliders are bound to these names
    public void changeCamberFront()
    {
        float v = Read(camberFrontSlider);
        CamberFront = v;
        WheelTuning.Camber(WheelFL, WheelFR, v);
        Prefs.SetFloat(ProfileKeys.CamberFront(CarID), v);
    }

    public void changeCamberRear()
    {
        float v = Read(camberRearSlider);
        CamberRear = v;
        WheelTuning.Camber(WheelRL, WheelRR, v);
        Prefs.SetFloat(ProfileKeys.CamberRear(CarID), v);
    }

    public void changeFront()
    {
        float o = Read(offsetFrontSlider), t = Read(travelFrontSlider);
        (OffsetFront, TravelFront) = (o, t);
        WheelTuning.Place(WheelFL, bases[0], WheelFR, bases[1], o, t);
        Prefs.SetFloat(ProfileKeys.TravelFront(CarID), t);
        Prefs.SetFloat(ProfileKeys.OffsetFront(CarID), o);
    }

    public void changeRear()
    {
        float o = Read(offsetRearSlider), t = Read(travelRearSlider);
        (OffsetRear, TravelRear) = (o, t);
        WheelTuning.Place(WheelRL, bases[2], WheelRR, bases[3], o, t);
        Prefs.SetFloat(ProfileKeys.TravelRear(CarID), t);
        Prefs.SetFloat(ProfileKeys.OffsetRear(CarID), o);
    }
#pragma warning restore IDE1006

    // ---- rim colour ----
    /// <summary>Opens the colour picker on the rims' colour.</summary>
    public void RimsPaint()
    {
        ColorPickerTools?.SetActive(true);
        picker ??= ColorPickerTools?.GetComponentInChildren<ColorPicker>(includeInactive: true);
        if (picker == null) return;
        picker.OnColorChanged.RemoveListener(UpdateColor);
        picker.OnColorChanged.AddListener(UpdateColor);
        if (Color.TryParseHex(ColorCode, out var current)) picker.Color = current;
    }

    /// <summary>The picker's colour, stored for the truck and put on its rims.</summary>
    public void UpdateColor(Color c)
    {
        ColorCode = ColorToHex(ToColor32(c));
        Prefs.SetString(ProfileKeys.RimsColor(CarID), ColorCode);
        if (WheelTuning.TryPaint(Rims, ColorCode, out var parsed))
        {
            color = parsed;
            if (carMod != null) (carMod.colorCode, carMod.color) = (ColorCode, parsed);
        }
    }

    /// <summary>Each channel limited to 0..1, times 255, rounded to the nearest whole number with halves to even.</summary>
    public static Color32 ToColor32(Color c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    static byte Channel(float v) => (byte)MathF.Round(Mathf.Clamp01(v) * 255f, MidpointRounding.ToEven);

    /// <summary>"#RRGGBB", or "#RRGGBBAA" with <see cref="displayAlpha"/>, in upper-case hexadecimal.</summary>
    public string ColorToHex(Color32 c) => FormatHex(c, displayAlpha);

    public static string FormatHex(Color32 c, bool withAlpha) => c.ToHex(withAlpha);

    // ---- rim models ----
    /// <summary>Puts rim model <paramref name="nomer"/> on the displayed truck and stores it.</summary>
    public void TombolChangeRims(int nomer)
    {
        if (WheelTuning.SetModel(Rims, ModelRims, nomer, GameObject.Runtime) && carMod != null) carMod.RimsNumber = nomer;
        ModelRim = nomer;
        Prefs.SetInt(ProfileKeys.ModelRims(CarID), nomer);
    }
}
