using Konvoi.Engine.Mathematics;

namespace Konvoi.Platform.Vehicle;

/// <summary>
/// A truck diesel with an automatic gearbox: torque from a curve over engine speed that peaks low
/// down, a launch clutch, a governor at <see cref="VehicleTuning.MaxRpm"/>, an engine brake with the
/// throttle released, and shifts that cut the torque for a moment. Shift points sit in the engine's
/// own rev range: near the governor at full throttle, low in the range when cruising.
/// </summary>
internal sealed class Powertrain
{
    /// <summary>How quickly the engine speed follows its target, in rpm per second.</summary>
    const float RpmRate = 4000f;
    const float Efficiency = 0.9f;
    const float ShiftTime = 0.3f;
    const float ReverseTopSpeedKmh = 20f;

    readonly VehicleTuning tuning;
    float shiftTimer;
    float settleTimer;

    public Powertrain(VehicleTuning tuning)
    {
        this.tuning = tuning;
        Rpm = tuning.IdleRpm;
    }

    /// <summary>-1 reverse, 1.. forward gears.</summary>
    public int Gear { get; private set; } = 1;
    public float Rpm { get; private set; }
    public bool Shifting => shiftTimer > 0f;
    public int ForwardGears => Math.Max(1, tuning.GearRatios.Length);

    float Ratio(int gear)
    {
        if (gear < 0) return tuning.ReverseRatio;
        var ratios = tuning.GearRatios;
        return ratios.Length == 0 ? 1f : ratios[Math.Clamp(gear - 1, 0, ratios.Length - 1)];
    }

    /// <summary>
    /// Torque as a share of the peak at <paramref name="rpm"/>: strong off idle, flat from the peak
    /// through the middle of the range, easing off toward the governor, none beyond it.
    /// </summary>
    public static float TorqueShare(VehicleTuning tuning, float rpm)
    {
        float idle = tuning.IdleRpm, peak = tuning.PeakTorqueRpm, max = tuning.MaxRpm;
        float plateauEnd = MathF.Min(peak + 0.45f * (max - peak), max);
        if (rpm >= max) return 0f;
        if (rpm <= idle) return 0.6f;
        if (rpm < peak) return 0.6f + 0.4f * Smooth((rpm - idle) / MathF.Max(peak - idle, 1f));
        if (rpm <= plateauEnd) return 1f;
        return 1f - 0.2f * (rpm - plateauEnd) / MathF.Max(max - plateauEnd, 1f);
    }

    public float TorqueShare(float rpm) => TorqueShare(tuning, rpm);

    /// <summary>The most power along the torque curve, in watts.</summary>
    public static float PeakPower(VehicleTuning tuning)
    {
        float best = 0f;
        for (float rpm = tuning.IdleRpm; rpm < tuning.MaxRpm; rpm += 10f)
            best = MathF.Max(best, tuning.PeakTorque * TorqueShare(tuning, rpm) * rpm * MathF.PI / 30f);
        return best;
    }

