/*
 * Builds a truck's side picture from one row of a design table. Create fills a canvas with the
 * row's base colour, runs the row's paint method for the background, then calls Finish, which lays
 * the shared trims, lettering and number over it. That order matters because later fills cover
 * earlier ones. The random generator is seeded from the index and handed to the paint method, so
 * the layout depends on the index and on the order in which the method draws its numbers. The
 * logotype's strokes are the one thing built once and reused between calls.
 */
using System.Numerics;
using Konvoi.Content.Audio.Synthesis;
using Konvoi.Content.Pictures.Drawing;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Content.Pictures;

/// <summary>
/// The eleven default liveries, one per truck, 1024 × 512. The picture covers one side of the
/// body: top edge at the roof line, bottom edge at the skirt, the logotype in the left half and
/// the truck's number roundel toward the right. Every design reads in either direction, so a
/// model may map it onto the other side with u reversed to keep the lettering the right way round.
/// </summary>
public static class Liveries
{
    /// <summary>
    /// Most positions below are literal pixels for this size (roundel at 850, skirt at 452), so a
    /// new size means going through the paint methods and Finish as well.
    /// </summary>
    public const int Width = 1024, Height = 512;
    /// <summary>
    /// Has to match the number of rows in designs; it is a constant of its own and does not follow
    /// the table.
    /// </summary>
    public const int Count = 11;

    /// <summary>
    /// Finish reads the colours and the slogan, while the paint methods carry their own colour
    /// values. Changing Accent therefore recolours the pinstripe and the roundel ring but not the
    /// background. Base stays visible as body colour where Paint does not fill the whole canvas, as
    /// in Classic, Checker and Rainbow.
    /// </summary>
    sealed record Design(string Name, string Slogan, Color Base, Color Logo, Color LogoOutline, Color Accent, Action<Canvas, Rng> Paint);

    /// <summary>
    /// The position in this table is the livery's index, which also sets its seed, texture name and
    /// painted number: row 0 becomes "Livery00" with "01" in the roundel. A row inserted in the
    /// middle renumbers and reshuffles those after it.
    /// </summary>
    static readonly Design[] designs =
    [
        new("Classic", "TRANS NUSANTARA", Colors.Hex("#F4F4F0"), Colors.Hex("#D7261E"), Colors.Hex("#1E1E24"), Colors.Hex("#F28C1B"), Classic),
        new("Ocean", "LINTAS SAMUDRA", Colors.Hex("#0B3C8C"), Colors.Hex("#FFFFFF"), Colors.Hex("#08244F"), Colors.Hex("#39C6F0"), Ocean),
        new("Jungle", "RIMBA EKSPRES", Colors.Hex("#1F7A3A"), Colors.Hex("#FFD21F"), Colors.Hex("#0D3B1C"), Colors.Hex("#9BE15D"), Jungle),
        new("Sunset", "SENJA WISATA", Colors.Hex("#F58B3C"), Colors.Hex("#FFFFFF"), Colors.Hex("#5B1E5E"), Colors.Hex("#FFE066"), Sunset),
        new("Neon", "MALAM RIA", Colors.Hex("#1A0B2E"), Colors.Hex("#FFFFFF"), Colors.Hex("#FF2BD6"), Colors.Hex("#22F2FF"), Neon),
        new("Flame", "API CEPAT", Colors.Hex("#151518"), Colors.Hex("#F2F2F2"), Colors.Hex("#C8160E"), Colors.Hex("#FFB31A"), Flame),
        new("Checker", "BALAP KARGO", Colors.Hex("#FFD400"), Colors.Hex("#111111"), Colors.Hex("#FFFFFF"), Colors.Hex("#E4262B"), Checker),
        new("Waves", "PANTAI SELATAN", Colors.Hex("#12A3A0"), Colors.Hex("#FFFFFF"), Colors.Hex("#0B3F5C"), Colors.Hex("#E9FFF8"), Waves),
        new("Confetti", "PESTA JALAN", Colors.Hex("#E5358E"), Colors.Hex("#FFFFFF"), Colors.Hex("#4A0E4E"), Colors.Hex("#FFE14D"), Confetti),
        new("Galaxy", "ANTAR BINTANG", Colors.Hex("#0C0F2E"), Colors.Hex("#FFC83D"), Colors.Hex("#2A0F47"), Colors.Hex("#8F6BFF"), Galaxy),
        new("Rainbow", "PELANGI LOGISTIK", Colors.Hex("#FAFAFA"), Colors.Hex("#1B2452"), Colors.Hex("#FFFFFF"), Colors.Hex("#FF5A3C"), Rainbow),
    ];

