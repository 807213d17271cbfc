using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Physics;

namespace Konvoi.Platform.Vehicle;

/// <summary>One wheel of a vehicle: its collider, what it does, and the mesh that shows it.</summary>
public sealed class VehicleWheel
{
    public VehicleWheel(WheelCollider collider) => Collider = collider;

    public WheelCollider Collider { get; }
    /// <summary>Turned by the steering.</summary>
    public bool Steer { get; init; }
    /// <summary>Driven by the engine (through an open differential shared with the other driven wheels).</summary>
    public bool Drive { get; init; }
    /// <summary>Held by the handbrake.</summary>
    public bool Handbrake { get; init; }
    /// <summary>
    /// A self-steering trailer axle: turned against the steering, so that a long rigid truck turns about
    /// its drive axle as an articulated one would, instead of scrubbing its trailer tyres round.
    /// </summary>
    public bool TrailerSteer { get; init; }
    /// <summary>The wheel mesh, moved every frame to where the collider says the wheel is; may be null.</summary>
    public Transform? Visual { get; init; }

    internal Quaternion VisualOffset = Quaternion.Identity;
    internal bool VisualOffsetKnown;
    internal float Traction = 1f;
}

/// <summary>
/// The vehicle-physics component on a truck's root: a rigid body on wheel colliders with a diesel
/// engine, an automatic gearbox with reverse, an open differential, service brakes with anti-lock on
/// every wheel, a handbrake on the rear wheels, traction control, a steering lock that narrows with
/// speed, and air resistance. Configured by a <see cref="VehicleTuning"/> and its <see cref="Wheels"/>;
/// <see cref="Setup"/> builds both for a model. A setup without a positive mass or wheel radius is
/// refused with a logged error, and the component stays inert (it moves nothing and reports zeros).
/// </summary>
public sealed class VehiclePhysics : Behaviour, IVehiclePhysics
{
    /// <summary>Impacts slower than this (resting contacts, scrapes) are not reported.</summary>
    const float MinimumImpactSpeed = 0.5f;
    /// <summary>Below this speed the direction pedals change between forward and reverse.</summary>
    const float StandstillSpeed = 0.5f;
    /// <summary>The share of a tyre's grip the anti-lock lets the brakes use: a truck's valves hunt below the peak.</summary>
    const float AntiLockShare = 0.85f;
    /// <summary>The share of the closing speed a crash gives back as a rebound.</summary>
    public const float CrashBounciness = 0.15f;
    /// <summary>Slower bumps than this (kerbs, scrapes) throw nothing back.</summary>
    const float ReboundMinimumSpeed = 3f;

    float steering, throttle, brake, handbrake;
    /// <summary>Along the body, where the steered axle and the drive axle are (for trailer steering).</summary>
    float steerAxleZ, driveAxleZ;
    Powertrain? powertrain;
    Rigidbody? body;
    Vector3 pendingImpact;
    /// <summary>The velocity a crash throws the body back with, along the contact normal; applied in the next step.</summary>
    Vector3 pendingRebound;
    bool started;
    string? setupProblem;
    VehicleTuning? tuning;

    /// <summary>The vehicle's tuning; a new one takes effect at once (the engine starts again at idle).</summary>
    public VehicleTuning? Tuning
    {
        get => tuning;
        set
        {
            tuning = value;
            setupProblem = null;
            if (started) Configure();
        }
    }
    public List<VehicleWheel> Wheels { get; } = new();

    /// <summary>True when the setup was refused; nothing is driven then.</summary>
    public bool IsInert { get; private set; } = true;

    public float Steering
    {
        get => steering;
        set => steering = Math.Clamp(Mathf.Sanitize(value), -1f, 1f);
    }

    public float Throttle
    {
        get => throttle;
        set => throttle = Math.Clamp(Mathf.Sanitize(value), -1f, 1f);
    }

    public float Brake
    {
        get => brake;
        set => brake = Math.Clamp(Mathf.Sanitize(value), 0f, 1f);
    }

    public float Handbrake
    {
        get => handbrake;
        set => handbrake = Math.Clamp(Mathf.Sanitize(value), 0f, 1f);
    }

    public float Speed { get; private set; }
    public float CurrentSteerAngle { get; private set; }
    public float MaxSteerAngle { get; private set; }
    public float EngineRpm => IsInert || powertrain == null ? 0f : powertrain.Rpm;
    public float EngineRevShare => IsInert || powertrain == null ? 0f : powertrain.RangeShare;
    public int Gear => IsInert || powertrain == null ? 0 : powertrain.Gear;

    public int WheelCount => Wheels.Count;

    /// <summary>How fast the tyre slides, forward and sideways together, in m/s (with <see cref="ExtendedTyreData"/> on).</summary>
    public float WheelSlip(int wheel) =>
        ExtendedTyreData && IsWheel(wheel) ? Wheels[wheel].Collider.SlipSpeed : 0f;

