/*
 * Turns a sprite or a flat colour into quads and triangles for the canvas mesh. Populate works out
 * the rectangle, texture coordinates and draw colour, then picks a plain quad, a nine-part grid or
 * a partial fill; the partial fill in turn builds a cropped quad or a fan of triangles. Nothing is
 * kept between calls except the settings, so each call rebuilds the geometry from their current
 * values. Positions grow upward while texture v grows downward, and the helpers that crop or map
 * coordinates have to allow for that flip.
 */
using System.Numerics;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine parts: corners kept, edges and centre stretched (by the sprite's border).</summary>
    Sliced,
    /// <summary>Only part of the sprite shown, by <see cref="Image.FillMethod"/> and <see cref="Image.FillAmount"/>.</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a 360° fill starts.</summary>
public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

/// <summary>
/// A sprite (or plain colour when it has none) drawn over the rectangle, multiplied by the colour.
/// A filled image shows <see cref="FillAmount"/> of itself: horizontally from the left (origin 0) or
/// right (1), vertically from the bottom (0) or top (1), or as a pie sweeping from
/// <see cref="FillOrigin"/> (see <see cref="Origin360"/>), clockwise or not.
/// </summary>
public sealed class Image : Graphic
{
    float fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public bool PreserveAspect { get; set; }
    public bool FillCenter { get; set; } = true;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>
    /// Read according to the fill method: 1 means right or top for the straight fills and any other
    /// value means left or bottom, while a radial fill takes it as an Origin360.
    /// </summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    /// <summary>Scales the sliced border (1: border pixels are canvas units).</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    public float FillAmount
    {
        get => fillAmount;
        // Clamping here keeps the value within 0 to 1, which the fill code relies on when it
        // scales widths and sweep angles.
        set => fillAmount = Mathf.Clamp01(Mathf.Sanitize(value));
    }

    public override void Populate(UiMesh mesh)
    {
        Rect rect = RectTransform.Rect;
        // Only the drawn rectangle shrinks. Raycast is not overridden here, so the empty bands
        // beside a fitted sprite still take pointer hits.
        if (PreserveAspect && Sprite != null && Type is ImageType.Simple or ImageType.Filled) rect = FitAspect(rect, Sprite.Aspect);
        var (uvMin, uvMax) = Sprite?.Uv ?? (Vector2.Zero, Vector2.One);
        var texture = Sprite?.Texture;
        Color color = DrawColor;
        switch (Type)
        {
            // A sliced image without a sprite or with a zero border falls to the default case and
            // is drawn as one stretched quad, so PopulateSliced can count on a sprite.
            case ImageType.Sliced when Sprite != null && Sprite.Border != Vector4.Zero:
                PopulateSliced(mesh, rect, color);
                break;
            case ImageType.Filled:
                PopulateFilled(mesh, rect, uvMin, uvMax, color);
                break;
            default:
                mesh.AddQuad(texture, rect.Min, rect.Max, uvMin, uvMax, color);
                break;
        }
    }

    /// <summary>
    /// Returns the largest centred rectangle of the given width-to-height ratio. With aspect 1, a
    /// 200 by 100 rectangle becomes 100 by 100, moved 50 to the right.
    /// </summary>
    static Rect FitAspect(Rect rect, float aspect)
    {
        if (rect.Height <= 0 || aspect <= 0) return rect;
        if (rect.Width / rect.Height > aspect)
        {
            float w = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - w) / 2f, rect.Y, w, rect.Height);
        }
        float h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - h) / 2f, rect.Width, h);
    }

    void PopulateSliced(UiMesh mesh, Rect rect, Color color)
    {
        var sprite = Sprite!;
        Vector4 border = sprite.Border;
        // A multiplier of 2 draws a 10 pixel border 5 units wide; zero or a negative value counts
        // as 1.
        float k = PixelsPerUnitMultiplier > 0 ? 1f / PixelsPerUnitMultiplier : 1f;
        float left = border.X * k, bottom = border.Y * k, right = border.Z * k, top = border.W * k;
        // Borders larger than the rectangle shrink together so the corners still meet.
        float sx = left + right > rect.Width && left + right > 0 ? rect.Width / (left + right) : 1f;
        // Each axis shrinks on its own: borders of 30 and 30 in a width of 40 become 20 and 20,
        // leaving the middle column no width, while the heights may stay as they were.
        float sy = bottom + top > rect.Height && bottom + top > 0 ? rect.Height / (bottom + top) : 1f;
        left *= sx; right *= sx; bottom *= sy; top *= sy;

        float[] xs = [rect.X, rect.X + left, rect.XMax - right, rect.XMax];
        float[] ys = [rect.Y, rect.Y + bottom, rect.YMax - top, rect.YMax];
        Rect s = sprite.Rect;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        // Texture cuts use the unscaled border in pixels, because k, sx and sy change only the
        // size on screen, not which part of the sprite a corner shows.
        float[] us = [s.X / tw, (s.X + border.X) / tw, (s.XMax - border.Z) / tw, s.XMax / tw];
        // Texture rows run down, so the bottom edge is the larger v.
        float[] vs = [s.YMax / th, (s.YMax - border.Y) / th, (s.Y + border.W) / th, s.Y / th];
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
            {
                if (ix == 1 && iy == 1 && !FillCenter) continue;
                mesh.AddQuad(sprite.Texture, new Vector2(xs[ix], ys[iy]), new Vector2(xs[ix + 1], ys[iy + 1]),
                    new Vector2(us[ix], vs[iy + 1]), new Vector2(us[ix + 1], vs[iy]), color);
            }
    }

    void PopulateFilled(UiMesh mesh, Rect rect, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        if (fillAmount <= 0f) return;
        var texture = Sprite?.Texture;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Position and texture are cut by the same fraction, so the sprite is revealed
                // rather than squashed: at 0.25, a 200 wide rectangle draws 50 units with a
                // quarter of the u span.
                float w = rect.Width * fillAmount, u = (uvMax.X - uvMin.X) * fillAmount;
                if (FillOrigin == 1)
                    mesh.AddQuad(texture, new Vector2(rect.XMax - w, rect.Y), rect.Max, new Vector2(uvMax.X - u, uvMin.Y), uvMax, color);
                else
                    mesh.AddQuad(texture, rect.Min, new Vector2(rect.X + w, rect.YMax), uvMin, new Vector2(uvMin.X + u, uvMax.Y), color);
                break;
            }
            case FillMethod.Vertical:
            {
                // Because v runs down, filling from the top keeps the low end of the v range and
                // filling from the bottom keeps the high end.
                float h = rect.Height * fillAmount, v = (uvMax.Y - uvMin.Y) * fillAmount;
                if (FillOrigin == 1)
                    mesh.AddQuad(texture, new Vector2(rect.X, rect.YMax - h), rect.Max, uvMin, new Vector2(uvMax.X, uvMin.Y + v), color);
                else
                    mesh.AddQuad(texture, rect.Min, new Vector2(rect.XMax, rect.Y + h), new Vector2(uvMin.X, uvMax.Y - v), uvMax, color);
                break;
            }
            default:
                PopulateRadial(mesh, rect, uvMin, uvMax, color);
                break;
        }
    }

    void PopulateRadial(UiMesh mesh, Rect rect, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        var texture = Sprite?.Texture;
        // At a full turn the start and end points coincide, so a single quad replaces the fan.
        if (fillAmount >= 1f)
        {
            mesh.AddQuad(texture, rect.Min, rect.Max, uvMin, uvMax, color);
            return;
        }
        Vector2 center = rect.Center;
        Vector2 half = rect.Size / 2f;
        // Corner divides by the width and height, so an empty rectangle must stop here.
        if (half.X <= 0 || half.Y <= 0) return;
        // Angles run counter-clockwise from the right, in degrees. The mask wraps other origins
        // into 0 to 3, so 5 acts as Right.
        float start = ((Origin360)(FillOrigin & 3)) switch
        {
            Origin360.Right => 0f,
            Origin360.Top => 90f,
            Origin360.Left => 180f,
            _ => 270f,
        };
        float sweep = 360f * fillAmount;
        float direction = FillClockwise ? -1f : 1f;

        // The pie's outline: the edge point where it starts, every corner it passes, the edge point where it ends.
        var outline = new List<Vector2> { EdgePoint(center, half, start) };
        var corners = new List<(float Along, Vector2 Point)>();
        foreach (var corner in new[] { rect.Max, new Vector2(rect.X, rect.YMax), rect.Min, new Vector2(rect.XMax, rect.Y) })
        {
            float angle = MathF.Atan2(corner.Y - center.Y, corner.X - center.X) * Mathf.Rad2Deg;
            // Measures how far the sweep travels before reaching this corner. On a square filled
            // clockwise from the bottom, the lower left corner is at -135, and (-135 - 270) * -1 =
            // 405 wraps to 45; a fill of 0.25 sweeps 90, so that corner is included.
            float along = Mathf.Repeat((angle - start) * direction, 360f);
            if (along > 0f && along < sweep) corners.Add((along, corner));
        }
        // Corners were gathered in a fixed order, and the fan needs them in sweep order or its
        // triangles would overlap.
        corners.Sort((a, b) => a.Along.CompareTo(b.Along));
        foreach (var (_, point) in corners) outline.Add(point);
        outline.Add(EdgePoint(center, half, start + direction * sweep));

        var c = Corner(center, rect, uvMin, uvMax, color);
        for (int i = 0; i + 1 < outline.Count; i++)
            mesh.AddTriangle(texture, c, Corner(outline[i], rect, uvMin, uvMax, color), Corner(outline[i + 1], rect, uvMin, uvMax, color));
    }

    /// <summary>
    /// Casts a ray from the centre and stops at whichever side it meets first. With half size (50,
    /// 20) at 45 degrees the distances are about 70.7 and 28.3, so the point lies (20, 20) from the
    /// centre. A nearly zero component gives infinity, leaving the other axis to decide.
    /// </summary>
    static Vector2 EdgePoint(Vector2 center, Vector2 half, float degrees)
    {
        float radians = degrees * Mathf.Deg2Rad;
        var dir = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        float tx = MathF.Abs(dir.X) > 1e-6f ? half.X / MathF.Abs(dir.X) : float.PositiveInfinity;
        float ty = MathF.Abs(dir.Y) > 1e-6f ? half.Y / MathF.Abs(dir.Y) : float.PositiveInfinity;
        return center + dir * MathF.Min(tx, ty);
    }

    static UiMesh.Vertex Corner(Vector2 p, Rect rect, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        // Measured from the top edge, so the top of the rectangle maps to uvMin.Y.
        float fx = (p.X - rect.X) / rect.Width, fy = (rect.YMax - p.Y) / rect.Height;
        return new UiMesh.Vertex(p, new Vector2(uvMin.X + (uvMax.X - uvMin.X) * fx, uvMin.Y + (uvMax.Y - uvMin.Y) * fy), color);
    }
}
