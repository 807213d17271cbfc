using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.Rendering;

/// <summary>How a line's picture runs along it.</summary>
public enum LineTextureMode
{
    /// <summary>Once over the whole line.</summary>
    Stretch,
    /// <summary>Once every world unit (the material's scale changes that).</summary>
    Tile,
}

/// <summary>Which way a line's ribbon faces.</summary>
public enum LineAlignment
{
    /// <summary>Turned toward the camera along its length.</summary>
    View,
    /// <summary>Facing its object's forward axis (lay a line flat on the road with the object looking down).</summary>
    TransformZ,
}

/// <summary>
/// A ribbon through a list of points (the GPS route): a width and a colour from start to end, and
/// a picture that can scroll along it (<see cref="ScrollSpeed"/>, or move the material's offset).
/// </summary>
public sealed class LineRenderer : Behaviour, IQuadDrawable
{
    Vector3[] positions = [];
    int count;
    MaterialSlot material;
    Vector2 scrolled;
    Bounds bounds;
    bool boundsDirty = true;
    int boundsTransformVersion = -1;

    /// <summary>True: points are world positions; false: they are in the object's own frame.</summary>
    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; } = 0.2f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public LineTextureMode TextureMode { get; set; } = LineTextureMode.Stretch;
    public LineAlignment Alignment { get; set; } = LineAlignment.View;
    /// <summary>Picture offset added a second, on top of the material's own offset.</summary>
    public Vector2 ScrollSpeed { get; set; }

    /// <summary>Sets both widths.</summary>
    public float Width
    {
        set
        {
            StartWidth = value;
            EndWidth = value;
        }
    }

    public Material? SharedMaterial
    {
        get => material.Shared;
        set => material.Shared = value;
    }

    public Material Material
    {
        get => material.Own(static () => new Material("Line") { Kind = SurfaceKind.Unlit });
        set => material.SetOwn(value);
    }

    public int PositionCount
    {
        get => count;
        set
        {
            value = Math.Max(0, value);
            if (value > positions.Length) Array.Resize(ref positions, value);
            count = value;
            boundsDirty = true;
        }
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? positions[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        positions[index] = position;
        boundsDirty = true;
    }

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(positions);
        boundsDirty = true;
    }

    /// <summary>The picture offset scrolled so far by <see cref="ScrollSpeed"/>.</summary>
    public Vector2 ScrollOffset => scrolled;

    protected override void OnEnable() => RenderRegistry.Of(Runtime).QuadDrawables.Add(this);
    protected override void OnDisable() => RenderRegistry.Of(Runtime).QuadDrawables.Remove(this);

    protected override void Update()
    {
        if (ScrollSpeed == Vector2.Zero) return;
        // Wrapped so that a long drive never loses float precision in the offset.
        scrolled = new Vector2(Wrap(scrolled.X + ScrollSpeed.X * Time.DeltaTime), Wrap(scrolled.Y + ScrollSpeed.Y * Time.DeltaTime));
    }

    static float Wrap(float v) => v - MathF.Floor(v);

    Vector3 WorldPoint(int i) => UseWorldSpace ? positions[i] : Transform.TransformPoint(positions[i]);

    bool IQuadDrawable.HasQuads => count >= 2;

    Bounds IQuadDrawable.QuadBounds
    {
        get
        {
            if (count == 0) return default;
            if (boundsDirty || (!UseWorldSpace && boundsTransformVersion != Transform.Version))
            {
                Vector3 min = new(float.MaxValue), max = new(float.MinValue);
                for (int i = 0; i < count; i++)
                {
                    var p = WorldPoint(i);
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                }
                var pad = new Vector3(MathF.Max(StartWidth, EndWidth) * 0.5f);
                bounds = Bounds.FromMinMax(min - pad, max + pad);
                boundsDirty = false;
                boundsTransformVersion = Transform.Version;
            }
            return bounds;
        }
    }

    QuadStyle IQuadDrawable.Style
    {
        get
        {
            var m = SharedMaterial ?? Material;
            return new QuadStyle(m.MainTexture, m.Kind, m.TextureScale, m.TextureOffset + scrolled, m.AlphaCutoff);
        }
    }

    void IQuadDrawable.EmitQuads(in ViewPoint view, IQuadSink sink) => EmitRibbon(view, sink);

    /// <summary>The ribbon as quads, one per segment, for a view at <paramref name="view"/>.</summary>
    public void EmitRibbon(in ViewPoint view, IQuadSink sink)
    {
        if (count < 2) return;
        float total = 0f;
        for (int i = 1; i < count; i++) total += Vector3.Distance(WorldPoint(i - 1), WorldPoint(i));
        if (total <= 0f) return;
        var tint = (SharedMaterial ?? Material).Color;

        float run = 0f;
        var previous = Edge(0, view, 0f, total, tint);
        for (int i = 1; i < count; i++)
        {
            run += Vector3.Distance(WorldPoint(i - 1), WorldPoint(i));
            var next = Edge(i, view, run, total, tint);
            sink.Quad(previous.Left, next.Left, next.Right, previous.Right);
            previous = next;
        }
    }

    (QuadVertex Left, QuadVertex Right) Edge(int i, in ViewPoint view, float run, float total, Color tint)
    {
        var p = WorldPoint(i);
        var along = WorldPoint(Math.Min(i + 1, count - 1)) - WorldPoint(Math.Max(i - 1, 0));
        along = along.LengthSquared() > 1e-12f ? Vector3.Normalize(along) : Vector3.UnitZ;
        var facing = Alignment == LineAlignment.View ? view.Position - p : -Transform.Forward;
        var side = Vector3.Cross(along, facing);
        if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(along, MathF.Abs(along.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
        float t = run / total;
        side = Vector3.Normalize(side) * (Mathf.Lerp(StartWidth, EndWidth, t) * 0.5f);
        float u = TextureMode == LineTextureMode.Stretch ? t : run;
        var color = (Color32)(Color.Lerp(StartColor, EndColor, t) * tint);
        return (new QuadVertex(p + side, new Vector2(u, 0f), color), new QuadVertex(p - side, new Vector2(u, 1f), color));
    }
}
