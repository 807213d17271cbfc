/*
 * Paints each surface in code from a fixed seed or fixed shapes. Most methods hand Make a function
 * from (u, v) to a colour, which sums several layers of periodic noise with patterns that divide
 * the picture into whole tiles; that is what lets opposite edges meet. Facade, Shopfront, Arrow,
 * Leaves and Sky draw on a canvas of their own instead. Road paint gets a last pass through
 * SoftenEdges. Pictures not meant to tile turn Repeat off before they are returned.
 */
using System.Numerics;
using Konvoi.Content.Audio.Synthesis;
using Konvoi.Content.Pictures.Drawing;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Content.Pictures;

/// <summary>
/// Tiling surface pictures for the town: road, ground, buildings and nature. Every one repeats
/// seamlessly in both directions (noise with whole-number periods, shapes wrapped at the edges);
/// the road line decals repeat along their length and are transparent beside the paint.
/// </summary>
public static class SurfaceTextures
{
    /// <summary>
    /// Summed layers can pass either end of the colour range; this brings the total back to 0..1.
    /// </summary>
    static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    /// <summary>
    /// Runs shade for each pixel first and then more, if given, which can draw over the result or
    /// rework it. Repeat is left as ToTexture sets it.
    /// </summary>
    static Texture2D Make(string name, int width, int height, Func<float, float, Color> shade, Action<Canvas>? more = null)
    {
        var c = new Canvas(width, height);
        // Samples at pixel centres, so u and v stay strictly between 0 and 1 (0.999 for the last
        // of 512). Callers rely on this when they cast u × tiles to int and expect an index below
        // tiles.
        c.Apply((x, y, _) => shade((x + 0.5f) / width, (y + 0.5f) / height));
        more?.Invoke(c);
        return c.ToTexture(name);
    }

    /// <summary>
    /// Tints by adding all of blue to the blue channel and half to green: 0.24 with 0.012 gives
    /// 0.24, 0.246, 0.252. A negative value makes the grey warmer.
    /// </summary>
    static Color Grey(float v, float blue = 0.01f) => new(Clamp01(v), Clamp01(v + blue * 0.5f), Clamp01(v + blue));

    // ---- road ----

    public static Texture2D Asphalt()
    {
        var noise = new TileNoise(0xA5F1ul);
        return Make("Asphalt", 512, 512, (u, v) =>
        {
            float broad = noise.Fractal(u, v, 4, 4) * 0.035f;
            float grain = noise.Fractal(u, v, 96, 2) * 0.05f;
            var (near, _, cell) = noise.Cellular(u, v, 72, 0.9f);
            // A pixel counts as stone only close to its cell's point, and the cell's number picks
            // the brightness, so one stone has one tone.
            float stone = near < 0.22f ? (cell % 7) * 0.012f + 0.03f : 0f;
            // The shifted coordinates keep the tar from following the broad patches. Only noise
            // above 0.25 counts, and the negative factor turns it into darkening.
            float tar = MathF.Max(0, noise.Fractal(u + 0.37f, v + 0.11f, 3, 4) - 0.25f) * -0.18f;
            return Grey(0.24f + broad + grain + stone + tar, 0.012f);
        });
    }

    /// <summary>A painted road line, <paramref name="dashed"/> or solid, white or the double yellow: 64 × 256, repeating along v.</summary>
    public static Texture2D RoadLine(string name, bool dashed, bool doubleYellow)
    {
        // The name's length is part of the seed, so names of equal length share one wear pattern.
        var noise = new TileNoise(0x11AEul + (ulong)name.Length);
        var paint = doubleYellow ? Colors.Hex("#F2C230") : Colors.Hex("#F4F4F0");
        var texture = Make(name, 64, 256, (u, v) =>
        {
            float x = u * 64, y = v * 256;
            // The single line covers 32 of the 64 px, centred. The double one is two 16 px lines
            // with 12 px between them.
            bool inLine = doubleYellow ? (x is >= 10 and < 26 or >= 38 and < 54) : x is >= 16 and < 48;
            // Leaves 176 px of paint. The 80 px gap is split into 40 at each end, so it joins up
            // when the picture repeats.
            if (dashed && (y < 40 || y >= 216)) inLine = false;
            // Transparent pixels keep the paint's colour, so filtering across the edge does not
            // blend in a dark fringe.
            if (!inLine) return new Color(paint.R, paint.G, paint.B, 0);
            float wear = noise.Fractal(u, v, 4, 5) * 0.5f + 0.5f;
            // Starting at 1.25 keeps lightly worn paint solid: before the fine noise is taken off,
            // alpha stays at 1 until wear passes about 0.42, and at wear 1 it is 0.65.
            float alpha = Clamp01(1.25f - wear * 0.6f - MathF.Max(0, noise.Fractal(u, v, 32, 2)) * 0.8f);
            return new Color(paint.R, paint.G, paint.B, alpha);
        }, c => SoftenEdges(c, paint));
        return texture;
    }

