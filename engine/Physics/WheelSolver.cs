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

    /// <summary>Slope of the grip curve at zero slip, per unit of slip measured against the peak slip.</summary>
    public const float InitialSlope = 1.5f;

    /// <summary>The combined slip of a tyre: each slip over its peak slip, added as a vector (1 at the peak).</summary>
    public static float CombinedSlip(float slipRatio, float slipTangent, in WheelFrictionCurve forward, in WheelFrictionCurve sideways)
    {
        float sx = slipRatio / forward.ExtremumSlip;
        float sy = slipTangent / sideways.ExtremumSlip;
        return MathF.Sqrt(sx * sx + sy * sy);
    }

    /// <summary>
    /// Grip fractions of the load (forward, sideways) for a tyre at combined slip <paramref name="slip"/>:
    /// the peak values up to the peak slip, falling smoothly to the sliding values from the asymptote on.
    /// The fall-off point mixes the two curves by the direction of the slip.
    /// </summary>
    public static (float Forward, float Sideways) GripLevels(float slip, float slipRatio, float slipTangent, in WheelFrictionCurve forward, in WheelFrictionCurve sideways)
    {
        float peakForward = forward.ExtremumValue * forward.Stiffness;
        float peakSide = sideways.ExtremumValue * sideways.Stiffness;
        if (!(slip > 1f)) return (peakForward, peakSide);
        float sx = MathF.Abs(slipRatio / forward.ExtremumSlip);
        float sy = MathF.Abs(slipTangent / sideways.ExtremumSlip);
        float wx = sx + sy > 0f ? sx / (sx + sy) : 0.5f;
        float slideFrom = wx * (forward.AsymptoteSlip / forward.ExtremumSlip) + (1f - wx) * (sideways.AsymptoteSlip / sideways.ExtremumSlip);
        float u = Math.Clamp((slip - 1f) / MathF.Max(slideFrom - 1f, 1e-3f), 0f, 1f);
        float fall = u * u * (3f - 2f * u);
        return (peakForward + (forward.AsymptoteValue * forward.Stiffness - peakForward) * fall,
                peakSide + (sideways.AsymptoteValue * sideways.Stiffness - peakSide) * fall);
    }
}

/// <summary>
/// Wheel forces for one body, before its Jitter2 step. Suspension first (spring, damper, bump stop),
/// then the tyres as a small sequential-impulse solve over all wheels of the body, so that four tyres
/// holding a truck on a slope share the work instead of fighting.
/// </summary>
/// <remarks>
/// Each tyre is a soft constraint: below its peak it pushes in proportion to its slip (the slope of
/// its friction curve at zero slip), which the solve treats implicitly, so it is stable at any speed
/// and stiff at a standstill, where a parked vehicle must not creep. The forces are capped by a
/// friction ellipse of the load times the grip level; the level falls from the peak toward the sliding
/// value once the tyre slid past its peak slip in the step before. Wheel spin, drive, brake and tyre
/// are solved together per wheel (locked by its brake, else rolling), which keeps a light wheel under a
/// heavy brake stable.
/// </remarks>
internal static class WheelSolver
{
    const int Iterations = 6;
    /// <summary>Below this ground speed slips are measured against it, so that they stay finite at rest.</summary>
    const float SlipSpeedFloor = 1f;
    const float BumpStopRate = 10f;

    struct Work
    {
        public WheelCollider Wheel;
        public Vector3 Point, Lever, Normal, Forward, Side, Up;
        public float Load, Radius, Inertia, OmegaStart, Omega;
        public float KForward, KSide;
        public float SoftForward, SoftSide;
        public float LimitForward, LimitSide, BrakeCapacity;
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
        bool touched = false;
        foreach (var wheel in wheels)
        {
            if (Mathf.Sanitize(wheel.MotorTorque) != 0f || wheel.BrakeTorque < wheel.SolvedBrakeTorque || wheel.SteerAngle != wheel.SolvedSteerAngle)
                touched = true;
            wheel.SolvedBrakeTorque = wheel.BrakeTorque;
            wheel.SolvedSteerAngle = wheel.SteerAngle;
        }
        bool dynamic = !rigidbody.IsKinematic;
        if (dynamic && !jitter.IsActive)
        {
            // A sleeping vehicle stays as it is until it is driven, steered or its brakes let go; then it wakes for the next step.
            if (touched) jitter.SetActivationState(true);
            return;
        }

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

