/*
 * Builds small pictures by combining geometric shapes: joined with U, cut out with minus, clipped
 * with an ampersand. The table All pairs each name with a function that is not run until Create is
 * called with its index, which fills the resulting shape on a fresh canvas. GeneratedPictures
 * walks the same table to register one path per entry, so a new entry needs no other wiring there.
 * The gear pictures have their own methods because each takes two separate fills. Nothing is
 * changed between calls, so pictures can be made in any order.
 */
using System.Numerics;
using Konvoi.Content.Pictures.Drawing;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Content.Pictures;

/// <summary>
/// Screen icons, 128 × 128, white on transparent so that the screens tint them (the day and
/// night colours of the light switch, the indicator colours, the blue of the selected gear).
/// </summary>
public static class Icons
{
    /// <summary>
    /// Sets the canvas but does not scale the drawings: their coordinates are literal pixels on a
    /// 128 grid, so a change here alone would leave them off centre or cropped.
    /// </summary>
    public const int Size = 128;
    /// <summary>
    /// Pivot for the rotated parts, the gear teeth and the spokes; it has to stay at half of Size.
    /// </summary>
    static readonly Vector2 centre = new(64, 64);

    static Shape P(params float[] xy) => Polygon.Of(xy);
    static Shape C(float x, float y, float r) => new Circle(x, y, r);
    static Shape B(float x, float y, float w, float h, float r = 0) => new RoundedBox(x, y, w, h, r);
    /// <summary>
    /// Passes width on unchanged to the constructor taking four coordinates, while Spokes halves
    /// its width for the one taking two points, so don't carry a number from one to the other
    /// unchecked.
    /// </summary>
    static Shape L(float ax, float ay, float bx, float by, float width) => new Capsule(ax, ay, bx, by, width);
    /// <summary>
    /// Angles are in degrees from the right and, as y runs down, turn clockwise on screen: -45 to
    /// 45 opens to the right, and 180 to 360 is the upper half, as in the padlock's shackle.
    /// </summary>
    static Shape A(float x, float y, float r, float width, float from, float to) => new Arc(new Vector2(x, y), r, width, from, to);
    static Shape U(params Shape[] shapes) => Shape.Union(shapes);
    /// <summary>
    /// Weight counts in font grid units, a sixth of the height each, so the handbrake's P at height
    /// 30 and weight 1.8 has strokes 30 / 6 * 1.8 = 9 pixels thick.
    /// </summary>
    static Shape Text(string text, float height, float weight = 1.5f, float x = 64, float y = 64) => StrokeFont.TextCentred(text, new Vector2(x, y), height, weight, 0, 1.2f);

