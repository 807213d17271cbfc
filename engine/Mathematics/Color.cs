/*
 * Holds colours in two forms, float channels for arithmetic and byte channels for storage and hex
 * text. Widening bytes to floats is implicit, while narrowing is an explicit cast because it
 * rounds and clamps. Hex reading and writing on the float type goes through the byte type, so text
 * carries only 256 levels per channel.
 */
using System.Globalization;

namespace Konvoi.Engine.Mathematics;

/// <summary>A colour with float channels 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Mathf.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales alpha along with the colour channels and clamps nothing, so White * 0.5f is also half
    /// transparent; follow with WithAlpha to keep the opacity.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>"#RRGGBB" or "#RRGGBBAA" in upper-case hexadecimal.</summary>
    public string ToHex(bool withAlpha = false) => ((Color32)this).ToHex(withAlpha);

    /// <summary>Reads "#RGB", "#RRGGBB" or "#RRGGBBAA" (the "#" optional); false for anything else.</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        bool ok = Color32.TryParseHex(text, out Color32 c);
        // After a failed parse c is all zeros, so the caller gets the same value as Clear.
        color = c;
        return ok;
    }
}

/// <summary>A colour with byte channels, the pixel format of pictures.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static explicit operator Color32(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Clamping after rounding keeps out-of-range channels from wrapping in the byte cast: 1.2
    /// gives 306, then 255. Ties round to even, so 0.5 gives 127.5, then 128.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public string ToHex(bool withAlpha = false) =>
        withAlpha ? $"#{R:X2}{G:X2}{B:X2}{A:X2}" : $"#{R:X2}{G:X2}{B:X2}";

    public static bool TryParseHex(string? text, out Color32 color)
    {
        // Set before the early returns, so each failure yields zero alpha, not the constructor's
        // default of 255.
        color = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        ReadOnlySpan<char> s = text.AsSpan().Trim();
        if (s.StartsWith("#")) s = s[1..];
        // AllowHexSpecifier admits neither signs nor inner spaces, so "+F" fails.
        static bool Hex(ReadOnlySpan<char> part, out byte value) =>
            byte.TryParse(part, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);
        switch (s.Length)
        {
            case 3:
                // Each short digit is doubled, so "#F80" reads as FF, 88, 00.
                if (!Hex(new string(s[0], 2), out byte r3) || !Hex(new string(s[1], 2), out byte g3) || !Hex(new string(s[2], 2), out byte b3)) return false;
                color = new Color32(r3, g3, b3);
                return true;
            case 6:
            case 8:
                if (!Hex(s[0..2], out byte r) || !Hex(s[2..4], out byte g) || !Hex(s[4..6], out byte b)) return false;
                // Six digits mean opaque; only the eight-digit form overwrites this.
                byte a = 255;
                if (s.Length == 8 && !Hex(s[6..8], out a)) return false;
                color = new Color32(r, g, b, a);
                return true;
            default:
                return false;
        }
    }
}