    /// <summary>Zebra crossing paint: one bar and one gap across 256 px, repeating along u.</summary>
    public static Texture2D Crosswalk()
    {
        var noise = new TileNoise(0xC205ul);
        return Make("Crosswalk", 256, 256, (u, v) =>
        {
            float x = u * 256;
            // The bar is 160 px wide. The 96 px gap is 64 px on its right and 32 px on its left,
            // which meet across the repeat.
            if (x < 32 || x >= 192) return new Color(1, 1, 1, 0);
            float wear = noise.Fractal(u, v, 3, 5) * 0.5f + 0.5f;
            // Tougher than the road line: starting from 1.45, the paint stays solid until wear
            // passes 0.75, and fine noise counts only above 0.15.
            return new Color(0.96f, 0.96f, 0.94f, Clamp01(1.45f - wear * 0.6f - MathF.Max(0, noise.Fractal(u, v, 24, 2) - 0.15f) * 0.9f));
        }, c => SoftenEdges(c, new Color(0.96f, 0.96f, 0.94f)));
    }

    /// <summary>A straight-ahead and right-turn arrow, white on transparent, pointing up the picture.</summary>
    public static Texture2D Arrow()
    {
        var c = new Canvas(128, 256);
        var white = new Color(0.96f, 0.96f, 0.94f, 0.95f);
        c.Fill(new RoundedBox(54, 110, 20, 140), white);
        // The neck reaches down to 112 while the shaft starts at 110; the overlap prevents a seam.
        c.Fill(Polygon.Of(64, 10, 104, 80, 74, 80, 74, 112, 54, 112, 54, 80, 24, 80), white);
        // Angles run clockwise on screen, so the arc leaves the shaft's middle at (64, 170) and
        // ends at (104, 130), level with the right-hand arrowhead.
        c.Fill(new Arc(new Vector2(104, 170), 40, 20, 180, 270), white);
        c.Fill(Polygon.Of(126, 130, 96, 108, 96, 152), white);
        var texture = c.ToTexture("Arrow");
        texture.Repeat = false;
        return texture;
    }

    /// <summary>Kerb stone face painted in black and white blocks, worn: 256 × 128, repeating along u.</summary>
    public static Texture2D Kerb()
    {
        var noise = new TileNoise(0x4E2Bul);
        return Make("Kerb", 256, 128, (u, v) =>
        {
            float concrete = 0.62f + noise.Fractal(u, v, 8, 4) * 0.06f + noise.Fractal(u, v, 64, 2) * 0.04f;
            bool black = u < 0.5f;
            float paintValue = black ? 0.1f : 0.93f;
            float wear = noise.Fractal(u, v, 6, 5) * 0.5f + 0.5f;
            // A steep ramp gives chipped paint and not a gradual fade: it is whole while wear is
            // below about 0.61 and gone from 0.78.
            float painted = Clamp01((0.78f - wear) * 6f);
            // Chamfered top edge lit from above, a dark joint between blocks.
            float top = v < 0.12f ? 0.12f * (1 - v / 0.12f) : 0f;
            // Measures the distance to the nearest of u = 0, 0.5 and 1. The joint at the sides is
            // drawn half on each edge and becomes whole when the picture repeats.
            float joint = MathF.Min(MathF.Abs(u - 0.5f), MathF.Min(u, 1 - u)) < 0.006f ? -0.25f : 0f;
            // Blends from bare concrete to paint by painted; light and joint are added afterwards
            // so that they show on both.
            float value = concrete + (paintValue - concrete) * painted + top + joint;
            return Grey(value * (v > 0.92f ? 0.8f : 1f), 0.005f);
        });
    }

