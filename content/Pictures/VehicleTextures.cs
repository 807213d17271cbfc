/*
 * Paints the pictures for vehicle models in code instead of loading them from image files. Each
 * method stands alone: it makes a canvas, fills shapes from back to front so that later fills
 * cover earlier ones, and turns the result into a named texture. No state is shared and nothing is
 * kept between calls, so every call paints its picture again. Rim and Plate also turn Repeat off,
 * while the tread and grille are laid out so that their patterns join up across the edges.
 */
using System.Numerics;
using Konvoi.Content.Pictures.Drawing;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Content.Pictures;

/// <summary>Pictures for truck and traffic models: rim face, tyre tread, grille, number plate, glass.</summary>
public static class VehicleTextures
{
    /// <summary>Front face of a six-spoke rim, light metal (tinted by the rim colour), transparent outside; 256 × 256.</summary>
    public static Texture2D Rim()
    {
        var c = new Canvas(256, 256);
        var centre = c.Centre;
        // Ring, spokes and hub share this one gradient, set off towards the upper left, so the
        // shading runs on across them as if they were one piece.
        var metal = new RadialGradient(centre - new Vector2(30, 40), 200,
            new GradientStop(0, Colors.Hex("#FFFFFF")), new GradientStop(0.6f, Colors.Hex("#C8CCD2")), new GradientStop(1, Colors.Hex("#8A9099")));
        c.Fill(new Circle(centre, 126), Colors.Hex("#2A2C30"));
        c.Fill(new Circle(centre, 124) - new Circle(centre, 104), metal);
        c.Fill(new Circle(centre, 112).Outline(2), new Color(0, 0, 0, 0.35f));
        var spokes = new List<Shape>();
        for (int i = 0; i < 6; i++)
        {
            // Spokes stand 60 degrees apart; y grows downwards, so the first, at -90 degrees,
            // points straight up.
            float a = (i * 60f - 90f) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X);
            // Each spoke widens from 28 px at radius 30 to 44 px at radius 108. Its ends overlap
            // the hub (radius 40) and the ring (from radius 104), so no gap shows at the joints.
            spokes.Add(new Polygon(centre + dir * 30 + side * 14, centre + dir * 108 + side * 22, centre + dir * 108 - side * 22, centre + dir * 30 - side * 14));
        }
        c.Fill(Shape.Union(spokes), metal);
        c.Fill(Shape.Union(spokes).Outline(2.5f), new Color(0, 0, 0, 0.3f));
        c.Fill(new Circle(centre, 40), metal);
        c.Fill(new Circle(centre, 40).Outline(3), new Color(0, 0, 0, 0.35f));
        for (int i = 0; i < 6; i++)
        {
            // The offset of -60 instead of -90 degrees puts each dot midway between two spokes.
            float a = (i * 60f - 60f) * MathF.PI / 180f;
            c.Fill(new Circle(centre + 28 * new Vector2(MathF.Cos(a), MathF.Sin(a)), 6), Colors.Hex("#5A6068"));
        }
        c.Fill(new Circle(centre, 14), Colors.Hex("#33363B"));
        var texture = c.ToTexture("Rim");
        texture.Repeat = false;
        return texture;
    }

    /// <summary>Tyre tread, 512 × 128, repeating round the tyre along u: dark rubber with zigzag grooves and sipes.</summary>
    public static Texture2D Tyre()
    {
        var noise = new TileNoise(0x7E2Eul);
        var c = new Canvas(512, 128);
        c.Apply((x, y, _) =>
        {
            float v = 0.13f + noise.Fractal(x / 512f, y / 128f, 16, 2) * 0.015f;
            return new Color(v, v, v * 1.05f);
        });
        const int blocks = 16;
        for (int b = 0; b < blocks; b++)
        {
            // 16 blocks of 32 px fill the 512 px width exactly. Each zigzag ends at the height
            // where the next begins, and the last ends at x = 512, which meets x = 0 round the
            // tyre.
            float x = b * 32f;
            // The stroke's thickness spills over the picture's side at the first and last block,
            // so it has to be wrapped to keep the seam closed.
            c.FillWrapped(new Stroke(7, new(x, 22), new(x + 16, 42), new(x + 32, 22)), Colors.Hex("#050506"));
            c.FillWrapped(new Stroke(7, new(x, 106), new(x + 16, 86), new(x + 32, 106)), Colors.Hex("#050506"));
            c.FillWrapped(new Capsule(x + 8, 52, x + 24, 76, 3), Colors.Hex("#08080A"));
        }
        c.Fill(new RoundedBox(-2, 60, 516, 8), Colors.Hex("#050506"));
        return c.ToTexture("Tyre");
    }

    /// <summary>Radiator grille, 256 × 256, repeating: chrome slats over darkness.</summary>
    public static Texture2D Grille()
    {
        var c = new Canvas(256, 256, Colors.Hex("#0D0E10"));
        for (int i = 0; i < 8; i++)
        {
            // Slats cover 18 px of each 32 px step. The last ends at y = 248, leaving 8 px plus
            // the 6 px above the first: the same 14 px gap across the seam.
            float y = i * 32 + 6;
            c.Fill(new RoundedBox(-4, y, 264, 18, 6), new LinearGradient(new Vector2(0, y), new Vector2(0, y + 18),
                new GradientStop(0, Colors.Hex("#F2F4F7")), new GradientStop(0.5f, Colors.Hex("#9BA2AB")), new GradientStop(1, Colors.Hex("#4C525A"))));
        }
        return c.ToTexture("Grille");
    }

    /// <summary>A blank number plate, 256 × 64: black with a raised white border; the game writes the text on it.</summary>
    public static Texture2D Plate()
    {
        var c = new Canvas(256, 64);
        c.Fill(new RoundedBox(0, 0, 256, 64, 8), Colors.Hex("#111214"));
        c.Fill(new RoundedBox(5, 5, 246, 54, 6).Outline(3), Colors.Hex("#E8E8E8"));
        var texture = c.ToTexture("Plate");
        texture.Repeat = false;
        return texture;
    }

    /// <summary>Tinted windscreen glass with sky reflections, partly transparent; 256 × 256.</summary>
    public static Texture2D Glass()
    {
        var c = new Canvas(256, 256);
        c.FillAll(new LinearGradient(new Vector2(0, 0), new Vector2(0, 256),
            new GradientStop(0, new Color(0.55f, 0.7f, 0.82f, 0.75f)), new GradientStop(0.5f, new Color(0.12f, 0.18f, 0.24f, 0.6f)), new GradientStop(1, new Color(0.06f, 0.08f, 0.1f, 0.7f))));
        c.Fill(Polygon.Of(40, 256, 130, 0, 175, 0, 85, 256), new Color(1, 1, 1, 0.12f), edge: 12f);
        c.Fill(Polygon.Of(120, 256, 200, 0, 215, 0, 135, 256), new Color(1, 1, 1, 0.08f), edge: 6f);
        return c.ToTexture("Glass");
    }
}