    /// <summary>Icon names in registration order, each with its drawing.</summary>
    public static readonly (string Name, Func<Shape> Draw)[] All =
    [
        ("SteeringWheel", () => U(C(64, 64, 54) - C(64, 64, 41), C(64, 66, 15), L(20, 62, 52, 68, 12), L(108, 62, 76, 68, 12), L(64, 78, 64, 112, 12))),
        ("PedalGas", () => U(B(40, 12, 48, 92, 10) - U(B(48, 26, 32, 5, 2), B(48, 40, 32, 5, 2), B(48, 54, 32, 5, 2), B(48, 68, 32, 5, 2), B(48, 82, 32, 5, 2)), L(64, 104, 64, 118, 10), B(36, 112, 56, 8, 4))),
        ("PedalBrake", () => U(B(22, 30, 84, 62, 12) - U(B(32, 44, 64, 5, 2), B(32, 58, 64, 5, 2), B(32, 72, 64, 5, 2)), L(64, 92, 64, 116, 10))),
        ("Handbrake", () => U(C(64, 64, 36) - C(64, 64, 28), Text("P", 30, 1.8f), A(64, 64, 50, 8, 135, 225), A(64, 64, 50, 8, -45, 45))),
        ("Brake", () => U(C(64, 64, 36) - C(64, 64, 28), L(64, 46, 64, 68, 9), C(64, 82, 5), A(64, 64, 50, 8, 135, 225), A(64, 64, 50, 8, -45, 45))),
        ("Lights", () => U(Headlamp(), L(56, 36, 14, 48, 8), L(56, 56, 14, 68, 8), L(56, 76, 14, 88, 8), L(56, 96, 14, 108, 8))),
        ("HighBeam", () => U(Headlamp(), L(56, 36, 12, 36, 8), L(56, 56, 12, 56, 8), L(56, 76, 12, 76, 8), L(56, 96, 12, 96, 8))),
        ("TurnLeft", () => P(8, 64, 52, 22, 52, 46, 116, 46, 116, 82, 52, 82, 52, 106)),
        ("TurnRight", () => P(120, 64, 76, 22, 76, 46, 12, 46, 12, 82, 76, 82, 76, 106)),
        ("Hazard", () => U(Triangle(64, 12, 56, 10), Triangle(64, 46, 26, 8))),
        ("Strobe", () => U(Beacon(), L(64, 8, 64, 20, 7), L(22, 22, 31, 31, 7), L(106, 22, 97, 31, 7), L(8, 62, 20, 62, 7), L(120, 62, 108, 62, 7))),
        ("Horn", () => U(P(10, 54, 46, 54, 86, 26, 94, 26, 94, 102, 86, 102, 46, 74, 10, 74), A(94, 64, 18, 7, -45, 45), A(94, 64, 30, 7, -45, 45))),
        ("Melody", () => U(new Ellipse(new Vector2(36, 96), 15, 11).Rotate(-20, new Vector2(36, 96)), new Ellipse(new Vector2(92, 84), 15, 11).Rotate(-20, new Vector2(92, 84)),
            L(48, 92, 48, 28, 7), L(104, 80, 104, 16, 7), P(44, 22, 108, 10, 108, 28, 44, 40))),
        ("Music", () => U(new Ellipse(new Vector2(52, 96), 18, 13).Rotate(-20, new Vector2(52, 96)), L(66, 92, 66, 18, 8), P(62, 14, 70, 14, 100, 38, 100, 58, 70, 36))),
        ("Bell", () => U(C(64, 50, 30), P(34, 50, 94, 50, 104, 92, 24, 92), B(16, 86, 96, 12, 6), C(64, 106, 9), C(64, 19, 7))),
        ("Camera", () => U(B(12, 38, 104, 70, 12) - C(64, 73, 26), C(64, 73, 18), B(40, 26, 36, 18, 6)) - C(96, 52, 5)),
        ("Cinematic", () => U(B(14, 56, 100, 58, 6), P(14, 44, 108, 22, 112, 38, 18, 60)) - U(P(34, 40, 46, 37, 38, 55, 26, 58), P(62, 33, 74, 30, 66, 48, 54, 51), P(90, 27, 102, 24, 94, 42, 82, 45))),
        ("Back", () => P(10, 64, 54, 22, 54, 48, 116, 48, 116, 80, 54, 80, 54, 106)),
        ("Home", () => P(64, 12, 120, 60, 104, 60, 104, 114, 24, 114, 24, 60, 8, 60) - B(52, 76, 24, 38, 4)),
        ("Garage", () => U(P(64, 10, 122, 44, 122, 58, 6, 58, 6, 44), B(14, 58, 100, 60) - B(28, 68, 72, 50)) | U(B(32, 72, 64, 8, 2), B(32, 86, 64, 8, 2), B(32, 100, 64, 8, 2))),
        ("Settings", () => Gear()),
        ("Play", () => P(40, 20, 108, 64, 40, 108).Grow(4)),
        ("Online", () => U(C(64, 64, 52) - C(64, 64, 44), new Ellipse(centre, 24, 48).Outline(7), L(14, 64, 114, 64, 7), L(24, 38, 104, 38, 6), L(24, 90, 104, 90, 6)) & C(64, 64, 53)),
        ("Chat", () => U(B(10, 16, 108, 74, 20), P(28, 82, 58, 82, 22, 114)) - U(C(38, 53, 8), C(64, 53, 8), C(90, 53, 8))),
        ("Sound", () => U(Speaker(), A(66, 64, 24, 8, -50, 50), A(66, 64, 42, 8, -50, 50))),
        ("Mute", () => U(Speaker(), L(82, 46, 116, 82, 9), L(116, 46, 82, 82, 9))),
        ("Fuel", () => U(B(18, 20, 60, 94, 8) - B(28, 30, 40, 26, 4), B(10, 106, 76, 12, 4), new Stroke(7, new(78, 42), new(98, 52), new(98, 92), new(106, 100)), B(96, 30, 12, 24, 4))),
        ("Gps", () => U(C(64, 48, 34), P(34, 62, 94, 62, 64, 120)) - C(64, 48, 14)),
        ("Map", () => P(10, 26, 46, 14, 82, 26, 118, 14, 118, 102, 82, 114, 46, 102, 10, 114) - U(L(46, 22, 46, 96, 5), L(82, 32, 82, 106, 5))),
        ("Door", () => P(18, 54, 54, 14, 110, 14, 110, 114, 18, 114) - U(P(34, 54, 60, 26, 98, 26, 98, 54), B(74, 68, 24, 8, 4))),
        ("Hood", () => U(P(8, 84, 20, 62, 54, 56, 120, 56, 120, 96, 8, 96), L(54, 52, 100, 18, 8), C(30, 100, 14), C(98, 100, 14)) - U(C(30, 100, 6), C(98, 100, 6))),
        ("Cargo", () => B(14, 22, 100, 88, 8) - U(B(24, 32, 80, 68, 4) - U(L(24, 32, 104, 100, 10), L(104, 32, 24, 100, 10)))),
        ("Wiper", () => U(new Stroke(8, new(10, 104), new(28, 26), new(100, 26), new(118, 104), new(10, 104)), L(64, 98, 34, 44, 8), C(64, 98, 8), Drop(84, 48), Drop(100, 66), Drop(78, 74))),
        ("Lock", () => U(A(64, 52, 24, 11, 180, 360), L(40, 52, 40, 62, 11), L(88, 52, 88, 62, 11), B(24, 58, 80, 58, 10) - U(C(64, 82, 8), P(60, 84, 68, 84, 71, 102, 57, 102)))),
        ("Unlock", () => U(A(84, 40, 24, 11, 180, 360), L(108, 40, 108, 50, 11), B(14, 58, 80, 58, 10) - U(C(54, 82, 8), P(50, 84, 58, 84, 61, 102, 47, 102)))),
        ("ArrowLeft", () => new Stroke(18, new(80, 20), new(36, 64), new(80, 108))),
        ("ArrowRight", () => new Stroke(18, new(48, 20), new(92, 64), new(48, 108))),
        ("ArrowUp", () => new Stroke(18, new(20, 80), new(64, 36), new(108, 80))),
        ("ArrowDown", () => new Stroke(18, new(20, 48), new(64, 92), new(108, 48))),
        ("Close", () => U(L(28, 28, 100, 100, 18), L(100, 28, 28, 100, 18))),
        ("Check", () => new Stroke(18, new(20, 66), new(50, 96), new(108, 34))),
        ("Teleport", () => U(new Ellipse(new Vector2(64, 100), 48, 14).Outline(7), L(64, 14, 64, 70, 14), P(40, 60, 88, 60, 64, 88))),
        ("Passenger", () => U(C(64, 34, 20), B(28, 62, 72, 56, 26) - B(0, 112, 128, 16))),
        ("Video", () => B(10, 26, 108, 76, 16) - P(52, 44, 86, 64, 52, 84)),
        ("Star", () => Liveries.Star(new Vector2(64, 68), 56, 24, 5, 0).Grow(3)),
        ("Rim", () => U(C(64, 64, 54) - C(64, 64, 44), C(64, 64, 12), Spokes(5, 14, 46, 10)) - C(64, 64, 5)),
        ("Paint", () => U(B(20, 14, 80, 34, 8), L(100, 31, 112, 31, 7), new Stroke(7, new(112, 31), new(112, 62), new(64, 66), new(64, 80)), B(56, 78, 16, 40, 5))),
        ("Suspension", () => U(B(40, 8, 48, 10, 4), B(40, 110, 48, 10, 4), new Stroke(8, new(64, 18), new(90, 30), new(38, 46), new(90, 62), new(38, 78), new(90, 94), new(64, 110)))),
        ("Tilt", () => B(34, 14, 60, 100, 12).Rotate(20, centre) - B(42, 26, 44, 72, 4).Rotate(20, centre)),
    ];