    /// <summary>Sidewalk of square concrete pavers with bevelled edges.</summary>
    public static Texture2D Sidewalk()
    {
        var noise = new TileNoise(0x51DEul);
        const int tiles = 8;
        return Make("Sidewalk", 512, 512, (u, v) =>
        {
            float tx = u * tiles, ty = v * tiles;
            // The cast drops the fraction, which equals rounding down here because u and v are
            // positive.
            int ix = (int)tx, iy = (int)ty;
            float fx = tx - ix, fy = ty - iy;
            float edge = MathF.Min(MathF.Min(fx, 1 - fx), MathF.Min(fy, 1 - fy));
            // The two tones alternate like a chessboard. An even number of tiles keeps that going
            // across the repeat.
            float tone = ((ix + iy) % 2 == 0 ? 0.6f : 0.55f) + (noise.CellValue(ix, iy) - 0.5f) * 0.06f;
            // The left and top edges are lit, the others dark. The effect fades to nothing at 0.05
            // of a paver, 3.2 px; where a lit and a dark edge meet, the lit one wins.
            float bevel = edge < 0.05f ? (fx < 0.05f || fy < 0.05f ? 0.06f : -0.08f) * (1 - edge / 0.05f) : 0f;
            float gap = edge < 0.012f ? -0.3f : 0f;
            float dirt = noise.Fractal(u, v, 5, 5) * 0.05f + noise.Fractal(u, v, 80, 2) * 0.03f;
            return new Color(Clamp01(tone + bevel + gap + dirt + 0.02f), Clamp01(tone + bevel + gap + dirt), Clamp01(tone + bevel + gap + dirt - 0.02f));
        });
    }

    // ---- ground ----

    public static Texture2D Grass()
    {
        var noise = new TileNoise(0x62A5ul);
        var rng = new Rng(0x62A5ul);
        var dry = Colors.Hex("#8FA345");
        var lush = Colors.Hex("#3F7D2A");
        return Make("Grass", 512, 512, (u, v) =>
        {
            float patch = noise.Fractal(u, v, 3, 4) * 0.5f + 0.5f;
            float fine = noise.Fractal(u, v, 64, 2) * 0.06f;
            // Patches below about 0.17 are fully lush and only a value of 1 is fully dry, which
            // tips the mix toward green.
            return Colors.Shade(Colors.Mix(lush, dry, Clamp01(patch * 1.2f - 0.2f)), 0.9f + fine);
        }, c =>
        {
            // Blades: short strokes of varied green, leaning a little.
            for (int i = 0; i < 2600; i++)
            {
                var root = new Vector2(rng.Range(0f, 512f), rng.Range(0f, 512f));
                float angle = rng.Range(-0.5f, 0.5f), length = rng.Range(5f, 13f);
                // The angle is measured from straight up: sine moves the tip sideways, and the
                // negative cosine moves it up the picture.
                var tip = root + length * new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
                var color = Colors.Hsv(rng.Range(75f, 110f), rng.Range(0.45f, 0.75f), rng.Range(0.3f, 0.62f));
                // A blade crossing an edge has to continue on the opposite side, or the tile would
                // show a line of cut blades.
                c.FillWrapped(new Capsule(root, tip, 0.8f), color, opacity: 0.8f);
            }
        });
    }

    public static Texture2D Sand()
    {
        var noise = new TileNoise(0x5A4Dul);
        var sand = Colors.Hex("#D9C08E");
        return Make("Sand", 512, 512, (u, v) =>
        {
            float warp = noise.Fractal(u, v, 2, 3) * 0.9f;
            // Fourteen whole waves fit along v, so the ripples meet at the repeat; a fractional
            // count would leave a step. The warp bends them by shifting the phase.
            float ripple = MathF.Sin((v * 14f + warp) * MathF.PI * 2f) * 0.035f;
            float grain = noise.Fractal(u, v, 128, 1) * 0.06f + noise.Fractal(u, v, 32, 2) * 0.03f;
            float broad = noise.Fractal(u, v, 3, 3) * 0.05f;
            var (near, _, cell) = noise.Cellular(u, v, 40);
            // Only cells whose number divides by 5 get a dark pebble, which keeps them sparse.
            float pebble = near < 0.08f && cell % 5 == 0 ? -0.12f : 0f;
            return Colors.Shade(sand, 1f + ripple + grain + broad + pebble);
        });
    }