    /// <summary>
    /// An index outside the table throws, here and in Create; nothing wraps or clamps it.
    /// </summary>
    public static string NameOf(int index) => designs[index].Name;

    /// <summary>
    /// Finish counts Y as the top of the letters when it places the highlight, so the two move
    /// together.
    /// </summary>
    static readonly Vector2 logoAt = new(70, 150);
    /// <summary>
    /// Stroke thickness in Finish is a fraction of this height, so taller letters also get bolder.
    /// </summary>
    const float LogoHeight = 118f;

    /// <summary>The centre lines of the logotype's strokes, measured once and shared by every livery.</summary>
    static readonly Lazy<Shape> logoStrokes = new(() => new SampledShape(StrokeFont.Text("KONVOI", logoAt, LogoHeight, 0f, 0.2f, 1.1f), 40f));

    public static Texture2D Create(int index)
    {
        var design = designs[index];
        // Neighbouring liveries get seeds 7919 apart. The cast to ulong needs an index of zero or
        // more, which the table lookup above has already enforced by throwing.
        var rng = new Rng(0x11AE7ul + (ulong)index * 7919ul);
        var canvas = new Canvas(Width, Height, design.Base);
        design.Paint(canvas, rng);
        Finish(canvas, design, index);
        var texture = canvas.ToTexture($"Livery{index:00}");
        // The picture is one whole side and not a tile; with repeat on, filtering at the roof line
        // could blend in colour from the skirt.
        texture.Repeat = false;
        return texture;
    }