    static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * (2f - t);
    }

    /// <summary>The engine speed as a share of its range: 0 at idle, 1 at the governor.</summary>
    public float RangeShare => Math.Clamp((Rpm - tuning.IdleRpm) / MathF.Max(tuning.MaxRpm - tuning.IdleRpm, 1f), 0f, 1f);

    float AtShare(float share) => tuning.IdleRpm + share * (tuning.MaxRpm - tuning.IdleRpm);

    public void SelectReverse()
    {
        if (Gear == -1) return;
        Gear = -1;
        shiftTimer = ShiftTime;
    }

    public void SelectForward()
    {
        if (Gear > 0) return;
        Gear = 1;
        shiftTimer = ShiftTime;
    }

    /// <summary>
    /// One physics step: moves the engine speed, picks the gear, and returns the total drive torque at the
    /// driven wheels (positive pushes forward, negative is the engine braking). <paramref name="wheelRpm"/>
    /// is the mean of the driven wheels.
    /// </summary>
    public float Step(float dt, float drive, float wheelRpm, float speedKmh, bool grounded)
    {
        drive = Math.Clamp(drive, 0f, 1f);
        shiftTimer = MathF.Max(0f, shiftTimer - dt);
        settleTimer = MathF.Max(0f, settleTimer - dt);
        float coupled = MathF.Abs(wheelRpm) * Ratio(Gear) * tuning.FinalDrive;

        if (Gear > 0 && grounded && !Shifting && settleTimer <= 0f) ChooseGear(coupled, drive);
        coupled = MathF.Abs(wheelRpm) * Ratio(Gear) * tuning.FinalDrive;

        // The clutch slips below the launch speed, so the engine pulls away above idle, near its torque peak.
        float launch = tuning.IdleRpm + 0.8f * (tuning.PeakTorqueRpm - tuning.IdleRpm);
        float target = Shifting ? coupled : MathF.Max(coupled, tuning.IdleRpm + drive * (launch - tuning.IdleRpm));
        target = Math.Clamp(target, tuning.IdleRpm, tuning.MaxRpm * 1.02f);
        Rpm = Mathf.MoveTowards(Rpm, target, RpmRate * dt);

        float torque = 0f;
        if (!Shifting)
        {
            torque = drive * tuning.PeakTorque * TorqueShare(Rpm);
            float limit = Gear > 0 ? tuning.TopSpeedKmh : ReverseTopSpeedKmh;
            torque *= Math.Clamp((limit - speedKmh) / 2f, 0f, 1f);
            // Off the throttle the engine holds the truck back, harder the faster it turns.
            // Rolling against the gear (thrown back by a crash, say) the clutch is out and nothing brakes.
            bool withGear = wheelRpm * (Gear < 0 ? -1f : 1f) > 0f;
            if (drive < 0.05f && withGear && coupled > tuning.IdleRpm * 1.05f)
            {
                float share = Math.Clamp((coupled - tuning.IdleRpm) / MathF.Max(tuning.MaxRpm - tuning.IdleRpm, 1f), 0f, 1f);
                torque -= tuning.EngineBrake * tuning.PeakTorque * (0.4f + 0.6f * share);
            }
        }
        float direction = Gear < 0 ? -1f : 1f;
        return torque * Ratio(Gear) * tuning.FinalDrive * Efficiency * direction;
    }

    /// <summary>Below this the gearbox shifts down: higher with the throttle open, so a pulling engine stays on its torque.</summary>
    float DownshiftPoint(float drive) => Mathf.Lerp(AtShare(0.18f), AtShare(0.32f), drive);

    void ChooseGear(float coupled, float drive)
    {
        if (Gear < ForwardGears && coupled > UpshiftPoint(Gear, drive))
        {
            Shift(Gear + 1);
            return;
        }
        // Kick-down: the pedal to the floor drops a gear whenever the one below still has room to rev.
        if (drive > 0.9f && Gear > 1 && coupled / Ratio(Gear) * Ratio(Gear - 1) < AtShare(0.8f))
        {
            Shift(Gear - 1);
            return;
        }
        float downshift = DownshiftPoint(drive);
        if (Gear > 1 && coupled < downshift)
        {
            // Slowing down may skip gears: take the highest one that brings the engine back up.
            float wheelSide = coupled / Ratio(Gear);
            int gear = Gear - 1;
            while (gear > 1 && wheelSide * Ratio(gear) < downshift) gear--;
            if (wheelSide * Ratio(gear) < UpshiftPoint(gear, drive) - 100f) Shift(gear);
        }
    }

    /// <summary>Up a gear past this: near the governor at full throttle, early when cruising, never so early the next gear would lug.</summary>
    float UpshiftPoint(int gear, float drive) => gear >= ForwardGears
        ? float.MaxValue
        : MathF.Max(Mathf.Lerp(AtShare(0.45f), AtShare(0.94f), drive), (DownshiftPoint(drive) + 100f) * Ratio(gear) / Ratio(gear + 1));

    void Shift(int gear)
    {
        Gear = gear;
        shiftTimer = ShiftTime;
        // No second shift before the new gear has pulled for a moment.
        settleTimer = ShiftTime + 0.5f;
    }
}