    public static Texture2D Dirt()
    {
        var noise = new TileNoise(0xD127ul);
        var dirt = Colors.Hex("#7A5A3C");
        return Make("Dirt", 512, 512, (u, v) =>
        {
            float broad = noise.Fractal(u, v, 4, 5) * 0.12f;
            var (near, second, cell) = noise.Cellular(u, v, 24);
            // Brightest at the cell's point and falling off outward: the part without the cell's
            // own tone goes from 0.1 down to 0.025 at the rim.
            float stone = near < 0.25f ? 0.1f + (cell % 5) * 0.03f - near * 0.3f : 0f;
            // The nearest and second nearest points are almost equally far away along the border
            // of two cells, so this darkens a thin net of lines.
            float crack = second - near < 0.03f ? -0.12f : 0f;
            return Colors.Shade(dirt, 1f + broad + stone + crack + noise.Fractal(u, v, 96, 1) * 0.05f);
        });
    }

    // ---- buildings ----

    public static Texture2D Concrete()
    {
        var noise = new TileNoise(0xC0C4ul);
        return Make("Concrete", 512, 512, (u, v) =>
        {
            float mottle = noise.Fractal(u, v, 4, 5) * 0.05f;
            float grain = noise.Fractal(u, v, 128, 1) * 0.03f;
            var (near, _, cell) = noise.Cellular(u, v, 64);
            // Pores are tiny and limited to cells whose number divides by 3.
            float pore = near < 0.07f && cell % 3 == 0 ? -0.12f : 0f;
            // Rain streaks running down from the form joints.
            float streak = MathF.Max(0, noise.Fractal(u, v, 16, 1, 2)) * -0.08f;
            // True next to v = 0, 0.5 and 1. One pixel row on each side qualifies, so each joint
            // is two rows thick once the picture repeats.
            float seam = MathF.Abs(v * 2 - MathF.Round(v * 2)) < 0.003f ? -0.1f : 0f;
            return Grey(0.68f + mottle + grain + pore + streak + seam, -0.005f);
        });
    }

    public static Texture2D Brick()
    {
        var noise = new TileNoise(0xB41Cul);
        const int columns = 8, rows = 16;
        return Make("Brick", 512, 512, (u, v) =>
        {
            float ty = v * rows;
            int row = (int)ty;
            // Shifts odd rows by half a brick. With 16 rows the last is odd and the first even, so
            // the bond carries on across the repeat.
            float tx = u * columns + (row % 2) * 0.5f;
            int column = (int)MathF.Floor(tx);
            float fx = tx - column, fy = ty - row;
            // Converts to pixels, since a brick is 64 × 32; comparing raw fractions would make
            // upright joints twice as thick as level ones.
            float mortarX = MathF.Min(fx, 1 - fx) * 64f, mortarY = MathF.Min(fy, 1 - fy) * 32f;
            float mortar = MathF.Min(mortarX, mortarY);
            float n = noise.Fractal(u, v, 32, 3) * 0.08f;
            if (mortar < 2.2f) return Grey(0.66f + n * 0.5f, -0.01f);
            // In shifted rows the last half brick gets column 8, which wraps to 0. It then takes
            // the same tone as the half brick at the left edge that it joins.
            float tone = noise.CellValue(((column % columns) + columns) % columns, row);
            var brick = Colors.Mix(Colors.Hex("#9B3B26"), Colors.Hex("#C0623C"), tone);
            // Darkest right at the mortar (2.2 px) and gone at 5 px, rounding the brick's edge.
            float edgeShade = mortar < 5f ? -0.12f * (1 - (mortar - 2.2f) / 2.8f) : 0f;
            return Colors.Shade(brick, 1f + n + edgeShade + noise.Fractal(u, v, 128, 1) * 0.05f);
        });
    }