    /// <summary>What every livery shares: skirt, trims, sheen, logotype, slogan and number.</summary>
    static void Finish(Canvas c, Design d, int index)
    {
        // Skirt: the base colour darkened, under a thin bright pinstripe; a dark roof trim.
        c.Fill(new RoundedBox(-10, 452, Width + 20, 80), Colors.Shade(d.Base, 0.55f));
        // The stripe covers y 444 to 449 and leaves 3 px of background above the skirt at 452.
        // These boxes start at -10 and are 20 px wider than the picture, which keeps their ends
        // out of sight.
        c.Fill(new RoundedBox(-10, 444, Width + 20, 5), d.Accent);
        c.Fill(new RoundedBox(-10, -10, Width + 20, 18), Colors.Shade(d.Base, 0.45f));

        // Logotype: drop shadow, outline, letters, then a highlight along the top half.
        var letters = logoStrokes.Value.Grow(LogoHeight / 6f * 1.35f / 2f);
        // Both shapes grow from the same centre lines by half a stroke width: 118 / 6 × 2.5 / 2 is
        // about 24.6 px here and 13.3 px for the letters, so a border of about 11.3 px shows
        // around each letter.
        var outline = logoStrokes.Value.Grow(LogoHeight / 6f * 2.5f / 2f);
        c.Fill(outline.Translate(8, 8), new Color(0, 0, 0, 0.35f), edge: 6f);
        c.Fill(outline, d.LogoOutline);
        c.Fill(letters, d.Logo);
        // The half-plane's normal points away from the side that is kept, so (0, 1) keeps what
        // lies above y = 150 + 118 × 0.42, about 199.6.
        c.Fill(letters & new HalfPlane(new Vector2(0, logoAt.Y + LogoHeight * 0.42f), new Vector2(0, 1)), new Color(1, 1, 1, 0.22f));

        // Slogan under the logotype, on a pill of the outline colour.
        float sloganHeight = 30f;
        // Height and spacing must be the same values as in the Text call below, or the pill no
        // longer fits the slogan.
        float sloganWidth = StrokeFont.Measure(d.Slogan, sloganHeight, 1.6f);
        // The text starts at 110, 28 px inside the pill, and the extra 56 px repeats that margin
        // on the right. The height is 58 and the radius 29, which makes the ends half circles.
        var pill = new RoundedBox(82, 306, sloganWidth + 56, sloganHeight + 28, (sloganHeight + 28) / 2);
        c.Fill(pill, d.LogoOutline);
        c.Fill(StrokeFont.Text(d.Slogan, new Vector2(110, 320), sloganHeight, 1.1f, 0.12f, 1.6f), d.Logo);

        // Number roundel toward the front.
        var centre = new Vector2(850, 250);
        c.Fill(new Circle(centre, 92).Translate(6, 6), new Color(0, 0, 0, 0.3f), edge: 5f);
        c.Fill(new Circle(centre, 92), d.LogoOutline);
        // Covers all but the outer 12 px of the 92 px disc, leaving a ring in the outline colour.
        c.Fill(new Circle(centre, 80), Colors.Hex("#FFFFFF"));
        c.Fill(new Circle(centre, 80).Outline(6), d.Accent);
        c.Fill(StrokeFont.TextCentred($"{index + 1:00}", centre, 74, 1.5f, 0.12f, 1.3f), Colors.Hex("#16161C"));

        // Paint sheen: a soft light band high on the side, darker toward the skirt.
        c.FillAll(new LinearGradient(new Vector2(0, 0), new Vector2(0, Height),
            new GradientStop(0.05f, new Color(1, 1, 1, 0.10f)), new GradientStop(0.35f, new Color(1, 1, 1, 0)),
            new GradientStop(0.8f, new Color(0, 0, 0, 0)), new GradientStop(1f, new Color(0, 0, 0, 0.18f))));
    }

    /// <summary>A band across the picture between two curves of x.</summary>
    static Shape Band(Func<float, float> top, Func<float, float> bottom) => new CurveBand(top, bottom, -20, Width + 20);

    /// <summary>
    /// Rise is half a cosine wave: it gives y0 at x = 0 and y0 - amount at x = 1024, level at both
    /// ends. Since y grows downward, subtracting makes the swoosh climb.
    /// </summary>
    static void Classic(Canvas c, Rng rng)
    {
        // Two swooshes rising toward the front, red over orange, with a thin dark line between.
        float Rise(float x, float y0, float amount) => y0 - amount * (0.5f - 0.5f * MathF.Cos(MathF.PI * x / Width));
        // The two edges climb by different amounts, so the band widens from 50 px at the left (400
        // to 450) to 130 px at the right (170 to 300).
        c.Fill(Band(x => Rise(x, 400, 230), x => Rise(x, 450, 150)), Colors.Hex("#F28C1B"));
        c.Fill(Band(x => Rise(x, 372, 250), x => Rise(x, 398, 232)), Colors.Hex("#1E1E24"));
        c.Fill(Band(x => Rise(x, 330, 270), x => Rise(x, 366, 252)), Colors.Hex("#D7261E"));
        c.Fill(Band(x => Rise(x, 300, 280), x => Rise(x, 312, 275)), Colors.Hex("#D7261E"));
    }

