using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;
using Konvoi.Game.UI;

namespace Konvoi.Game.Truck;

/// <summary>
/// The driving screen's four shared input amounts and its gear-lever buttons. The pedals and steer
/// buttons write the amounts on press and release; every truck's <see cref="CarInput"/> reads them
/// each physics step. The amounts live as long as the running game (one <see cref="Runtime"/>) and
/// survive scene changes; all start at 0.
/// </summary>
public sealed class GameInput : Behaviour
{
    /// <summary>The blue of the selected lever position.</summary>
    public static readonly Color SelectedTint = new(0f, 0.5803922f, 1f, 1f);

    sealed class Amounts
    {
        public float Accel, Steer, Brake, Handbrake;
        public bool Stopped;
    }

    static Amounts Shared => Runtime.Current.Services.GetOrAdd<Amounts>();

    /// <summary>The R position of the gear-lever picture.</summary>
    public Image? persenelengR;
    /// <summary>The D position of the gear-lever picture.</summary>
    public Image? persenelengD;
    /// <summary>The forward throttle control.</summary>
    public GameObject? Maju;
    /// <summary>The reverse throttle control.</summary>
    public GameObject? Mundur;

#pragma warning disable IDE1006 // the shared amounts keep the names the rest of the game knows them by
    /// <summary>Throttle from the screen, -1 (reverse control) .. 1.</summary>
    public static float accelAmount
    {
        get => Shared.Accel;
        set => Shared.Accel = Shared.Stopped ? 0f : value;
    }

    /// <summary>Steering from the screen's buttons or the keyboard, -1 .. 1.</summary>
    public static float steerAmount
    {
        get => Shared.Steer;
        set => Shared.Steer = Shared.Stopped ? 0f : value;
    }

    public static float brakeAmount
    {
        get => Shared.Brake;
        set => Shared.Brake = Shared.Stopped ? 0f : value;
    }

    public static float handbrakeAmount
    {
        get => Shared.Handbrake;
        set => Shared.Handbrake = Shared.Stopped ? 0f : value;
    }

    /// <summary>Lever to R: reverse throttle control shown, forward one hidden.</summary>
    public void buttonR()
    {
        if (persenelengR != null) persenelengR.Color = SelectedTint;
        if (persenelengD != null) persenelengD.Color = Color.White;
        Maju?.SetActive(false);
        Mundur?.SetActive(true);
        SoundManager.playClick();
    }

    /// <summary>Lever to D: forward throttle control shown, reverse one hidden.</summary>
    public void buttonD()
    {
        if (persenelengR != null) persenelengR.Color = Color.White;
        if (persenelengD != null) persenelengD.Color = SelectedTint;
        Maju?.SetActive(true);
        Mundur?.SetActive(false);
        SoundManager.playClick();
    }
#pragma warning restore IDE1006

    public static void VehicleAccel(float amount) => accelAmount = amount;
    public static void VehicleSteer(float amount) => steerAmount = amount;
    public static void VehicleBrake(float amount) => brakeAmount = amount;
    public static void VehicleHandbrake(float amount) => handbrakeAmount = amount;

    /// <summary>
    /// The gate on the four amounts: while closed (an empty tank) they stay 0 whatever the screen,
    /// the keys or the pad write, so the truck coasts to a stop. Closing it zeroes them at once.
    /// </summary>
    public static bool Stopped
    {
        get => Shared.Stopped;
        set
        {
            Shared.Stopped = value;
            if (value) ResetAmounts();
        }
    }

    /// <summary>All four amounts back to 0 (an empty tank, a new drive).</summary>
    public static void ResetAmounts()
    {
        var shared = Shared;
        shared.Accel = shared.Steer = shared.Brake = shared.Handbrake = 0f;
    }
}