    /// <summary>Plastered wall with two rows of two windows, tinted by <paramref name="wall"/>.</summary>
    public static Texture2D Facade(string name, Color wall, ulong seed)
    {
        var noise = new TileNoise(seed);
        // The windows draw from this one generator in turn, and a curtain takes an extra number
        // for its hue, so one window's outcome affects the later ones.
        var rng = new Rng(seed);
        var canvas = new Canvas(512, 512);
        canvas.Apply((x, y, _) => Colors.Shade(wall, 1f + noise.Fractal(x / 512f, y / 512f, 6, 4) * 0.05f + noise.Fractal(x / 512f, y / 512f, 96, 1) * 0.02f));
        // Floor band between storeys.
        foreach (float y in new[] { 0f, 256f })
        {
            canvas.Fill(new RoundedBox(0, y, 512, 14), Colors.Shade(wall, 0.82f));
            canvas.Fill(new RoundedBox(0, y + 14, 512, 3), new Color(0, 0, 0, 0.15f));
        }
        for (int row = 0; row < 2; row++)
        {
            for (int col = 0; col < 2; col++)
            {
                // A 152 px window with 52 px on both sides fills its 256 px cell exactly, so the
                // spacing stays even across the repeat.
                float x0 = col * 256 + 52, y0 = row * 256 + 52;
                const float w = 152, h = 158;
                // The shadow is the frame's own box moved and softened. It goes first so that the
                // frame covers all but the offset rim.
                canvas.Fill(new RoundedBox(x0 - 8, y0 - 8, w + 16, h + 16).Translate(4, 6), new Color(0, 0, 0, 0.25f), edge: 6f);
                canvas.Fill(new RoundedBox(x0 - 8, y0 - 8, w + 16, h + 16), Colors.Hex("#EDEDE8"));
                // About three windows in ten get warm lamp colours instead of sky colours.
                bool lit = rng.NextFloat() < 0.3f;
                var top = lit ? Colors.Hex("#FFE7A8") : Colors.Hex("#9CC4E4");
                var bottom = lit ? Colors.Hex("#D9A85A") : Colors.Hex("#2B3F55");
                canvas.Fill(new RoundedBox(x0, y0, w, h), new LinearGradient(new Vector2(x0, y0), new Vector2(x0 + w * 0.4f, y0 + h),
                    new GradientStop(0, top), new GradientStop(1, bottom)));
                // Curtain on one side, sometimes.
                if (rng.NextFloat() < 0.5f)
                    canvas.Fill(new RoundedBox(x0, y0, w * 0.32f, h), Colors.Hsv(rng.Range(0f, 360f), 0.35f, 0.75f), opacity: 0.85f);
                canvas.Fill(Polygon.Of(x0 + 20, y0 + h, x0 + 80, y0, x0 + 110, y0, x0 + 50, y0 + h), new Color(1, 1, 1, 0.12f));
                // Glazing bars come after the glass, the curtain and the glare, so that they stay
                // in front.
                canvas.Fill(new RoundedBox(x0 + w / 2 - 4, y0, 8, h), Colors.Hex("#EDEDE8"));
                canvas.Fill(new RoundedBox(x0, y0 + h * 0.38f - 4, w, 8), Colors.Hex("#EDEDE8"));
                canvas.Fill(new RoundedBox(x0 - 14, y0 + h + 6, w + 28, 12, 2), Colors.Hex("#D8D8D2"));
                canvas.Fill(new RoundedBox(x0 - 14, y0 + h + 18, w + 28, 4), new Color(0, 0, 0, 0.2f));
            }
        }
        return canvas.ToTexture(name);
    }

