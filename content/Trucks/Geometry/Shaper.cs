using System.Numerics;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Content.Trucks.Geometry;

/// <summary>
/// A <see cref="MeshBuilder"/> with a stack of local frames and the shapes vehicle models are made
/// of: oriented quads, eight-cornered blocks, lathed profiles, tubes and walls with openings. Every
/// shape lands in the current frame, wound clockwise seen from outside.
/// </summary>
internal sealed class Shaper
{
    readonly Stack<Matrix4x4> frames = new();

    public MeshBuilder Builder { get; } = new();

    public bool IsEmpty => Builder.VertexCount == 0;

    /// <summary>Rotation that lays a shape made along +y onto +x (wheels, axles).</summary>
    public static readonly Quaternion YToX = Rotations.AngleAxis(-90f, Rotations.Forward);
    /// <summary>Rotation that lays a shape made along +y onto +z (tanks, pipes running fore and aft).</summary>
    public static readonly Quaternion YToZ = Rotations.AngleAxis(90f, Rotations.Right);

    /// <summary>Enters a frame placed in the current one; dispose to leave it.</summary>
    public FrameScope At(Vector3 position, Quaternion? rotation = null, float scale = 1f)
    {
        frames.Push(Builder.Matrix);
        Builder.Matrix = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity)
            * Matrix4x4.CreateTranslation(position) * Builder.Matrix;
        return new FrameScope(this);
    }

    void Leave() => Builder.Matrix = frames.Pop();

    public readonly struct FrameScope(Shaper owner) : IDisposable
    {
        public void Dispose() => owner.Leave();
    }

    public Shaper Tint(Color32 color)
    {
        Builder.Color = color;
        return this;
    }

    public Shaper Tint(byte r, byte g, byte b) => Tint(new Color32(r, g, b));

    public Shaper Box(Vector3 center, Vector3 size)
    {
        Builder.Box(center, size);
        return this;
    }

    public Shaper Box(float x, float y, float z, float sx, float sy, float sz) => Box(new Vector3(x, y, z), new Vector3(sx, sy, sz));

    /// <summary>A box from its two opposite corners.</summary>
    public Shaper Span(Vector3 min, Vector3 max) => Box((min + max) / 2f, Vector3.Abs(max - min));

    public Shaper RoundedBox(Vector3 center, Vector3 size, float radius, int cornerSegments = 4)
    {
        Builder.RoundedBox(center, size, radius, cornerSegments);
        return this;
    }

    public Shaper Sphere(Vector3 center, float radius, int segments = 12, int rings = 8)
    {
        Builder.Sphere(center, radius, segments, rings);
        return this;
    }

    /// <summary>A cylinder along local y.</summary>
    public Shaper Cylinder(Vector3 center, float radius, float length, int segments = 16, bool caps = true)
    {
        Builder.Cylinder(center, radius, length, segments, caps);
        return this;
    }

    public Shaper CylinderX(Vector3 center, float radius, float length, int segments = 16, bool caps = true)
    {
        using (At(center, YToX)) Builder.Cylinder(Vector3.Zero, radius, length, segments, caps);
        return this;
    }

    public Shaper CylinderZ(Vector3 center, float radius, float length, int segments = 16, bool caps = true)
    {
        using (At(center, YToZ)) Builder.Cylinder(Vector3.Zero, radius, length, segments, caps);
        return this;
    }

    public Shaper Frustum(Vector3 center, float bottomRadius, float topRadius, float height, int segments = 16, bool caps = true)
    {
        Builder.Frustum(center, bottomRadius, topRadius, height, segments, caps);
        return this;
    }

    /// <summary>A round bar between two points.</summary>
    public Shaper Rod(Vector3 from, Vector3 to, float radius, int segments = 8)
    {
        var axis = to - from;
        float length = axis.Length();
        if (length < 1e-5f) return this;
        using (At((from + to) / 2f, Rotations.FromToRotation(Rotations.Up, axis / length)))
            Builder.Cylinder(Vector3.Zero, radius, length, segments, caps: true);
        return this;
    }

    /// <summary>A square bar between two points, its sides turned to face <paramref name="upHint"/>.</summary>
    public Shaper Beam(Vector3 from, Vector3 to, float width, float height, Vector3? upHint = null)
    {
        var axis = to - from;
        float length = axis.Length();
        if (length < 1e-5f) return this;
        using (At((from + to) / 2f, Rotations.LookRotation(axis / length, upHint ?? Rotations.Up)))
            Builder.Box(Vector3.Zero, new Vector3(width, height, length));
        return this;
    }

    /// <summary>A quad from four corners in order around it, turned so its face looks along <paramref name="outward"/>.</summary>
    public Shaper Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Rect? uv = null)
    {
        var n = Vector3.Cross(b - a, d - a);
        if (Vector3.Dot(n, outward) >= 0f) Builder.Quad(a, b, c, d, uv);
        else
        {
            // Walk the corners the other way round, mirroring the picture rectangle so every corner keeps its picture point.
            var r = uv ?? new Rect(0, 0, 1, 1);
            Builder.Quad(b, a, d, c, new Rect(r.XMax, r.Y, -r.Width, r.Height));
        }
        return this;
    }

    public Shaper Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, outward) < 0f) (b, c) = (c, b);
        var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int i0 = Builder.Vertex(a, normal, new Vector2(0, 0));
        int i1 = Builder.Vertex(b, normal, new Vector2(1, 0));
        int i2 = Builder.Vertex(c, normal, new Vector2(0, 1));
        Builder.Triangle(i0, i1, i2);
        return this;
    }

    /// <summary>
    /// A convex block from eight corners: the four of one end, then the four of the other in the same
    /// order around. Faces are turned outward from the block's centre.
    /// </summary>
    public Shaper Block(ReadOnlySpan<Vector3> corners)
    {
        if (corners.Length != 8) throw new ArgumentException("a block has eight corners", nameof(corners));
        var centre = Vector3.Zero;
        foreach (var p in corners) centre += p;
        centre /= 8f;
        Span<int> faces = [0, 1, 2, 3, 4, 5, 6, 7, 0, 1, 5, 4, 1, 2, 6, 5, 2, 3, 7, 6, 3, 0, 4, 7];
        for (int f = 0; f < 6; f++)
        {
            var a = corners[faces[f * 4]];
            var b = corners[faces[f * 4 + 1]];
            var c = corners[faces[f * 4 + 2]];
            var d = corners[faces[f * 4 + 3]];
            if (Vector3.DistanceSquared(a, b) + Vector3.DistanceSquared(b, c) < 1e-10f) continue;
            Quad(a, b, c, d, (a + b + c + d) / 4f - centre);
        }
        return this;
    }

    /// <summary>A wedge-shaped block: a box whose top face is <paramref name="topSize"/> and bottom face <paramref name="bottomSize"/> (x by z), offset forward by <paramref name="topShiftZ"/>.</summary>
    public Shaper Taper(Vector3 bottomCenter, Vector2 bottomSize, Vector2 topSize, float height, float topShiftZ = 0f)
    {
        var b = bottomSize / 2f;
        var t = topSize / 2f;
        var top = bottomCenter + new Vector3(0, height, topShiftZ);
        return Block([
            bottomCenter + new Vector3(-b.X, 0, -b.Y), bottomCenter + new Vector3(b.X, 0, -b.Y),
            bottomCenter + new Vector3(b.X, 0, b.Y), bottomCenter + new Vector3(-b.X, 0, b.Y),
            top + new Vector3(-t.X, 0, -t.Y), top + new Vector3(t.X, 0, -t.Y),
            top + new Vector3(t.X, 0, t.Y), top + new Vector3(-t.X, 0, t.Y),
        ]);
    }

    /// <summary>
    /// A surface turned about the local y axis. <paramref name="profile"/> holds (radius, height) points,
    /// walked so that the outside of the surface lies to the right of the walk (anticlockwise round a
    /// solid cross-section drawn with radius to the right and height up). Smooth around, creased at
    /// every profile point.
    /// </summary>
    public Shaper Lathe(IReadOnlyList<Vector2> profile, int segments = 24, float fromDegrees = 0f, float toDegrees = 360f)
    {
        segments = Math.Max(3, segments);
        float total = 0f;
        for (int i = 0; i + 1 < profile.Count; i++) total += Vector2.Distance(profile[i], profile[i + 1]);
        float run = 0f;
        for (int i = 0; i + 1 < profile.Count; i++)
        {
            var p0 = profile[i];
            var p1 = profile[i + 1];
            float len = Vector2.Distance(p0, p1);
            if (len < 1e-6f || (p0.X <= 0f && p1.X <= 0f)) { run += len; continue; }
            var n2 = Vector2.Normalize(new Vector2(p1.Y - p0.Y, -(p1.X - p0.X)));
            float v0 = total > 0 ? run / total : 0f;
            run += len;
            float v1 = total > 0 ? run / total : 1f;
            int start = Builder.VertexCount;
            for (int s = 0; s <= segments; s++)
            {
                float u = (float)s / segments;
                float a = (fromDegrees + (toDegrees - fromDegrees) * u) * Mathf.Deg2Rad;
                var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
                var normal = dir * n2.X + Vector3.UnitY * n2.Y;
                Builder.Vertex(dir * p0.X + Vector3.UnitY * p0.Y, normal, new Vector2(u, v0));
                Builder.Vertex(dir * p1.X + Vector3.UnitY * p1.Y, normal, new Vector2(u, v1));
            }
            // Wind each quad so its face looks along the outward normal, whatever the direction of the sweep.
            float step = (toDegrees - fromDegrees) / segments;
            Vector3 Pt(Vector2 p, float degrees)
            {
                float r = degrees * Mathf.Deg2Rad;
                return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)) * p.X + Vector3.UnitY * p.Y;
            }
            var pa0 = Pt(p0, fromDegrees);
            var pa1 = Pt(p1, fromDegrees);
            var pb0 = Pt(p0, fromDegrees + step);
            var pb1 = Pt(p1, fromDegrees + step);
            var faceNormal = Vector3.Cross(pa1 - pa0, pb1 - pa0) + Vector3.Cross(pb1 - pa0, pb0 - pa0);
            float midRad = (fromDegrees + step * 0.5f) * Mathf.Deg2Rad;
            var outward = new Vector3(MathF.Sin(midRad), 0f, MathF.Cos(midRad)) * n2.X + Vector3.UnitY * n2.Y;
            bool flip = Vector3.Dot(faceNormal, outward) < 0f;
            for (int s = 0; s < segments; s++)
            {
                int a0 = start + s * 2, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
                if (!flip)
                {
                    Builder.Triangle(a0, a1, b1);
                    Builder.Triangle(a0, b1, b0);
                }
                else
                {
                    Builder.Triangle(a0, b1, a1);
                    Builder.Triangle(a0, b0, b1);
                }
            }
        }
        return this;
    }

    /// <summary>A closed ring of tube about the local y axis (a steering wheel rim, a tyre bead).</summary>
    public Shaper Torus(float ringRadius, float tubeRadius, int segments = 24, int tubeSegments = 8)
    {
        var profile = new List<Vector2>();
        // Anticlockwise round the tube's cross-section, starting at its outer side.
        for (int i = 0; i <= tubeSegments; i++)
        {
            float a = MathF.Tau * i / tubeSegments;
            profile.Add(new Vector2(ringRadius + MathF.Cos(a) * tubeRadius, MathF.Sin(a) * tubeRadius));
        }
        return Lathe(profile, segments);
    }

    /// <summary>
    /// A flat wall of <paramref name="width"/> by <paramref name="height"/> spanned from
    /// <paramref name="origin"/> along <paramref name="uAxis"/> and <paramref name="vAxis"/>, with
    /// rectangular openings (in wall coordinates, metres from the origin corner). The outer face goes
    /// here, facing <paramref name="outward"/>; the inner face, <paramref name="thickness"/> behind it,
    /// goes to <paramref name="inner"/> when given, and the openings' reveals join the two.
    /// </summary>
    public Shaper Wall(Vector3 origin, Vector3 uAxis, Vector3 vAxis, float width, float height, Vector3 outward,
        IReadOnlyList<Rect>? openings = null, float thickness = 0.05f, Shaper? inner = null, Rect? uv = null)
    {
        openings ??= [];
        var us = new SortedSet<float> { 0f, width };
        var vs = new SortedSet<float> { 0f, height };
        foreach (var o in openings)
        {
            us.Add(Math.Clamp(o.X, 0f, width)); us.Add(Math.Clamp(o.XMax, 0f, width));
            vs.Add(Math.Clamp(o.Y, 0f, height)); vs.Add(Math.Clamp(o.YMax, 0f, height));
        }
        var uList = us.ToArray();
        var vList = vs.ToArray();
        var n = Vector3.Normalize(outward);
        var back = -n * thickness;
        var picture = uv ?? new Rect(0, 0, 1, 1);
        Vector3 P(float u, float v) => origin + uAxis * u + vAxis * v;
        Rect Uv(float u0, float v0, float u1, float v1) => new(
            picture.X + picture.Width * u0 / width, picture.Y + picture.Height * (1f - v1 / height),
            picture.Width * (u1 - u0) / width, picture.Height * (v1 - v0) / height);
        for (int i = 0; i + 1 < uList.Length; i++)
            for (int j = 0; j + 1 < vList.Length; j++)
            {
                float u0 = uList[i], u1 = uList[i + 1], v0 = vList[j], v1 = vList[j + 1];
                var centre = new Vector2((u0 + u1) / 2f, (v0 + v1) / 2f);
                if (openings.Any(o => o.Contains(centre))) continue;
                OrientedPanel(this, P(u0, v1), P(u1, v1), P(u1, v0), P(u0, v0), n, Uv(u0, v0, u1, v1));
                inner?.OrientedPanel(inner, P(u0, v1) + back, P(u1, v1) + back, P(u1, v0) + back, P(u0, v0) + back, -n, Uv(u0, v0, u1, v1));
            }
        if (thickness > 0f)
            foreach (var o in openings)
            {
                var c = new[] { P(o.X, o.Y), P(o.XMax, o.Y), P(o.XMax, o.YMax), P(o.X, o.YMax) };
                var mid = P(o.Center.X, o.Center.Y);
                for (int k = 0; k < 4; k++)
                {
                    var a = c[k];
                    var b = c[(k + 1) % 4];
                    // Reveals face into the opening.
                    Quad(a, b, b + back, a + back, mid - (a + b) / 2f);
                }
            }
        return this;
    }

    void OrientedPanel(Shaper target, Vector3 topLeft, Vector3 topRight, Vector3 bottomRight, Vector3 bottomLeft, Vector3 outward, Rect uv)
    {
        var normal = Vector3.Cross(topRight - topLeft, bottomLeft - topLeft);
        if (Vector3.Dot(normal, outward) >= 0f) target.Builder.Quad(topLeft, topRight, bottomRight, bottomLeft, uv);
        else
        {
            // Seen from the other side the picture's left is the wall's right: mirror the corners and the picture.
            var r = new Rect(uv.XMax, uv.Y, -uv.Width, uv.Height);
            target.Builder.Quad(topRight, topLeft, bottomLeft, bottomRight, r);
        }
    }

    public Shaper Append(Mesh mesh)
    {
        Builder.Append(mesh);
        return this;
    }

    public Mesh ToMesh(string name) => Builder.ToMesh(name);
}
