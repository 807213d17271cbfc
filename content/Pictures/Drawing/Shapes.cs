using System.Numerics;
using System.Runtime.CompilerServices;

namespace Konvoi.Content.Pictures.Drawing;

/// <summary>An axis-aligned box in pixels.</summary>
public readonly record struct Box(float MinX, float MinY, float MaxX, float MaxY)
{
    public static readonly Box Infinite = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static readonly Box Empty = new(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public bool IsEmpty => MinX > MaxX || MinY > MaxY;

    public Box Union(Box o) => new(MathF.Min(MinX, o.MinX), MathF.Min(MinY, o.MinY), MathF.Max(MaxX, o.MaxX), MathF.Max(MaxY, o.MaxY));

    public Box Intersect(Box o) => new(MathF.Max(MinX, o.MinX), MathF.Max(MinY, o.MinY), MathF.Min(MaxX, o.MaxX), MathF.Min(MaxY, o.MaxY));

    public Box Inflate(float by) => new(MinX - by, MinY - by, MaxX + by, MaxY + by);

    public Box Offset(float dx, float dy) => new(MinX + dx, MinY + dy, MaxX + dx, MaxY + dy);

    /// <summary>Distance from a point outside the box to it (0 inside): a lower bound for any shape the box holds.</summary>
    public float DistanceTo(Vector2 p)
    {
        float dx = MathF.Max(MathF.Max(MinX - p.X, p.X - MaxX), 0);
        float dy = MathF.Max(MathF.Max(MinY - p.Y, p.Y - MaxY), 0);
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    public static Box Around(IEnumerable<Vector2> points)
    {
        var box = Empty;
        foreach (var p in points) box = box.Union(new Box(p.X, p.Y, p.X, p.Y));
        return box;
    }
}

/// <summary>
/// A 2D shape given by its signed distance in pixels (negative inside), so that every edge can be
/// drawn smooth at any size. Shapes combine with | (union), &amp; (intersection) and - (cut out).
/// Coordinates are pixels with y down, as in the pictures.
/// </summary>
public abstract class Shape
{
    public abstract float Distance(Vector2 p);

    /// <summary>A box holding every point with distance below zero.</summary>
    public abstract Box Bounds { get; }

    public static Shape operator |(Shape a, Shape b) => new UnionShape([a, b]);
    public static Shape operator &(Shape a, Shape b) => new IntersectShape(a, b);
    public static Shape operator -(Shape a, Shape b) => new SubtractShape(a, b);

    public Shape Translate(float dx, float dy) => new TransformedShape(this, Matrix3x2.CreateTranslation(dx, dy));

    /// <summary>Turned by <paramref name="degrees"/> clockwise on screen (y down) about <paramref name="centre"/>.</summary>
    public Shape Rotate(float degrees, Vector2 centre) => new TransformedShape(this, Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, centre));

    public Shape Scale(float factor, Vector2 centre) => new TransformedShape(this, Matrix3x2.CreateScale(factor, centre));

    /// <summary>Grown outward by <paramref name="radius"/> (rounding every corner).</summary>
    public Shape Grow(float radius) => new GrowShape(this, radius);

    /// <summary>Just the band of width <paramref name="width"/> centred on the outline.</summary>
    public Shape Outline(float width) => new OutlineShape(this, width / 2f);

    public static Shape Union(IEnumerable<Shape> shapes) => new UnionShape(shapes.ToArray());
}

public sealed class Circle(Vector2 centre, float radius) : Shape
{
    public Circle(float x, float y, float radius) : this(new Vector2(x, y), radius) { }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(Vector2 p) => Vector2.Distance(p, centre) - radius;
    public override Box Bounds => new(centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius);
}

/// <summary>An ellipse (the distance is approximate away from the edge, exact enough for smooth edges).</summary>
public sealed class Ellipse(Vector2 centre, float radiusX, float radiusY) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(Vector2 p)
    {
        var q = (p - centre) / new Vector2(radiusX, radiusY);
        float k = q.Length();
        if (k < 1e-6f) return -MathF.Min(radiusX, radiusY);
        // Scale the normalised distance by the local radius along the gradient.
        var gradient = q / new Vector2(radiusX, radiusY);
        return (k - 1f) * k / gradient.Length();
    }

    public override Box Bounds => new(centre.X - radiusX, centre.Y - radiusY, centre.X + radiusX, centre.Y + radiusY);
}

/// <summary>A rectangle with rounded corners, optionally turned about its centre.</summary>
public sealed class RoundedBox : Shape
{
    readonly Vector2 centre, half;
    readonly float radius, cos, sin;

