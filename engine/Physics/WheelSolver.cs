using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.Physics;

/// <summary>
/// The grip of a tyre for a slip state, as fractions of its load. Forward and side slip are measured
/// against their peaks and combined into one slip, so the tyre has one friction ellipse: grip used for
/// braking is not there for cornering.
/// </summary>
internal static class TyreModel
{
    /// <summary>Rolling resistance coefficients: a truck tyre on asphalt, and on grass.</summary>
    public const float RollingResistanceHard = 0.008f;
    public const float RollingResistanceSoft = 0.05f;
    /// <summary>Grass and sand hold less than asphalt.</summary>
    public const float SoftGrip = 0.6f;

    public static float Grip(SurfaceHardness surface) => surface == SurfaceHardness.Soft ? SoftGrip : 1f;

    public static float RollingResistance(SurfaceHardness surface) =>
        surface == SurfaceHardness.Soft ? RollingResistanceSoft : RollingResistanceHard;

    /// <summary>
    /// Grip fractions (forward, sideways) in the direction of the slips given; the force on the
    /// vehicle is against them sideways and along them forward.
    /// </summary>
    public static (float Forward, float Sideways) Evaluate(float slipRatio, float slipTangent, in WheelFrictionCurve forward, in WheelFrictionCurve sideways)
    {
        float sx = slipRatio / forward.ExtremumSlip;
        float sy = slipTangent / sideways.ExtremumSlip;
        float s = MathF.Sqrt(sx * sx + sy * sy);
        if (!(s > 1e-6f)) return (0f, 0f);
        float wx = MathF.Abs(sx) / (MathF.Abs(sx) + MathF.Abs(sy));
        float wy = 1f - wx;
        float peak = wx * forward.ExtremumValue * forward.Stiffness + wy * sideways.ExtremumValue * sideways.Stiffness;
        float slide = wx * forward.AsymptoteValue * forward.Stiffness + wy * sideways.AsymptoteValue * sideways.Stiffness;
        float slideFrom = wx * (forward.AsymptoteSlip / forward.ExtremumSlip) + wy * (sideways.AsymptoteSlip / sideways.ExtremumSlip);
        float value;
        if (s <= 1f) value = peak * (1.5f * s - 0.5f * s * s * s); // rises with slip, flat at the peak
        else if (s >= slideFrom) value = slide;
        else
        {
            float u = (s - 1f) / (slideFrom - 1f);
            value = peak + (slide - peak) * u * u * (3f - 2f * u);
        }
        return (value * sx / s, value * sy / s);
    }
}

/// <summary>
/// Wheel forces for one body, before its Jitter2 step. Suspension first (spring, damper, bump stop),
/// then the tyres as a small sequential-impulse solve over all wheels of the body, so that four tyres
/// holding a truck on a slope share the work instead of fighting. Each tyre's grip is capped by its
/// friction curve at the slip it had going into the step; at walking pace the cap becomes the full
/// static grip, so a parked vehicle stays put. Wheel spin, drive, brake and tyre are solved together
/// per wheel (locked or rolling), which keeps a light wheel under a heavy brake stable.
/// </summary>
internal static class WheelSolver
{
    const int Iterations = 6;
    /// <summary>Below this ground speed slips are measured against it, so that they stay finite at rest.</summary>
    const float SlipSpeedFloor = 1f;
    /// <summary>Speed up to which tyres blend to full static grip.</summary>
    const float StaticSpeed = 2f;
    const float BumpStopRate = 10f;

    struct Work
    {
        public WheelCollider Wheel;
        public Vector3 Point, Lever, Normal, Forward, Side;
        public float Load, Radius, Inertia, OmegaStart, Omega;
        public float KForward, MassForward, MassSide;
        public float LimitForward, LimitSide, LimitTotal, BrakeCapacity;
        public float ImpulseForward, ImpulseSide;
        public PhysicsBody? Ground;
        public Collider Collider;
        public bool HasFriction;
    }

    [ThreadStatic] static Work[]? scratch;