    /// <summary>Two shop fronts side by side: sign boards with a name, a glass window and a roll shutter.</summary>
    public static Texture2D Shopfront()
    {
        var noise = new TileNoise(0x5409ul);
        var canvas = new Canvas(1024, 512);
        canvas.Apply((x, y, _) => Grey(0.8f + noise.Fractal(x / 1024f, y / 512f, 8, 4) * 0.04f, -0.01f));
        (string Name, Color Board, Color Letters)[] shops =
        [
            ("TOKO MAJU", Colors.Hex("#D62828"), Colors.Hex("#FFFFFF")),
            ("WARUNG", Colors.Hex("#1D6FB8"), Colors.Hex("#FFE14D")),
        ];
        // Each shop keeps to its own 512 px half; positions below are relative to x0.
        for (int s = 0; s < shops.Length; s++)
        {
            float x0 = s * 512;
            var (name, board, letters) = shops[s];
            canvas.Fill(new RoundedBox(x0 + 16, 40, 480, 96, 8).Translate(4, 6), new Color(0, 0, 0, 0.3f), edge: 8f);
            canvas.Fill(new RoundedBox(x0 + 16, 40, 480, 96, 8), board);
            canvas.Fill(StrokeFont.TextCentred(name, new Vector2(x0 + 256, 88), 52, 1.3f, 0, 1.3f), letters);
            // Awning stripes.
            for (int i = 0; i < 12; i++)
                canvas.Fill(Polygon.Of(x0 + 8 + i * 41.3f, 150, x0 + 8 + (i + 1) * 41.3f, 150, x0 + 8 + (i + 1) * 41.3f + 6, 196, x0 + 8 + i * 41.3f + 6, 196),
                    i % 2 == 0 ? board : Colors.Hex("#F4F4F0"));
            // A shadow line along the awning's lower edge at y = 196. The twelve stripes of 41.3
            // px come to 495.6, nearly the same 496 px width.
            canvas.Fill(new RoundedBox(x0 + 8, 196, 496, 6), new Color(0, 0, 0, 0.25f));
            // Window on the left half, shutter on the right.
            canvas.Fill(new RoundedBox(x0 + 30, 222, 210, 270), Colors.Hex("#3A3F46"));
            // The pane is inset 8 px in its dark frame, and the gradient runs over exactly the
            // pane's height.
            canvas.Fill(new RoundedBox(x0 + 38, 230, 194, 254), new LinearGradient(new Vector2(0, 230), new Vector2(0, 484),
                new GradientStop(0, Colors.Hex("#A8C8E0")), new GradientStop(1, Colors.Hex("#34495E"))));
            canvas.Fill(Polygon.Of(x0 + 60, 484, x0 + 140, 230, x0 + 170, 230, x0 + 90, 484), new Color(1, 1, 1, 0.14f));
            canvas.Fill(new RoundedBox(x0 + 262, 222, 220, 290), Colors.Hex("#9EA4AA"));
            // The last groove lies at 504, inside the bottom bar painted next, which covers it.
            for (int r = 0; r < 29; r++)
                canvas.Fill(new RoundedBox(x0 + 262, 224 + r * 10, 220, 3), new Color(0, 0, 0, 0.22f));
            canvas.Fill(new RoundedBox(x0 + 262, 496, 220, 16), Colors.Hex("#5C6166"));
        }
        return canvas.ToTexture("Shopfront");
    }

    /// <summary>Office glass curtain wall: blue panes in a metal grid, with sky reflections.</summary>
    public static Texture2D GlassWall()
    {
        var noise = new TileNoise(0x61A5ul);
        const int panesX = 4, panesY = 4;
        return Make("GlassWall", 512, 512, (u, v) =>
        {
            float px = u * panesX, py = v * panesY;
            int ix = (int)px, iy = (int)py;
            float fx = px - ix, fy = py - iy;
            // Frame pixels return early. Panes are 128 px, so the bars take 4 px on each side, 8
            // px between neighbours; those near a pane's top are lighter.
            if (MathF.Min(MathF.Min(fx, 1 - fx) * 128, MathF.Min(fy, 1 - fy) * 128) < 4f) return Grey(0.55f + (fy < 0.05f ? 0.1f : 0f), 0.02f);
            // The sine completes one cycle along u and one along v, so the diagonal reflection
            // runs on across panes and across the repeat.
            float reflection = 0.5f + 0.3f * MathF.Sin((u + v) * MathF.PI * 2f) + noise.Fractal(u, v, 2, 3) * 0.25f;
            float tint = (noise.CellValue(ix, iy) - 0.5f) * 0.08f;
            // The share of 1 - fy makes each pane lighter toward its top.
            var sky = Colors.Mix(Colors.Hex("#1E3A5F"), Colors.Hex("#8DB8DA"), Clamp01(reflection * 0.9f + (1 - fy) * 0.25f + tint));
            return sky;
        });
    }