    public RoundedBox(float x, float y, float width, float height, float radius = 0, float degrees = 0)
    {
        half = new Vector2(width / 2, height / 2);
        centre = new Vector2(x, y) + half;
        this.radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        float a = degrees * MathF.PI / 180f;
        cos = MathF.Cos(a);
        sin = MathF.Sin(a);
    }

    /// <summary>Centred at <paramref name="centre"/>.</summary>
    public static RoundedBox Centred(Vector2 centre, float width, float height, float radius = 0, float degrees = 0) =>
        new(centre.X - width / 2, centre.Y - height / 2, width, height, radius, degrees);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(Vector2 p)
    {
        var d = p - centre;
        var local = new Vector2(d.X * cos + d.Y * sin, -d.X * sin + d.Y * cos);
        var q = Vector2.Abs(local) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    public override Box Bounds
    {
        get
        {
            float ex = MathF.Abs(half.X * cos) + MathF.Abs(half.Y * sin), ey = MathF.Abs(half.X * sin) + MathF.Abs(half.Y * cos);
            return new Box(centre.X - ex, centre.Y - ey, centre.X + ex, centre.Y + ey);
        }
    }
}

/// <summary>A thick line with round ends.</summary>
public sealed class Capsule : Shape
{
    readonly Vector2 a, ba;
    readonly float halfWidth, inverseLengthSquared;
    readonly Box bounds;

    public Capsule(Vector2 a, Vector2 b, float halfWidth)
    {
        this.a = a;
        ba = b - a;
        this.halfWidth = halfWidth;
        float lengthSquared = Vector2.Dot(ba, ba);
        inverseLengthSquared = lengthSquared <= 0 ? 0 : 1f / lengthSquared;
        bounds = new Box(MathF.Min(a.X, b.X) - halfWidth, MathF.Min(a.Y, b.Y) - halfWidth, MathF.Max(a.X, b.X) + halfWidth, MathF.Max(a.Y, b.Y) + halfWidth);
    }

    public Capsule(float ax, float ay, float bx, float by, float width) : this(new Vector2(ax, ay), new Vector2(bx, by), width / 2) { }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(Vector2 p)
    {
        var pa = p - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) * inverseLengthSquared, 0, 1);
        return (pa - ba * h).Length() - halfWidth;
    }

    public override Box Bounds => bounds;
}

/// <summary>A filled polygon (any simple outline, either winding).</summary>
public sealed class Polygon : Shape
{
    readonly Vector2[] points;
    readonly Vector2[] edges;
    readonly float[] inverseLengths;
    readonly Box bounds;

    public Polygon(params Vector2[] points)
    {
        if (points.Length < 3) throw new ArgumentException("a polygon needs three points");
        this.points = points;
        edges = new Vector2[points.Length];
        inverseLengths = new float[points.Length];
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i, i++)
        {
            edges[i] = points[j] - points[i];
            float lengthSquared = Vector2.Dot(edges[i], edges[i]);
            inverseLengths[i] = lengthSquared <= 0 ? 0 : 1f / lengthSquared;
        }
        bounds = Box.Around(points);
    }

    public static Polygon Of(params float[] xy)
    {
        var points = new Vector2[xy.Length / 2];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector2(xy[i * 2], xy[i * 2 + 1]);
        return new Polygon(points);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(Vector2 p)
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i, i++)
        {
            var a = points[i];
            var e = edges[i];
            var w = p - a;
            float h = Math.Clamp(Vector2.Dot(w, e) * inverseLengths[i], 0, 1);
            var gap = w - e * h;
            d = MathF.Min(d, gap.X * gap.X + gap.Y * gap.Y);
            bool c1 = p.Y >= a.Y, c2 = p.Y < points[j].Y;
            if (c1 == c2 && c1 == e.X * w.Y > e.Y * w.X) inside = !inside;
        }
        return (inside ? -1 : 1) * MathF.Sqrt(d);
    }

    public override Box Bounds => bounds;
}

/// <summary>A thick open line through points, round joins and ends.</summary>
public sealed class Stroke : Shape
{
    readonly Shape union;

