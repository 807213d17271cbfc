using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Konvoi.Engine.Physics;

/// <summary>A Jitter2 shape that knows which collider made it.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>A convex part of a collider, placed (and scaled) in its body's space.</summary>
internal sealed class ConvexColliderShape : TransformedShape, IColliderShape
{
    public ConvexColliderShape(Collider owner, RigidBodyShape shape, in JVector translation, in JMatrix transform)
        : base(shape, translation, transform) => Owner = owner;

    public Collider Owner { get; }
}

/// <summary>One triangle of a mesh collider on static ground.</summary>
internal sealed class TriangleColliderShape : TriangleShape, IColliderShape
{
    public TriangleColliderShape(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;

    public Collider Owner { get; }
}