    /// <summary>Clay roof tiles in overlapping rows, terracotta.</summary>
    public static Texture2D RoofTiles()
    {
        var noise = new TileNoise(0x4001ul);
        const int rows = 16, columns = 12;
        return Make("RoofTiles", 512, 512, (u, v) =>
        {
            float ty = v * rows;
            int row = (int)ty;
            float fy = ty - row;
            // Half a tile of offset in odd rows, as in Brick; an even row count is needed for the
            // repeat.
            float tx = u * columns + (row % 2) * 0.5f;
            int column = (int)MathF.Floor(tx);
            float fx = tx - column;
            // Each tile is a shallow curve: lit in the middle, darker at its sides; shadow of the row above at the top.
            float curve = MathF.Sin(fx * MathF.PI);
            // Strongest at the top of the tile and gone after 18 percent of its height, just under
            // 6 px.
            float shadow = fy < 0.18f ? -0.35f * (1 - fy / 0.18f) : 0f;
            float lip = fy > 0.9f ? 0.1f : 0f;
            // Wraps the column so that a tile split by the picture's edge has one tone.
            // Subtracting 0.5 lets tiles turn out lighter or darker than the middle clay.
            float tone = noise.CellValue(((column % columns) + columns) % columns, row) - 0.5f;
            var clay = Colors.Mix(Colors.Hex("#A9452A"), Colors.Hex("#C8683E"), 0.5f + tone * 0.8f);
            // Only the noise above 0.35 grows moss, so it stays in patches.
            float moss = MathF.Max(0, noise.Fractal(u, v, 5, 4) - 0.35f);
            var color = Colors.Mix(clay, Colors.Hex("#5E6B3A"), moss * 0.8f);
            return Colors.Shade(color, 0.72f + 0.35f * curve + shadow + lip + noise.Fractal(u, v, 96, 1) * 0.04f);
        });
    }

    /// <summary>Corrugated metal sheet roof, weathered zinc.</summary>
    public static Texture2D RoofMetal()
    {
        var noise = new TileNoise(0x3E7Aul);
        return Make("RoofMetal", 512, 512, (u, v) =>
        {
            // The 24 ridges must be a whole number for the sheet to tile along u.
            float ridge = MathF.Sin(u * 24 * MathF.PI * 2);
            // Rust starts at a noise value of 0.2 and would be complete at 0.825.
            float rust = MathF.Max(0, noise.Fractal(u, v, 4, 5) - 0.2f) * 1.6f;
            var metal = Colors.Mix(Colors.Hex("#9AA3A8"), Colors.Hex("#8A5A3A"), Clamp01(rust));
            // Darkens three pixel rows at the top and three at mid height, giving two sheet
            // overlaps per picture.
            float seam = v % 0.5f < 0.006f ? -0.2f : 0f;
            return Colors.Shade(metal, 0.85f + 0.18f * ridge + seam + noise.Fractal(u, v, 64, 2) * 0.05f);
        });
    }

    // ---- nature ----

    /// <summary>A cluster of leaves on transparent, for tree crowns and bushes.</summary>
    public static Texture2D Leaves()
    {
        var rng = new Rng(0x1EAFul);
        var c = new Canvas(256, 256);
        var centre = c.Centre;
        // Layers go from back to front and brighten by 0.16 each, so dark leaves show between
        // light ones and give the crown depth.
        for (int layer = 0; layer < 3; layer++)
        {
            for (int i = 0; i < 140; i++)
            {
                // The square root spreads leaves evenly over the disc; a plain random radius would
                // crowd them at the centre.
                float r = 110f * MathF.Sqrt(rng.NextFloat());
                float a = rng.Range(0f, MathF.PI * 2);
                var p = centre + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
                float length = rng.Range(11f, 20f);
                var leaf = new Ellipse(p, length, length * 0.42f).Rotate(rng.Range(0f, 360f), p);
                var color = Colors.Hsv(rng.Range(85f, 130f), rng.Range(0.55f, 0.8f), 0.25f + 0.16f * layer + rng.Range(0f, 0.12f));
                c.Fill(leaf, color);
                c.Fill(new Capsule(p - new Vector2(length * 0.7f, 0), p + new Vector2(length * 0.7f, 0), 0.5f).Rotate(0, p), new Color(0, 0, 0, 0.15f));
            }
        }
        var texture = c.ToTexture("Leaves");
        // A cluster stands alone on transparent ground, so it must not repeat.
        texture.Repeat = false;
        return texture;
    }

