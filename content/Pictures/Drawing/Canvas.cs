using System.Numerics;
using System.Runtime.CompilerServices;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Content.Pictures.Drawing;

public enum BlendMode
{
    /// <summary>Paint over (source-over).</summary>
    Normal,
    /// <summary>Light added (glows, highlights).</summary>
    Add,
    /// <summary>Darkened by the paint's colour (dirt, shading); alpha untouched.</summary>
    Multiply,
    /// <summary>Replaces whatever is there, alpha included, by coverage (cutting holes).</summary>
    Replace,
}

/// <summary>
/// A picture being drawn: float RGBA pixels with premultiplied alpha, so that layers of soft
/// shapes composite correctly even on a transparent background. Row 0 is the top, as in
/// <see cref="Texture2D"/>. Pixel (x, y) covers [x, x+1) × [y, y+1); shapes are sampled at pixel centres.
/// </summary>
public sealed class Canvas
{
    readonly Vector4[] pixels;

    public Canvas(int width, int height, Color? background = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        pixels = new Vector4[width * height];
        if (background is { } c) Array.Fill(pixels, Premultiply(c));
    }

    public int Width { get; }
    public int Height { get; }

    public Vector2 Centre => new(Width / 2f, Height / 2f);

    /// <summary>Fills a shape. <paramref name="edge"/> is the width of the smooth edge in pixels (1 is a crisp, anti-aliased edge).</summary>
    public void Fill(Shape shape, Paint paint, BlendMode mode = BlendMode.Normal, float edge = 1f, float opacity = 1f)
    {
        var box = shape.Bounds.Inflate(edge).Intersect(new Box(0, 0, Width, Height));
        if (box.IsEmpty) return;
        int x0 = (int)MathF.Floor(box.MinX), y0 = (int)MathF.Floor(box.MinY);
        int x1 = Math.Min(Width, (int)MathF.Ceiling(box.MaxX)), y1 = Math.Min(Height, (int)MathF.Ceiling(box.MaxY));
        float inverseEdge = 1f / MathF.Max(edge, 1e-3f);
        // Work in blocks: one distance at a block's centre tells whether the whole block is well
        // inside or well outside (the distance never exceeds the true one by much), so only blocks
        // on the edge need a distance per pixel.
        const int block = 8;
        float margin = block * 0.7072f * 1.5f + edge;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Row(int by)
        {
            int bh = Math.Min(block, y1 - by);
            for (int bx = x0; bx < x1; bx += block)
            {
                int bw = Math.Min(block, x1 - bx);
                float centre = shape.Distance(new Vector2(bx + bw / 2f, by + bh / 2f));
                if (centre > margin) continue;
                bool solid = centre < -margin;
                for (int y = by; y < by + bh; y++)
                {
                    for (int x = bx; x < bx + bw; x++)
                    {
                        var p = new Vector2(x + 0.5f, y + 0.5f);
                        float coverage = solid ? opacity : Math.Clamp(0.5f - shape.Distance(p) * inverseEdge, 0f, 1f) * opacity;
                        if (coverage <= 0) continue;
                        Blend(x, y, paint.At(p), coverage, mode);
                    }
                }
            }
        }
        ForRows(y0, y1, block, (long)(x1 - x0) * (y1 - y0), Row);
    }

    /// <summary>
    /// Runs <paramref name="row"/> for each band of rows, side by side on all cores when the area
    /// is big enough to pay for it. Rows never share pixels and paints are pure, so the picture
    /// comes out the same either way.
    /// </summary>
    static void ForRows(int from, int to, int step, long area, Action<int> row)
    {
        int bands = (to - from + step - 1) / step;
        if (area < 40_000 || bands < 2)
        {
            for (int y = from; y < to; y += step) row(y);
            return;
        }
        // A few large contiguous chunks: one task per row costs more in scheduling than it saves.
        int chunks = Math.Min(bands, Environment.ProcessorCount * 2);
        Parallel.For(0, chunks, chunk =>
        {
            for (int b = chunk * bands / chunks; b < (chunk + 1) * bands / chunks; b++) row(from + b * step);
        });
    }