    public Stroke(float width, params Vector2[] points)
    {
        var parts = new List<Shape>();
        for (int i = 1; i < points.Length; i++) parts.Add(new Capsule(points[i - 1], points[i], width / 2));
        if (points.Length == 1) parts.Add(new Circle(points[0], width / 2));
        union = Union(parts);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(Vector2 p) => union.Distance(p);
    public override Box Bounds => union.Bounds;
}

/// <summary>
/// Part of a ring: the band of width <paramref name="width"/> around a circle of radius
/// <paramref name="radius"/>, from angle <paramref name="fromDegrees"/> to <paramref name="toDegrees"/>
/// (0 pointing right, growing clockwise on screen), with round ends.
/// </summary>
public sealed class Arc(Vector2 centre, float radius, float width, float fromDegrees, float toDegrees) : Shape
{
    readonly float from = fromDegrees * MathF.PI / 180f, span = (toDegrees - fromDegrees) * MathF.PI / 180f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(Vector2 p)
    {
        var d = p - centre;
        float angle = MathF.Atan2(d.Y, d.X) - from;
        angle -= MathF.Floor(angle / (2 * MathF.PI)) * 2 * MathF.PI;
        if (angle <= span) return MathF.Abs(d.Length() - radius) - width / 2;
        var a = centre + radius * new Vector2(MathF.Cos(from), MathF.Sin(from));
        var b = centre + radius * new Vector2(MathF.Cos(from + span), MathF.Sin(from + span));
        return MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b)) - width / 2;
    }

    public override Box Bounds
    {
        get
        {
            float r = radius + width / 2;
            return new Box(centre.X - r, centre.Y - r, centre.X + r, centre.Y + r);
        }
    }
}

/// <summary>
/// The band between two curves y = top(x) and y = bottom(x) for x in [fromX, toX]: stripes and
/// swooshes across a picture. The distance is the vertical gap scaled by each curve's slope,
/// which is accurate near the edges where smoothing needs it, and cheap.
/// </summary>
public sealed class CurveBand(Func<float, float> top, Func<float, float> bottom, float fromX, float toX) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(Vector2 p)
    {
        const float h = 0.5f;
        float t = top(p.X), b = bottom(p.X);
        float topSlope = (top(p.X + h) - top(p.X - h)) / (2 * h), bottomSlope = (bottom(p.X + h) - bottom(p.X - h)) / (2 * h);
        float dTop = (t - p.Y) / MathF.Sqrt(1 + topSlope * topSlope);
        float dBottom = (p.Y - b) / MathF.Sqrt(1 + bottomSlope * bottomSlope);
        return MathF.Max(MathF.Max(dTop, dBottom), MathF.Max(fromX - p.X, p.X - toX));
    }

    public override Box Bounds
    {
        get
        {
            float minY = float.MaxValue, maxY = float.MinValue;
            for (int i = 0; i <= 64; i++)
            {
                float x = fromX + (toX - fromX) * i / 64f;
                minY = MathF.Min(minY, MathF.Min(top(x), bottom(x)));
                maxY = MathF.Max(maxY, MathF.Max(top(x), bottom(x)));
            }
            return new Box(fromX, minY - 4, toX, maxY + 4);
        }
    }
}

/// <summary>Everything on one side of a line through <paramref name="point"/>, the side <paramref name="normal"/> points away from.</summary>
public sealed class HalfPlane(Vector2 point, Vector2 normal) : Shape
{
    readonly Vector2 n = Vector2.Normalize(normal);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(Vector2 p) => Vector2.Dot(p - point, n);
    public override Box Bounds => Box.Infinite;
}

/// <summary>
/// A shape's distance measured once on a pixel grid (around its bounds, out to
/// <paramref name="margin"/>) and read back by bilinear interpolation: for an intricate shape such
/// as lettering that is drawn several times, grown to different weights (shadow, outline, face).
/// </summary>
public sealed class SampledShape : Shape
{
    readonly float[] field;
    readonly int originX, originY, width, height;
    readonly float margin;
    readonly Box region, bounds;

