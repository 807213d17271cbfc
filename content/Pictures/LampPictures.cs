using System.Numerics;
using Konvoi.Content.Audio.Synthesis;
using Konvoi.Content.Pictures.Drawing;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Content.Pictures;

/// <summary>One flip-book folder: the picture size, the lamp layout and which lamps are lit in each frame.</summary>
/// <param name="Frames">per frame, a bit per lamp segment (bit 0 the left-most); frame 0 is always all dark</param>
public sealed record LampSequence(string Folder, int Width, int Height, int Segments, bool Round, Color Light, int[] Frames);

/// <summary>
/// Lamp pictures: lenses for the lamp meshes, glow and beam sprites, and the flip-book frames of
/// the turn-signal lenses and strobes. Strobe frames are white light on dark glass because the
/// strobes tint their material with a random colour; turn-signal frames are amber. Frame 0 of
/// every sequence is the unlit lens, which is what a switched-off lamp shows.
/// </summary>
public static class LampPictures
{
    static readonly Color white = new(1f, 0.98f, 0.94f);
    static readonly Color amber = Colors.Hex("#FFA215");

    /// <summary>All flip-book folders, frames named Frame00, Frame01, ... so that folder order is frame order.</summary>
    public static readonly LampSequence[] Sequences =
    [
        // Sequential indicator: the bar fills outward in four steps, holds, goes dark (8 frames, 0.8 s at 10 per second).
        new("Kanan", 256, 64, 4, false, amber, [0b0000, 0b0001, 0b0011, 0b0111, 0b1111, 0b1111, 0b0000, 0b0000]),
        // Rear strobe: left pair double flash, right pair double flash, all three times.
        new("Strobo/StroboBelakang", 256, 64, 4, true, white,
            [0, 0b0011, 0, 0b0011, 0, 0b1100, 0, 0b1100, 0, 0b1111, 0, 0b1111, 0, 0b1111, 0, 0]),
        // Roof bar: halves alternate, a light runs across, odd and even alternate.
        new("Strobo/StroboAtas", 384, 64, 6, false, white,
            [0, 0b000111, 0b000111, 0, 0b111000, 0b111000, 0, 0b000001, 0b000010, 0b000100, 0b001000, 0b010000, 0b100000,
             0b010101, 0, 0b101010, 0, 0b010101, 0b101010, 0]),
        // Front pair, ten frames at 10 per second: left twice, right twice, both.
        new("Strobo/StroboDepan", 256, 64, 2, true, white, [0, 0b01, 0, 0b01, 0, 0b10, 0, 0b10, 0b11, 0]),
        // Multi-pattern strobe: four patterns, each played modulo 20 frames.
        new("Strobo/Strobo1", 256, 64, 4, true, white, Sweep(4, 20)),
        new("Strobo/Strobo2", 256, 64, 4, true, white, [0, 0b1111, 0, 0b1111, 0, 0b0101, 0b1010, 0b0101, 0b1010, 0, 0b1001, 0b0110, 0b1001, 0b0110, 0, 0]),
        new("Strobo/Strobo3", 256, 64, 4, true, white, [0, 0b0110, 0b1111, 0b1001, 0, 0b0110, 0b1111, 0b1001, 0, 0b1111, 0, 0]),
        new("Strobo/Strobo4", 256, 64, 4, true, white, Sparkle(4, 20, 0x5BA4ul)),
    ];

    /// <summary>A light running back and forth across the lamps, one step per frame.</summary>
    static int[] Sweep(int segments, int frames)
    {
        var result = new int[frames];
        int period = 2 * (segments - 1);
        for (int f = 1; f < frames; f++)
        {
            int k = (f - 1) % period;
            int lamp = k < segments ? k : period - k;
            result[f] = 1 << lamp;
        }
        return result;
    }

    /// <summary>Seeded random flashes, about half the lamps in each frame.</summary>
    static int[] Sparkle(int segments, int frames, ulong seed)
    {
        var rng = new Rng(seed);
        var result = new int[frames];
        for (int f = 1; f < frames; f++) result[f] = rng.Range(1, 1 << segments);
        return result;
    }