    /// <summary>
    /// The index must lie within All, or the lookup throws. Each call runs the drawing again and
    /// returns a new texture; keeping the result is left to the caller.
    /// </summary>
    public static Texture2D Create(int index)
    {
        var (name, draw) = All[index];
        var c = new Canvas(Size, Size);
        c.Fill(draw(), Color.White);
        var texture = c.ToTexture(name);
        // Without wrapping, filtering at one border does not pick up pixels from the opposite one.
        texture.Repeat = false;
        return texture;
    }

    /// <summary>
    /// Spans y - 10 to y + 10. The triangle's base, 5.5 to each side at y + 2, lies just inside the
    /// circle, which is about 5.66 wide to each side there, so no corners stick out.
    /// </summary>
    static Shape Drop(float x, float y) => U(C(x, y + 4, 6), P(x - 5.5f, y + 2, x, y - 10, x + 5.5f, y + 2));

    /// <summary>
    /// The half-plane's normal points away from the part that is kept, so this leaves the ellipse
    /// from x = 68 to 116 and frees the left side for the light rays.
    /// </summary>
    static Shape Headlamp() => new Ellipse(new Vector2(80, 66), 36, 44) & new HalfPlane(new Vector2(68, 0), new Vector2(-1, 0));

    /// <summary>
    /// Here x and top place the apex, and half is half the base.
    /// </summary>
    static Shape Triangle(float x, float top, float half, float width)
    {
        // The factor is about the square root of 3, which makes the sides equal: half = 56 gives a
        // base of 112 and a height of about 97. The two triangles of Hazard have their centres at
        // y of about 76.7 and 76, so the band between them looks even.
        float h = half * 1.732f;
        // A stroke does not close itself, so the first point is repeated to draw the last side.
        return new Stroke(width, new(x, top), new(x + half, top + h), new(x - half, top + h), new(x, top));
    }

