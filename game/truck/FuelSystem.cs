using System.Globalization;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;
using Konvoi.Game.UI;

namespace Konvoi.Game.Truck;

/// <summary>
/// The driving screen's fuel: the tank burns by engine-speed bands, the gauge shows what is left,
/// an alarm sounds and the gauge flashes at 25 and below, a fuel panel comes up at 140 and again at
/// 20, and an empty tank takes the controls away so the truck coasts to a stop. A refill (the panels'
/// buttons, a stop at a gas station) brings the controls back; unlimited fuel never runs down.
/// </summary>
public sealed class FuelSystem : Behaviour
{
    public const float AlarmLevel = 25f;
    public const float FirstPanelLevel = 140f;
    public const float SecondPanelLevel = 20f;

#pragma warning disable IDE1006 // the names the screen's buttons and panels are bound to
    /// <summary>Tank size.</summary>
    public float kapasitas = 150f;
    /// <summary>Fuel left.</summary>
    public float current;
    public bool unlimited;
    /// <summary>True while the low-fuel alarm is on.</summary>
    public bool notification;
    /// <summary>True once the first or the second fuel panel has come up.</summary>
    public bool adsSatu, adsDua;
    /// <summary>The engine speed (rpm) the last burn was worked out from.</summary>
    public float currentRPM;

    public GameObject? player;
    public VehicleAudio? vehicleAudio;
    /// <summary>The alarm speaker.</summary>
    public AudioSource? audioSource;

    public GameObject? PanelKontrol, PanelFuelEmpty, PanelFuelLimit, PanelFuelUnlimited;
    /// <summary>The pump picture, red while the alarm is on.</summary>
    public Image? fuelIcon;
    /// <summary>The gauge's number group, hidden with unlimited fuel.</summary>
    public GameObject? fuelText, fuelUnlimitedIcon, ButtonFuelUnlimited;
    /// <summary>The gauge, and the fuel left as the panels show it.</summary>
    public Text? fuelTxt, fuelSisa;
    /// <summary>Flashes the gauge while the alarm is on.</summary>
    public Blinker? blinker;

    bool empty;

    /// <summary>Fuel burnt per second at engine speed <paramref name="rpm"/>: nothing at rest and at exactly 2000 and 4000.</summary>
    public static float BurnRate(float rpm) => rpm switch
    {
        <= 0f => 0f,
        < 2000f => 0.07f,
        2000f => 0f,
        < 4000f => 0.15f,
        4000f => 0f,
        _ => 0.4f,
    };

    protected override void Awake() => audioSource ??= GetComponent<AudioSource>();

    protected override void Start()
    {
        current = kapasitas;
        // A new drive: a gate left closed by the last one opens.
        GameInput.Stopped = false;
        player = GameObject.FindWithTag(GameTags.Player);
        vehicleAudio = player?.GetComponent<VehicleAudio>();
    }

    protected override void OnDestroy()
    {
        if (empty) GameInput.Stopped = false;
    }

    protected override void Update()
    {
        if (unlimited)
        {
            fuelText?.SetActive(false);
            fuelUnlimitedIcon?.SetActive(true);
        }
        else
        {
            fuelText?.SetActive(true);
            fuelUnlimitedIcon?.SetActive(false);
            currentRPM = MathF.Abs(2f * (vehicleAudio != null && IsAlive(vehicleAudio) ? vehicleAudio.simulatedEngineRpm : 0f));
            current -= BurnRate(currentRPM) * Time.DeltaTime;
            string shown = Shown(current);
            if (fuelTxt != null) fuelTxt.Value = shown;
            if (fuelSisa != null) fuelSisa.Value = shown;
        }
        ButtonFuelUnlimited?.SetActive(!unlimited);

        if (current <= AlarmLevel && !notification) AlarmOn();
        else if (current > AlarmLevel && notification) AlarmOff();

        if (!adsSatu && current <= FirstPanelLevel)
        {
            adsSatu = true;
            ShowFuelPanel();
        }
        if (!adsDua && current <= SecondPanelLevel)
        {
            adsDua = true;
            ShowFuelPanel();
        }

        if (current <= 0f)
        {
            current = 0f;
            PanelFuelEmpty?.SetActive(true);
            PanelKontrol?.SetActive(false);
            if (!empty) GameInput.Stopped = true;
            else GameInput.ResetAmounts();
            empty = true;
        }
        else if (empty)
        {
            // Refilled: the controls come back.
            empty = false;
            GameInput.Stopped = false;
            PanelFuelEmpty?.SetActive(false);
            PanelKontrol?.SetActive(true);
        }
    }

    /// <summary>Fuel left, rounded, at least three digits (7.2 shows 007).</summary>
    public static string Shown(float fuel) => MathF.Round(fuel, MidpointRounding.AwayFromZero).ToString("000", CultureInfo.InvariantCulture);

    void AlarmOn()
    {
        audioSource?.Play();
        if (fuelIcon != null) fuelIcon.Color = new Color(1f, 0f, 0f, 1f);
        blinker?.activeBlinker();
        Log.Info("audio play");
        notification = true;
    }

    void AlarmOff()
    {
        audioSource?.Stop();
        if (fuelIcon != null) fuelIcon.Color = Color.White;
        blinker?.disableBlinker();
        Log.Info("audio stop");
        notification = false;
    }

    void ShowFuelPanel()
    {
        PanelFuelLimit?.SetActive(true);
        SoundManager.playBeep();
    }

    /// <summary>The one refill: a full tank.</summary>
    public void resetFuel()
    {
        current = kapasitas;
        Log.Info("Fuel Reset");
        SoundManager.playBeep();
    }

    /// <summary>Unlimited fuel from now on, with a full tank and the controls back.</summary>
    public void freeUnlimitedFuel()
    {
        unlimited = true;
        current = kapasitas;
        SoundManager.playBeep();
        PanelKontrol?.SetActive(true);
        PanelFuelEmpty?.SetActive(false);
    }

    public void TombolFuelUnlimited()
    {
        PanelFuelUnlimited?.SetActive(true);
        SoundManager.playBeep();
    }

    public void TombolCancelFuelUnlimited()
    {
        PanelFuelUnlimited?.SetActive(false);
        SoundManager.playBeep();
    }
#pragma warning restore IDE1006
}
