using System.Numerics;
using Konvoi.Engine.Core;

namespace Konvoi.Engine.Physics;

public enum RigidbodyInterpolation { None, Interpolate }

/// <summary>A simulated body; its object's colliders (and those of children without their own body) are its shape.</summary>
public sealed class Rigidbody : Behaviour
{
    public float Mass { get; set; } = 1f;
    /// <summary>Centre of mass in the object's local space.</summary>
    public Vector3 CenterOfMass { get; set; }
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
    public bool FreezeRotation { get; set; }
    public RigidbodyInterpolation Interpolation { get; set; }
}