    public bool WheelGrounded(int wheel) => IsWheel(wheel) && Wheels[wheel].Collider.IsGrounded;

    /// <summary>The ground under a wheel (with <see cref="ExtendedTyreData"/> on); hard when unknown or in the air.</summary>
    public SurfaceHardness WheelSurface(int wheel) =>
        ExtendedTyreData && IsWheel(wheel) && Wheels[wheel].Collider.GetGroundHit(out var hit) ? hit.Surface : SurfaceHardness.Hard;

    bool IsWheel(int wheel) => wheel >= 0 && wheel < Wheels.Count;

    public event Action<float>? Impact;

    /// <summary>Collect collision reports and raise <see cref="Impact"/>.</summary>
    public bool ProcessContacts { get; set; }
    /// <summary>Report per-wheel slip and ground surface.</summary>
    public bool ExtendedTyreData { get; set; }

    /// <summary>The body this component drives (null while inert).</summary>
    public Rigidbody? Body => IsInert ? null : body;

    protected override void Start()
    {
        started = true;
        Configure();
    }

    void Configure()
    {
        string? problem = Validate();
        if (problem != null)
        {
            Log.Error($"VehiclePhysics on {Name}: {problem}; the vehicle stays inert");
            IsInert = true;
            OnDisable();
            return;
        }
        body = GetComponent<Rigidbody>();
        body!.Mass = tuning!.Mass;
        body.CenterOfMass = tuning.CenterOfMass;
        powertrain = new Powertrain(tuning);
        IsInert = false;
        float grip = Math.Clamp(Mathf.Sanitize(tuning.TyreGrip), 0.05f, 2f);
        steerAxleZ = AxleZ(w => w.Steer);
        driveAxleZ = AxleZ(w => w.Drive && !w.Steer);
        foreach (var wheel in Wheels)
        {
            CaptureVisualOffset(wheel);
            wheel.Collider.ForwardFriction = WheelFrictionCurve.DefaultForward with { Stiffness = grip };
            wheel.Collider.SidewaysFriction = WheelFrictionCurve.DefaultSideways with { Stiffness = grip };
        }
    }

    float AxleZ(Func<VehicleWheel, bool> which)
    {
        float sum = 0f;
        int n = 0;
        foreach (var wheel in Wheels)
        {
            if (!which(wheel)) continue;
            sum += Transform.InverseTransformPoint(wheel.Collider.Transform.Position).Z;
            n++;
        }
        return n == 0 ? 0f : sum / n;
    }

    /// <summary>The angle a self-steering trailer wheel takes: pointing round the same turning centre as the front wheels.</summary>
    float TrailerSteerAngle(VehicleWheel wheel)
    {
        float wheelbase = steerAxleZ - driveAxleZ;
        if (!(wheelbase > 0.5f)) return 0f;
        float behind = Transform.InverseTransformPoint(wheel.Collider.Transform.Position).Z - driveAxleZ;
        return MathF.Atan(behind / wheelbase * MathF.Tan(CurrentSteerAngle * Mathf.Deg2Rad)) * Mathf.Rad2Deg;
    }

    string? Validate()
    {
        if (setupProblem != null) return setupProblem;
        if (tuning == null) return "no tuning";
        if (!(tuning.Mass > 0f) || !float.IsFinite(tuning.Mass)) return $"mass {tuning.Mass} is not positive";
        if (GetComponent<Rigidbody>() == null) return "no Rigidbody on the object";
        if (Wheels.Count == 0) return "no wheels";
        foreach (var wheel in Wheels)
        {
            if (!Component.IsAlive(wheel.Collider)) return "a wheel collider is missing";
            float radius = wheel.Collider.Radius;
            if (!(radius > 0f) || !float.IsFinite(radius)) return $"wheel {wheel.Collider.Name} has radius {radius}";
        }
        if (!Wheels.Any(w => w.Drive)) return "no driven wheel";
        return null;
    }