    static void Ocean(Canvas c, Rng rng)
    {
        c.FillAll(new LinearGradient(new Vector2(0, 0), new Vector2(0, Height),
            new GradientStop(0, Colors.Hex("#0B3C8C")), new GradientStop(1, Colors.Hex("#1479C9"))));
        // A broad cyan wave and white speed lines.
        c.Fill(Band(x => 360 + 30 * MathF.Sin(x / 130f), x => 470), Colors.Hex("#39C6F0"));
        // The 0.9 phase moves the crests 0.9 × 130 = 117 px to the left of the first wave's. Both
        // waves end at 470, below the skirt's top edge at 452, so their flat bottoms get covered.
        c.Fill(Band(x => 392 + 26 * MathF.Sin(x / 130f + 0.9f), x => 470), Colors.Hex("#1FA2DA"));
        // Lines are 34 px apart and shift by at most 6 px each, so neighbours stay at least 22 px
        // apart while their width stays at or below 11.
        for (int i = 0; i < 9; i++)
        {
            float y = 60 + i * 34 + rng.Range(-6f, 6f);
            float length = rng.Range(120f, 360f);
            // Works back from the right end, which falls between 844 and 984, so the lines end
            // raggedly near the front whatever their length.
            float x = Width - 40 - length - rng.Range(0f, 140f);
            c.Fill(new Capsule(x, y, x + length, y, rng.Range(5f, 11f)), new Color(1, 1, 1, 0.55f));
        }
    }

    static void Jungle(Canvas c, Rng rng)
    {
        c.FillAll(new LinearGradient(new Vector2(0, 0), new Vector2(Width, Height),
            new GradientStop(0, Colors.Hex("#2C9A4B")), new GradientStop(1, Colors.Hex("#145A2A"))));
        // Chevrons marching toward the front.
        for (int i = 0; i < 7; i++)
        {
            float x = 430 + i * 86;
            const float y0 = 40, y1 = 430, depth = 70, thick = 40;
            float mid = (y0 + y1) / 2;
            // The notch and the tip are both pushed 70 px forward at mid height, so the arms stay
            // 40 px wide measured along x. The last chevron starts at 946 and runs off the picture
            // at 1056.
            var chevron = Polygon.Of(x, y0, x + thick, y0, x + thick + depth, mid, x + thick, y1, x, y1, x + depth, mid);
            // Opacity climbs from 0.35 for the first chevron to 0.83 for the seventh, fading the
            // row in toward the front.
            c.Fill(chevron, i % 2 == 0 ? Colors.Hex("#FFD21F") : Colors.Hex("#9BE15D"), opacity: 0.35f + 0.08f * i);
        }
        // Leaf shapes scattered low.
        for (int i = 0; i < 14; i++)
        {
            var centre = new Vector2(rng.Range(0f, Width), rng.Range(380f, 450f));
            var leaf = new Ellipse(centre, rng.Range(18f, 34f), rng.Range(7f, 12f)).Rotate(rng.Range(-40f, 40f), centre);
            c.Fill(leaf, Colors.Hex("#0D3B1C"), opacity: 0.6f);
        }
    }

    static void Sunset(Canvas c, Rng rng)
    {
        c.FillAll(new LinearGradient(new Vector2(0, 0), new Vector2(0, Height),
            new GradientStop(0, Colors.Hex("#5B1E5E")), new GradientStop(0.45f, Colors.Hex("#E6457A")), new GradientStop(0.85f, Colors.Hex("#F9A03F"))));
        // Retro sun with slots cut in its lower half.
        var centre = new Vector2(640, 330);
        // Typed as Shape because the subtraction below replaces the circle with a cut shape.
        Shape sun = new Circle(centre, 190);
        for (int i = 0; i < 6; i++)
        {
            float y = 330 + i * 26;
            // Cutting the slots, instead of painting over them, lets the sky gradient show
            // through. They thicken from 6 to 17 px at a fixed 26 px step, so the sun's strips get
            // thinner downward.
            sun -= new RoundedBox(300, y, 700, 6 + i * 2.2f);
        }
        c.Fill(sun, new LinearGradient(new Vector2(0, 140), new Vector2(0, 520),
            new GradientStop(0, Colors.Hex("#FFE066")), new GradientStop(1, Colors.Hex("#FF6B3D"))));
        // Hills in front.
        c.Fill(Band(x => 400 - 60 * MathF.Sin(x / 210f) - 25 * MathF.Sin(x / 77f + 1), x => 470), Colors.Hex("#3D1445"));
        c.Fill(Band(x => 430 - 30 * MathF.Sin(x / 160f + 2), x => 470), Colors.Hex("#2A0D33"));
    }