        if (body.SprungMassStale)
        {
            ShareSprungMass(body, rigidbody.Mass);
            body.SprungMassStale = false;
        }
        float weight = gravity.Length();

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
                wheel.LastCombinedSlip = 0f;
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
            // The damper sees the body as it moves now, before this step's gravity, so a body at rest sags by its weight alone.
            Vector3 relative = v - gravity * dt + Vector3.Cross(w, r) - groundVelocity;
            float compressionSpeed = -Vector3.Dot(relative, up);
            float spring = MathF.Max(Mathf.Sanitize(wheel.Spring), 0f);
            float damper = MathF.Max(Mathf.Sanitize(wheel.Damper), 0f);
            // The spring is preloaded with the wheel's share of the weight, so at rest the wheel sits at its target position.
            float force = wheel.SprungMassShare * weight + spring * (compression - Math.Clamp(Mathf.Sanitize(wheel.TargetPosition), 0f, 1f) * travel) + damper * compressionSpeed;
            if (x < 0f) force += BumpStopRate * spring * -x + damper * MathF.Max(compressionSpeed, 0f);
            force = MathF.Max(force, 0f);

            ref var item = ref work[count++];
            item = default;
            item.Up = wheel.PushAxis is { } axis && axis.LengthSquared() > 1e-6f ? Vector3.Normalize(Vector3.Transform(axis, rotation)) : up;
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
            item.KForward = EffectiveInverseMass(invMass, invInertia, lever, forward);
            item.KSide = EffectiveInverseMass(invMass, invInertia, lever, side);

            var forwardCurve = wheel.ForwardFriction.Sanitized();
            var sideCurve = wheel.SidewaysFriction.Sanitized();
            float grippedLoad = force * TyreModel.Grip(ground.Surface);
            Vector3 contactVelocity = v + Vector3.Cross(w, lever) - groundVelocity;
            float speed = MathF.Abs(Vector3.Dot(contactVelocity, forward));
            // Stiffness from the curve's slope at zero slip, as softness: velocity per unit impulse.
            float stiffnessForward = grippedLoad * forwardCurve.ExtremumValue * forwardCurve.Stiffness * TyreModel.InitialSlope / forwardCurve.ExtremumSlip;
            float stiffnessSide = grippedLoad * sideCurve.ExtremumValue * sideCurve.Stiffness * TyreModel.InitialSlope / sideCurve.ExtremumSlip;
            item.SoftForward = stiffnessForward > 0f ? speed / (stiffnessForward * dt) : float.PositiveInfinity;
            item.SoftSide = stiffnessSide > 0f ? speed / (stiffnessSide * dt) : float.PositiveInfinity;
            var (levelForward, levelSide) = TyreModel.GripLevels(wheel.LastCombinedSlip, wheel.LastHit.ForwardSlip, wheel.LastHit.SidewaysSlip, forwardCurve, sideCurve);
            item.LimitForward = levelForward * grippedLoad * dt;
            item.LimitSide = levelSide * grippedLoad * dt;
            item.BrakeCapacity = (brake + TyreModel.RollingResistance(ground.Surface) * force * radius) * dt;
            item.HasFriction = grippedLoad > 0f;
        }

        // Suspension impulses go in together, all measured from the same velocities, so that the first
        // wheel's push does not change what the others see.
        for (int i = 0; i < count && dynamic; i++)
        {
            ref var item = ref work[i];
            if (!(item.Load > 0f)) continue;
            Vector3 impulse = item.Up * (item.Load * dt);
            ApplyImpulse(ref v, ref w, invMass, invInertia, item.Point - com, impulse);
            item.Ground?.Jitter.ApplyImpulse((-impulse).ToJ(), item.Point.ToJ());
        }

