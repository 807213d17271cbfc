/*
 * Supplies the colour of each pixel a Canvas draws: the canvas passes a pixel centre to a paint's
 * At and blends the result by coverage. Gradients reduce the point to one number and leave the
 * lookup to Colors.Sample, which mixes neighbouring stops. Colours carry straight alpha, because
 * the canvas multiplies by alpha itself.
 */
using System.Globalization;
using System.Numerics;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Content.Pictures.Drawing;

/// <summary>What a shape is filled with: a colour, a gradient, or any function of position.</summary>
public abstract class Paint
{
    /// <summary>
    /// Must depend on p alone and tolerate concurrent calls, since Canvas fills large areas in
    /// parallel bands.
    /// </summary>
    public abstract Color At(Vector2 p);

    public static implicit operator Paint(Color color) => new SolidPaint(color);

    public static Paint Of(Func<Vector2, Color> function) => new FunctionPaint(function);

    sealed class FunctionPaint(Func<Vector2, Color> function) : Paint
    {
        public override Color At(Vector2 p) => function(p);
    }
}

public sealed class SolidPaint(Color color) : Paint
{
    public override Color At(Vector2 p) => color;
}

public readonly record struct GradientStop(float At, Color Color);

/// <summary>Colour stops along a line from <paramref name="from"/> (0) to <paramref name="to"/> (1).</summary>
public sealed class LinearGradient(Vector2 from, Vector2 to, params GradientStop[] stops) : Paint
{
    /// <summary>
    /// Dividing by the squared length makes the dot product in At a fraction of the way: (0,0) to
    /// (10,0) gives (0.1,0), so x = 5 yields 0.5. The floor avoids dividing by zero when both ends
    /// coincide.
    /// </summary>
    readonly Vector2 axis = (to - from) / MathF.Max((to - from).LengthSquared(), 1e-6f);

    public override Color At(Vector2 p) => Colors.Sample(stops, Vector2.Dot(p - from, axis));
}

/// <summary>Colour stops from the centre (0) out to <paramref name="radius"/> (1).</summary>
public sealed class RadialGradient(Vector2 centre, float radius, params GradientStop[] stops) : Paint
{
    public override Color At(Vector2 p) => Colors.Sample(stops, Vector2.Distance(p, centre) / radius);
}

/// <summary>Colour helpers.</summary>
public static class Colors
{
    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        string s = hex.TrimStart('#');
        byte Part(int i) => byte.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Six digits leave alpha at 1; fewer make the slicing throw.
        return new Color(Part(0) / 255f, Part(2) / 255f, Part(4) / 255f, s.Length >= 8 ? Part(6) / 255f : 1f);
    }

    /// <summary>Hue in degrees, saturation and value 0..1.</summary>
    public static Color Hsv(float hue, float saturation, float value, float alpha = 1f)
    {
        // Wraps negative hues too: -30 becomes 330, then sector 5.5.
        float h = ((hue % 360f) + 360f) % 360f / 60f;
        float c = value * saturation, x = c * (1 - MathF.Abs(h % 2 - 1)), m = value - c;
        var (r, g, b) = (int)h switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m, alpha);
    }

    public static Color Mix(Color a, Color b, float t) => new(
        a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Brightness times <paramref name="factor"/> (above 1 lightens), alpha kept.</summary>
    public static Color Shade(Color c, float factor) => new(
        Math.Clamp(c.R * factor, 0, 1), Math.Clamp(c.G * factor, 0, 1), Math.Clamp(c.B * factor, 0, 1), c.A);

    /// <summary>
    /// Stops must ascend by At, since the first one at or past t ends the search; t beyond either
    /// end takes that end's colour.
    /// </summary>
    public static Color Sample(ReadOnlySpan<GradientStop> stops, float t)
    {
        if (stops.Length == 0) return Color.Clear;
        if (t <= stops[0].At) return stops[0].Color;
        for (int i = 1; i < stops.Length; i++)
        {
            if (t <= stops[i].At)
            {
                float span = stops[i].At - stops[i - 1].At;
                // With stops at 0.2 and 0.6, t = 0.3 mixes a quarter of the way.
                return Mix(stops[i - 1].Color, stops[i].Color, span <= 0 ? 1 : (t - stops[i - 1].At) / span);
            }
        }
        return stops[^1].Color;
    }
}
