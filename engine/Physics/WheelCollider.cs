using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.Physics;

/// <summary>
/// Where a wheel touches the ground, and how its tyre slips there. <see cref="ForwardSlip"/> is the
/// slip ratio (wheel surface speed minus ground speed, over ground speed: −1 locked, positive spinning),
/// <see cref="SidewaysSlip"/> the tangent of the slip angle (sideways over forward speed), and
/// <see cref="Force"/> the suspension load in newtons.
/// </summary>
public readonly record struct WheelHit(Vector3 Point, Vector3 Normal, float ForwardSlip, float SidewaysSlip, Collider Collider, SurfaceHardness Surface, float Force);

/// <summary>
/// A tyre's grip against its slip: rising to <see cref="ExtremumValue"/> (times the load) at
/// <see cref="ExtremumSlip"/>, then falling off to <see cref="AsymptoteValue"/> from
/// <see cref="AsymptoteSlip"/> on, where the tyre slides. <see cref="Stiffness"/> scales both values.
/// Forward slips are slip ratios, sideways slips tangents of the slip angle.
/// </summary>
public readonly record struct WheelFrictionCurve(float ExtremumSlip, float ExtremumValue, float AsymptoteSlip, float AsymptoteValue, float Stiffness)
{
    /// <summary>A road tyre's forward grip: peak near 12 % slip, a locked wheel keeps three quarters.</summary>
    public static WheelFrictionCurve DefaultForward => new(0.12f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>A road tyre's side grip: peak near 8.5 degrees of slip angle.</summary>
    public static WheelFrictionCurve DefaultSideways => new(0.15f, 1f, 0.6f, 0.8f, 1f);

    internal WheelFrictionCurve Sanitized() => new(
        MathF.Max(Mathf.Sanitize(ExtremumSlip), 1e-3f),
        MathF.Max(Mathf.Sanitize(ExtremumValue), 0f),
        MathF.Max(Mathf.Sanitize(AsymptoteSlip), MathF.Max(Mathf.Sanitize(ExtremumSlip), 1e-3f) * 1.01f),
        MathF.Max(Mathf.Sanitize(AsymptoteValue), 0f),
        MathF.Max(Mathf.Sanitize(Stiffness), 0f));
}

/// <summary>
/// A suspended wheel of the nearest rigid body up the hierarchy. Its object's position (plus
/// <see cref="Center"/>) is the top of the suspension; the wheel hangs up to
/// <see cref="SuspensionDistance"/> below it along the object's down axis. Every physics step it casts
/// a ray for the ground, pushes the body with a spring and damper, and lets its tyre grip the ground
/// up to the peak of its friction curves, sliding past it; forward and side grip share one friction
/// ellipse. Torques are in newton-metres, angles in degrees.
/// </summary>
public sealed class WheelCollider : Behaviour
{
    public float Radius { get; set; } = 0.5f;
    /// <summary>The wheel's own mass; with the radius it gives the spinning inertia.</summary>
    public float Mass { get; set; } = 20f;
    /// <summary>Longest travel of the suspension, in metres.</summary>
    public float SuspensionDistance { get; set; } = 0.3f;
    /// <summary>Spring rate in newtons per metre of compression.</summary>
    public float Spring { get; set; } = 35000f;
    /// <summary>Damping in newtons per metre per second of compression speed.</summary>
    public float Damper { get; set; } = 4500f;
    /// <summary>
    /// Where the wheel sits at rest, 0 (fully extended) .. 1 (fully compressed) of the travel: the spring is
    /// preloaded with the wheel's share of the body's weight, so any mass rests here.
    /// </summary>
    public float TargetPosition { get; set; } = 0.5f;
    public Vector3 Center { get; set; }
    /// <summary>
    /// Which way the suspension pushes the body, in the body's frame, where that is not up the strut: a body
    /// tilted on its wheels by an axle mounted lower than the others still has the ground pushing straight up
    /// from under it. Null: up the strut.
    /// </summary>
    public Vector3? PushAxis { get; set; }
    /// <summary>Drive torque on the wheel; negative drives backwards.</summary>
    public float MotorTorque { get; set; }
    /// <summary>Brake torque, always against the wheel's turning.</summary>
    public float BrakeTorque { get; set; }
    /// <summary>Degrees, positive to the right.</summary>
    public float SteerAngle { get; set; }
    /// <summary>How far above the contact point the tyre forces act, in metres; higher means less body roll.</summary>
    public float ForceAppPointDistance { get; set; }
    public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.DefaultForward;
    public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.DefaultSideways;

    internal PhysicsWorld? World;
    internal PhysicsBody? Body;

    // State after the last step.
    internal float AngularSpeed;
    internal float SpinDegrees;
    internal float Extension = float.NaN;
    internal bool Grounded;
    internal WheelHit LastHit;
    internal float LastSlipSpeed;
    internal float LastGripLimit;
    internal float LastCombinedSlip;
    internal float SprungMassShare;
    // The inputs of the last solve, to tell when a sleeping vehicle must wake.
    internal float SolvedBrakeTorque, SolvedSteerAngle;

    public bool IsGrounded => Grounded;

    /// <summary>Revolutions per minute, positive rolling forward.</summary>
    public float Rpm => AngularSpeed * 60f / (2f * MathF.PI);

    /// <summary>How fast the tyre slides over the ground, forward and sideways together, in metres per second.</summary>
    public float SlipSpeed => Grounded ? LastSlipSpeed : 0f;

    /// <summary>The share of the body's mass this wheel's spring carries at rest, in kilograms.</summary>
    public float SprungMass => SprungMassShare;

    /// <summary>The most force the tyre could pass to the ground in the last step (peak grip times load), in newtons.</summary>
    public float GripLimit => Grounded ? LastGripLimit : 0f;

    /// <summary>0 fully extended .. 1 fully compressed.</summary>
    public float Compression
    {
        get
        {
            float travel = MathF.Max(SuspensionDistance, 1e-6f);
            return float.IsNaN(Extension) ? 0f : Math.Clamp(1f - Extension / travel, 0f, 1f);
        }
    }

    public Rigidbody? AttachedRigidbody
    {
        get
        {
            World?.Refresh();
            return Body?.Owner;
        }
    }

    /// <summary>Spins the wheel as if rolling at <paramref name="metresPerSecond"/> (positive forward), for when the body's speed was changed at a stroke.</summary>
    public void SetRollingSpeed(float metresPerSecond) => AngularSpeed = Mathf.Sanitize(metresPerSecond) / MathF.Max(Radius, 0.01f);

    /// <summary>The ground contact of the last physics step; false (and a default hit) in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = Grounded ? LastHit : default;
        return Grounded;
    }

    /// <summary>Where the wheel mesh belongs: down the suspension, turned by the steering, spun by rolling.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        float extension = float.IsNaN(Extension) ? MathF.Max(SuspensionDistance, 0f) : Extension;
        position = t.TransformPoint(Center) - t.Up * extension;
        rotation = t.Rotation * Rotations.AngleAxis(SteerAngle, Rotations.Up) * Rotations.AngleAxis(SpinDegrees, Rotations.Right);
    }

    protected override void OnEnable() => PhysicsWorld.For(Runtime).AddWheel(this);

    protected override void OnDisable()
    {
        World?.RemoveWheel(this);
        Grounded = false;
    }
}