    /// <summary>
    /// The dome is cut at y = 72, exactly where the base box starts; move both together or a gap or
    /// overlap appears.
    /// </summary>
    static Shape Beacon() => U(new Circle(64, 70, 30) & new HalfPlane(new Vector2(0, 72), new Vector2(0, 1)), B(28, 72, 72, 14, 3), B(22, 92, 84, 16, 4));

    /// <summary>
    /// The cone ends at x = 66 and is symmetrical about y = 64, the point on which the Sound icon
    /// centres its arcs.
    /// </summary>
    static Shape Speaker() => P(12, 46, 38, 46, 66, 18, 66, 110, 38, 82, 12, 82);

    static Shape Gear()
    {
        var teeth = new List<Shape> { new Circle(64, 64, 40) };
        // Each tooth starts upright at the top, from y = 3 to 29, and is turned about the centre
        // in steps of 45 degrees. The disc's top is at y = 24, so the roots overlap it by 5
        // pixels, and the tips stay inside the canvas at every angle.
        for (int i = 0; i < 8; i++) teeth.Add(RoundedBox.Centred(new Vector2(64, 16), 22, 26, 4).Rotate(i * 45f, centre));
        return Shape.Union(teeth) - C(64, 64, 17);
    }

    /// <summary>
    /// Both inner and outer are distances from the picture's centre to the ends of a spoke's middle
    /// line; the round ends reach further. For Rim, 14 and 46 make the spokes run into the hub of
    /// radius 12 and the ring that begins at 44.
    /// </summary>
    static Shape Spokes(int count, float inner, float outer, float width)
    {
        var spokes = new List<Shape>();
        for (int i = 0; i < count; i++)
        {
            // Taking off 90 degrees points the first spoke straight up; five spokes lie at -90,
            // -18, 54, 126 and 198.
            float a = (i * 360f / count - 90f) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // This constructor takes the half-width, as in StrokeFont, hence the division.
            spokes.Add(new Capsule(centre + dir * inner, centre + dir * outer, width / 2));
        }
        return Shape.Union(spokes);
    }

    /// <summary>A gear-lever position picture: the letter in a rounded frame (P, R, N, D).</summary>
    public static Texture2D GearPosition(char letter)
    {
        var c = new Canvas(Size, Size);
        c.Fill(new RoundedBox(10, 10, 108, 108, 22).Outline(9), Color.White);
        // A character the font has no glyph for yields a shape far off the canvas, leaving the
        // frame empty rather than failing.
        c.Fill(Text(letter.ToString(), 62, 1.7f), Color.White);
        var texture = c.ToTexture(letter.ToString());
        texture.Repeat = false;
        return texture;
    }

    /// <summary>The gear lever: an H-gate with the knob.</summary>
    public static Texture2D GearLever()
    {
        var c = new Canvas(Size, Size);
        // The bars are joined before the fill because it is translucent: filled one by one, they
        // would come out more opaque where they cross.
        c.Fill(U(L(32, 24, 32, 104, 8), L(96, 24, 96, 104, 8), L(32, 64, 96, 64, 8), L(64, 24, 64, 104, 8)), new Color(1, 1, 1, 0.55f));
        // Filled after the gate so that the opaque knob covers the middle bar.
        c.Fill(C(64, 40, 17), Color.White);
        var texture = c.ToTexture("Lever");
        texture.Repeat = false;
        return texture;
    }
}
