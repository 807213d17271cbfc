using Konvoi.Engine.Mathematics;

namespace Konvoi.Platform.Vehicle;

/// <summary>
/// A diesel engine with an automatic gearbox: torque from a curve over engine speed, a launch clutch,
/// a rev limiter, a speed governor, engine braking, and shifts that cut the torque for a moment.
/// Shift points keep the engine between about 1500 and 2700 rpm when driving, as a truck driver would.
/// </summary>
internal sealed class Powertrain
{
    /// <summary>How quickly the engine speed follows its target, in rpm per second.</summary>
    const float RpmRate = 6000f;
    const float Efficiency = 0.9f;
    /// <summary>Engine braking at the rev limit, as a share of peak torque.</summary>
    const float EngineBraking = 0.15f;
    const float ShiftTime = 0.3f;
    /// <summary>After an upshift the engine should not fall below this.</summary>
    const float MinimumDrivingRpm = 1500f;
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

    /// <summary>Torque as a share of the peak at <paramref name="rpm"/>: strong low down, flat through the middle, falling to the limiter.</summary>
    public float TorqueShare(float rpm)
    {
        float idle = tuning.IdleRpm, peak = tuning.PeakTorqueRpm, max = tuning.MaxRpm;
        float plateauEnd = MathF.Min(peak * 1.35f, max);
        if (rpm >= max) return 0f;
        if (rpm <= idle) return 0.6f;
        if (rpm < peak) return 0.6f + 0.4f * Smooth((rpm - idle) / MathF.Max(peak - idle, 1f));
        if (rpm <= plateauEnd) return 1f;
        return 1f - 0.45f * (rpm - plateauEnd) / MathF.Max(max - plateauEnd, 1f);
    }

    static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * (2f - t);
    }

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
    /// driven wheels (positive pushes forward). <paramref name="wheelRpm"/> is the mean of the driven wheels.
    /// </summary>
    public float Step(float dt, float drive, float wheelRpm, float speedKmh, bool grounded)
    {
        drive = Math.Clamp(drive, 0f, 1f);
        shiftTimer = MathF.Max(0f, shiftTimer - dt);
        settleTimer = MathF.Max(0f, settleTimer - dt);
        float coupled = MathF.Abs(wheelRpm) * Ratio(Gear) * tuning.FinalDrive;

        if (Gear > 0 && grounded && !Shifting && settleTimer <= 0f) ChooseGear(coupled, drive);
        coupled = MathF.Abs(wheelRpm) * Ratio(Gear) * tuning.FinalDrive;

        // The clutch slips below the launch speed, so the engine pulls away above idle.
        float launch = tuning.IdleRpm + 0.5f * (tuning.PeakTorqueRpm - tuning.IdleRpm);
        float target = Shifting ? coupled : MathF.Max(coupled, tuning.IdleRpm + drive * (launch - tuning.IdleRpm));
        target = Math.Clamp(target, tuning.IdleRpm, tuning.MaxRpm * 1.02f);
        Rpm = Mathf.MoveTowards(Rpm, target, RpmRate * dt);

        float torque = 0f;
        if (!Shifting)
        {
            torque = drive * tuning.PeakTorque * TorqueShare(Rpm);
            float limit = Gear > 0 ? tuning.TopSpeedKmh : ReverseTopSpeedKmh;
            torque *= Math.Clamp((limit - speedKmh) / 2f, 0f, 1f);
            if (drive < 0.05f && coupled > tuning.IdleRpm * 1.05f)
                torque -= EngineBraking * tuning.PeakTorque * Math.Clamp((coupled - tuning.IdleRpm) / MathF.Max(tuning.MaxRpm - tuning.IdleRpm, 1f), 0f, 1f);
        }
        float direction = Gear < 0 ? -1f : 1f;
        return torque * Ratio(Gear) * tuning.FinalDrive * Efficiency * direction;
    }

    void ChooseGear(float coupled, float drive)
    {
        if (Gear < ForwardGears && coupled > UpshiftPoint(Gear, drive))
        {
            Shift(Gear + 1);
            return;
        }
        float downshift = Mathf.Lerp(1150f, 1450f, drive);
        if (Gear > 1 && coupled < downshift)
        {
            // Slowing down may skip gears: take the highest one that brings the engine back up.
            float wheelSide = coupled / Ratio(Gear);
            int gear = Gear - 1;
            while (gear > 1 && wheelSide * Ratio(gear) < downshift) gear--;
            if (wheelSide * Ratio(gear) < UpshiftPoint(gear, drive) - 150f) Shift(gear);
        }
    }

    float UpshiftPoint(int gear, float drive) => gear >= ForwardGears
        ? float.MaxValue
        : MathF.Max(Mathf.Lerp(1900f, tuning.MaxRpm * 0.6f, drive), MinimumDrivingRpm * Ratio(gear) / Ratio(gear + 1) + 50f);

    void Shift(int gear)
    {
        Gear = gear;
        shiftTimer = ShiftTime;
        // No second shift before the new gear has pulled for a moment.
        settleTimer = ShiftTime + 0.5f;
    }
}
