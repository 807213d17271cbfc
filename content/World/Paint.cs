using System.Numerics;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Content.World;

/// <summary>Mesh helpers for the town: faces that always wind toward a given outside, flat ground pieces, rings and bands.</summary>
internal static class Paint
{
    public static Color32 Rgb(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>A tint a little lighter or darker, by a seed, so repeated things do not look stamped.</summary>
    public static Color32 Vary(uint rgb, uint seed, float amount = 0.08f)
    {
        uint h = seed * 2654435761u;
        h ^= h >> 13;
        float f = 1f + ((h & 1023) / 1023f * 2f - 1f) * amount;
        byte C(uint v) => (byte)Math.Clamp((int)(v * f), 0, 255);
        return new Color32(C((rgb >> 16) & 255), C((rgb >> 8) & 255), C(rgb & 255));
    }

    /// <summary>
    /// A planar quad whose front faces <paramref name="outward"/>, whatever order the corners come in
    /// (around the rim). Two corners may coincide (a triangle): the diagonals still give the facing.
    /// </summary>
    public static void Quad(MeshBuilder m, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        var n = Vector3.Cross(c - a, d - b);
        if (n.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(n, outward) < 0)
        {
            (b, d) = (d, b);
            n = -n;
        }
        n = Vector3.Normalize(n);
        int i0 = m.Vertex(a, n, new Vector2(0, 0)), i1 = m.Vertex(b, n, new Vector2(1, 0));
        int i2 = m.Vertex(c, n, new Vector2(1, 1)), i3 = m.Vertex(d, n, new Vector2(0, 1));
        if (Vector3.DistanceSquared(a, b) > 1e-10f && Vector3.DistanceSquared(b, c) > 1e-10f) m.Triangle(i0, i1, i2);
        if (Vector3.DistanceSquared(c, d) > 1e-10f && Vector3.DistanceSquared(d, a) > 1e-10f) m.Triangle(i0, i2, i3);
    }

    public static void Triangle(MeshBuilder m, Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
        var normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        if (Vector3.Dot(normal, outward) < 0) normal = -normal;
        int i = m.Vertex(a, normal, Vector2.Zero), j = m.Vertex(b, normal, Vector2.Zero), k = m.Vertex(c, normal, Vector2.Zero);
        m.Triangle(i, j, k);
    }

    /// <summary>A flat rectangle facing up, from (x0, z0) to (x1, z1) at height y.</summary>
    public static void Flat(MeshBuilder m, float x0, float z0, float x1, float z1, float y)
    {
        if (x1 <= x0 || z1 <= z0) return;
        m.Quad(new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), new Vector3(x0, y, z0));
    }

    /// <summary>A vertical face from <paramref name="a"/> to <paramref name="b"/> (ground points) between two heights, facing <paramref name="outward"/>.</summary>
    public static void Upright(MeshBuilder m, Vector2 a, Vector2 b, float bottom, float top, Vector3 outward)
    {
        if (top <= bottom) return;
        Quad(m, new Vector3(a.X, top, a.Y), new Vector3(b.X, top, b.Y), new Vector3(b.X, bottom, b.Y), new Vector3(a.X, bottom, a.Y), outward);
    }

    /// <summary>A flat strip on the ground from <paramref name="a"/> to <paramref name="b"/> (a painted line).</summary>
    public static void Strip(MeshBuilder m, Vector2 a, Vector2 b, float width, float y)
    {
        var along = b - a;
        if (along.LengthSquared() < 1e-6f) return;
        var side = Vector2.Normalize(new Vector2(-along.Y, along.X)) * (width / 2f);
        Quad(m, new Vector3(a.X + side.X, y, a.Y + side.Y), new Vector3(b.X + side.X, y, b.Y + side.Y),
             new Vector3(b.X - side.X, y, b.Y - side.Y), new Vector3(a.X - side.X, y, a.Y - side.Y), Vector3.UnitY);
    }

    /// <summary>
    /// A band on the ground around <paramref name="center"/> through a quarter turn starting at direction
    /// <paramref name="from"/> and ending at <paramref name="to"/> (unit vectors 90 degrees apart), between an
    /// inner and an outer radius that may depend on the direction.
    /// </summary>
    public static void Band(MeshBuilder m, Vector2 center, Vector2 from, Vector2 to, Func<float, float> inner, Func<float, float> outer, float y, int segments = 8)
    {
        for (int i = 0; i < segments; i++)
        {
            float t0 = (float)i / segments, t1 = (float)(i + 1) / segments;
            Vector2 d0 = Direction(from, to, t0), d1 = Direction(from, to, t1);
            float r00 = inner(t0), r01 = outer(t0), r10 = inner(t1), r11 = outer(t1);
            var a = center + d0 * r00;
            var b = center + d0 * r01;
            var c = center + d1 * r11;
            var d = center + d1 * r10;
            if (r00 <= 1e-4f && r10 <= 1e-4f)
                Triangle(m, new Vector3(a.X, y, a.Y), new Vector3(b.X, y, b.Y), new Vector3(c.X, y, c.Y), Vector3.UnitY);
            else
                Quad(m, new Vector3(a.X, y, a.Y), new Vector3(b.X, y, b.Y), new Vector3(c.X, y, c.Y), new Vector3(d.X, y, d.Y), Vector3.UnitY);
        }
    }

    /// <summary>A unit direction a share <paramref name="t"/> of the way through the quarter turn from one to the other.</summary>
    public static Vector2 Direction(Vector2 from, Vector2 to, float t)
    {
        float angle = t * MathF.PI / 2f;
        return from * MathF.Cos(angle) + to * MathF.Sin(angle);
    }

    /// <summary>An arc-shaped painted line of radius <paramref name="radius"/>; with a dash length, only every other piece is painted.</summary>
    public static void Arc(MeshBuilder m, Vector2 center, Vector2 from, Vector2 to, float radius, float width, float y, float dash = 0f)
    {
        float length = radius * MathF.PI / 2f;
        int segments = Math.Max(4, (int)MathF.Ceiling(length / (dash > 0 ? dash : 3f)));
        for (int i = 0; i < segments; i++)
        {
            if (dash > 0 && i % 2 == 1) continue;
            var a = center + Direction(from, to, (float)i / segments) * radius;
            var b = center + Direction(from, to, (float)(i + 1) / segments) * radius;
            Strip(m, a, b, width, y);
        }
    }

    /// <summary>The upright face along an arc (a curved kerb), facing away from the centre when <paramref name="outward"/> is true.</summary>
    public static void ArcUpright(MeshBuilder m, Vector2 center, Vector2 from, Vector2 to, float radius, float bottom, float top, bool outward, int segments = 8)
    {
        for (int i = 0; i < segments; i++)
        {
            var d0 = Direction(from, to, (float)i / segments);
            var d1 = Direction(from, to, (float)(i + 1) / segments);
            var mid = Vector2.Normalize(d0 + d1);
            var normal = new Vector3(mid.X, 0, mid.Y) * (outward ? 1 : -1);
            Upright(m, center + d0 * radius, center + d1 * radius, bottom, top, normal);
        }
    }
}
