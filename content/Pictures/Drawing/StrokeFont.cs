using System.Globalization;
using System.Numerics;

namespace Konvoi.Content.Pictures.Drawing;

/// <summary>
/// Our own display lettering: bold strokes with cut corners, the look of lettering on a truck.
/// Each glyph is a few polylines on a grid four units wide (some narrower or wider) and six units
/// tall, y down from the cap line to the baseline. Drawn as thick round-ended strokes, so it scales
/// to any size and can be outlined by drawing it again with a heavier weight.
/// </summary>
public static class StrokeFont
{
    const float CapUnits = 6f;

    static readonly Dictionary<char, string> definitions = new()
    {
        ['A'] = "0,6 0,1 1,0 3,0 4,1 4,6 | 0,3.5 4,3.5",
        ['B'] = "0,0 3,0 4,1 4,2 3,3 0,3 | 3,3 4,4 4,5 3,6 0,6 0,0",
        ['C'] = "4,1 3,0 1,0 0,1 0,5 1,6 3,6 4,5",
        ['D'] = "0,0 3,0 4,1 4,5 3,6 0,6 0,0",
        ['E'] = "4,0 0,0 0,6 4,6 | 0,3 3,3",
        ['F'] = "4,0 0,0 0,6 | 0,3 3,3",
        ['G'] = "4,1 3,0 1,0 0,1 0,5 1,6 3,6 4,5 4,3.5 2.5,3.5",
        ['H'] = "0,0 0,6 | 4,0 4,6 | 0,3 4,3",
        ['I'] = "1,0 1,6 | 0,0 2,0 | 0,6 2,6",
        ['J'] = "4,0 4,5 3,6 1,6 0,5",
        ['K'] = "0,0 0,6 | 4,0 0.2,3.6 | 1.6,2.4 4,6",
        ['L'] = "0,0 0,6 4,6",
        ['M'] = "0,6 0,0 2.5,3 5,0 5,6",
        ['N'] = "0,6 0,0 4,6 4,0",
        ['O'] = "1,0 3,0 4,1 4,5 3,6 1,6 0,5 0,1 1,0",
        ['P'] = "0,6 0,0 3,0 4,1 4,2 3,3 0,3",
        ['Q'] = "1,0 3,0 4,1 4,5 3,6 1,6 0,5 0,1 1,0 | 2.6,4.6 4.2,6.2",
        ['R'] = "0,6 0,0 3,0 4,1 4,2 3,3 0,3 | 2,3 4,6",
        ['S'] = "4,1 3,0 1,0 0,1 0,2 1,3 3,3 4,4 4,5 3,6 1,6 0,5",
        ['T'] = "0,0 4,0 | 2,0 2,6",
        ['U'] = "0,0 0,5 1,6 3,6 4,5 4,0",
        ['V'] = "0,0 2,6 4,0",
        ['W'] = "0,0 1.2,6 2.5,2.2 3.8,6 5,0",
        ['X'] = "0,0 4,6 | 4,0 0,6",
        ['Y'] = "0,0 2,3 4,0 | 2,3 2,6",
        ['Z'] = "0,0 4,0 0,6 4,6",
        ['0'] = "1,0 3,0 4,1 4,5 3,6 1,6 0,5 0,1 1,0",
        ['1'] = "0.4,1.4 2,0 2,6 | 0.5,6 3.5,6",
        ['2'] = "0,1 1,0 3,0 4,1 4,2 0,6 4,6",
        ['3'] = "0,1 1,0 3,0 4,1 4,2 3,3 1.5,3 | 3,3 4,4 4,5 3,6 1,6 0,5",
        ['4'] = "3,6 3,0 0,4 4,4",
        ['5'] = "4,0 0,0 0,3 3,3 4,4 4,5 3,6 1,6 0,5",
        ['6'] = "4,1 3,0 1,0 0,1 0,5 1,6 3,6 4,5 4,4 3,3 0,3",
        ['7'] = "0,0 4,0 1.5,6",
        ['8'] = "1,3 0,2 0,1 1,0 3,0 4,1 4,2 3,3 1,3 0,4 0,5 1,6 3,6 4,5 4,4 3,3",
        ['9'] = "0,5 1,6 3,6 4,5 4,1 3,0 1,0 0,1 0,2 1,3 4,3",
        ['-'] = "0.5,3.5 3.5,3.5",
        ['.'] = "0.5,5.7 0.5,5.8",
        [','] = "0.8,5.4 0.2,6.8",
        ['!'] = "0.5,0 0.5,3.8 | 0.5,5.7 0.5,5.8",
        ['?'] = "0,1 1,0 3,0 4,1 4,2 2,3.5 2,4 | 2,5.7 2,5.8",
        ['/'] = "0,6 3,0",
        [':'] = "0.5,1.8 0.5,1.9 | 0.5,5.7 0.5,5.8",
        ['%'] = "0,6 4,0 | 0.5,0.5 0.6,0.6 | 3.5,5.4 3.6,5.5",
        ['+'] = "2,1.5 2,5.5 | 0,3.5 4,3.5",
        ['#'] = "1.3,0 0.7,6 | 3.3,0 2.7,6 | 0,2 4,2 | 0,4 4,4",
    };