    public static Texture2D Frame(LampSequence sequence, int frame)
    {
        int w = sequence.Width, h = sequence.Height;
        var c = new Canvas(w, h, Colors.Hex("#17181C"));
        // Housing glass: a faint vertical sheen.
        c.FillAll(new LinearGradient(new Vector2(0, 0), new Vector2(0, h),
            new GradientStop(0, new Color(1, 1, 1, 0.10f)), new GradientStop(0.5f, new Color(1, 1, 1, 0)), new GradientStop(1, new Color(0, 0, 0, 0.2f))));
        float cell = (float)w / sequence.Segments;
        int lit = sequence.Frames[frame];
        for (int s = 0; s < sequence.Segments; s++)
        {
            var centre = new Vector2(cell * (s + 0.5f), h / 2f);
            Shape lamp = sequence.Round
                ? new Circle(centre, MathF.Min(cell, h) * 0.38f)
                : RoundedBox.Centred(centre, cell * 0.84f, h * 0.66f, h * 0.14f);
            bool on = (lit & (1 << s)) != 0;
            // Reflector behind the lens, then the lens facets.
            c.Fill(lamp, on ? sequence.Light : Colors.Hex("#3A3C42"));
            if (on)
            {
                c.Fill(lamp.Grow(h * 0.15f), sequence.Light, BlendMode.Add, edge: h * 0.5f, opacity: 0.55f);
                c.Fill(lamp.Grow(-h * 0.08f), Color.White, edge: h * 0.25f, opacity: 0.85f);
            }
            var facets = lamp & Facets(centre, cell, h);
            c.Fill(facets, on ? new Color(1, 1, 1, 0.25f) : new Color(1, 1, 1, 0.08f));
            c.Fill(lamp.Outline(2f), Colors.Hex("#0B0B0E"));
        }
        var texture = c.ToTexture($"Frame{frame:00}");
        texture.Repeat = false;
        return texture;
    }

    static Shape Facets(Vector2 centre, float width, float height)
    {
        var lines = new List<Shape>();
        for (int i = -3; i <= 3; i++) lines.Add(new Capsule(centre.X + i * width / 7f, centre.Y - height, centre.X + i * width / 7f, centre.Y + height, 1.5f));
        for (int j = -1; j <= 1; j++) lines.Add(new Capsule(centre.X - width, centre.Y + j * height / 4f, centre.X + width, centre.Y + j * height / 4f, 1.5f));
        return Shape.Union(lines);
    }

    /// <summary>A lamp lens: clear moulded glass with reflector rings, tinted by <paramref name="tint"/>.</summary>
    public static Texture2D Lens(Color tint, string name)
    {
        const int size = 256;
        var c = new Canvas(size, size, Colors.Mix(Colors.Hex("#C9CDD3"), tint, 0.6f));
        var centre = c.Centre;
        c.FillAll(new RadialGradient(centre, size * 0.72f,
            new GradientStop(0, Colors.Mix(Color.White, tint, 0.35f)), new GradientStop(1, Colors.Shade(Colors.Mix(Colors.Hex("#8A9099"), tint, 0.6f), 0.7f))));
        for (int ring = 1; ring <= 6; ring++)
            c.Fill(new Circle(centre, ring * 19f).Outline(3f), new Color(1, 1, 1, 0.18f));
        // Prism ribs over the whole lens.
        for (int i = 0; i < 16; i++)
            c.Fill(new Capsule(i * 16 + 8, 0, i * 16 + 8, size, 2.5f), new Color(1, 1, 1, 0.12f));
        c.Fill(new Ellipse(new Vector2(90, 70), 60, 26).Rotate(-25, new Vector2(90, 70)), new Color(1, 1, 1, 0.35f), edge: 20f);
        return c.ToTexture(name);
    }

