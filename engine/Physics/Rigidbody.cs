using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;

namespace Konvoi.Engine.Physics;

public enum RigidbodyInterpolation { None, Interpolate }

/// <summary>
/// Discrete: contacts are found at the end of each step, so a small, fast body may sink into or pass
/// through thin things. Continuous: its path through the step is swept (slower; for fast small bodies).
/// </summary>
public enum CollisionDetectionMode { Discrete, Continuous }

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its amount.</summary>
public enum ForceMode
{
    /// <summary>Newtons (newton-metres for torque), over the coming physics step.</summary>
    Force,
    /// <summary>Metres per second squared (radians per second squared), whatever the mass.</summary>
    Acceleration,
    /// <summary>Newton-seconds, all at once.</summary>
    Impulse,
    /// <summary>Metres per second (radians per second), all at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// A simulated body; its object's colliders (and those of children without their own body) are its
/// shape. Forces added during a frame act in the next physics step. A kinematic body is moved by
/// game code (its transform or <see cref="MovePosition"/>) and pushes dynamic bodies without being
/// pushed back. Angular quantities are in radians.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    float mass = 1f;
    Vector3? centerOfMass;
    Vector3 velocity, angularVelocity;
    float drag;
    float angularDrag = 0.05f;
    float bounciness, friction = PhysicsWorld.DefaultFriction;
    bool useGravity = true, isKinematic, freezeRotation;
    CollisionDetectionMode collisionDetection;

    internal PhysicsWorld? World;
    internal PhysicsBody? Body;

    // Accumulated until the next physics step.
    internal Vector3 PendingForce, PendingAcceleration, PendingImpulse, PendingVelocityChange;
    internal Vector3 PendingTorque, PendingAngularAcceleration, PendingAngularImpulse, PendingAngularVelocityChange;
    internal bool HasPending;
    internal Vector3? MoveTargetPosition;
    internal Quaternion? MoveTargetRotation;

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.Error($"Rigidbody on {Name}: mass {value} is not a positive number; keeping {mass}");
                return;
            }
            mass = value;
            World?.MarkMassDirty(this);
        }
    }

    /// <summary>
    /// Centre of mass in the object's local space (position and rotation, not scale). Until set it is
    /// the volume centre of the body's colliders; <see cref="ResetCenterOfMass"/> goes back to that.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get
        {
            if (centerOfMass.HasValue) return centerOfMass.Value;
            World?.Refresh();
            return Body?.CenterOfMass ?? Vector3.Zero;
        }
        set
        {
            if (!JitterConvert.IsFinite(value)) return;
            centerOfMass = value;
            World?.MarkMassDirty(this);
        }
    }

    internal Vector3? ExplicitCenterOfMass => centerOfMass;

    public void ResetCenterOfMass()
    {
        centerOfMass = null;
        World?.MarkMassDirty(this);
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            World?.Refresh();
            return Body != null ? Body.Jitter.Position.ToNumerics() : Transform.TransformPoint(CenterOfMass);
        }
    }

    public Vector3 Velocity
    {
        get => Body != null ? Body.Jitter.Velocity.ToNumerics() : velocity;
        set
        {
            if (!JitterConvert.IsFinite(value)) return;
            velocity = value;
            if (Body != null && !isKinematic) Body.Jitter.Velocity = value.ToJ();
        }
    }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.Jitter.AngularVelocity.ToNumerics() : angularVelocity;
        set
        {
            if (!JitterConvert.IsFinite(value)) return;
            angularVelocity = value;
            if (Body != null && !isKinematic) Body.Jitter.AngularVelocity = (freezeRotation ? Vector3.Zero : value).ToJ();
        }
    }

    /// <summary>Air resistance: the share of velocity lost per second (0 none).</summary>
    public float Drag
    {
        get => drag;
        set => drag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    /// <summary>
    /// How much of the closing speed an impact gives back, 0 (none) .. 1; a contact takes the larger
    /// of its two sides' values.
    /// </summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            bounciness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (Body != null) Body.Jitter.Restitution = bounciness;
        }
    }

    /// <summary>Friction of the body's colliders against other bodies (not the wheels' grip); a contact takes the larger of its two sides' values.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = float.IsFinite(value) ? MathF.Max(0f, value) : PhysicsWorld.DefaultFriction;
            if (Body != null) Body.Jitter.Friction = friction;
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body != null) Body.Jitter.AffectedByGravity = value;
        }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            World?.MotionTypeChanged(this);
        }
    }

    /// <summary>Keeps the body from turning: collisions and forces only move it.</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            World?.MotionTypeChanged(this);
        }
    }

    public CollisionDetectionMode CollisionDetection
    {
        get => collisionDetection;
        set
        {
            collisionDetection = value;
            if (Body != null) Body.Jitter.EnableCcd = value == CollisionDetectionMode.Continuous;
        }
    }

    /// <summary>Interpolate: the transform shows a pose between the last two physics steps, for smooth drawing.</summary>
    public RigidbodyInterpolation Interpolation { get; set; }

    /// <summary>The body's position as physics has it (the transform may show an interpolated one).</summary>
    public Vector3 Position
    {
        get
        {
            World?.Refresh();
            return Body != null ? Body.PhysicsPosition : Transform.Position;
        }
        set
        {
            if (!JitterConvert.IsFinite(value)) return;
            if (Body != null) World!.Teleport(Body, value, Body.PhysicsRotation);
            else Transform.Position = value;
        }
    }

    public Quaternion Rotation
    {
        get
        {
            World?.Refresh();
            return Body != null ? Body.PhysicsRotation : Transform.Rotation;
        }
        set
        {
            if (Body != null) World!.Teleport(Body, Body.PhysicsPosition, Quaternion.Normalize(value));
            else Transform.Rotation = value;
        }
    }

    public bool IsSleeping => Body != null && !Body.Jitter.IsActive;

    public void Sleep() => Body?.Jitter.SetActivationState(false);

    public void WakeUp() => Body?.Jitter.SetActivationState(true);

    /// <summary>Moves a kinematic body to <paramref name="position"/> over the next step, pushing what is in the way; other bodies are placed there.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!JitterConvert.IsFinite(position)) return;
        if (isKinematic && Body != null) MoveTargetPosition = position;
        else Position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        if (isKinematic && Body != null) MoveTargetRotation = rotation;
        else Rotation = rotation;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!JitterConvert.IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: PendingImpulse += force; break;
            default: PendingVelocityChange += force; break;
        }
        HasPending = true;
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>A force at a world point: pushes and, off the centre of mass, turns.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!JitterConvert.IsFinite(force) || !JitterConvert.IsFinite(position)) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!JitterConvert.IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: PendingAngularImpulse += torque; break;
            default: PendingAngularVelocityChange += torque; break;
        }
        HasPending = true;
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>The velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    internal void ClearPending()
    {
        PendingForce = PendingAcceleration = PendingImpulse = PendingVelocityChange = Vector3.Zero;
        PendingTorque = PendingAngularAcceleration = PendingAngularImpulse = PendingAngularVelocityChange = Vector3.Zero;
        HasPending = false;
    }

    /// <summary>Keeps what physics knew when the body leaves the world, so re-enabling carries on.</summary>
    internal void RememberState(Vector3 linear, Vector3 angular)
    {
        velocity = linear;
        angularVelocity = angular;
    }

    internal Vector3 StoredVelocity => velocity;
    internal Vector3 StoredAngularVelocity => angularVelocity;

    protected override void OnEnable() => PhysicsWorld.For(Runtime).AddRigidbody(this);

    protected override void OnDisable() => World?.RemoveRigidbody(this);
}
