using System.Numerics;
using Konvoi.Engine.Core;

namespace Konvoi.Engine.Physics;

/// <summary>A shape attached to an object that physics can touch, cast against or use as a trigger volume.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports enter / stay / exit instead of pushing bodies apart.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>What the tyre model feels when a wheel rolls on this collider.</summary>
    public SurfaceHardness Surface { get; set; } = SurfaceHardness.Hard;
}

/// <summary>What a collision-enter callback is told.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        Point = point;
        Normal = normal;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    /// <summary>Velocity of the other body relative to this one at the moment of impact.</summary>
    public Vector3 RelativeVelocity { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
}
