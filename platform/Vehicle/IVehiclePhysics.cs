using Konvoi.Engine.Physics;

namespace Konvoi.Platform.Vehicle;

/// <summary>
/// The vehicle-physics component as the game sees it: four inputs in, speed, steering, tyre and
/// engine readings out. Inputs are clamped, and NaN or infinite inputs count as 0.
/// </summary>
public interface IVehiclePhysics
{
    /// <summary>-1 full left .. 1 full right.</summary>
    float Steering { get; set; }
    /// <summary>-1 .. 1; negative at a standstill selects reverse.</summary>
    float Throttle { get; set; }
    /// <summary>0 .. 1, the service brake.</summary>
    float Brake { get; set; }
    /// <summary>0 .. 1, the rear-wheel handbrake.</summary>
    float Handbrake { get; set; }

    /// <summary>Along the vehicle's forward axis, in metres per second; negative when rolling backwards.</summary>
    float Speed { get; }
    /// <summary>Degrees, positive to the right.</summary>
    float CurrentSteerAngle { get; }
    /// <summary>The steering lock at the current speed, in degrees.</summary>
    float MaxSteerAngle { get; }
    float EngineRpm { get; }
    /// <summary>The engine speed within its own range: 0 at idle, 1 at the governor.</summary>
    float EngineRevShare { get; }
    /// <summary>0 neutral, -1 reverse, 1.. forward gears.</summary>
    int Gear { get; }

    int WheelCount { get; }
    /// <summary>Combined tyre slip of a wheel as a sliding speed in m/s: 0 gripping, a few m/s skidding.</summary>
    float WheelSlip(int wheel);
    bool WheelGrounded(int wheel);
    SurfaceHardness WheelSurface(int wheel);

    /// <summary>Raised on an impact, with the summed impact speed in metres per second.</summary>
    event Action<float>? Impact;

    bool ProcessContacts { get; set; }
    bool ExtendedTyreData { get; set; }
}