    public static void Solve(PhysicsWorld world, PhysicsBody body, float dt)
    {
        var rigidbody = body.Owner!;
        var jitter = body.Jitter;
        var wheels = body.Wheels;
        bool anyDrive = false;
        foreach (var wheel in wheels)
            if (Mathf.Sanitize(wheel.MotorTorque) != 0f) anyDrive = true;
        bool dynamic = !rigidbody.IsKinematic;
        // A sleeping vehicle that is not being driven stays as it is.
        if (dynamic && !jitter.IsActive && !anyDrive) return;

        var work = scratch is { } s && s.Length >= wheels.Count ? s : scratch = new Work[Math.Max(8, wheels.Count)];
        Vector3 com = jitter.Position.ToNumerics();
        Quaternion rotation = jitter.Orientation.ToNumerics();
        Vector3 bodyPosition = com - Vector3.Transform(body.CenterOfMass, rotation);
        var bodyTransform = body.Transform;
        var toBody = Quaternion.Inverse(bodyTransform.Rotation);
        Vector3 gravity = rigidbody.UseGravity ? world.Gravity : Vector3.Zero;
        // Working velocities include this step's gravity, so the tyres also hold against it.
        Vector3 v = jitter.Velocity.ToNumerics() + gravity * dt;
        Vector3 w = jitter.AngularVelocity.ToNumerics();
        float invMass = dynamic ? 1f / rigidbody.Mass : 0f;
        var invInertia = dynamic ? jitter.Data.InverseInertiaWorld : JSymmetricMatrix.Zero;

        int count = 0;
        foreach (var wheel in wheels)
        {
            var wt = wheel.Transform;
            float radius = MathF.Max(Mathf.Sanitize(wheel.Radius), 0.01f);
            float travel = MathF.Max(Mathf.Sanitize(wheel.SuspensionDistance), 0f);
            float inertia = MathF.Max(0.5f * MathF.Max(Mathf.Sanitize(wheel.Mass), 0.1f) * radius * radius, 0.05f);
            float motor = Mathf.Sanitize(wheel.MotorTorque);
            float brake = MathF.Max(Mathf.Sanitize(wheel.BrakeTorque), 0f);

            // The wheel's frame as physics has it (the transforms may show an interpolated pose).
            var wheelRotation = rotation * (toBody * wt.Rotation);
            Vector3 mount = bodyPosition + Vector3.Transform(Vector3.Transform(wt.TransformPoint(wheel.Center) - bodyTransform.Position, toBody), rotation);
            Vector3 up = Vector3.Transform(Rotations.Up, wheelRotation);

            bool found = world.CastWheel(mount, -up, travel + radius, body, wt.GameObject.Layer,
                out var point, out var normal, out float distance, out var ground);
            if (!found || ground == null)
            {
                wheel.Grounded = false;
                wheel.Extension = travel;
                float omega = wheel.AngularSpeed + motor * dt / inertia;
                wheel.AngularSpeed = Mathf.MoveTowards(omega, 0f, brake * dt / inertia);
                wheel.SpinDegrees = Wrap(wheel.SpinDegrees + wheel.AngularSpeed * dt * Mathf.Rad2Deg);
                continue;
            }

            float x = distance - radius;
            wheel.Extension = Math.Clamp(x, 0f, travel);
            var groundBody = ground.Body is { IsStatic: false } gb ? gb : null;
            Vector3 groundVelocity = groundBody?.PointVelocity(point) ?? Vector3.Zero;

            // Suspension: spring about its rest point, damper on compression speed, a hard stop at the top.
            float compression = travel - wheel.Extension;
            Vector3 r = point - com;
            Vector3 relative = v + Vector3.Cross(w, r) - groundVelocity;
            float compressionSpeed = -Vector3.Dot(relative, up);
            float spring = MathF.Max(Mathf.Sanitize(wheel.Spring), 0f);
            float damper = MathF.Max(Mathf.Sanitize(wheel.Damper), 0f);
            float force = spring * (compression - Math.Clamp(Mathf.Sanitize(wheel.TargetPosition), 0f, 1f) * travel) + damper * compressionSpeed;
            if (x < 0f) force += BumpStopRate * spring * -x + damper * MathF.Max(compressionSpeed, 0f);
            force = MathF.Max(force, 0f);
            if (dynamic && force > 0f)
            {
                Vector3 impulse = up * (force * dt);
                ApplyImpulse(ref v, ref w, invMass, invInertia, r, impulse);
                groundBody?.Jitter.ApplyImpulse((-impulse).ToJ(), point.ToJ());
            }

            ref var item = ref work[count++];
            item = default;
            item.Wheel = wheel;
            item.Collider = ground;
            item.Ground = groundBody;
            item.Point = point;
            item.Normal = normal;
            item.Load = force;
            item.Radius = radius;
            item.Inertia = inertia;
            item.OmegaStart = wheel.AngularSpeed + motor * dt / inertia;
            item.Omega = item.OmegaStart;

            Vector3 steered = Vector3.Transform(Rotations.Forward, wheelRotation * Rotations.AngleAxis(Mathf.Sanitize(wheel.SteerAngle), Rotations.Up));
            Vector3 forward = steered - normal * Vector3.Dot(steered, normal);
            if (forward.LengthSquared() < 1e-8f) continue; // wheel on its side
            forward = Vector3.Normalize(forward);
            Vector3 side = Vector3.Cross(normal, forward);
            Vector3 lever = point + up * Mathf.Sanitize(wheel.ForceAppPointDistance) - com;
            item.Forward = forward;
            item.Side = side;
            item.Lever = lever;
            item.HasFriction = true;

            float kForward = EffectiveInverseMass(invMass, invInertia, lever, forward);
            float kSide = EffectiveInverseMass(invMass, invInertia, lever, side);
            item.KForward = kForward;
            item.MassForward = kForward > 0f ? 1f / kForward : 0f;
            item.MassSide = kSide > 0f ? 1f / kSide : 0f;

            Vector3 contactVelocity = v + Vector3.Cross(w, lever) - groundVelocity;
            float vx = Vector3.Dot(contactVelocity, forward);
            float vy = Vector3.Dot(contactVelocity, side);
            float floor = MathF.Max(MathF.Abs(vx), SlipSpeedFloor);
            var forwardCurve = wheel.ForwardFriction.Sanitized();
            var sideCurve = wheel.SidewaysFriction.Sanitized();
            var (fx, fy) = TyreModel.Evaluate((item.OmegaStart * radius - vx) / floor, vy / floor, forwardCurve, sideCurve);
            float peakForward = forwardCurve.ExtremumValue * forwardCurve.Stiffness;
            float peakSide = sideCurve.ExtremumValue * sideCurve.Stiffness;
            float grippedLoad = force * TyreModel.Grip(ground.Surface);
            float blend = Math.Clamp(1f - MathF.Sqrt(vx * vx + vy * vy) / StaticSpeed, 0f, 1f);
            item.LimitForward = MathF.Max(MathF.Abs(fx), blend * peakForward) * grippedLoad * dt;
            item.LimitSide = MathF.Max(MathF.Abs(fy), blend * peakSide) * grippedLoad * dt;
            item.LimitTotal = MathF.Max(peakForward, peakSide) * grippedLoad * dt;
            item.BrakeCapacity = (brake + TyreModel.RollingResistance(ground.Surface) * force * radius) * dt;
        }

        if (dynamic)
        {
            for (int iteration = 0; iteration < Iterations; iteration++)
                for (int i = 0; i < count; i++)
                {
                    ref var item = ref work[i];
                    if (!item.HasFriction) continue;
                    SolveForward(ref item, ref v, ref w, invMass, invInertia);
                    SolveSide(ref item, ref v, ref w, invMass, invInertia);
                }
        }

        for (int i = 0; i < count; i++)
        {
            ref var item = ref work[i];
            var wheel = item.Wheel;
            Vector3 groundVelocity = item.Ground?.PointVelocity(item.Point) ?? Vector3.Zero;
            Vector3 contactVelocity = v + Vector3.Cross(w, item.Lever) - groundVelocity;
            float vx = Vector3.Dot(contactVelocity, item.Forward);
            float vy = Vector3.Dot(contactVelocity, item.Side);
            // A kinematic vehicle's wheels simply roll along.
            float omega = dynamic ? item.Omega : vx / item.Radius;
            float slipVelocity = omega * item.Radius - vx;
            float floor = MathF.Max(MathF.Abs(vx), SlipSpeedFloor);
            wheel.AngularSpeed = omega;
            wheel.SpinDegrees = Wrap(wheel.SpinDegrees + omega * dt * Mathf.Rad2Deg);
            wheel.Grounded = true;
            wheel.LastSlipSpeed = item.HasFriction ? MathF.Sqrt(slipVelocity * slipVelocity + vy * vy) : 0f;
            wheel.LastGripLimit = item.LimitTotal / dt;
            wheel.LastHit = new WheelHit(item.Point, item.Normal, slipVelocity / floor, vy / floor, item.Collider, item.Collider.Surface, item.Load);
            if (item.Ground != null && dynamic && item.HasFriction)
            {
                Vector3 reaction = -(item.Forward * item.ImpulseForward + item.Side * item.ImpulseSide);
                item.Ground.Jitter.ApplyImpulse(reaction.ToJ(), item.Point.ToJ());
            }
        }

        if (!dynamic) return;
        v -= gravity * dt;
        if (rigidbody.FreezeRotation) w = Vector3.Zero;
        if (jitter.IsActive)
        {
            // Straight into the body's data: going through the setters would keep it from ever sleeping.
            ref var data = ref jitter.Data;
            data.Velocity = v.ToJ();
            data.AngularVelocity = w.ToJ();
        }
        else
        {
            jitter.Velocity = v.ToJ();
            jitter.AngularVelocity = w.ToJ();
        }
    }