    public SampledShape(Shape source, float margin)
    {
        this.margin = margin;
        bounds = source.Bounds;
        region = bounds.Inflate(margin);
        originX = (int)MathF.Floor(region.MinX);
        originY = (int)MathF.Floor(region.MinY);
        width = (int)MathF.Ceiling(region.MaxX) - originX + 1;
        height = (int)MathF.Ceiling(region.MaxY) - originY + 1;
        var values = new float[width * height];
        Parallel.For(0, height, j =>
        {
            for (int i = 0; i < width; i++) values[j * width + i] = source.Distance(new Vector2(originX + i + 0.5f, originY + j + 0.5f));
        });
        field = values;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(Vector2 p)
    {
        float fx = p.X - 0.5f - originX, fy = p.Y - 0.5f - originY;
        float cx = Math.Clamp(fx, 0, width - 1), cy = Math.Clamp(fy, 0, height - 1);
        if (cx != fx || cy != fy)
        {
            // Off the grid: what the grid's edge says, less the way to it (distances change no
            // faster than that), and never nearer than the margin once outside the region.
            float edge = Read(cx, cy) - MathF.Sqrt((cx - fx) * (cx - fx) + (cy - fy) * (cy - fy));
            float outside = region.DistanceTo(p);
            return outside > 0 ? MathF.Max(edge, margin + outside) : edge;
        }
        return Read(fx, fy);
    }

    float Read(float fx, float fy)
    {
        int ix = Math.Min((int)fx, width - 2), iy = Math.Min((int)fy, height - 2);
        float tx = fx - ix, ty = fy - iy;
        int i = iy * width + ix;
        float top = field[i] + (field[i + 1] - field[i]) * tx;
        float bottom = field[i + width] + (field[i + width + 1] - field[i + width]) * tx;
        return top + (bottom - top) * ty;
    }

    public override Box Bounds => bounds;
}

sealed class UnionShape : Shape
{
    readonly Shape[] parts;
    // Part bounds kept flat: the box test that skips far parts must cost next to nothing.
    readonly float[] minX, minY, maxX, maxY;
    readonly Box bounds;

    public UnionShape(Shape[] parts)
    {
        this.parts = parts;
        minX = new float[parts.Length];
        minY = new float[parts.Length];
        maxX = new float[parts.Length];
        maxY = new float[parts.Length];
        bounds = Box.Empty;
        for (int i = 0; i < parts.Length; i++)
        {
            var b = parts[i].Bounds;
            (minX[i], minY[i], maxX[i], maxY[i]) = (b.MinX, b.MinY, b.MaxX, b.MaxY);
            bounds = bounds.Union(b);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(Vector2 p)
    {
        // Nearest box first, so that the parts further away than that one's distance are skipped
        // on their box alone (a part is never nearer than its box).
        int count = parts.Length;
        Span<float> boxes = count <= 128 ? stackalloc float[count] : new float[count];
        int nearest = 0;
        for (int i = 0; i < count; i++)
        {
            float dx = MathF.Max(MathF.Max(minX[i] - p.X, p.X - maxX[i]), 0);
            float dy = MathF.Max(MathF.Max(minY[i] - p.Y, p.Y - maxY[i]), 0);
            boxes[i] = dx * dx + dy * dy;
            if (boxes[i] < boxes[nearest]) nearest = i;
        }
        float best = parts[nearest].Distance(p);
        for (int i = 0; i < count; i++)
        {
            if (i == nearest) continue;
            if (boxes[i] > 0 && best >= 0 && boxes[i] >= best * best) continue;
            best = MathF.Min(best, parts[i].Distance(p));
        }
        return best;
    }

    public override Box Bounds => bounds;
}

sealed class IntersectShape(Shape a, Shape b) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(Vector2 p) => MathF.Max(a.Distance(p), b.Distance(p));
    public override Box Bounds => a.Bounds.Intersect(b.Bounds);
}

sealed class SubtractShape(Shape a, Shape b) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(Vector2 p) => MathF.Max(a.Distance(p), -b.Distance(p));
    public override Box Bounds => a.Bounds;
}

sealed class GrowShape(Shape shape, float radius) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(Vector2 p) => shape.Distance(p) - radius;
    public override Box Bounds => shape.Bounds.Inflate(radius);
}

sealed class OutlineShape(Shape shape, float halfWidth) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(Vector2 p) => MathF.Abs(shape.Distance(p)) - halfWidth;
    public override Box Bounds => shape.Bounds.Inflate(halfWidth);
}

/// <summary>A shape moved, turned or scaled uniformly (distances stay in pixels).</summary>
sealed class TransformedShape : Shape
{
    readonly Shape shape;
    readonly Matrix3x2 inverse;
    readonly float scale;
    readonly Box bounds;

    public TransformedShape(Shape shape, Matrix3x2 transform)
    {
        this.shape = shape;
        Matrix3x2.Invert(transform, out inverse);
        scale = new Vector2(transform.M11, transform.M12).Length();
        var b = shape.Bounds;
        if (float.IsInfinity(b.MinX) || float.IsInfinity(b.MaxX)) bounds = Box.Infinite;
        else bounds = Box.Around(new[] { new Vector2(b.MinX, b.MinY), new Vector2(b.MaxX, b.MinY), new Vector2(b.MinX, b.MaxY), new Vector2(b.MaxX, b.MaxY) }
            .Select(c => Vector2.Transform(c, transform)));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(Vector2 p) => shape.Distance(Vector2.Transform(p, inverse)) * scale;
    public override Box Bounds => bounds;
}
