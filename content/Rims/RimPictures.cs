/*
 * Draws a rim's button picture on the CPU by projecting its mesh straight along the axle, without
 * perspective. Draw first fills colour, depth and coverage buffers at Scale times the final size
 * per side, triangle by triangle, then averages each block of samples into one pixel with coverage
 * as its alpha. The mesh comes from RimMeshes.Get and is shared with the models, so it is only
 * read here. Edge, Normal and Tint supply the weights and vertex data for the first pass.
 */
using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Content.Rims;

/// <summary>
/// Pictures of the rims for the garage's rim buttons, drawn from the rim meshes themselves by a small
/// software rasteriser (front view, depth-tested, lit from the upper left), so they need no window.
/// </summary>
internal static class RimPictures
{
    public const int Size = 128;
    const int Scale = 2;
    /// <summary>
    /// The rim is widest at 0.31, where the lip swells past Radius, so 0.32 leaves a margin of
    /// about two final pixels on each side.
    /// </summary>
    const float HalfSpan = RimMeshes.Radius + 0.02f;
    static readonly Vector3 Light = Vector3.Normalize(new Vector3(1f, 0.7f, -0.55f));

    public static Texture2D Draw(int index)
    {
        var design = RimCatalog.Designs[index];
        var mesh = RimMeshes.Get(index);
        int n = Size * Scale;
        var colour = new Vector3[n * n];
        var depth = new float[n * n];
        var covered = new bool[n * n];
        // Depth is the x coordinate and larger is nearer the viewer, so the buffer starts at the
        // lowest value and the first triangle at a sample always passes.
        Array.Fill(depth, float.NegativeInfinity);
        Vector3 tint = new(design.MaterialColor.R, design.MaterialColor.G, design.MaterialColor.B);
        float shine = design.Finish switch { RimFinish.Chrome => 0.9f, RimFinish.Gloss => 0.6f, RimFinish.Alloy => 0.45f, _ => 0.2f };

        // Seen from outside the wheel (from +x): right on the screen is +z, up is +y.
        Vector2 Screen(Vector3 p) => new((p.Z / HalfSpan + 1f) / 2f * n, (1f - p.Y / HalfSpan) / 2f * n);

        var v = mesh.Vertices;
        for (int t = 0; t + 2 < mesh.Indices.Length; t += 3)
        {
            int i0 = mesh.Indices[t], i1 = mesh.Indices[t + 1], i2 = mesh.Indices[t + 2];
            Vector2 a = Screen(v[i0]), b = Screen(v[i1]), c = Screen(v[i2]);
            float area = Edge(a, b, c);
            // Walls that run along the axle project to a line; skipping them avoids dividing by an
            // area near zero below.
            if (MathF.Abs(area) < 1e-6f) continue;
            int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
            int maxX = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
            int maxY = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            for (int y = minY; y <= maxY; y++)
                for (int x = minX; x <= maxX; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    // Dividing by the signed area makes the three weights positive inside the
                    // triangle for either winding, so triangles facing away are drawn too. The
                    // weights add up to 1 and blend depth, normal and tint between the corners.
                    float w0 = Edge(b, c, p) / area, w1 = Edge(c, a, p) / area, w2 = Edge(a, b, p) / area;
                    if (w0 < 0f || w1 < 0f || w2 < 0f) continue;
                    float z = w0 * v[i0].X + w1 * v[i1].X + w2 * v[i2].X;
                    int k = y * n + x;
                    if (z <= depth[k]) continue;
                    depth[k] = z;
                    covered[k] = true;
                    var normal = Vector3.Normalize(w0 * Normal(mesh, i0) + w1 * Normal(mesh, i1) + w2 * Normal(mesh, i2));
                    // Turns a normal that points away from the viewer round, so both sides of a
                    // surface are lit alike.
                    if (normal.X < 0f) normal = -normal;
                    var baked = w0 * Tint(mesh, i0) + w1 * Tint(mesh, i1) + w2 * Tint(mesh, i2);
                    float diffuse = MathF.Max(0f, Vector3.Dot(normal, Light));
                    float highlight = MathF.Pow(MathF.Max(0f, Vector3.Dot(Vector3.Normalize(Light + Vector3.UnitX), normal)), 24f) * shine;
                    // A flat face looking straight out has a diffuse value of about 0.75 and gets
                    // 0.38 + 0.72 × 0.75 = 0.92 of its colour. Facing the light gives 1.10, and
                    // the highlight adds white on top, so values may pass 1 until they are clamped
                    // below.
                    colour[k] = baked * tint * (0.38f + 0.72f * diffuse) + new Vector3(highlight);
                }
        }

        var pixels = new Color32[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                Vector3 sum = Vector3.Zero;
                int hits = 0;
                for (int sy = 0; sy < Scale; sy++)
                    for (int sx = 0; sx < Scale; sx++)
                    {
                        int k = (y * Scale + sy) * n + x * Scale + sx;
                        if (!covered[k]) continue;
                        sum += colour[k];
                        hits++;
                    }
                // Averages over the covered samples alone, so rim edges do not darken towards the
                // background. With one of four samples covered the pixel keeps that sample's full
                // colour and gets an alpha of 0.25.
                var c = hits == 0 ? Vector3.Zero : Vector3.Clamp(sum / hits, Vector3.Zero, Vector3.One);
                pixels[y * Size + x] = (Color32)new Color(c.X, c.Y, c.Z, hits / (float)(Scale * Scale));
            }
        return new Texture2D(Size, Size, pixels, design.Name) { Repeat = false };
    }

    static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>
    /// A mesh with fewer normals than vertices falls back to facing the viewer; Tint likewise falls
    /// back to white, which leaves the material colour unchanged.
    /// </summary>
    static Vector3 Normal(Engine.Rendering.Mesh mesh, int i) => i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitX;

    static Vector3 Tint(Engine.Rendering.Mesh mesh, int i)
    {
        if (i >= mesh.Colors.Length) return Vector3.One;
        var c = mesh.Colors[i];
        return new Vector3(c.R, c.G, c.B) / 255f;
    }
}
