using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Engine.Physics;

/// <summary>What a surface is made of, for the tyre model: hard (asphalt, concrete) or soft (grass, sand).</summary>
public enum SurfaceHardness { Hard, Soft }

/// <summary>A box in its object's local space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 center;
    Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    public Vector3 Size
    {
        get => size;
        set { size = value; ShapeChanged(); }
    }

    internal override void BuildShapes(in ShapePlacement place, bool movingBody, List<RigidBodyShape> output)
    {
        // Jitter2 refuses flat boxes; a sliver of thickness keeps thin walls and floors usable.
        var extent = Vector3.Max(Vector3.Abs(size) * place.AbsScale, new Vector3(0.001f));
        if (!JitterConvert.IsFinite(extent)) return;
        var translation = place.Apply(center).ToJ();
        var rotation = JMatrix.CreateFromQuaternion(place.Rotation.ToJ());
        output.Add(new ConvexColliderShape(this, new BoxShape(extent.ToJ()), translation, rotation));
    }
}

public sealed class SphereCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    internal override void BuildShapes(in ShapePlacement place, bool movingBody, List<RigidBodyShape> output)
    {
        var s = place.AbsScale;
        float r = MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        if (!(r > 0f) || !float.IsFinite(r)) return;
        var translation = place.Apply(center).ToJ();
        output.Add(new ConvexColliderShape(this, new SphereShape(r), translation, JMatrix.Identity));
    }
}

/// <summary>A capsule along its object's local y axis; <see cref="Height"/> includes both round ends.</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;
    float height = 2f;

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => height;
        set { height = value; ShapeChanged(); }
    }

    internal override void BuildShapes(in ShapePlacement place, bool movingBody, List<RigidBodyShape> output)
    {
        var s = place.AbsScale;
        float r = MathF.Abs(radius) * MathF.Max(s.X, s.Z);
        float h = MathF.Abs(height) * s.Y;
        if (!(r > 0f) || !float.IsFinite(r) || !float.IsFinite(h)) return;
        float length = MathF.Max(0f, h - 2f * r);
        var translation = place.Apply(center).ToJ();
        var rotation = JMatrix.CreateFromQuaternion(place.Rotation.ToJ());
        output.Add(new ConvexColliderShape(this, new CapsuleShape(r, length), translation, rotation));
    }
}

/// <summary>
/// Triangles for static ground and roads, or the convex hull of a mesh for moving bodies. A mesh on a
/// moving body is always used as its convex hull.
/// </summary>
public sealed class MeshCollider : Collider
{
    // A hull needs only its outline; more points only slow collision tests down.
    const int MaxHullPoints = 64;

    Mesh? mesh;
    bool convex;
    bool warnedConcaveOnBody;

    public Mesh? Mesh
    {
        get => mesh;
        set { mesh = value; ShapeChanged(); }
    }

    /// <summary>Use the convex hull (moving bodies always do).</summary>
    public bool Convex
    {
        get => convex;
        set { convex = value; ShapeChanged(); }
    }

    internal override void BuildShapes(in ShapePlacement place, bool movingBody, List<RigidBodyShape> output)
    {
        if (mesh == null || mesh.Vertices.Length == 0) return;
        if (movingBody && !convex && !warnedConcaveOnBody)
        {
            warnedConcaveOnBody = true;
            Log.Warning($"MeshCollider on {Name} moves with a rigid body; its convex hull is used");
        }
        if (convex || movingBody) BuildHull(place, output);
        else BuildTriangles(place, output);
    }

    void BuildHull(in ShapePlacement place, List<RigidBodyShape> output)
    {
        // The hull is built in the collider's scaled frame, then turned and moved into place.
        var points = new JVector[mesh!.Vertices.Length];
        for (int i = 0; i < points.Length; i++) points[i] = (mesh.Vertices[i] * place.Scale).ToJ();
        IEnumerable<JVector> hull = points.Length > MaxHullPoints ? ShapeHelper.SampleHull(points, 2) : points;
        try
        {
            var shape = new PointCloudShape(hull);
            var rotation = JMatrix.CreateFromQuaternion(place.Rotation.ToJ());
            output.Add(new ConvexColliderShape(this, shape, place.Translation.ToJ(), rotation));
        }
        catch (InvalidOperationException)
        {
            Log.Warning($"MeshCollider on {Name}: mesh {mesh.Name} is flat and has no convex hull");
        }
    }

    void BuildTriangles(in ShapePlacement place, List<RigidBodyShape> output)
    {
        var vertices = new JVector[mesh!.Vertices.Length];
        for (int i = 0; i < vertices.Length; i++) vertices[i] = place.Apply(mesh.Vertices[i]).ToJ();
        int[] indices = mesh.Indices;
        if (indices.Length < 3) return;
        if (indices.Length % 3 != 0) indices = indices[..(indices.Length - indices.Length % 3)];
        // Mirrored scales turn the winding over; the tyre casts only hit front faces, so turn it back.
        if (place.Scale.X * place.Scale.Y * place.Scale.Z < 0f)
        {
            indices = (int[])indices.Clone();
            for (int i = 0; i < indices.Length; i += 3) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
        }
        var triangles = new TriangleMesh(vertices, indices, ignoreDegenerated: true);
        int count = triangles.Indices.Length;
        for (int i = 0; i < count; i++) output.Add(new TriangleColliderShape(this, triangles, i));
    }
}