    public static Texture2D Bark()
    {
        var noise = new TileNoise(0xBA4Cul);
        return Make("Bark", 256, 512, (u, v) =>
        {
            float fibre = noise.Fractal(u, v, 12, 2, 4);
            // The fibre value pushes the sample sideways, so cracks wander with the grain. The
            // absolute value is smallest where the noise changes sign, which traces long thin
            // lines.
            float ridges = MathF.Abs(noise.Fractal(u + fibre * 0.05f, v, 8, 1, 3));
            // Keeps just the narrow strip around those sign changes as dark cracks.
            float crack = ridges < 0.05f ? -0.35f : 0f;
            var bark = Colors.Mix(Colors.Hex("#4A3526"), Colors.Hex("#7A5B40"), Clamp01(0.5f + fibre * 0.8f));
            return Colors.Shade(bark, 0.9f + crack + noise.Fractal(u, v, 64, 2) * 0.08f);
        });
    }

    /// <summary>Sea water: deep teal with bright wave crests in a cell pattern; a little transparent.</summary>
    public static Texture2D Water()
    {
        var noise = new TileNoise(0x3A7E4ul);
        return Make("Water", 512, 512, (u, v) =>
        {
            // Bends the cell pattern by up to a few hundredths of the picture. The second sample
            // is taken half a picture away, so the two directions do not move alike.
            float wu = u + noise.Fractal(u, v, 3, 3) * 0.04f, wv = v + noise.Fractal(u + 0.5f, v, 3, 3) * 0.04f;
            // Warped coordinates can leave 0..1, and % keeps the sign in C#, so 1 is added before
            // the second remainder: -0.02 becomes 0.98.
            var (near, second, _) = noise.Cellular(((wu % 1) + 1) % 1, ((wv % 1) + 1) % 1, 10);
            // Peaks on cell borders, where both distances match. The fourth power narrows it: a
            // difference of 0.05 gives 0.32, and from 0.2 on there is no crest.
            float crest = MathF.Pow(Clamp01(1f - (second - near) * 5f), 4f);
            float depth = noise.Fractal(u, v, 2, 3) * 0.5f + 0.5f;
            var water = Colors.Mix(Colors.Hex("#0B4F6C"), Colors.Hex("#1C8FA8"), depth);
            var color = Colors.Mix(water, Colors.Hex("#CFF4F7"), crest * 0.65f);
            // Crests are also more opaque, from 0.88 in open water to 0.98 at a full crest.
            return color with { A = 0.88f + crest * 0.1f };
        });
    }

    /// <summary>Sky from the zenith (top) to the horizon (bottom), for a sky dome or background.</summary>
    public static Texture2D Sky()
    {
        // Eight pixels of width are enough because the colour changes only from top to bottom.
        var c = new Canvas(8, 256);
        c.FillAll(new LinearGradient(new Vector2(0, 0), new Vector2(0, 256),
            new GradientStop(0, Colors.Hex("#2F6FC0")), new GradientStop(0.7f, Colors.Hex("#8CC2EC")), new GradientStop(1, Colors.Hex("#E4F1F8"))));
        var texture = c.ToTexture("Sky");
        // Repeating would let the horizon's pale colour blend into the zenith at the top edge.
        texture.Repeat = false;
        return texture;
    }

    /// <summary>Blurs a one-colour decal's alpha across by a pixel so that its edges do not shimmer.</summary>
    static void SoftenEdges(Canvas c, Color paint)
    {
        // Copies the alpha before anything is written, because Apply replaces pixels whose old
        // values their neighbours still need.
        var alpha = new float[c.Width * c.Height];
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++) alpha[y * c.Width + x] = c.Get(x, y).A;
        c.Apply((x, y, color) =>
        {
            float sum = 0;
            // Wraps around at the sides, so paint touching one edge softens into the other as it
            // will when tiled. Rows are not mixed, so the ends of dashes stay sharp.
            for (int dx = -1; dx <= 1; dx++) sum += alpha[y * c.Width + ((x + dx + c.Width) % c.Width)];
            // A hard edge of 1, 1, 0, 0 becomes 1, 0.67, 0.33, 0. The colour is set to paint in
            // every pixel; only alpha carries the shape.
            return paint with { A = sum / 3f };
        });
    }
}
