using System.Numerics;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.Rendering;

/// <summary>
/// Builds meshes from primitives and quads. Every primitive lands in the builder's current local
/// frame (<see cref="Matrix"/>), so a model can be assembled piece by piece into one mesh.
/// Faces are wound clockwise seen from outside, normals point out, and picture coordinates run
/// 0..1 across each face with v = 0 at the top.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> vertices = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<Color32> colors = new();
    readonly List<int> indices = new();

    /// <summary>Where the next primitive goes.</summary>
    public Matrix4x4 Matrix { get; set; } = Matrix4x4.Identity;
    /// <summary>The tint of the next vertices.</summary>
    public Color32 Color { get; set; } = new(255, 255, 255);

    public int VertexCount => vertices.Count;

    public MeshBuilder At(Vector3 position, Quaternion? rotation = null)
    {
        Matrix = Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(position);
        return this;
    }

    public MeshBuilder Tint(Color32 color)
    {
        Color = color;
        return this;
    }

    /// <summary>Adds a vertex in the current frame and returns its index.</summary>
    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        vertices.Add(Vector3.Transform(position, Matrix));
        var n = Vector3.TransformNormal(normal, Matrix);
        normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
        uvs.Add(uv);
        colors.Add(Color);
        return vertices.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>A quad from four corners given clockwise as seen from the front: top-left, top-right, bottom-right, bottom-left.</summary>
    public void Quad(Vector3 topLeft, Vector3 topRight, Vector3 bottomRight, Vector3 bottomLeft, Rect? uv = null)
    {
        var normal = Vector3.Cross(topRight - topLeft, bottomLeft - topLeft);
        normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY;
        var r = uv ?? new Rect(0, 0, 1, 1);
        int a = Vertex(topLeft, normal, new Vector2(r.X, r.Y));
        int b = Vertex(topRight, normal, new Vector2(r.XMax, r.Y));
        int c = Vertex(bottomRight, normal, new Vector2(r.XMax, r.YMax));
        int d = Vertex(bottomLeft, normal, new Vector2(r.X, r.YMax));
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>A box centred at <paramref name="center"/>. <paramref name="sideUv"/> maps the ±x faces (the sides of a vehicle body) when given.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Rect? sideUv = null)
    {
        var h = size / 2f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        // Front (+z) seen from +z looking back: left is +x.
        Quad(P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), P(1, -1, 1));
        // Back (-z).
        Quad(P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), P(-1, -1, -1));
        // Right (+x) seen from +x: the rear (-z) is on the viewer's left. Both sides read left to right.
        Quad(P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), P(1, -1, -1), sideUv);
        // Left (-x) seen from -x: the front (+z) is on the viewer's left.
        Quad(P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), P(-1, -1, 1), sideUv);
        // Top (+y) seen from above with +z up the picture.
        Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1));
        // Bottom (-y).
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1));
        return this;
    }

    /// <summary>A flat rectangle in the x-z plane facing up, centred at <paramref name="center"/>; the picture repeats <paramref name="uvRepeat"/> times.</summary>
    public MeshBuilder Plane(Vector3 center, Vector2 size, Vector2? uvRepeat = null)
    {
        var h = size / 2f;
        var rep = uvRepeat ?? Vector2.One;
        Quad(center + new Vector3(-h.X, 0, h.Y), center + new Vector3(h.X, 0, h.Y),
             center + new Vector3(h.X, 0, -h.Y), center + new Vector3(-h.X, 0, -h.Y), new Rect(0, 0, rep.X, rep.Y));
        return this;
    }

    /// <summary>A cylinder along the local y axis, with caps; <paramref name="segments"/> around.</summary>
    public MeshBuilder Cylinder(Vector3 center, float radius, float height, int segments = 16, bool caps = true) =>
        Frustum(center, radius, radius, height, segments, caps);

    /// <summary>A cylinder whose bottom and top radii differ (a cone when one is 0).</summary>
    public MeshBuilder Frustum(Vector3 center, float bottomRadius, float topRadius, float height, int segments = 16, bool caps = true)
    {
        segments = Math.Max(3, segments);
        float h = height / 2f;
        float slope = (bottomRadius - topRadius) / height;
        int start = vertices.Count;
        for (int i = 0; i <= segments; i++)
        {
            float u = (float)i / segments;
            float a = u * MathF.Tau;
            // Heading-style angle: 0 at +z, growing toward +x, so the quads wind clockwise from outside.
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var normal = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            Vertex(center + dir * topRadius + new Vector3(0, h, 0), normal, new Vector2(u, 0));
            Vertex(center + dir * bottomRadius - new Vector3(0, h, 0), normal, new Vector2(u, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int t0 = start + i * 2, b0 = t0 + 1, t1 = t0 + 2, b1 = t0 + 3;
            Triangle(t0, b0, t1);
            Triangle(t1, b0, b1);
        }
        if (caps)
        {
            if (topRadius > 0) Disc(center + new Vector3(0, h, 0), topRadius, segments, up: true);
            if (bottomRadius > 0) Disc(center - new Vector3(0, h, 0), bottomRadius, segments, up: false);
        }
        return this;
    }

    /// <summary>A flat disc in the x-z plane facing up or down.</summary>
    public MeshBuilder Disc(Vector3 center, float radius, int segments = 16, bool up = true)
    {
        var normal = up ? Vector3.UnitY : -Vector3.UnitY;
        int c = Vertex(center, normal, new Vector2(0.5f, 0.5f));
        int first = vertices.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = (float)i / segments * MathF.Tau;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            Vertex(center + dir * radius, normal, new Vector2(0.5f + dir.X * 0.5f, 0.5f - dir.Z * 0.5f));
        }
        for (int i = 0; i < segments; i++)
        {
            if (up) Triangle(c, first + i, first + i + 1);
            else Triangle(c, first + i + 1, first + i);
        }
        return this;
    }

    /// <summary>A UV sphere.</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, int segments = 16, int rings = 12)
    {
        int start = vertices.Count;
        for (int r = 0; r <= rings; r++)
        {
            float v = (float)r / rings;
            float polar = v * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float u = (float)s / segments;
                float a = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(polar) * MathF.Sin(a), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(a));
                Vertex(center + n * radius, n, new Vector2(u, v));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * row + s, b = a + 1, c = a + row, d = c + 1;
                Triangle(a, c, b);
                Triangle(b, c, d);
            }
        return this;
    }

    /// <summary>A box with rounded vertical edges (a cab, a tank end) of the given corner radius.</summary>
    public MeshBuilder RoundedBox(Vector3 center, Vector3 size, float radius, int cornerSegments = 4)
    {
        radius = Math.Clamp(radius, 0f, MathF.Min(size.X, size.Z) / 2f);
        if (radius <= 0f) return Box(center, size);
        float hx = size.X / 2f - radius, hz = size.Z / 2f - radius, hy = size.Y / 2f;
        // Outline in the x-z plane, going clockwise seen from above (heading order: +z toward +x).
        var outline = new List<Vector3>();
        void Corner(float cx, float cz, float startDeg)
        {
            for (int i = 0; i <= cornerSegments; i++)
            {
                float a = (startDeg + 90f * i / cornerSegments) * Mathf.Deg2Rad;
                outline.Add(new Vector3(cx + MathF.Sin(a) * radius, 0, cz + MathF.Cos(a) * radius));
            }
        }
        Corner(hx, hz, 0);
        Corner(hx, -hz, 90);
        Corner(-hx, -hz, 180);
        Corner(-hx, hz, 270);
        int n = outline.Count;
        float perimeter = 0f;
        for (int i = 0; i < n; i++) perimeter += Vector3.Distance(outline[i], outline[(i + 1) % n]);
        float run = 0f;
        for (int i = 0; i < n; i++)
        {
            var p0 = outline[i];
            var p1 = outline[(i + 1) % n];
            var n0 = Vector3.Normalize(p0 - new Vector3(Math.Clamp(p0.X, -hx, hx), 0, Math.Clamp(p0.Z, -hz, hz)));
            var n1 = Vector3.Normalize(p1 - new Vector3(Math.Clamp(p1.X, -hx, hx), 0, Math.Clamp(p1.Z, -hz, hz)));
            float u0 = run / perimeter;
            run += Vector3.Distance(p0, p1);
            float u1 = run / perimeter;
            int a = Vertex(center + p0 + new Vector3(0, hy, 0), n0, new Vector2(u0, 0));
            int b = Vertex(center + p1 + new Vector3(0, hy, 0), n1, new Vector2(u1, 0));
            int c = Vertex(center + p1 - new Vector3(0, hy, 0), n1, new Vector2(u1, 1));
            int d = Vertex(center + p0 - new Vector3(0, hy, 0), n0, new Vector2(u0, 1));
            Triangle(a, c, b);
            Triangle(a, d, c);
        }
        // Caps as fans around the centre.
        foreach (bool up in new[] { true, false })
        {
            var normal = up ? Vector3.UnitY : -Vector3.UnitY;
            float y = up ? hy : -hy;
            int c = Vertex(center + new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
            int first = vertices.Count;
            foreach (var p in outline)
                Vertex(center + p + new Vector3(0, y, 0), normal, new Vector2(0.5f + p.X / size.X, 0.5f - p.Z / size.Z));
            for (int i = 0; i < n; i++)
            {
                int i0 = first + i, i1 = first + (i + 1) % n;
                if (up) Triangle(c, i0, i1);
                else Triangle(c, i1, i0);
            }
        }
        return this;
    }

    /// <summary>Appends another mesh, placed by the current frame.</summary>
    public MeshBuilder Append(Mesh mesh)
    {
        int offset = vertices.Count;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var previous = Color;
            if (mesh.Colors.Length == mesh.Vertices.Length) Color = mesh.Colors[i];
            Vertex(mesh.Vertices[i], mesh.Normals.Length > i ? mesh.Normals[i] : Vector3.UnitY, mesh.UVs.Length > i ? mesh.UVs[i] : Vector2.Zero);
            Color = previous;
        }
        foreach (int index in mesh.Indices) indices.Add(index + offset);
        return this;
    }

    public Mesh ToMesh(string name = "")
    {
        var mesh = new Mesh(name)
        {
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            UVs = uvs.ToArray(),
            Colors = colors.ToArray(),
            Indices = indices.ToArray(),
        };
        mesh.MarkChanged();
        return mesh;
    }

    public void Clear()
    {
        vertices.Clear(); normals.Clear(); uvs.Clear(); colors.Clear(); indices.Clear();
        Matrix = Matrix4x4.Identity;
    }

    // Shorthands for single primitives.
    public static Mesh CreateBox(Vector3 size, string name = "Box") => new MeshBuilder().Box(Vector3.Zero, size).ToMesh(name);
    public static Mesh CreateCylinder(float radius, float height, int segments = 16, string name = "Cylinder") => new MeshBuilder().Cylinder(Vector3.Zero, radius, height, segments).ToMesh(name);
    public static Mesh CreateSphere(float radius, int segments = 16, string name = "Sphere") => new MeshBuilder().Sphere(Vector3.Zero, radius, segments).ToMesh(name);
    public static Mesh CreatePlane(Vector2 size, Vector2? uvRepeat = null, string name = "Plane") => new MeshBuilder().Plane(Vector3.Zero, size, uvRepeat).ToMesh(name);
    public static Mesh CreateRoundedBox(Vector3 size, float radius, string name = "RoundedBox") => new MeshBuilder().RoundedBox(Vector3.Zero, size, radius).ToMesh(name);
}
