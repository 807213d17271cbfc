using System.Numerics;
using Konvoi.Engine.Core;

namespace Konvoi.Engine.Physics;

/// <summary>Where a wheel touches the ground, and how its tyre slips there.</summary>
public readonly record struct WheelHit(Vector3 Point, Vector3 Normal, float ForwardSlip, float SidewaysSlip, Collider Collider, SurfaceHardness Surface, float Force);

/// <summary>
/// A suspended wheel of the nearest rigid body up the hierarchy: cast down from its object's position
/// along the body's down axis, sprung and damped, with a tyre that grips up to a peak and slides past it.
/// </summary>
public sealed class WheelCollider : Behaviour
{
    public float Radius { get; set; } = 0.5f;
    public float Mass { get; set; } = 20f;
    /// <summary>Longest travel of the suspension, in metres.</summary>
    public float SuspensionDistance { get; set; } = 0.3f;
    public float Spring { get; set; } = 35000f;
    public float Damper { get; set; } = 4500f;
    /// <summary>Where the spring rests, 0 (fully extended) .. 1 (fully compressed) of the travel.</summary>
    public float TargetPosition { get; set; } = 0.5f;
    public Vector3 Center { get; set; }
    public float MotorTorque { get; set; }
    public float BrakeTorque { get; set; }
    /// <summary>Degrees, positive to the right.</summary>
    public float SteerAngle { get; set; }
}
