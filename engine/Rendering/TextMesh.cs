using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.Rendering;

/// <summary>Which point of a block of text sits at its object's position.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>How the lines of a block line up with one another.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Text in the world: a name over a truck, a number plate. It lies in its object's x-y plane and
/// reads left to right along +x when seen looking along the object's forward, or turns to face
/// the camera with <see cref="FaceCamera"/>. Several lines split at "\n".
/// </summary>
public sealed class TextMesh : Behaviour, IQuadDrawable
{
    public string Text { get; set; } = string.Empty;
    /// <summary>Height of a line in world units (before the object's scale).</summary>
    public float FontSize { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.White;
    /// <summary>A rim around each letter in this colour, for text over a busy background; fully clear draws none.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    /// <summary>Turn to face the camera (labels); false keeps the object's orientation (number plates).</summary>
    public bool FaceCamera { get; set; }
    /// <summary>The letters; null uses <see cref="BitmapFont.Default"/>.</summary>
    public BitmapFont? Font { get; set; }

    BitmapFont? UsedFont => Font ?? BitmapFont.Default;

    protected override void OnEnable() => RenderRegistry.Of(Runtime).QuadDrawables.Add(this);
    protected override void OnDisable() => RenderRegistry.Of(Runtime).QuadDrawables.Remove(this);

    bool IQuadDrawable.HasQuads => !string.IsNullOrEmpty(Text) && UsedFont != null;

    Bounds IQuadDrawable.QuadBounds
    {
        get
        {
            var font = UsedFont;
            if (font == null || string.IsNullOrEmpty(Text)) return default;
            var size = font.Measure(Text) * (FontSize / font.LineHeight);
            var scale = Transform.LossyScale;
            float radius = size.Length() * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            return new Bounds(Transform.Position, new Vector3(radius * 2f));
        }
    }

    // Unlit: a name or a number reads the same in sun and shade.
    QuadStyle IQuadDrawable.Style => new(UsedFont?.Atlas, SurfaceKind.Unlit, Vector2.One, Vector2.Zero, 0.02f);

    void IQuadDrawable.EmitQuads(in ViewPoint view, IQuadSink sink) => EmitLetters(view, sink);

    /// <summary>The letters as quads for a view at <paramref name="view"/>.</summary>
    public void EmitLetters(in ViewPoint view, IQuadSink sink)
    {
        var font = UsedFont;
        if (font == null || string.IsNullOrEmpty(Text)) return;
        float pixel = FontSize / font.LineHeight;
        var size = font.Measure(Text);
        int anchor = (int)Anchor;
        float ax = anchor % 3 * 0.5f, ay = anchor / 3 * 0.5f;
        var origin = new Vector2(size.X * ax, size.Y * ay);

        Vector3 right, up;
        if (FaceCamera)
        {
            var scale = Transform.LossyScale;
            (right, up) = (view.Right * scale.X, view.Up * scale.Y);
        }
        else (right, up) = (Transform.TransformVector(Vector3.UnitX), Transform.TransformVector(Vector3.UnitY));
        right *= pixel;
        up *= pixel;
        var position = Transform.Position;

        float alignment = Alignment switch { TextAlignment.Left => 0f, TextAlignment.Right => 1f, _ => 0.5f };
        Vector3 At(float x, float y) => position + right * (x - origin.X) - up * (y - origin.Y);

        void Letters(Color color, Vector2 nudge)
        {
            var c = (Color32)color;
            font.Layout(Text, alignment, (place, uv) =>
            {
                float x0 = place.X + nudge.X, y0 = place.Y + nudge.Y, x1 = place.XMax + nudge.X, y1 = place.YMax + nudge.Y;
                sink.Quad(new QuadVertex(At(x0, y0), new Vector2(uv.X, uv.Y), c),
                          new QuadVertex(At(x1, y0), new Vector2(uv.XMax, uv.Y), c),
                          new QuadVertex(At(x1, y1), new Vector2(uv.XMax, uv.YMax), c),
                          new QuadVertex(At(x0, y1), new Vector2(uv.X, uv.YMax), c));
            });
        }

        if (OutlineColor.A > 0f)
        {
            float o = font.LineHeight * 0.06f;
            foreach (var nudge in new[] { new Vector2(-o, 0), new Vector2(o, 0), new Vector2(0, -o), new Vector2(0, o) })
                Letters(OutlineColor, nudge);
        }
        Letters(Color, Vector2.Zero);
    }
}