        if (dynamic)
        {
            // Sweeping back and forth keeps the order of the wheels from pulling the vehicle to one side.
            for (int iteration = 0; iteration < Iterations; iteration++)
                for (int n = 0; n < count; n++)
                {
                    ref var item = ref work[iteration % 2 == 0 ? n : count - 1 - n];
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
            float omega = dynamic && item.HasFriction ? item.Omega : vx / item.Radius;
            float slipVelocity = omega * item.Radius - vx;
            float floor = MathF.Max(MathF.Abs(vx), SlipSpeedFloor);
            wheel.AngularSpeed = omega;
            wheel.SpinDegrees = Wrap(wheel.SpinDegrees + omega * dt * Mathf.Rad2Deg);
            wheel.Grounded = true;
            wheel.LastSlipSpeed = item.HasFriction ? MathF.Sqrt(slipVelocity * slipVelocity + vy * vy) : 0f;
            wheel.LastGripLimit = MathF.Max(item.LimitForward, item.LimitSide) / dt;
            wheel.LastHit = new WheelHit(item.Point, item.Normal, slipVelocity / floor, vy / floor, item.Collider, item.Collider.Surface, item.Load);
            wheel.LastCombinedSlip = TyreModel.CombinedSlip(slipVelocity / floor, vy / floor, wheel.ForwardFriction.Sanitized(), wheel.SidewaysFriction.Sanitized());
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
    /// Splits the body's mass over its wheels so that the shares balance about the centre of mass:
    /// the smallest shares (in the least-squares sense) whose sum is the mass and whose moments about
    /// the centre of mass vanish. Four wheels get the lever rule between the axles.
    /// </summary>
    static void ShareSprungMass(PhysicsBody body, float mass)
    {
        var wheels = body.Wheels;
        int n = wheels.Count;
        var t = body.Transform;
        var toBody = Quaternion.Inverse(t.Rotation);
        Span<float> xs = stackalloc float[n];
        Span<float> zs = stackalloc float[n];
        double sx = 0, sz = 0, sxx = 0, szz = 0, sxz = 0;
        for (int i = 0; i < n; i++)
        {
            var local = Vector3.Transform(wheels[i].Transform.TransformPoint(wheels[i].Center) - t.Position, toBody) - body.CenterOfMass;
            xs[i] = local.X;
            zs[i] = local.Z;
            sx += local.X; sz += local.Z; sxx += local.X * local.X; szz += local.Z * local.Z; sxz += local.X * local.Z;
        }
        // Normal equations (A Aᵀ) λ = (m, 0, 0) for A = [1; x; z]; the shares are λ0 + λ1 x + λ2 z.
        double a11 = n, a12 = sx, a13 = sz, a22 = sxx, a23 = sxz, a33 = szz;
        double det = a11 * (a22 * a33 - a23 * a23) - a12 * (a12 * a33 - a23 * a13) + a13 * (a12 * a23 - a22 * a13);
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            float share = mass / Math.Max(n, 1);
            if (Math.Abs(det) > 1e-9)
            {
                double l0 = mass * (a22 * a33 - a23 * a23) / det;
                double l1 = mass * (a13 * a23 - a12 * a33) / det;
                double l2 = mass * (a12 * a23 - a13 * a22) / det;
                share = (float)Math.Max(0.0, l0 + l1 * xs[i] + l2 * zs[i]);
            }
            wheels[i].SprungMassShare = share;
            total += share;
        }
        if (total > 0f && MathF.Abs(total - mass) > 1e-3f * mass)
            foreach (var wheel in wheels) wheel.SprungMassShare *= mass / total;
    }

    /// <summary>
    /// The forward tyre force with the wheel's spin, drive and brake, exactly for this wheel alone:
    /// first as a wheel locked by its brake, else rolling with the brake slipping.
    /// </summary>
    static void SolveForward(ref Work item, ref Vector3 v, ref Vector3 w, float invMass, in JSymmetricMatrix invInertia)
    {
        Vector3 groundVelocity = item.Ground?.PointVelocity(item.Point) ?? Vector3.Zero;
        float vx = Vector3.Dot(v + Vector3.Cross(w, item.Lever) - groundVelocity, item.Forward);
        float baseSpeed = vx - item.ImpulseForward * item.KForward;
        float limit = Ellipse(item.LimitForward, item.ImpulseSide, item.LimitSide);
        float r = item.Radius;
        float inertia = item.Inertia;
        float soft = item.SoftForward;
        if (float.IsPositiveInfinity(soft)) return;

        float locked = Math.Clamp(-baseSpeed / (soft + item.KForward), -limit, limit);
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
            impulse = (r * item.OmegaStart + r * brake / inertia - baseSpeed) / (soft + r * r / inertia + item.KForward);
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
        if (float.IsPositiveInfinity(item.SoftSide)) return;
        Vector3 groundVelocity = item.Ground?.PointVelocity(item.Point) ?? Vector3.Zero;
        float vy = Vector3.Dot(v + Vector3.Cross(w, item.Lever) - groundVelocity, item.Side);
        float limit = Ellipse(item.LimitSide, item.ImpulseForward, item.LimitForward);
        float delta = -(vy + item.SoftSide * item.ImpulseSide) / (item.KSide + item.SoftSide);
        float impulse = Math.Clamp(item.ImpulseSide + delta, -limit, limit);
        delta = impulse - item.ImpulseSide;
        if (delta == 0f) return;
        item.ImpulseSide = impulse;
        ApplyImpulse(ref v, ref w, invMass, invInertia, item.Lever, item.Side * delta);
    }

    /// <summary>What is left of one axis of the friction ellipse when the other uses <paramref name="otherUsed"/> of <paramref name="otherLimit"/>.</summary>
    static float Ellipse(float limit, float otherUsed, float otherLimit)
    {
        if (!(otherLimit > 0f)) return limit;
        float share = otherUsed / otherLimit;
        return limit * MathF.Sqrt(MathF.Max(0f, 1f - share * share));
    }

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