    /// <summary>
    /// The forward tyre force with the wheel's spin, drive and brake, exactly for this wheel alone:
    /// first as a locked wheel held by its brake, else rolling with the brake slipping.
    /// </summary>
    static void SolveForward(ref Work item, ref Vector3 v, ref Vector3 w, float invMass, in JSymmetricMatrix invInertia)
    {
        Vector3 groundVelocity = item.Ground?.PointVelocity(item.Point) ?? Vector3.Zero;
        float vx = Vector3.Dot(v + Vector3.Cross(w, item.Lever) - groundVelocity, item.Forward);
        float baseSpeed = vx - item.ImpulseForward * item.KForward;
        float limit = MathF.Min(item.LimitForward, Remaining(item.LimitTotal, item.ImpulseSide));
        float r = item.Radius;
        float inertia = item.Inertia;

        float locked = Math.Clamp(-baseSpeed * item.MassForward, -limit, limit);
        float brakeNeeded = locked * r - inertia * item.OmegaStart;
        float impulse;
        if (MathF.Abs(brakeNeeded) <= item.BrakeCapacity)
        {
            impulse = locked;
            item.Omega = 0f;
        }
        else
        {
            float brake = item.BrakeCapacity * MathF.Sign(brakeNeeded);
            impulse = (r * item.OmegaStart + r * brake / inertia - baseSpeed) / (r * r / inertia + item.KForward);
            impulse = Math.Clamp(impulse, -limit, limit);
            item.Omega = item.OmegaStart + (brake - impulse * r) / inertia;
        }
        float delta = impulse - item.ImpulseForward;
        if (delta == 0f) return;
        item.ImpulseForward = impulse;
        ApplyImpulse(ref v, ref w, invMass, invInertia, item.Lever, item.Forward * delta);
    }