    /// <summary>Fills a shape on a tiling picture: parts hanging over an edge come back in on the opposite side.</summary>
    public void FillWrapped(Shape shape, Paint paint, BlendMode mode = BlendMode.Normal, float edge = 1f, float opacity = 1f)
    {
        var b = shape.Bounds.Inflate(edge);
        for (int ty = -1; ty <= 1; ty++)
        {
            for (int tx = -1; tx <= 1; tx++)
            {
                float dx = tx * Width, dy = ty * Height;
                var moved = b.Offset(dx, dy).Intersect(new Box(0, 0, Width, Height));
                if (moved.IsEmpty) continue;
                if (tx == 0 && ty == 0) Fill(shape, paint, mode, edge, opacity);
                else Fill(shape.Translate(dx, dy), new ShiftedPaint(paint, -dx, -dy), mode, edge, opacity);
            }
        }
    }

    /// <summary>Covers the whole picture with a paint.</summary>
    public void FillAll(Paint paint, BlendMode mode = BlendMode.Normal, float opacity = 1f)
    {
        ForRows(0, Height, 1, (long)Width * Height, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            for (int x = 0; x < Width; x++) Blend(x, y, paint.At(new Vector2(x + 0.5f, y + 0.5f)), opacity, mode);
        });
    }

    /// <summary>Rewrites every pixel from its position and current (straight-alpha) colour; <paramref name="change"/> must be pure.</summary>
    public void Apply(Func<int, int, Color, Color> change)
    {
        ForRows(0, Height, 1, (long)Width * Height, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            for (int x = 0; x < Width; x++)
            {
                int i = y * Width + x;
                pixels[i] = Premultiply(change(x, y, Unpremultiply(pixels[i])));
            }
        });
    }

    public Color Get(int x, int y) => Unpremultiply(pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)]);

    /// <summary>Draws another canvas on top at an offset.</summary>
    public void Draw(Canvas other, int offsetX, int offsetY, BlendMode mode = BlendMode.Normal, float opacity = 1f)
    {
        for (int y = 0; y < other.Height; y++)
        {
            int ty = y + offsetY;
            if (ty < 0 || ty >= Height) continue;
            for (int x = 0; x < other.Width; x++)
            {
                int tx = x + offsetX;
                if (tx < 0 || tx >= Width) continue;
                Blend(tx, ty, other.Get(x, y), opacity, mode);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Blend(int x, int y, Color color, float coverage, BlendMode mode)
    {
        int i = y * Width + x;
        ref var d = ref pixels[i];
        float a = color.A * coverage;
        switch (mode)
        {
            case BlendMode.Normal:
                d = new Vector4(color.R * a, color.G * a, color.B * a, a) + d * (1f - a);
                break;
            case BlendMode.Add:
                d = new Vector4(d.X + color.R * a, d.Y + color.G * a, d.Z + color.B * a, MathF.Min(1f, d.W + a));
                break;
            case BlendMode.Multiply:
                d = new Vector4(d.X * (1 + (color.R - 1) * a), d.Y * (1 + (color.G - 1) * a), d.Z * (1 + (color.B - 1) * a), d.W);
                break;
            case BlendMode.Replace:
                d = Vector4.Lerp(d, Premultiply(color), coverage);
                break;
        }
    }

    public Texture2D ToTexture(string name)
    {
        var result = new Color32[pixels.Length];
        for (int i = 0; i < pixels.Length; i++) result[i] = (Color32)Unpremultiply(pixels[i]);
        return new Texture2D(Width, Height, result, name);
    }

    static Vector4 Premultiply(Color c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new Vector4(c.R * a, c.G * a, c.B * a, a);
    }

    static Color Unpremultiply(Vector4 v)
    {
        if (v.W <= 1e-6f) return new Color(0, 0, 0, 0);
        float a = MathF.Min(v.W, 1f);
        return new Color(Math.Clamp(v.X / v.W, 0, 1), Math.Clamp(v.Y / v.W, 0, 1), Math.Clamp(v.Z / v.W, 0, 1), a);
    }

    sealed class ShiftedPaint(Paint inner, float dx, float dy) : Paint
    {
        public override Color At(Vector2 p) => inner.At(p + new Vector2(dx, dy));
    }
}
