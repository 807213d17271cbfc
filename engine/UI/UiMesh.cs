using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.UI;

/// <summary>
/// What one graphic draws, in its own rectangle's space (canvas units, y up): textured triangles and
/// glyphs, in drawing order. Texture coordinates have v = 0 at the top row of the picture. A renderer
/// turns it into screen geometry; tests read it directly.
/// </summary>
public sealed class UiMesh
{
    public readonly record struct Vertex(Vector2 Position, Vector2 Uv, Color Color);

    public enum CallKind { Triangles, Glyph }

    /// <summary>
    /// One step of drawing: a run of triangles (<see cref="Start"/>, <see cref="Count"/> vertices) with a
    /// texture (null: plain colour), or one glyph whose line box has its top-left corner at <see cref="GlyphOrigin"/>.
    /// </summary>
    public readonly record struct Call(CallKind Kind, Texture? Texture, int Start, int Count, Font? Font, int Codepoint, Vector2 GlyphOrigin, float GlyphSize, Color GlyphColor, bool FakeBold = false, bool Italic = false);

    readonly List<Vertex> vertices = new();
    readonly List<Call> calls = new();

    public IReadOnlyList<Vertex> Vertices => vertices;
    public IReadOnlyList<Call> Calls => calls;

    public void Clear()
    {
        vertices.Clear();
        calls.Clear();
    }

    /// <summary>A triangle clear at every corner is left out: blended, it changes no pixel but costs every one it covers (a faded-out screen fade covers them all).</summary>
    public void AddTriangle(Texture? texture, Vertex a, Vertex b, Vertex c)
    {
        if (a.Color.A <= 0f && b.Color.A <= 0f && c.Color.A <= 0f) return;
        if (calls.Count > 0 && calls[^1] is { Kind: CallKind.Triangles } last && ReferenceEquals(last.Texture, texture))
            calls[^1] = last with { Count = last.Count + 3 };
        else
            calls.Add(new Call(CallKind.Triangles, texture, vertices.Count, 3, null, 0, default, 0f, default));
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(c);
    }

    /// <summary>An axis-aligned quad from <paramref name="min"/> to <paramref name="max"/> with texture corners uvMin (top-left) and uvMax (bottom-right).</summary>
    public void AddQuad(Texture? texture, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        if (max.X <= min.X || max.Y <= min.Y) return;
        var bottomLeft = new Vertex(min, new Vector2(uvMin.X, uvMax.Y), color);
        var topLeft = new Vertex(new Vector2(min.X, max.Y), uvMin, color);
        var topRight = new Vertex(max, new Vector2(uvMax.X, uvMin.Y), color);
        var bottomRight = new Vertex(new Vector2(max.X, min.Y), uvMax, color);
        AddTriangle(texture, bottomLeft, topLeft, topRight);
        AddTriangle(texture, bottomLeft, topRight, bottomRight);
    }

    public void AddGlyph(Font font, int codepoint, Vector2 origin, float size, Color color, bool fakeBold = false, bool italic = false)
    {
        if (color.A <= 0f) return;
        calls.Add(new Call(CallKind.Glyph, null, 0, 0, font, codepoint, origin, size, color, fakeBold, italic));
    }

    /// <summary>The area the triangles cover (overlaps counted twice).</summary>
    public float TriangleArea
    {
        get
        {
            float area = 0f;
            foreach (var call in calls)
            {
                if (call.Kind != CallKind.Triangles) continue;
                for (int i = call.Start; i < call.Start + call.Count; i += 3)
                {
                    Vector2 a = vertices[i].Position, b = vertices[i + 1].Position, c = vertices[i + 2].Position;
                    area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
                }
            }
            return area;
        }
    }

    /// <summary>Whether a point lies inside any triangle.</summary>
    public bool Covers(Vector2 point)
    {
        foreach (var call in calls)
        {
            if (call.Kind != CallKind.Triangles) continue;
            for (int i = call.Start; i < call.Start + call.Count; i += 3)
                if (InTriangle(point, vertices[i].Position, vertices[i + 1].Position, vertices[i + 2].Position)) return true;
        }
        return false;
    }

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 o, Vector2 u, Vector2 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        bool negative = d1 < 0 || d2 < 0 || d3 < 0, positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive);
    }
}