    static void Neon(Canvas c, Rng rng)
    {
        c.FillAll(new RadialGradient(new Vector2(600, 200), 700,
            new GradientStop(0, Colors.Hex("#3B1466")), new GradientStop(1, Colors.Hex("#12071F"))));
        // Glowing zigzags: a wide soft glow, then the bright core.
        foreach (var (y, color) in new[] { (110f, Colors.Hex("#22F2FF")), (395f, Colors.Hex("#FF2BD6")) })
        {
            var points = new List<Vector2>();
            // Seventeen points run from x = -20 to 1036, so both ends of the zigzag lie outside
            // the picture.
            for (int i = 0; i <= 16; i++) points.Add(new Vector2(-20 + i * 66, y + (i % 2 == 0 ? -34 : 34)));
            var zig = new Stroke(8, points.ToArray());
            // Has to come before the core: the glow is added to the background, and the solid line
            // then covers its middle.
            c.Fill(zig.Grow(10), color, BlendMode.Add, edge: 40f, opacity: 0.45f);
            c.Fill(zig, color);
            c.Fill(new Stroke(2.5f, points.ToArray()), Color.White, opacity: 0.8f);
        }
        // Arguments are evaluated left to right, so each star draws x, y, radius and then opacity
        // from the generator. Reordering them changes the whole star field.
        for (int i = 0; i < 40; i++)
            c.Fill(new Circle(rng.Range(0f, Width), rng.Range(20f, 440f), rng.Range(1f, 2.6f)), Color.White, BlendMode.Add, opacity: rng.Range(0.3f, 0.9f));
    }

    static void Flame(Canvas c, Rng rng)
    {
        c.FillAll(new LinearGradient(new Vector2(0, 0), new Vector2(Width, 0),
            new GradientStop(0, Colors.Hex("#151518")), new GradientStop(0.6f, Colors.Hex("#2A0D0D")), new GradientStop(1, Colors.Hex("#5E0A07"))));
        // Flame tongues licking back from the front, in three layers.
        var layers = new[] { (1f, Colors.Hex("#C8160E")), (0.78f, Colors.Hex("#F2600C")), (0.55f, Colors.Hex("#FFB31A")) };
        float[] centres = [70, 160, 250, 340, 420];
        // Goes from the longest, widest layer to the smallest, because each one is painted over
        // the one before and must leave its rim visible.
        foreach (var (scale, color) in layers)
        {
            var tongues = new List<Shape>();
            for (int k = 0; k < centres.Length; k++)
            {
                // The remainder runs 0, 1, 2, 0, 1 for the five tongues, giving lengths of 430,
                // 590, 750, 430 and 590 before scaling.
                float yc = centres[k], length = (430 + 160 * ((k * 37) % 3)) * scale, half = 52 * scale;
                float wiggle = 30 * (k % 2 == 0 ? 1 : -1);
                var points = new List<Vector2>();
                for (int i = 0; i <= 20; i++)
                {
                    float t = i / 20f;
                    float x = Width + 20 - length * t;
                    // Equals half at the root (t = 0) and shrinks to zero at the tip (t = 1), so
                    // the upper and lower edges meet in a point.
                    float spread = half * (1 - t) * (1 + 0.25f * MathF.Sin(t * 9f));
                    points.Add(new Vector2(x, yc - spread + wiggle * MathF.Sin(t * MathF.PI) * t));
                }
                // Walks back along the lower edge to close the outline. It starts at 19 because
                // the tip, i = 20, is already in the list.
                for (int i = 19; i >= 0; i--)
                {
                    float t = i / 20f;
                    float x = Width + 20 - length * t;
                    // Ripples with a cosine where the upper edge uses a sine, so the two sides of
                    // a tongue do not mirror each other.
                    float spread = half * (1 - t) * (1 + 0.25f * MathF.Cos(t * 8f));
                    points.Add(new Vector2(x, yc + spread + wiggle * MathF.Sin(t * MathF.PI) * t));
                }
                tongues.Add(new Polygon(points.ToArray()));
            }
            c.Fill(Shape.Union(tongues), color);
        }
    }