    protected override void FixedUpdate()
    {
        if (IsInert || body == null || powertrain == null || tuning == null) return;
        float dt = Time.DeltaTime;
        Vector3 forward = Vector3.Transform(Rotations.Forward, body.Rotation);
        if (pendingRebound != Vector3.Zero) ApplyRebound(body, forward);
        Vector3 velocity = body.Velocity;
        Speed = Vector3.Dot(velocity, forward);
        float speedKmh = MathF.Abs(Speed) * 3.6f;

        // Steering lock narrows from the standstill angle to the high-speed one.
        MaxSteerAngle = Mathf.Lerp(tuning.LowSpeedSteerAngle, tuning.HighSpeedSteerAngle, speedKmh / MathF.Max(tuning.HighSpeedKmh, 1f));
        CurrentSteerAngle = steering * MaxSteerAngle;

        // Throttle against the direction of travel brakes; at a standstill it selects that direction.
        float pedal = brake;
        if (powertrain.Gear > 0 && throttle < 0f)
        {
            if (Speed < StandstillSpeed) powertrain.SelectReverse();
            else pedal = MathF.Max(pedal, -throttle);
        }
        else if (powertrain.Gear < 0 && throttle > 0f)
        {
            if (Speed > -StandstillSpeed) powertrain.SelectForward();
            else pedal = MathF.Max(pedal, throttle);
        }
        float drive = powertrain.Gear > 0 ? MathF.Max(throttle, 0f) : MathF.Max(-throttle, 0f);
        if (pedal > 0.05f) drive = 0f;

        float wheelRpm = 0f;
        int driven = 0;
        bool drivenGrounded = false;
        foreach (var wheel in Wheels)
        {
            if (!wheel.Drive) continue;
            wheelRpm += wheel.Collider.Rpm;
            driven++;
            drivenGrounded |= wheel.Collider.IsGrounded;
        }
        wheelRpm /= Math.Max(driven, 1);
        float torque = powertrain.Step(dt, drive, wheelRpm, speedKmh, drivenGrounded);
        float perWheel = torque / Math.Max(driven, 1);

        foreach (var wheel in Wheels)
        {
            var collider = wheel.Collider;
            if (wheel.Steer) collider.SteerAngle = CurrentSteerAngle;
            else if (wheel.TrailerSteer) collider.SteerAngle = TrailerSteerAngle(wheel);
            bool grounded = collider.GetGroundHit(out var hit);
            if (wheel.Drive)
            {
                // Traction control: a wheel spinning up beyond the tyre's peak gets less torque until it grips.
                bool spinning = grounded && hit.ForwardSlip * MathF.Sign(perWheel) > 0.25f && MathF.Abs(perWheel) > 0f;
                wheel.Traction = spinning ? MathF.Max(0.2f, wheel.Traction - 0.25f) : MathF.Min(1f, wheel.Traction + 0.1f);
                collider.MotorTorque = perWheel * wheel.Traction;
            }
            else collider.MotorTorque = 0f;

            float service = pedal * tuning.BrakeTorque;
            // Anti-lock: never more brake than the tyre can pass to the road while rolling.
            if (grounded && MathF.Abs(Speed) > 2f) service = MathF.Min(service, AntiLockShare * collider.GripLimit * collider.Radius);
            float hand = wheel.Handbrake ? handbrake * tuning.HandbrakeTorque : 0f;
            collider.BrakeTorque = service + hand;
        }

        // Air resistance, against the direction of travel.
        float airSpeed = velocity.Length();
        if (airSpeed > 0.1f) body.AddForce(-velocity * (airSpeed * tuning.AeroDrag));
    }

    protected override void Update()
    {
        if (pendingImpact == Vector3.Zero) return;
        float strength = pendingImpact.Length();
        pendingImpact = Vector3.Zero;
        if (ProcessContacts && !IsInert) Impact?.Invoke(strength);
    }

    protected override void LateUpdate()
    {
        if (!started) return;
        foreach (var wheel in Wheels)
        {
            if (wheel.Visual == null || !Component.IsAlive(wheel.Collider)) continue;
            if (!wheel.VisualOffsetKnown) CaptureVisualOffset(wheel);
            wheel.Collider.GetWorldPose(out var position, out var rotation);
            wheel.Visual.SetPositionAndRotation(position, rotation * wheel.VisualOffset);
        }
    }

    static void CaptureVisualOffset(VehicleWheel wheel)
    {
        if (wheel.Visual == null || wheel.VisualOffsetKnown || !Component.IsAlive(wheel.Collider)) return;
        // The mesh keeps whatever turn it was modelled with relative to its wheel (a mirrored left wheel, say).
        wheel.VisualOffset = Quaternion.Normalize(Quaternion.Inverse(wheel.Collider.Transform.Rotation) * wheel.Visual.Rotation);
        wheel.VisualOffsetKnown = true;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var v = collision.RelativeVelocity;
        if (ProcessContacts && v.Length() >= MinimumImpactSpeed) pendingImpact += v;
        // Hitting something that does not give way (a wall, a tree, a much heavier body) throws the truck back a little.
        float closing = Vector3.Dot(v, collision.Normal);
        var other = collision.Rigidbody;
        bool unyielding = other == null || other.IsKinematic || (body != null && other.Mass > 2f * body.Mass);
        if (unyielding && closing > ReboundMinimumSpeed)
        {
            var rebound = collision.Normal * (closing * CrashBounciness);
            if (rebound.LengthSquared() > pendingRebound.LengthSquared()) pendingRebound = rebound;
        }
    }