    static void SolveSide(ref Work item, ref Vector3 v, ref Vector3 w, float invMass, in JSymmetricMatrix invInertia)
    {
        Vector3 groundVelocity = item.Ground?.PointVelocity(item.Point) ?? Vector3.Zero;
        float vy = Vector3.Dot(v + Vector3.Cross(w, item.Lever) - groundVelocity, item.Side);
        float limit = MathF.Min(item.LimitSide, Remaining(item.LimitTotal, item.ImpulseForward));
        float impulse = Math.Clamp(item.ImpulseSide - vy * item.MassSide, -limit, limit);
        float delta = impulse - item.ImpulseSide;
        if (delta == 0f) return;
        item.ImpulseSide = impulse;
        ApplyImpulse(ref v, ref w, invMass, invInertia, item.Lever, item.Side * delta);
    }

    static float Remaining(float total, float used) => MathF.Sqrt(MathF.Max(0f, total * total - used * used));

    static float EffectiveInverseMass(float invMass, in JSymmetricMatrix invInertia, Vector3 lever, Vector3 direction)
    {
        Vector3 rd = Vector3.Cross(lever, direction);
        return invMass + Vector3.Dot(rd, JitterConvert.Mul(invInertia, rd));
    }

    static void ApplyImpulse(ref Vector3 v, ref Vector3 w, float invMass, in JSymmetricMatrix invInertia, Vector3 lever, Vector3 impulse)
    {
        v += impulse * invMass;
        w += JitterConvert.Mul(invInertia, Vector3.Cross(lever, impulse));
    }

    static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees < 0f ? degrees + 360f : degrees;
    }
}
