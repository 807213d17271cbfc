using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;

namespace Konvoi.Game.Custom;

/// <summary>
/// A colour picker for the mouse: a hue ring round a square of saturation (left to right) and
/// brightness (bottom to top). Press or drag on the ring to turn the hue, on the square to choose how
/// strong and how bright. <see cref="OnColorChanged"/> fires on every change, also one made from code
/// (<see cref="Color"/>), and only when the colour really changes.
/// </summary>
public sealed class ColorPicker : Behaviour
{
    /// <summary>Inner edge of the ring as a share of the picker's half size.</summary>
    public const float RingInner = 0.78f;
    /// <summary>The square's half side as a share of the picker's half size (it fits inside the ring).</summary>
    public const float SquareHalf = 0.52f;

    public RawImage? Ring, Square;
    /// <summary>Markers put on the chosen hue and on the chosen point of the square.</summary>
    public RectTransform? HueMarker, SquareMarker;
    /// <summary>Shows the chosen colour.</summary>
    public Graphic? Swatch;

    public UiEvent<Color> OnColorChanged { get; } = new();

    float hue, saturation, value = 0.5f;
    Color color = new(0.5f, 0.5f, 0.5f);
    Texture2D? squareTexture;
    enum Grab { None, Ring, Square }
    Grab grab;

    /// <summary>Hue 0..1 (red, yellow, green, cyan, blue, magenta), saturation and value 0..1.</summary>
    public float Hue => hue;
    public float Saturation => saturation;
    public float Value => value;

    public Color Color
    {
        get => color;
        set
        {
            var (h, s, v) = ToHsv(value);
            // Greys and black have no hue of their own: keep the ring where it was.
            if (s > 0f && v > 0f) hue = h;
            if (v > 0f) saturation = s;
            this.value = v;
            SetColor(value with { A = 1f });
        }
    }

    protected override void Awake()
    {
        if (Ring != null) Ring.Texture = RingTexture(256);
        squareTexture = new Texture2D(32, 32, "Saturation and value") { Repeat = false };
        if (Square != null) Square.Texture = squareTexture;
        var trigger = GameObject.GetComponent<EventTrigger>() ?? GameObject.AddComponent<EventTrigger>();
        trigger.AddListener(EventTriggerType.PointerDown, e => Press(e.Position, start: true));
        trigger.AddListener(EventTriggerType.Drag, e => Press(e.Position, start: false));
        trigger.AddListener(EventTriggerType.PointerUp, _ => grab = Grab.None);
        Refresh();
    }

    /// <summary>Picks from a point on the screen, as a press (<paramref name="start"/>) or a drag.</summary>
    public void Press(Vector2 screenPoint, bool start)
    {
        var rt = GameObject.GetRectTransform();
        if (!rt.ScreenToLocal(screenPoint, out var local)) return;
        var r = rt.Rect;
        float half = MathF.Min(r.Width, r.Height) / 2f;
        if (half <= 0f) return;
        var p = (local - r.Center) / half;
        if (start)
        {
            float d = p.Length();
            grab = d >= RingInner - 0.04f && d <= 1.04f ? Grab.Ring
                : MathF.Abs(p.X) <= SquareHalf + 0.02f && MathF.Abs(p.Y) <= SquareHalf + 0.02f ? Grab.Square
                : Grab.None;
        }
        switch (grab)
        {
            case Grab.Ring:
                // Hue 0 at the top, turning clockwise.
                float angle = MathF.Atan2(p.X, p.Y);
                hue = (angle / (2f * MathF.PI) + 1f) % 1f;
                break;
            case Grab.Square:
                saturation = Mathf.Clamp01((p.X / SquareHalf + 1f) / 2f);
                value = Mathf.Clamp01((p.Y / SquareHalf + 1f) / 2f);
                break;
            default:
                return;
        }
        SetColor(FromHsv(hue, saturation, value));
    }

    void SetColor(Color next)
    {
        bool changed = next != color;
        color = next;
        Refresh();
        if (changed) OnColorChanged.Invoke(color);
    }

    void Refresh()
    {
        if (squareTexture != null) PaintSquare(squareTexture, hue);
        if (Swatch != null) Swatch.Color = color;
        var rt = GameObject.GetRectTransform();
        var size = rt.Rect;
        float half = MathF.Min(size.Width, size.Height) / 2f;
        if (HueMarker != null)
        {
            float a = hue * 2f * MathF.PI, mid = (RingInner + 1f) / 2f * half;
            HueMarker.AnchoredPosition = new Vector2(MathF.Sin(a), MathF.Cos(a)) * mid;
        }
        if (SquareMarker != null)
            SquareMarker.AnchoredPosition = new Vector2((saturation * 2f - 1f) * SquareHalf * half, (value * 2f - 1f) * SquareHalf * half);
    }

    static void PaintSquare(Texture2D texture, float hue)
    {
        int w = texture.Width, h = texture.Height;
        var pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pixels[y * w + x] = (Color32)FromHsv(hue, x / (w - 1f), 1f - y / (h - 1f));
        texture.SetPixels(pixels);
        texture.Apply();
    }

    /// <summary>The hue ring, hue 0 at the top turning clockwise, clear outside and inside it.</summary>
    static Texture2D RingTexture(int size)
    {
        var pixels = new Color32[size * size];
        float c = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - c) / c, dy = (c - y - 0.5f) / c;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // A pixel-wide soft edge on both sides.
                float edge = 1.5f / c;
                float alpha = Mathf.Clamp01(MathF.Min((1f - d) / edge, (d - RingInner) / edge));
                float h = (MathF.Atan2(dx, dy) / (2f * MathF.PI) + 1f) % 1f;
                pixels[y * size + x] = (Color32)FromHsv(h, 1f, 1f).WithAlpha(alpha);
            }
        return new Texture2D(size, size, pixels, "Hue ring") { Repeat = false };
    }

    public static Color FromHsv(float h, float s, float v)
    {
        h = (h % 1f + 1f) % 1f * 6f;
        int sector = (int)MathF.Floor(h) % 6;
        float f = h - MathF.Floor(h);
        float p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        return sector switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    public static (float H, float S, float V) ToHsv(Color c)
    {
        float r = Mathf.Clamp01(c.R), g = Mathf.Clamp01(c.G), b = Mathf.Clamp01(c.B);
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b));
        float delta = max - min;
        float h = 0f;
        if (delta > 0f)
        {
            if (max == r) h = (g - b) / delta / 6f;
            else if (max == g) h = ((b - r) / delta + 2f) / 6f;
            else h = ((r - g) / delta + 4f) / 6f;
            h = (h % 1f + 1f) % 1f;
        }
        return (h, max <= 0f ? 0f : delta / max, max);
    }
}
