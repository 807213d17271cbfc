using System.Numerics;
using Jitter2.Collision.Shapes;
using Konvoi.Engine.Core;
using Konvoi.Engine.Rendering;

namespace Konvoi.Engine.Physics;

/// <summary>
/// A shape attached to an object that physics can touch, cast against or use as a trigger volume.
/// On an object with a <see cref="Rigidbody"/> up its hierarchy the collider is part of that body
/// and moves with it; otherwise it is static and follows its object when game code moves it.
/// It takes part while enabled and active; disabling or destroying it takes it out of the world.
/// </summary>
public abstract class Collider : Behaviour
{
    bool isTrigger;

    /// <summary>A trigger reports enter / stay / exit instead of pushing bodies apart.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>What the tyre model feels when a wheel rolls on this collider.</summary>
    public SurfaceHardness Surface { get; set; } = SurfaceHardness.Hard;

    // Owned by the physics world.
    internal PhysicsWorld? World;
    internal PhysicsBody? Body;
    internal readonly List<RigidBodyShape> Shapes = new();

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            World?.Refresh();
            return Body?.Owner;
        }
    }

    /// <summary>World-space bounds of the collider as physics sees it (empty while it is not in the world).</summary>
    public Bounds Bounds
    {
        get
        {
            World?.Refresh();
            if (Shapes.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var box = Shapes[0].WorldBoundingBox;
            Vector3 min = box.Min.ToNumerics(), max = box.Max.ToNumerics();
            for (int i = 1; i < Shapes.Count; i++)
            {
                var b = Shapes[i].WorldBoundingBox;
                min = Vector3.Min(min, b.Min.ToNumerics());
                max = Vector3.Max(max, b.Max.ToNumerics());
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    protected override void OnEnable() => PhysicsWorld.For(Runtime).AddCollider(this);

    protected override void OnDisable() => World?.RemoveCollider(this);

    /// <summary>Call after a change of size, centre or mesh: the shapes are rebuilt before the next step or query.</summary>
    protected void ShapeChanged() => World?.MarkColliderDirty(this);

    /// <summary>
    /// Adds this collider's Jitter2 shapes to <paramref name="output"/>, placed by <paramref name="place"/>
    /// (collider space to body space). Convex shapes only when <paramref name="movingBody"/>.
    /// </summary>
    internal abstract void BuildShapes(in ShapePlacement place, bool movingBody, List<RigidBodyShape> output);
}

/// <summary>Where a collider's local space sits in its body's space: scale, then rotate, then move.</summary>
internal readonly record struct ShapePlacement(Vector3 Translation, Quaternion Rotation, Vector3 Scale)
{
    public Vector3 Apply(Vector3 local) => Translation + Vector3.Transform(local * Scale, Rotation);

    public Vector3 AbsScale => Vector3.Abs(Scale);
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
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>Velocity of the other body relative to this one at the moment of impact.</summary>
    public Vector3 RelativeVelocity { get; }
    /// <summary>Where the two first touched, in world space.</summary>
    public Vector3 Point { get; }
    /// <summary>The contact normal, pointing from the other collider toward this one.</summary>
    public Vector3 Normal { get; }
}