    static readonly Dictionary<char, (Vector2[][] Lines, float Width)> glyphs = definitions.ToDictionary(e => e.Key, e => Parse(e.Value));

    static (Vector2[][], float) Parse(string definition)
    {
        var lines = definition.Split('|').Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(point =>
        {
            var xy = point.Split(',');
            return new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
        }).ToArray()).ToArray();
        float width = lines.SelectMany(l => l).Max(p => p.X);
        return (lines, MathF.Max(width, 1f));
    }

    /// <summary>The letters this font has (upper case, digits and a few signs; lower case is drawn as upper case; space is empty).</summary>
    public static bool Has(char c) => c == ' ' || glyphs.ContainsKey(char.ToUpperInvariant(c));

    /// <summary>Width of <paramref name="text"/> set at cap height <paramref name="height"/>, strokes excluded.</summary>
    public static float Measure(string text, float height, float tracking = 1.2f)
    {
        float unit = height / CapUnits, x = 0;
        for (int i = 0; i < text.Length; i++)
        {
            x += Advance(text[i]) * unit;
            if (i < text.Length - 1) x += tracking * unit;
        }
        return x;
    }

    static float Advance(char c) => c == ' ' ? 2.5f : glyphs.TryGetValue(char.ToUpperInvariant(c), out var g) ? g.Width : 3f;

    /// <param name="origin">top-left of the first letter's cap box</param>
    /// <param name="height">cap height in pixels</param>
    /// <param name="weight">stroke thickness in grid units (1 is bold)</param>
    /// <param name="slant">rightward lean of the top per unit of height (0.2 is a sporty italic)</param>
    /// <param name="tracking">gap between letters in grid units</param>
    public static Shape Text(string text, Vector2 origin, float height, float weight = 1f, float slant = 0f, float tracking = 1.2f)
    {
        float unit = height / CapUnits;
        float halfWidth = weight * unit / 2f;
        var letters = new List<Shape>();
        float x = origin.X;
        foreach (char raw in text)
        {
            char c = char.ToUpperInvariant(raw);
            if (glyphs.TryGetValue(c, out var glyph))
            {
                var strokes = new List<Shape>();
                foreach (var line in glyph.Lines)
                {
                    var points = line.Select(p => new Vector2(x + (p.X + (CapUnits - p.Y) * slant) * unit, origin.Y + p.Y * unit)).ToArray();
                    for (int i = 1; i < points.Length; i++) strokes.Add(new Capsule(points[i - 1], points[i], halfWidth));
                    if (points.Length == 1) strokes.Add(new Circle(points[0], halfWidth));
                }
                letters.Add(Shape.Union(strokes));
            }
            x += (Advance(c) + tracking) * unit;
        }
        return letters.Count == 0 ? new Circle(origin, 0).Translate(-1e6f, -1e6f) : Shape.Union(letters);
    }

    /// <summary><see cref="Text"/> centred on <paramref name="centre"/> (the middle of the cap box).</summary>
    public static Shape TextCentred(string text, Vector2 centre, float height, float weight = 1f, float slant = 0f, float tracking = 1.2f)
    {
        float width = Measure(text, height, tracking) + height * slant;
        return Text(text, new Vector2(centre.X - width / 2f, centre.Y - height / 2f), height, weight, slant, tracking);
    }
}