    /// <summary>A soft round glow, white on transparent, brightest in the middle: drawn additively around lit lamps.</summary>
    public static Texture2D Glow()
    {
        const int size = 128;
        var c = new Canvas(size, size);
        c.FillAll(new RadialGradient(new Vector2(size / 2f), size / 2f,
            new GradientStop(0, new Color(1, 1, 1, 1)), new GradientStop(0.15f, new Color(1, 1, 1, 0.75f)),
            new GradientStop(0.45f, new Color(1, 1, 1, 0.22f)), new GradientStop(1, new Color(1, 1, 1, 0))));
        var texture = c.ToTexture("Glow");
        texture.Repeat = false;
        return texture;
    }

    /// <summary>A lens flare: glow with four thin rays, for strobes and beacons.</summary>
    public static Texture2D Flare()
    {
        const int size = 256;
        var c = new Canvas(size, size);
        var centre = c.Centre;
        c.FillAll(new RadialGradient(centre, size * 0.3f,
            new GradientStop(0, new Color(1, 1, 1, 1)), new GradientStop(0.2f, new Color(1, 1, 1, 0.5f)), new GradientStop(1, new Color(1, 1, 1, 0))));
        foreach (float angle in new[] { 0f, 90f, 45f, 135f })
        {
            float length = angle % 90 == 0 ? size * 0.48f : size * 0.28f;
            var ray = new Capsule(centre - new Vector2(length, 0), centre + new Vector2(length, 0), 1.2f).Rotate(angle, centre);
            c.Fill(ray, Color.White, BlendMode.Add, edge: 4f, opacity: angle % 90 == 0 ? 0.8f : 0.45f);
        }
        var texture = c.ToTexture("Flare");
        texture.Repeat = false;
        return texture;
    }

    /// <summary>A headlight beam seen from the side: bright at the lamp (left), widening and fading to the right.</summary>
    public static Texture2D Beam()
    {
        const int w = 256, h = 128;
        var c = new Canvas(w, h);
        var cone = Polygon.Of(0, h * 0.42f, w, 0, w, h, 0, h * 0.58f);
        c.Fill(cone, new LinearGradient(new Vector2(0, 0), new Vector2(w, 0),
            new GradientStop(0, new Color(1, 1, 0.92f, 0.85f)), new GradientStop(0.4f, new Color(1, 1, 0.92f, 0.3f)), new GradientStop(1, new Color(1, 1, 0.92f, 0))),
            edge: 24f);
        var texture = c.ToTexture("Beam");
        texture.Repeat = false;
        return texture;
    }

    /// <summary>The lamp materials the truck's lamp meshes are switched between.</summary>
    public static Material Material(string name, Func<string, Texture2D?> texture) => name switch
    {
        "LampuMati" => new Material(name, new Color(0.62f, 0.63f, 0.66f), texture("Textures/Lamp/Lens")) { Smoothness = 0.85f },
        "LampuKuning" => Lit(name, new Color(1f, 0.68f, 0.08f), texture("Textures/Lamp/LensAmber")),
        "LampuPutih" => Lit(name, new Color(1f, 1f, 0.94f), texture("Textures/Lamp/Lens")),
        "LampuMerah" => Lit(name, new Color(1f, 0.1f, 0.07f), texture("Textures/Lamp/LensRed")),
        "LampuStroboOff" => new Material(name, new Color(0.3f, 0.31f, 0.34f), texture("Strobo/StroboBelakang/Frame00")) { Smoothness = 0.8f },
        "LampuStroboOn" => Lit(name, Color.White, texture("Strobo/StroboBelakang/Frame09")),
        _ => throw new ArgumentException($"no lamp material {name}", nameof(name)),
    };

    public static readonly string[] MaterialNames = ["LampuMati", "LampuKuning", "LampuPutih", "LampuMerah", "LampuStroboOff", "LampuStroboOn"];

    static Material Lit(string name, Color color, Texture2D? texture) =>
        new(name, color, texture) { Kind = SurfaceKind.Unlit, Emission = color };
}