    static void Checker(Canvas c, Rng rng)
    {
        // Racing checker band with red edge stripes.
        const float top = 352, size = 24;
        c.Fill(new RoundedBox(-10, top - 16, Width + 20, 10), Colors.Hex("#E4262B"));
        // The inner loop runs to 43 columns; the last starts at 1008 and is cut off by the
        // picture's edge.
        for (int row = 0; row < 3; row++)
            for (int col = 0; col * size < Width; col++)
                c.Fill(new RoundedBox(col * size, top + row * size, size, size), (row + col) % 2 == 0 ? Colors.Hex("#111111") : Colors.Hex("#FFFFFF"));
        // Starts 6 px below the band's end at 424, matching the 6 px gap under the upper stripe.
        c.Fill(new RoundedBox(-10, top + 3 * size + 6, Width + 20, 10), Colors.Hex("#E4262B"));
        // Diagonal speed slashes up front.
        for (int i = 0; i < 4; i++)
            c.Fill(Polygon.Of(560 + i * 50, 40, 590 + i * 50, 40, 520 + i * 50, 320, 490 + i * 50, 320), Colors.Hex("#111111"), opacity: 0.85f);
    }

    static void Waves(Canvas c, Rng rng)
    {
        c.FillAll(new LinearGradient(new Vector2(0, 0), new Vector2(0, Height),
            new GradientStop(0, Colors.Hex("#16B9B3")), new GradientStop(1, Colors.Hex("#0B6F86"))));
        var shades = new[] { "#5FD6C9", "#E9FFF8", "#2BAFC4", "#0B3F5C" };
        for (int i = 0; i < shades.Length; i++)
        {
            // Both values are declared inside the loop, so each curve captures its own pair. The
            // ripples add up to at most 32 px, so even the lowest wave, at 414, stays above the
            // common bottom at 480.
            float y = 300 + i * 38, phase = i * 1.3f;
            c.Fill(Band(x => y + 22 * MathF.Sin(x / 90f + phase) + 10 * MathF.Sin(x / 37f + phase * 2), x => 480), Colors.Hex(shades[i]));
        }
        // Sun glints.
        for (int i = 0; i < 12; i++)
            c.Fill(new Circle(rng.Range(0f, Width), rng.Range(30f, 120f), rng.Range(3f, 9f)), new Color(1, 1, 1, 0.35f));
    }

    static void Confetti(Canvas c, Rng rng)
    {
        c.FillAll(new LinearGradient(new Vector2(0, 0), new Vector2(Width, Height),
            new GradientStop(0, Colors.Hex("#F0479B")), new GradientStop(1, Colors.Hex("#B0217A"))));
        c.Fill(new RoundedBox(-10, 372, Width + 20, 50), Colors.Hex("#FFFFFF"));
        // Sits 14 px inside the white stripe on both sides, leaving two white borders.
        c.Fill(new RoundedBox(-10, 386, Width + 20, 22), Colors.Hex("#4A0E4E"));
        var palette = new[] { Colors.Hex("#FFE14D"), Colors.Hex("#4DE1FF"), Colors.Hex("#FFFFFF"), Colors.Hex("#7CFF6B"), Colors.Hex("#FF8A3D") };
        for (int i = 0; i < 70; i++)
        {
            var p = new Vector2(rng.Range(0f, Width), rng.Range(20f, 360f));
            var color = palette[rng.Range(0, palette.Length)];
            float size = rng.Range(6f, 16f);
            // A circle draws no further random number while the other two draw an angle, so a
            // change to one piece shifts every piece after it. A five-pointed star looks the same
            // every 72 degrees, hence its range.
            Shape piece = rng.Range(0, 3) switch
            {
                0 => new Circle(p, size * 0.6f),
                1 => RoundedBox.Centred(p, size * 1.6f, size * 0.6f, 2, rng.Range(0f, 180f)),
                _ => Star(p, size, size * 0.45f, 5, rng.Range(0f, 72f)),
            };
            c.Fill(piece, color, opacity: 0.9f);
        }
    }

