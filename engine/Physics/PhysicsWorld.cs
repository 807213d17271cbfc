using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;

namespace Konvoi.Engine.Physics;

/// <summary>Whether a query sees trigger volumes.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="PhysicsWorld.QueriesHitTriggers"/> says.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>What a ray or sphere cast hit. Only meaningful when the cast returned true.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public Transform Transform => Collider.Transform;
}

/// <summary>
/// The runtime's physics: a Jitter2 world that the colliders, rigid bodies and wheels of the scene
/// register with. Every fixed step it takes in what game code moved, applies forces and wheel forces,
/// steps Jitter2, writes poses back to the transforms and then calls the trigger and collision
/// callbacks on the behaviours of both objects involved.
/// </summary>
/// <remarks>
/// Layers: 32, with a collision matrix (<see cref="IgnoreLayerCollision"/>) that applies to contacts,
/// triggers and wheels; queries take a layer mask instead. Triggers need a rigid body (dynamic or
/// kinematic) on at least one side. Contacts are only made where at least one body is dynamic.
/// </remarks>
public sealed class PhysicsWorld : IRuntimeSystem
{
    internal const float DefaultFriction = 0.6f;

    readonly Runtime runtime;
    readonly World world = new();
    readonly uint[] collisionMatrix = new uint[Layers.Count];

    readonly HashSet<Collider> colliders = new();
    readonly HashSet<Collider> dirtyColliders = new();
    readonly HashSet<PhysicsBody> massDirty = new();
    readonly Dictionary<Rigidbody, PhysicsBody> bodiesByRigidbody = new();
    readonly List<PhysicsBody> movingBodies = new();
    readonly HashSet<PhysicsBody> staticBodies = new();
    readonly Dictionary<ulong, IColliderShape> shapesById = new();
    readonly HashSet<Collider> triggers = new();
    readonly List<WheelCollider> wheels = new();
    bool wheelsDirty;

    readonly TriggerTracker triggerTracker;
    readonly ContactTracker contactTracker;
    readonly QueryFilter queryFilter;

    PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        Array.Fill(collisionMatrix, uint.MaxValue);
        world.Gravity = new JVector(0f, -9.81f, 0f);
        world.DynamicTree.Filter = TreeFilter;
        world.BroadPhaseFilter = new PairFilter(this);
        triggerTracker = new TriggerTracker(this);
        contactTracker = new ContactTracker(this);
        queryFilter = new QueryFilter(this);
        // A scene's colliders go into the physics world as the scene becomes active, inside its load,
        // rather than in the first step that follows it.
        runtime.Scenes.SceneLoaded += _ => ResolveStructure();
    }

    /// <summary>The physics world of <paramref name="runtime"/>, created and added on first use.</summary>
    public static PhysicsWorld For(Runtime runtime) =>
        runtime.GetSystem<PhysicsWorld>() ?? runtime.AddSystem(new PhysicsWorld(runtime));

    /// <summary>Let Jitter2 spread the step over its worker threads.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> see triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public Vector3 Gravity
    {
        get => world.Gravity.ToNumerics();
        set
        {
            if (JitterConvert.IsFinite(value)) world.Gravity = value.ToJ();
        }
    }

    /// <summary>Bodies in the Jitter2 world: one per rigid body, one per static collider.</summary>
    public int BodyCount => movingBodies.Count + staticBodies.Count;

    /// <summary>Bodies Jitter2 is stepping, its own fixed null body aside: the awake ones (sleeping ones are not walked).</summary>
    internal int AwakeBodyCount => world.RigidBodies.ActiveCount - (world.NullBody.IsActive ? 1 : 0);

    internal World Jitter => world;
    internal Runtime Runtime => runtime;

    // ---- layers ----

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if (layerA is < 0 or >= Layers.Count || layerB is < 0 or >= Layers.Count)
        {
            Log.Error($"IgnoreLayerCollision: layers {layerA} and {layerB} must be 0..31");
            return;
        }
        if (ignore)
        {
            collisionMatrix[layerA] &= ~(1u << layerB);
            collisionMatrix[layerB] &= ~(1u << layerA);
        }
        else
        {
            collisionMatrix[layerA] |= 1u << layerB;
            collisionMatrix[layerB] |= 1u << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) => !LayersCollide(layerA, layerB);

    internal bool LayersCollide(int layerA, int layerB) => (collisionMatrix[layerA] & (1u << layerB)) != 0;

    // ---- registration (called by the components) ----

    internal void AddCollider(Collider collider)
    {
        collider.World = this;
        if (colliders.Add(collider)) dirtyColliders.Add(collider);
    }

    internal void RemoveCollider(Collider collider)
    {
        if (!colliders.Remove(collider)) return;
        dirtyColliders.Remove(collider);
        Detach(collider);
        triggerTracker.Forget(collider);
        contactTracker.Forget(collider);
    }

    internal void MarkColliderDirty(Collider collider)
    {
        if (colliders.Contains(collider)) dirtyColliders.Add(collider);
    }

    internal void AddRigidbody(Rigidbody rigidbody)
    {
        if (bodiesByRigidbody.ContainsKey(rigidbody)) return;
        rigidbody.World = this;
        var t = rigidbody.Transform;
        var jitter = world.CreateRigidBody();
        jitter.MotionType = rigidbody.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jitter.Friction = rigidbody.Friction;
        jitter.Restitution = rigidbody.Bounciness;
        jitter.AffectedByGravity = rigidbody.UseGravity;
        jitter.EnableCcd = rigidbody.CollisionDetection == CollisionDetectionMode.Continuous;
        jitter.Position = t.Position.ToJ();
        jitter.Orientation = t.Rotation.ToJ();
        var body = new PhysicsBody(jitter, t, rigidbody);
        rigidbody.Body = body;
        bodiesByRigidbody[rigidbody] = body;
        movingBodies.Add(body);
        jitter.BeginCollide += arbiter => contactTracker.Begin(body, arbiter);
        jitter.EndCollide += arbiter => contactTracker.End(arbiter);

        // Colliders below now move with this body, unless a nearer body claims them.
        foreach (var collider in rigidbody.GetComponentsInChildren<Collider>(includeInactive: true))
            if (colliders.Contains(collider)) dirtyColliders.Add(collider);
        massDirty.Add(body);
        wheelsDirty = true;
        RebuildMoving(body, fromTransform: true);
        if (!rigidbody.IsKinematic)
        {
            jitter.Velocity = rigidbody.StoredVelocity.ToJ();
            jitter.AngularVelocity = rigidbody.StoredAngularVelocity.ToJ();
        }
    }

    internal void RemoveRigidbody(Rigidbody rigidbody)
    {
        if (!bodiesByRigidbody.Remove(rigidbody, out var body)) return;
        rigidbody.RememberState(body.Jitter.Velocity.ToNumerics(), body.Jitter.AngularVelocity.ToNumerics());
        foreach (var collider in body.Colliders)
        {
            UnregisterShapes(collider);
            collider.Body = null;
            if (colliders.Contains(collider)) dirtyColliders.Add(collider);
            triggerTracker.Forget(collider);
            contactTracker.Forget(collider);
        }
        body.Colliders.Clear();
        foreach (var wheel in body.Wheels) wheel.Body = null;
        body.Wheels.Clear();
        wheelsDirty = true;
        massDirty.Remove(body);
        movingBodies.Remove(body);
        RemoveJitterBody(body);
        rigidbody.Body = null;
    }

    internal void MarkMassDirty(Rigidbody rigidbody)
    {
        if (rigidbody.Body != null) massDirty.Add(rigidbody.Body);
    }

    internal void MotionTypeChanged(Rigidbody rigidbody)
    {
        var body = rigidbody.Body;
        if (body == null) return;
        body.Jitter.MotionType = rigidbody.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (rigidbody.IsKinematic || rigidbody.FreezeRotation) body.Jitter.AngularVelocity = JVector.Zero;
        if (rigidbody.IsKinematic)
        {
            body.Jitter.Velocity = JVector.Zero;
            body.Jitter.AngularVelocity = JVector.Zero;
        }
        massDirty.Add(body);
    }

    internal void AddWheel(WheelCollider wheel)
    {
        wheel.World = this;
        if (!wheels.Contains(wheel)) wheels.Add(wheel);
        wheelsDirty = true;
    }

    internal void RemoveWheel(WheelCollider wheel)
    {
        wheels.Remove(wheel);
        wheel.Body?.Wheels.Remove(wheel);
        wheel.Body = null;
    }

    // ---- keeping Jitter2 in line with the scene ----

    /// <summary>
    /// A scene's worth of new colliders goes in on a worker while the renderer uploads the scene's
    /// meshes; a handful is not worth the thread.
    /// </summary>
    Action? IRuntimeSystem.SceneActivationWork() => dirtyColliders.Count >= ActivationOnWorker ? ResolveStructure : null;

    const int ActivationOnWorker = 256;

    /// <summary>Brings physics up to date with components added or changed and transforms moved since the last step.</summary>
    public void Sync()
    {
        ResolveStructure();
        SyncTransforms();
    }

    /// <summary>
    /// Whether queries first take in transforms moved since the last step. Off by default: checking every
    /// static collider on every ray costs more than it is worth; colliders added, removed or resized are
    /// always seen, and <see cref="Sync"/> takes moved ones in on demand.
    /// </summary>
    public bool AutoSyncTransforms { get; set; }

    /// <summary>Before a query or a component's read: structure always, transforms when asked to.</summary>
    internal void Refresh()
    {
        ResolveStructure();
        if (AutoSyncTransforms) SyncTransforms();
    }

    void ResolveStructure()
    {
        if (dirtyColliders.Count > 0)
        {
            var pending = dirtyColliders.ToArray();
            dirtyColliders.Clear();
            foreach (var collider in pending)
            {
                Detach(collider);
                if (colliders.Contains(collider)) Attach(collider);
            }
        }
        if (massDirty.Count > 0)
        {
            var pending = massDirty.ToArray();
            massDirty.Clear();
            foreach (var body in pending)
                if (body.Owner != null && bodiesByRigidbody.ContainsKey(body.Owner)) RebuildMoving(body, fromTransform: false);
        }
        if (wheelsDirty)
        {
            wheelsDirty = false;
            foreach (var body in movingBodies)
            {
                body.Wheels.Clear();
                body.SprungMassStale = true;
            }
            foreach (var wheel in wheels)
            {
                wheel.Body = FindOwner(wheel.Transform);
                wheel.Body?.Wheels.Add(wheel);
            }
        }
    }

    PhysicsBody? FindOwner(Transform start)
    {
        for (var t = start; t != null; t = t.Parent)
        {
            var rigidbody = t.GameObject.GetComponent<Rigidbody>();
            if (rigidbody != null && bodiesByRigidbody.TryGetValue(rigidbody, out var body)) return body;
        }
        return null;
    }

    void Attach(Collider collider)
    {
        var owner = FindOwner(collider.Transform);
        if (owner == null)
        {
            AttachStatic(collider);
            return;
        }
        collider.Body = owner;
        owner.Colliders.Add(collider);
        massDirty.Add(owner);
        if (collider.IsTrigger) triggers.Add(collider);
    }

    void AttachStatic(Collider collider)
    {
        var t = collider.Transform;
        var jitter = world.CreateRigidBody();
        jitter.MotionType = MotionType.Static;
        jitter.Friction = DefaultFriction;
        jitter.Restitution = 0f;
        // Place the body before its shapes go into the tree, so they are not all inserted at the origin.
        jitter.Position = t.Position.ToJ();
        jitter.Orientation = t.Rotation.ToJ();
        var body = new PhysicsBody(jitter, t, null) { SeenVersion = t.Version, SeenScale = t.LossyScale };
        collider.BuildShapes(new ShapePlacement(Vector3.Zero, Quaternion.Identity, body.SeenScale), movingBody: false, collider.Shapes);
        if (collider.Shapes.Count > 0) jitter.AddShapes(collider.Shapes, MassInertiaUpdateMode.Preserve);
        // Jitter2 starts every body awake, and a town's ten thousand would be walked by each step until
        // they fell asleep a second later; a static body has nothing to wake for.
        world.ForceSleepIsland(jitter.Island);
        RegisterShapes(collider);
        body.Colliders.Add(collider);
        collider.Body = body;
        staticBodies.Add(body);
        if (collider.IsTrigger) triggers.Add(collider);
    }

    void Detach(Collider collider)
    {
        var body = collider.Body;
        triggers.Remove(collider);
        if (body == null) return;
        contactTracker.Forget(collider);
        UnregisterShapes(collider);
        if (body.IsStatic)
        {
            staticBodies.Remove(body);
            RemoveJitterBody(body);
        }
        else
        {
            if (collider.Shapes.Count > 0) body.Jitter.RemoveShapes(collider.Shapes, MassInertiaUpdateMode.Preserve);
            body.Colliders.Remove(collider);
            massDirty.Add(body);
        }
        collider.Shapes.Clear();
        collider.Body = null;
    }

    void RemoveJitterBody(PhysicsBody body)
    {
        contactTracker.Forget(body);
        body.Jitter.ClearShapes(MassInertiaUpdateMode.Preserve);
        world.Remove(body.Jitter);
    }

    void RegisterShapes(Collider collider)
    {
        foreach (var shape in collider.Shapes) shapesById[shape.ShapeId] = (IColliderShape)shape;
    }

    void UnregisterShapes(Collider collider)
    {
        foreach (var shape in collider.Shapes) shapesById.Remove(shape.ShapeId);
    }

    internal Collider? ColliderOf(ulong shapeId) => shapesById.TryGetValue(shapeId, out var shape) ? shape.Owner : null;

    /// <summary>Rebuilds a moving body's shapes, centre of mass and inertia from its colliders.</summary>
    void RebuildMoving(PhysicsBody body, bool fromTransform)
    {
        var rigidbody = body.Owner!;
        var jitter = body.Jitter;
        var t = body.Transform;
        Vector3 position = fromTransform ? t.Position : body.PhysicsPosition;
        Quaternion rotation = fromTransform ? t.Rotation : body.PhysicsRotation;

        jitter.ClearShapes(MassInertiaUpdateMode.Preserve);
        var all = new List<RigidBodyShape>();
        var invRotation = Quaternion.Inverse(t.Rotation);
        foreach (var collider in body.Colliders)
        {
            contactTracker.Forget(collider);
            UnregisterShapes(collider);
            collider.Shapes.Clear();
            var ct = collider.Transform;
            var place = new ShapePlacement(Vector3.Transform(ct.Position - t.Position, invRotation),
                Quaternion.Normalize(invRotation * ct.Rotation), ct.LossyScale);
            collider.BuildShapes(place, movingBody: true, collider.Shapes);
            all.AddRange(collider.Shapes);
        }

        // Unit-density mass properties about the object's origin, summed over the solid shapes.
        float volume = 0f;
        Vector3 weighted = Vector3.Zero;
        var inertiaOrigin = JSymmetricMatrix.Zero;
        foreach (var collider in body.Colliders)
        {
            if (collider.IsTrigger) continue;
            foreach (var shape in collider.Shapes)
            {
                shape.CalculateMassInertia(out var inertia, out var com, out float mass);
                if (!(mass > 0f) || !float.IsFinite(mass)) continue;
                volume += mass;
                weighted += com.ToNumerics() * mass;
                inertiaOrigin = JSymmetricMatrix.Add(inertiaOrigin, inertia);
            }
        }
        Vector3 centroid = volume > 0f ? weighted / volume : Vector3.Zero;
        Vector3 centerOfMass = rigidbody.ExplicitCenterOfMass ?? centroid;

        JSymmetricMatrix inertiaAtCom;
        if (volume > 0f)
        {
            // Move the tensor from the origin to the centroid, then to the chosen centre of mass.
            var atCentroid = JSymmetricMatrix.Subtract(inertiaOrigin, PointMass(volume, centroid));
            atCentroid = JSymmetricMatrix.Add(atCentroid, PointMass(volume, centerOfMass - centroid));
            inertiaAtCom = JSymmetricMatrix.Multiply(atCentroid, rigidbody.Mass / volume);
        }
        else
        {
            // No solid shape: a one-metre cube of the body's mass.
            inertiaAtCom = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, rigidbody.Mass / 6f);
        }
        if (!(inertiaAtCom.Determinant() > 1e-12f)) inertiaAtCom = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, rigidbody.Mass / 6f);

        var shift = centerOfMass.ToJ();
        foreach (var shape in all)
            if (shape is TransformedShape placed) placed.Translation -= shift;

        body.CenterOfMass = centerOfMass;
        body.SprungMassStale = true;
        jitter.Position = (position + Vector3.Transform(centerOfMass, rotation)).ToJ();
        jitter.Orientation = rotation.ToJ();
        if (all.Count > 0) jitter.AddShapes(all, MassInertiaUpdateMode.Preserve);
        foreach (var collider in body.Colliders)
        {
            RegisterShapes(collider);
            if (collider.IsTrigger) triggers.Add(collider);
        }
        // A body that may not turn gets no inverse inertia: contacts and forces then only move it.
        // (Jitter2's allowed-motion axes would do it too, but then it never pushes itself out of the ground.)
        if (rigidbody.FreezeRotation) jitter.SetMassInertia(JSymmetricMatrix.Zero, 1f / rigidbody.Mass, setAsInverse: true);
        else jitter.SetMassInertia(inertiaAtCom, rigidbody.Mass);
        if (fromTransform)
        {
            body.PreviousPosition = body.CurrentPosition = position;
            body.PreviousRotation = body.CurrentRotation = rotation;
            body.SeenVersion = t.Version;
        }
    }

    /// <summary>The inertia of a point mass at <paramref name="d"/> about the origin: m (|d|² E − d dᵀ).</summary>
    static JSymmetricMatrix PointMass(float mass, Vector3 d)
    {
        float dd = d.LengthSquared();
        return new JSymmetricMatrix(
            mass * (dd - d.X * d.X), -mass * d.X * d.Y, -mass * d.X * d.Z,
            mass * (dd - d.Y * d.Y), -mass * d.Y * d.Z,
            mass * (dd - d.Z * d.Z));
    }

    readonly List<Collider> rescaled = new();

    void SyncTransforms()
    {
        foreach (var body in staticBodies)
        {
            var t = body.Transform;
            if (t.Version == body.SeenVersion) continue;
            body.SeenVersion = t.Version;
            if (t.LossyScale != body.SeenScale)
            {
                rescaled.Add(body.Colliders[0]);
                continue;
            }
            body.Jitter.Position = t.Position.ToJ();
            body.Jitter.Orientation = t.Rotation.ToJ();
        }
        if (rescaled.Count > 0)
        {
            foreach (var collider in rescaled)
            {
                Detach(collider);
                AttachStatic(collider);
            }
            rescaled.Clear();
        }
        foreach (var body in movingBodies)
        {
            var t = body.Transform;
            if (t.Version == body.SeenVersion) continue;
            // Game code moved the object: the body jumps there.
            body.Jitter.Position = (t.Position + Vector3.Transform(body.CenterOfMass, t.Rotation)).ToJ();
            body.Jitter.Orientation = t.Rotation.ToJ();
            body.PreviousPosition = body.CurrentPosition = t.Position;
            body.PreviousRotation = body.CurrentRotation = t.Rotation;
            body.SeenVersion = t.Version;
        }
    }

    internal void Teleport(PhysicsBody body, Vector3 position, Quaternion rotation)
    {
        ResolveStructure();
        body.Jitter.Position = (position + Vector3.Transform(body.CenterOfMass, rotation)).ToJ();
        body.Jitter.Orientation = rotation.ToJ();
        body.PreviousPosition = body.CurrentPosition = position;
        body.PreviousRotation = body.CurrentRotation = rotation;
        body.Transform.SetPositionAndRotation(position, rotation);
        body.SeenVersion = body.Transform.Version;
    }

    // ---- the step ----

    void IRuntimeSystem.FixedStep(float deltaTime) => Step(deltaTime);

    /// <summary>One physics step of <paramref name="deltaTime"/> seconds (the runtime calls this every fixed step).</summary>
    public void Step(float deltaTime)
    {
        if (!(deltaTime > 0f)) return;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            StepTimed(deltaTime);
        }
        finally
        {
            LastStepSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        }
    }

    /// <summary>How long the last <see cref="Step"/> took on the clock, in seconds (for benchmarks and overlays).</summary>
    public double LastStepSeconds { get; private set; }

    void StepTimed(float deltaTime)
    {
        Sync();
        PrepareBodies(deltaTime);
        foreach (var body in movingBodies)
            if (body.Wheels.Count > 0) WheelSolver.Solve(this, body, deltaTime);
        foreach (var body in movingBodies)
        {
            body.RememberPreStep();
            body.WasActive = body.Jitter.IsActive;
        }
        world.Step(deltaTime, MultiThreaded);
        foreach (var body in movingBodies)
        {
            // Wheel forces were put in ahead of this step's gravity; a body Jitter2 put to sleep here never got
            // that gravity, so it must not keep the velocity.
            if (body.WasActive && !body.Jitter.IsActive && body.IsDynamic)
            {
                ref var data = ref body.Jitter.Data;
                data.Velocity = JVector.Zero;
                data.AngularVelocity = JVector.Zero;
            }
        }
        WriteBack();
        triggerTracker.Update(movingBodies, triggers.Count > 0);
        contactTracker.Update();
        triggerTracker.Dispatch();
        contactTracker.Dispatch();
    }

    void PrepareBodies(float dt)
    {
        foreach (var body in movingBodies)
        {
            var rigidbody = body.Owner!;
            var jitter = body.Jitter;
            if (rigidbody.IsKinematic)
            {
                rigidbody.ClearPending();
                MoveKinematic(body, rigidbody, dt);
                continue;
            }
            // Per-step damping from per-second drag, as 1 / (1 + drag·dt).
            float linear = rigidbody.Drag * dt / (1f + rigidbody.Drag * dt);
            float angular = rigidbody.AngularDrag * dt / (1f + rigidbody.AngularDrag * dt);
            var damping = jitter.Damping;
            if (damping.Item1 != linear || damping.Item2 != angular) jitter.Damping = (linear, angular);
            if (!rigidbody.HasPending) continue;

            float invMass = 1f / rigidbody.Mass;
            Vector3 dv = (rigidbody.PendingForce * invMass + rigidbody.PendingAcceleration) * dt
                + rigidbody.PendingImpulse * invMass + rigidbody.PendingVelocityChange;
            var invInertia = jitter.Data.InverseInertiaWorld;
            Vector3 dw = JitterConvert.Mul(invInertia, rigidbody.PendingTorque * dt + rigidbody.PendingAngularImpulse)
                + rigidbody.PendingAngularAcceleration * dt + rigidbody.PendingAngularVelocityChange;
            rigidbody.ClearPending();
            if (dv != Vector3.Zero) jitter.Velocity = (jitter.Velocity.ToNumerics() + dv).ToJ();
            if (dw != Vector3.Zero && !rigidbody.FreezeRotation) jitter.AngularVelocity = (jitter.AngularVelocity.ToNumerics() + dw).ToJ();
        }
    }

    static void MoveKinematic(PhysicsBody body, Rigidbody rigidbody, float dt)
    {
        if (rigidbody.MoveTargetPosition == null && rigidbody.MoveTargetRotation == null) return;
        var jitter = body.Jitter;
        Vector3 position = body.PhysicsPosition;
        Quaternion rotation = body.PhysicsRotation;
        Vector3 targetPosition = rigidbody.MoveTargetPosition ?? position;
        Quaternion targetRotation = rigidbody.MoveTargetRotation ?? rotation;
        // Velocities that carry the centre of mass and the orientation to the targets in one step.
        Vector3 targetCom = targetPosition + Vector3.Transform(body.CenterOfMass, targetRotation);
        jitter.Velocity = ((targetCom - jitter.Position.ToNumerics()) / dt).ToJ();
        var delta = Quaternion.Normalize(targetRotation * Quaternion.Inverse(rotation));
        if (delta.W < 0f) delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
        float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        jitter.AngularVelocity = axis.LengthSquared() > 1e-12f ? (Vector3.Normalize(axis) * (angle / dt)).ToJ() : JVector.Zero;
        body.KinematicMove = true;
    }

    void WriteBack()
    {
        foreach (var body in movingBodies)
        {
            var rigidbody = body.Owner!;
            var jitter = body.Jitter;
            if (body.KinematicMove)
            {
                body.KinematicMove = false;
                var p = rigidbody.MoveTargetPosition ?? body.PhysicsPosition;
                var r = rigidbody.MoveTargetRotation ?? body.PhysicsRotation;
                rigidbody.MoveTargetPosition = null;
                rigidbody.MoveTargetRotation = null;
                jitter.Position = (p + Vector3.Transform(body.CenterOfMass, r)).ToJ();
                jitter.Orientation = r.ToJ();
                jitter.Velocity = JVector.Zero;
                jitter.AngularVelocity = JVector.Zero;
            }
            Vector3 position = body.PhysicsPosition;
            Quaternion rotation = body.PhysicsRotation;
            if (!jitter.IsActive && position == body.CurrentPosition && rotation == body.CurrentRotation)
            {
                body.PreviousPosition = position;
                body.PreviousRotation = rotation;
                continue;
            }
            body.PreviousPosition = body.CurrentPosition;
            body.PreviousRotation = body.CurrentRotation;
            body.CurrentPosition = position;
            body.CurrentRotation = rotation;
            if (rigidbody.Interpolation == RigidbodyInterpolation.None)
            {
                body.Transform.SetPositionAndRotation(position, rotation);
                body.SeenVersion = body.Transform.Version;
            }
        }
    }

    void IRuntimeSystem.AfterFixedSteps()
    {
        float step = runtime.Clock.FixedDeltaTime * runtime.Clock.TimeScale;
        float alpha = step > 0f ? Math.Clamp((float)(runtime.Clock.FixedAccumulator / step), 0f, 1f) : 1f;
        foreach (var body in movingBodies)
        {
            if (body.Owner!.Interpolation != RigidbodyInterpolation.Interpolate) continue;
            var t = body.Transform;
            if (t.Version != body.SeenVersion) continue; // moved by game code; the next step takes that in
            var position = Vector3.Lerp(body.PreviousPosition, body.CurrentPosition, alpha);
            var rotation = Quaternion.Slerp(body.PreviousRotation, body.CurrentRotation, alpha);
            if (position == t.Position && rotation == t.Rotation) continue;
            t.SetPositionAndRotation(position, rotation);
            body.SeenVersion = t.Version;
        }
    }

    void IRuntimeSystem.Shutdown()
    {
        if (!world.IsDisposed) world.Dispose();
    }

    // ---- queries ----

    bool IncludeTriggers(QueryTriggerInteraction triggersMode) =>
        triggersMode == QueryTriggerInteraction.Collide || (triggersMode == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    /// <summary>The nearest collider along a ray on the masked layers; rays starting inside a collider do not see it.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggersMode = QueryTriggerInteraction.UseGlobal,
        Func<Collider, bool>? filter = null)
    {
        hit = default;
        if (!ValidRay(origin, ref direction, maxDistance)) return false;
        Refresh();
        var query = queryFilter.Begin(layerMask, IncludeTriggers(triggersMode), filter);
        try
        {
            bool found = float.IsPositiveInfinity(maxDistance)
                ? world.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), query.Pre, query.PostSkipInside, out var proxy, out var normal, out float lambda)
                : world.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), maxDistance, query.Pre, query.PostSkipInside, out proxy, out normal, out lambda);
            if (!found || proxy is not IColliderShape shape) return false;
            hit = new RaycastHit(origin + direction * lambda, normal.ToNumerics(), lambda, shape.Owner);
            return true;
        }
        finally
        {
            queryFilter.End(query);
        }
    }

    /// <summary>Every collider along a ray, nearest first (one hit per collider).</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggersMode = QueryTriggerInteraction.UseGlobal,
        Func<Collider, bool>? filter = null)
    {
        if (!ValidRay(origin, ref direction, maxDistance)) return [];
        Refresh();
        var query = queryFilter.Begin(layerMask, IncludeTriggers(triggersMode), filter);
        try
        {
            query.Collected.Clear();
            if (float.IsPositiveInfinity(maxDistance))
                world.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), query.Pre, query.PostCollect, out _, out _, out _);
            else
                world.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), maxDistance, query.Pre, query.PostCollect, out _, out _, out _);
            var best = new Dictionary<Collider, RaycastHit>();
            foreach (var result in query.Collected)
            {
                if (result.Entity is not IColliderShape shape) continue;
                var h = new RaycastHit(origin + direction * result.Lambda, result.Normal.ToNumerics(), result.Lambda, shape.Owner);
                if (!best.TryGetValue(shape.Owner, out var known) || known.Distance > h.Distance) best[shape.Owner] = h;
            }
            return best.Values.OrderBy(h => h.Distance).ToArray();
        }
        finally
        {
            queryFilter.End(query);
        }
    }

    /// <summary>A sphere swept along a ray: the first collider it touches.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggersMode = QueryTriggerInteraction.UseGlobal,
        Func<Collider, bool>? filter = null)
    {
        hit = default;
        if (!(radius > 0f) || !float.IsFinite(radius)) return Raycast(origin, direction, out hit, maxDistance, layerMask, triggersMode, filter);
        if (!ValidRay(origin, ref direction, maxDistance)) return false;
        Refresh();
        var query = queryFilter.Begin(layerMask, IncludeTriggers(triggersMode), filter);
        try
        {
            float limit = float.IsPositiveInfinity(maxDistance) ? 1e7f : maxDistance;
            bool found = world.DynamicTree.SweepCastSphere(radius, origin.ToJ(), direction.ToJ(), limit, query.SweepPre, null,
                out var proxy, out _, out var pointB, out var normal, out float lambda);
            if (!found || proxy is not IColliderShape shape) return false;
            var n = normal.ToNumerics();
            // Report the normal facing back along the sweep.
            if (Vector3.Dot(n, direction) > 0f) n = -n;
            hit = new RaycastHit(pointB.ToNumerics(), n, lambda, shape.Owner);
            return true;
        }
        finally
        {
            queryFilter.End(query);
        }
    }

    /// <summary>Colliders on the masked layers that overlap a sphere.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.Everything,
        QueryTriggerInteraction triggersMode = QueryTriggerInteraction.UseGlobal)
    {
        if (!JitterConvert.IsFinite(center) || !(radius >= 0f) || !float.IsFinite(radius)) return [];
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        var extent = new Vector3(radius);
        return Overlap(sphere, Quaternion.Identity, center, extent, layerMask, triggersMode);
    }

    /// <summary>Colliders on the masked layers that overlap a box (half sizes, turned by <paramref name="orientation"/>).</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Layers.Everything,
        QueryTriggerInteraction triggersMode = QueryTriggerInteraction.UseGlobal)
    {
        if (!JitterConvert.IsFinite(center) || !JitterConvert.IsFinite(halfExtents)) return [];
        halfExtents = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-4f));
        orientation = Quaternion.Normalize(orientation);
        var box = SupportPrimitives.CreateBox(halfExtents.ToJ());
        var extent = Mathematics.Mathf.OrientedExtent(Matrix4x4.CreateFromQuaternion(orientation), halfExtents);
        return Overlap(box, orientation, center, extent, layerMask, triggersMode);
    }

    readonly List<IDynamicTreeProxy> candidates = new();

    Collider[] Overlap<T>(in T support, Quaternion orientation, Vector3 center, Vector3 extent, int layerMask,
        QueryTriggerInteraction triggersMode) where T : ISupportMappable
    {
        Refresh();
        bool withTriggers = IncludeTriggers(triggersMode);
        var box = new JBoundingBox((center - extent).ToJ(), (center + extent).ToJ());
        candidates.Clear();
        world.DynamicTree.Query(candidates, box);
        var found = new List<Collider>();
        var seen = new HashSet<Collider>();
        var q = orientation.ToJ();
        var p = center.ToJ();
        foreach (var proxy in candidates)
        {
            if (proxy is not IColliderShape shape || proxy is not RigidBodyShape rigidShape) continue;
            var owner = shape.Owner;
            if (seen.Contains(owner)) continue;
            if (owner.IsTrigger && !withTriggers) continue;
            if (!Layers.InMask(owner.GameObject.Layer, layerMask)) continue;
            var jb = rigidShape.RigidBody;
            var bq = jb.Orientation;
            var bp = jb.Position;
            if (!NarrowPhase.Overlap(support, rigidShape, q, bq, p, bp)) continue;
            seen.Add(owner);
            found.Add(owner);
        }
        candidates.Clear();
        return found.ToArray();
    }

    static bool ValidRay(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        if (!JitterConvert.IsFinite(origin) || !JitterConvert.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        float length = direction.Length();
        if (!(length > 1e-9f)) return false;
        direction /= length;
        return true;
    }

    /// <summary>The tyre's cast: solid colliders of other bodies whose layers meet the wheel's.</summary>
    internal bool CastWheel(Vector3 origin, Vector3 direction, float length, PhysicsBody own, int wheelLayer,
        out Vector3 point, out Vector3 normal, out float distance, out Collider? collider)
    {
        var query = queryFilter.BeginWheel(own, wheelLayer);
        try
        {
            bool found = world.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), length, query.WheelPre, query.PostSkipInside,
                out var proxy, out var n, out float lambda);
            if (!found)
            {
                // A ray along the shared edge of two triangles can slip between them; a millimetre aside it cannot.
                var aside = Vector3.Cross(direction, MathF.Abs(direction.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ);
                aside = Vector3.Normalize(aside) * 0.001f;
                found = world.DynamicTree.RayCast((origin + aside).ToJ(), direction.ToJ(), length, query.WheelPre, query.PostSkipInside,
                    out proxy, out n, out lambda);
            }
            if (found && proxy is IColliderShape shape)
            {
                point = origin + direction * lambda;
                normal = n.ToNumerics();
                distance = lambda;
                collider = shape.Owner;
                return true;
            }
        }
        finally
        {
            queryFilter.End(query);
        }
        point = normal = Vector3.Zero;
        distance = length;
        collider = null;
        return false;
    }

    // ---- filters ----

    static bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is RigidBodyShape sa && b is RigidBodyShape sb)
        {
            if (sa.RigidBody == sb.RigidBody) return false;
            // Two pieces of the town never touch each other; kept, their pairs are walked every step for nothing.
            if (sa.RigidBody.MotionType == MotionType.Static && sb.RigidBody.MotionType == MotionType.Static) return false;
        }
        // Triggers never make contacts; their overlaps are found by the trigger tracker.
        if (a is IColliderShape ca && ca.Owner.IsTrigger) return false;
        if (b is IColliderShape cb && cb.Owner.IsTrigger) return false;
        return true;
    }

    /// <summary>Every step, for each candidate pair: only pairs with a dynamic body, on layers that meet.</summary>
    sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            if (a.RigidBody.MotionType != MotionType.Dynamic && b.RigidBody.MotionType != MotionType.Dynamic) return false;
            if (proxyA is IColliderShape ca && proxyB is IColliderShape cb)
                return owner.LayersCollide(ca.Owner.GameObject.Layer, cb.Owner.GameObject.Layer);
            return true;
        }
    }

    /// <summary>
    /// The ray and sweep filters, with their delegates made once. Queries may nest (a filter callback
    /// may cast again), so each query takes its own instance from a small pool.
    /// </summary>
    sealed class QueryFilter
    {
        readonly PhysicsWorld owner;
        readonly Stack<QueryFilter> pool = new();
        int layerMask;
        bool includeTriggers;
        Func<Collider, bool>? extra;
        PhysicsBody? wheelBody;
        int wheelLayer;

        public readonly DynamicTree.RayCastFilterPre Pre;
        public readonly DynamicTree.RayCastFilterPre WheelPre;
        public readonly DynamicTree.SweepCastFilterPre SweepPre;
        public readonly DynamicTree.RayCastFilterPost PostSkipInside;
        public readonly DynamicTree.RayCastFilterPost PostCollect;
        public readonly List<DynamicTree.RayCastResult> Collected = new();

        public QueryFilter(PhysicsWorld owner)
        {
            this.owner = owner;
            Pre = Accept;
            SweepPre = Accept;
            WheelPre = AcceptForWheel;
            PostSkipInside = result => result.Lambda > 0f || result.Normal.LengthSquared() > 0f;
            PostCollect = result =>
            {
                if (result.Lambda > 0f || result.Normal.LengthSquared() > 0f) Collected.Add(result);
                return false;
            };
        }

        QueryFilter Rent()
        {
            var query = pool.Count > 0 ? pool.Pop() : new QueryFilter(owner);
            return query;
        }

        public QueryFilter Begin(int mask, bool triggers, Func<Collider, bool>? filter)
        {
            var query = Rent();
            query.layerMask = mask;
            query.includeTriggers = triggers;
            query.extra = filter;
            query.wheelBody = null;
            return query;
        }

        public QueryFilter BeginWheel(PhysicsBody body, int layer)
        {
            var query = Rent();
            query.wheelBody = body;
            query.wheelLayer = layer;
            query.extra = null;
            return query;
        }

        public void End(QueryFilter query)
        {
            query.extra = null;
            query.wheelBody = null;
            query.Collected.Clear();
            pool.Push(query);
        }

        bool Accept(IDynamicTreeProxy proxy)
        {
            if (proxy is not IColliderShape shape) return false;
            var collider = shape.Owner;
            if (collider.IsTrigger && !includeTriggers) return false;
            if (!Layers.InMask(collider.GameObject.Layer, layerMask)) return false;
            return extra == null || extra(collider);
        }

        bool AcceptForWheel(IDynamicTreeProxy proxy)
        {
            if (proxy is not IColliderShape shape) return false;
            var collider = shape.Owner;
            return !collider.IsTrigger && collider.Body != wheelBody && owner.LayersCollide(wheelLayer, collider.GameObject.Layer);
        }
    }
}