    /// <summary>
    /// Throws the body back from a crash. The contact solver alone loses the rebound to the wheels,
    /// which are still spinning at the old speed and push the truck on into the wall; so the wheels
    /// are set rolling at the new speed too.
    /// </summary>
    void ApplyRebound(Rigidbody rigidbody, Vector3 forward)
    {
        var rebound = pendingRebound;
        pendingRebound = Vector3.Zero;
        var normal = Vector3.Normalize(rebound);
        var velocity = rigidbody.Velocity;
        float along = Vector3.Dot(velocity, normal);
        if (along >= rebound.Length()) return;
        velocity += normal * (rebound.Length() - along);
        rigidbody.Velocity = velocity;
        float rolling = Vector3.Dot(velocity, forward);
        foreach (var wheel in Wheels)
            if (Component.IsAlive(wheel.Collider)) wheel.Collider.SetRollingSpeed(rolling);
    }

    protected override void OnDisable()
    {
        foreach (var wheel in Wheels)
        {
            if (!Component.IsAlive(wheel.Collider)) continue;
            wheel.Collider.MotorTorque = 0f;
        }
    }

    /// <summary>
    /// Rigs a vehicle model: adds (or reuses) the rigid body, makes a wheel collider for every anchor
    /// (named after it, with "-WheelCollider", as a child of <paramref name="root"/>), placed so that at
    /// rest each wheel sits where its anchor is, and adds this component configured by
    /// <paramref name="tuning"/>. Anchors are the wheel meshes in the order front left, front right,
    /// rear left, rear right, then any further rear wheels in pairs; front wheels steer, rear wheels
    /// (all with <see cref="VehicleTuning.AllWheelDrive"/>) are driven, rear wheels take the handbrake.
    /// The meshes are moved with their wheels every frame. A tuning without a positive mass or wheel
    /// radius is refused: the component is added inert and no wheels are made.
    /// </summary>
    public static VehiclePhysics Setup(GameObject root, VehicleTuning tuning, Transform[] wheelAnchors)
    {
        var vehicle = root.GetComponent<VehiclePhysics>() ?? root.AddComponent<VehiclePhysics>();
        vehicle.Wheels.Clear();
        string? problem = !(tuning.Mass > 0f) || !float.IsFinite(tuning.Mass) ? $"mass {tuning.Mass} is not positive"
            : !(tuning.WheelRadius > 0f) || !float.IsFinite(tuning.WheelRadius) ? $"wheel radius {tuning.WheelRadius} is not positive"
            : wheelAnchors.Length < 2 ? $"{wheelAnchors.Length} wheel anchors, at least two are needed"
            : null;
        if (problem != null)
        {
            vehicle.Tuning = tuning;
            vehicle.setupProblem = problem; // Start reports it; nothing is built
            if (vehicle.started) vehicle.Configure();
            return vehicle;
        }

        var body = root.GetComponent<Rigidbody>() ?? root.AddComponent<Rigidbody>();
        body.Mass = tuning.Mass;
        body.CenterOfMass = tuning.CenterOfMass;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        // A crash gives a little back and the body never runs deep into what it hits, even at speed.
        body.Bounciness = CrashBounciness;
        body.CollisionDetection = CollisionDetectionMode.Continuous;

        var rootTransform = root.Transform;
        const float targetPosition = 0.5f;
        // Springs are preloaded with the weight, so at rest every wheel hangs halfway down its travel.
        float restExtension = (1f - targetPosition) * tuning.SuspensionDistance;

        for (int i = 0; i < wheelAnchors.Length; i++)
        {
            var anchor = wheelAnchors[i];
            bool front = i < 2 && wheelAnchors.Length > 2;
            string name = anchor.Name + "-WheelCollider";
            var old = rootTransform.Find(name);
            if (old != null) root.Runtime.DestroyImmediate(old.GameObject);

            var holder = new GameObject(root.Runtime, name) { Layer = root.Layer };
            holder.Transform.SetParent(rootTransform, worldPositionStays: false);
            holder.Transform.Rotation = rootTransform.Rotation;
            holder.Transform.Position = anchor.Position + rootTransform.Up * restExtension;

            var collider = holder.AddComponent<WheelCollider>();
            collider.Radius = tuning.WheelRadius;
            collider.Mass = tuning.WheelMass;
            collider.SuspensionDistance = tuning.SuspensionDistance;
            collider.Spring = tuning.SuspensionSpring;
            collider.Damper = tuning.SuspensionDamper;
            collider.TargetPosition = targetPosition;
            vehicle.Wheels.Add(new VehicleWheel(collider)
            {
                Steer = front,
                Drive = !front || tuning.AllWheelDrive,
                Handbrake = !front,
                Visual = anchor,
            });
        }
        vehicle.Tuning = tuning;
        return vehicle;
    }

}