    static void Galaxy(Canvas c, Rng rng)
    {
        c.FillAll(new RadialGradient(new Vector2(760, 160), 900,
            new GradientStop(0, Colors.Hex("#3A1F7A")), new GradientStop(0.5f, Colors.Hex("#161A4A")), new GradientStop(1, Colors.Hex("#080A1F"))));
        // Nebula haze.
        var noise = new TileNoise(0x6A1A7ul);
        c.Apply((x, y, color) =>
        {
            float n = noise.Fractal(x / (float)Width, y / (float)Height, 4, 4) * 0.5f + 0.5f;
            // Cubing keeps the haze to the noise's peaks: n = 0.5 gives about 0.06, n = 1 gives
            // 0.45.
            float glow = MathF.Pow(n, 3f) * 0.45f;
            return Colors.Mix(color, Colors.Hex("#C04BFF"), glow);
        });
        for (int i = 0; i < 160; i++)
        {
            // About nine stars in ten are small; the rest get a radius of 2 to 3.2.
            float r = rng.NextFloat() < 0.9f ? rng.Range(0.8f, 1.8f) : rng.Range(2f, 3.2f);
            c.Fill(new Circle(rng.Range(0f, Width), rng.Range(10f, 440f), r), Color.White, BlendMode.Add, opacity: rng.Range(0.35f, 1f));
        }
        for (int i = 0; i < 6; i++)
        {
            var p = new Vector2(rng.Range(0f, Width), rng.Range(20f, 420f));
            c.Fill(Star(p, 16, 2.2f, 4, 0), Color.White, BlendMode.Add, opacity: 0.9f);
        }
        // A ringed planet low toward the front.
        var planet = new Vector2(620, 390);
        var ring = new Ellipse(planet, 120, 26).Rotate(-12, planet);
        // First pass of the ring, painted before the planet. Its upper part is cut away inside a
        // radius of 62, so the far side seems to pass behind the 60 px planet with a thin gap.
        c.Fill(ring.Outline(8) - (new Circle(planet, 62) & new HalfPlane(planet, new Vector2(0.2f, 1))), Colors.Hex("#FFC83D"), opacity: 0.85f);
        c.Fill(new Circle(planet, 60), new LinearGradient(planet - new Vector2(40, 40), planet + new Vector2(40, 40),
            new GradientStop(0, Colors.Hex("#FF9D5C")), new GradientStop(1, Colors.Hex("#8C2F5C"))));
        // Paints the near half again over the planet, which has just covered it.
        c.Fill((ring.Outline(8) & new HalfPlane(planet, new Vector2(-0.2f, -1))) - new Circle(planet, 1), Colors.Hex("#FFC83D"));
    }

    static void Rainbow(Canvas c, Rng rng)
    {
        string[] stripes = ["#E4262B", "#FF8A1F", "#FFD21F", "#3CC84B", "#1FA2E6", "#3B4BD8", "#8E3BD8"];
        for (int i = 0; i < stripes.Length; i++)
        {
            // The step equals the stripe width of 52, so the slanted stripes touch without gaps.
            float x = 380 + i * 52;
            c.Fill(Polygon.Of(x + 160, -20, x + 212, -20, x + 52, 540, x, 540), Colors.Hex(stripes[i]));
        }
        c.Fill(new RoundedBox(-10, 400, Width + 20, 14), Colors.Hex("#1B2452"));
    }

    /// <summary>A star with <paramref name="points"/> tips.</summary>
    public static Polygon Star(Vector2 centre, float outer, float inner, int points, float degrees)
    {
        var vertices = new Vector2[points * 2];
        for (int i = 0; i < vertices.Length; i++)
        {
            // Subtracting 90 degrees points the first tip up, as y grows downward. Vertices are
            // half a tip apart: with 5 points that is 36 degrees, alternating outer and inner
            // radius.
            float a = (degrees - 90f) * MathF.PI / 180f + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            vertices[i] = centre + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return new Polygon(vertices);
    }
}
