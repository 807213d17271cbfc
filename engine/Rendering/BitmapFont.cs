using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.Rendering;

/// <summary>
/// Letters cut from one picture: for each character its rectangle in the picture (pixels, top row
/// first), where it sits on the line and how far the pen moves after it.
/// </summary>
public sealed class BitmapFont
{
    readonly Dictionary<int, Glyph> glyphs;

    public readonly record struct Glyph(Rect Source, float OffsetX, float OffsetY, float Advance);

    public BitmapFont(Texture2D atlas, float lineHeight, IReadOnlyDictionary<int, Glyph> glyphs, float spacing = 0f)
    {
        if (lineHeight <= 0f) throw new ArgumentOutOfRangeException(nameof(lineHeight));
        Atlas = atlas;
        LineHeight = lineHeight;
        Spacing = spacing;
        this.glyphs = new Dictionary<int, Glyph>(glyphs);
    }

    public Texture2D Atlas { get; }
    /// <summary>Height of a line in atlas pixels.</summary>
    public float LineHeight { get; }
    /// <summary>Extra pixels between letters.</summary>
    public float Spacing { get; }

    /// <summary>The font world text uses when it names none: raylib's built-in font, set up once a window exists.</summary>
    public static BitmapFont? Default { get; internal set; }

    /// <summary>The glyph of a character, or of "?" when the font lacks it.</summary>
    public bool TryGetGlyph(int codepoint, out Glyph glyph) =>
        glyphs.TryGetValue(codepoint, out glyph) || glyphs.TryGetValue('?', out glyph);

    /// <summary>The width of one line of text in atlas pixels.</summary>
    public float MeasureLine(ReadOnlySpan<char> line)
    {
        float width = 0f;
        bool any = false;
        foreach (var rune in line.EnumerateRunes())
        {
            if (!TryGetGlyph(rune.Value, out var g)) continue;
            width += (any ? Spacing : 0f) + g.Advance;
            any = true;
        }
        return width;
    }

    /// <summary>Lays text out in atlas pixels (x right, y down from the first line's top) and hands each letter's rectangle and picture coordinates over.</summary>
    internal void Layout(string text, float alignment, Action<Rect, Rect> letter)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        float widest = lines.Max(l => MeasureLine(l));
        for (int row = 0; row < lines.Length; row++)
        {
            float x = (widest - MeasureLine(lines[row])) * alignment;
            float y = row * LineHeight;
            bool any = false;
            foreach (var rune in lines[row].EnumerateRunes())
            {
                if (!TryGetGlyph(rune.Value, out var g)) continue;
                if (any) x += Spacing;
                any = true;
                if (g.Source.Width > 0 && g.Source.Height > 0 && rune.Value != ' ')
                {
                    var place = new Rect(x + g.OffsetX, y + g.OffsetY, g.Source.Width, g.Source.Height);
                    var uv = new Rect(g.Source.X / Atlas.Width, g.Source.Y / Atlas.Height, g.Source.Width / Atlas.Width, g.Source.Height / Atlas.Height);
                    letter(place, uv);
                }
                x += g.Advance;
            }
        }
    }

    /// <summary>The size of a block of text in atlas pixels.</summary>
    public Vector2 Measure(string text)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        return new Vector2(lines.Max(l => MeasureLine(l)), lines.Length * LineHeight);
    }
}
