namespace Konvoi.Platform.Vehicle;

/// <summary>
/// What makes one vehicle drive like itself: mass, engine, gearing, brakes, steering and wheel layout.
/// Lengths in metres, torques in newton-metres, speeds in km/h, angles in degrees.
/// </summary>
public sealed record VehicleTuning
{
    public float Mass { get; init; } = 8000f;
    /// <summary>Centre of mass in the vehicle's local space, relative to its root.</summary>
    public System.Numerics.Vector3 CenterOfMass { get; init; } = new(0f, 0.9f, 0.2f);

    public float IdleRpm { get; init; } = 700f;
    /// <summary>Where the governor cuts the fuel: a truck diesel runs out of breath here.</summary>
    public float MaxRpm { get; init; } = 2300f;
    /// <summary>Rpm of the torque peak: low down, as a truck diesel has it.</summary>
    public float PeakTorqueRpm { get; init; } = 1200f;
    public float PeakTorque { get; init; } = 1000f;
    /// <summary>The drag of the engine (and its exhaust brake) with the throttle released, as a share of the peak torque.</summary>
    public float EngineBrake { get; init; } = 0.4f;
    /// <summary>Forward gear ratios, first gear first.</summary>
    public float[] GearRatios { get; init; } = [6.5f, 4.6f, 3.3f, 2.3f, 1.55f, 1.0f];
    public float ReverseRatio { get; init; } = 6.0f;
    public float FinalDrive { get; init; } = 3.9f;
    /// <summary>The speed the vehicle is limited to.</summary>
    public float TopSpeedKmh { get; init; } = 110f;

    /// <summary>Brake torque per wheel at full pedal.</summary>
    public float BrakeTorque { get; init; } = 12000f;
    public float HandbrakeTorque { get; init; } = 20000f;

    /// <summary>Steering lock at a standstill and at <see cref="HighSpeedKmh"/> and above.</summary>
    public float LowSpeedSteerAngle { get; init; } = 38f;
    public float HighSpeedSteerAngle { get; init; } = 10f;
    public float HighSpeedKmh { get; init; } = 90f;

    public float WheelRadius { get; init; } = 0.52f;
    public float WheelMass { get; init; } = 60f;
    public float SuspensionDistance { get; init; } = 0.4f;
    public float SuspensionSpring { get; init; } = 180000f;
    public float SuspensionDamper { get; init; } = 16000f;
    /// <summary>Rear-wheel drive when false; all wheels when true.</summary>
    public bool AllWheelDrive { get; init; }
    /// <summary>Peak tyre grip on dry asphalt as a share of the load: about 0.8 for truck tyres.</summary>
    public float TyreGrip { get; init; } = 0.8f;

    /// <summary>Air resistance: ½ ρ c<sub>d</sub> A, in newtons per (m/s)²; about 3 for a truck's front, 0.8 for a car.</summary>
    public float AeroDrag { get; init; } = 3f;

    /// <summary>The engine's most power, in kilowatts, from its torque curve.</summary>
    public float PeakPowerKw => Powertrain.PeakPower(this) / 1000f;
}
