using System.Numerics;
using Jitter2.Dynamics;
using Konvoi.Engine.Core;

namespace Konvoi.Engine.Physics;

/// <summary>
/// One Jitter2 body and what it stands for: a <see cref="Rigidbody"/> with the colliders and wheels
/// that move with it, or a single static collider. Jitter2 keeps a body's position at its centre of
/// mass; the transform's pose is that minus the rotated centre of mass.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(RigidBody jitter, Transform transform, Rigidbody? owner)
    {
        Jitter = jitter;
        Transform = transform;
        Owner = owner;
        jitter.Tag = this;
    }

    public RigidBody Jitter { get; }
    /// <summary>The object whose pose the body follows (the rigid body's, or the static collider's).</summary>
    public Transform Transform { get; }
    /// <summary>Null for a static collider's body.</summary>
    public Rigidbody? Owner { get; }
    public bool IsStatic => Owner == null;
    public bool IsDynamic => Owner is { IsKinematic: false };

    public readonly List<Collider> Colliders = new();
    public readonly List<WheelCollider> Wheels = new();

    /// <summary>Centre of mass in the object's unscaled local space.</summary>
    public Vector3 CenterOfMass;
    /// <summary>The transform's version when physics last wrote or read it; any other value means game code moved it.</summary>
    public int SeenVersion = -1;
    public Vector3 SeenScale;

    // Poses of the transform (not of the centre of mass) after the last two steps, for interpolation.
    public Vector3 PreviousPosition, CurrentPosition;
    public Quaternion PreviousRotation = Quaternion.Identity, CurrentRotation = Quaternion.Identity;

    // Velocities going into the last step and the one before, for impact speeds: with continuous collision
    // detection a contact may stop a body one step before it first pushes.
    public Vector3 PreStepPosition, PreStepVelocity, PreStepAngularVelocity;
    public Vector3 EarlierPosition, EarlierVelocity, EarlierAngularVelocity;

    /// <summary>Set when the kinematic body was moved by velocity this step and must stop after it.</summary>
    public bool KinematicMove;
    public bool WasActive;
    /// <summary>Set when the wheels, the mass or the centre of mass changed: the wheels' weight shares are worked out again.</summary>
    public bool SprungMassStale = true;

    public Vector3 PhysicsPosition => Jitter.Position.ToNumerics() - Vector3.Transform(CenterOfMass, PhysicsRotation);
    public Quaternion PhysicsRotation => Jitter.Orientation.ToNumerics();

    /// <summary>Velocity of the body's material at a world point as it went into the last step.</summary>
    public Vector3 PreStepPointVelocity(Vector3 point) =>
        IsStatic ? Vector3.Zero : PreStepVelocity + Vector3.Cross(PreStepAngularVelocity, point - PreStepPosition);

    public Vector3 EarlierPointVelocity(Vector3 point) =>
        IsStatic ? Vector3.Zero : EarlierVelocity + Vector3.Cross(EarlierAngularVelocity, point - EarlierPosition);

    public void RememberPreStep()
    {
        EarlierPosition = PreStepPosition;
        EarlierVelocity = PreStepVelocity;
        EarlierAngularVelocity = PreStepAngularVelocity;
        PreStepPosition = Jitter.Position.ToNumerics();
        PreStepVelocity = Jitter.Velocity.ToNumerics();
        PreStepAngularVelocity = Jitter.AngularVelocity.ToNumerics();
    }

    public Vector3 PointVelocity(Vector3 point) =>
        IsStatic ? Vector3.Zero : Jitter.Velocity.ToNumerics() + Vector3.Cross(Jitter.AngularVelocity.ToNumerics(), point - Jitter.Position.ToNumerics());
}
