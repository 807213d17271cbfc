using System.Numerics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Engine.Physics;

/// <summary>What a surface is made of, for the tyre model: hard (asphalt, concrete) or soft (grass, sand).</summary>
public enum SurfaceHardness { Hard, Soft }

/// <summary>A box in its object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
}

/// <summary>A capsule along its object's local y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
}

/// <summary>Triangles for static ground and roads, or the convex hull of a mesh for moving bodies.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh { get; set; }
    /// <summary>Use the convex hull (required on moving bodies).</summary>
    public bool Convex { get; set; }
}
