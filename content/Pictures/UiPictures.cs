using System.Numerics;
using Konvoi.Content.Pictures.Drawing;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Content.Pictures;

/// <summary>Larger screen pictures: the loading ring, the speedometer, the driving controls, panels and buttons.</summary>
public static class UiPictures
{
    static Texture2D Done(Canvas c, string name)
    {
        var texture = c.ToTexture(name);
        texture.Repeat = false;
        return texture;
    }

    /// <summary>The progress ring (white, filled radially by the loading screens), 256 × 256.</summary>
    public static Texture2D LoadingRing(bool track)
    {
        var c = new Canvas(256, 256);
        var ring = new Circle(c.Centre, 112).Outline(22);
        if (track) c.Fill(ring, new Color(1, 1, 1, 0.22f));
        else c.Fill(ring, new RadialGradient(c.Centre, 124, new GradientStop(0.82f, new Color(0.85f, 0.9f, 1f)), new GradientStop(0.92f, Color.White), new GradientStop(1f, new Color(0.85f, 0.9f, 1f))));
        return Done(c, track ? "LoadingRingTrack" : "LoadingRing");
    }

    /// <summary>Speedometer face, 512 × 512: 0 to 250 km/h clockwise over 270 degrees, 0 at lower left, 250 at lower right.</summary>
    public static Texture2D SpeedometerDial()
    {
        var c = new Canvas(512, 512);
        var centre = c.Centre;
        c.Fill(new Circle(centre, 250), new RadialGradient(centre, 250,
            new GradientStop(0, Colors.Hex("#2A2E36")), new GradientStop(0.85f, Colors.Hex("#15171C")), new GradientStop(1, Colors.Hex("#0A0B0E"))));
        c.Fill(new Circle(centre, 246).Outline(8), Colors.Hex("#8E96A3"));
        const float start = 135f, sweep = 270f, maxSpeed = 250f;
        c.Fill(new Arc(centre, 212, 14, start + sweep * 200f / maxSpeed, start + sweep), Colors.Hex("#E23B2E"));
        for (int kmh = 0; kmh <= 250; kmh += 10)
        {
            float a = (start + sweep * kmh / maxSpeed) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            bool major = kmh % 50 == 0;
            c.Fill(new Capsule(centre + dir * (major ? 188 : 200), centre + dir * 224, major ? 4f : 2f), Color.White);
            if (major) c.Fill(StrokeFont.TextCentred(kmh.ToString(System.Globalization.CultureInfo.InvariantCulture), centre + dir * 150, 30, 1.1f, 0, 1f), Color.White);
        }
        c.Fill(StrokeFont.TextCentred("KM/H", centre + new Vector2(0, 96), 24, 1f, 0, 1.3f), Colors.Hex("#AAB2BF"));
        c.Fill(new Circle(centre, 26), Colors.Hex("#3A3F48"));
        return Done(c, "Dial");
    }

    /// <summary>Speedometer needle, 64 × 256, pointing up; its pivot is at (32, 224).</summary>
    public static Texture2D SpeedometerNeedle()
    {
        var c = new Canvas(64, 256);
        c.Fill(Polygon.Of(32, 8, 40, 224, 24, 224), Colors.Hex("#FF4A2E"));
        c.Fill(new Circle(32, 224, 20), Colors.Hex("#2A2E36"));
        c.Fill(new Circle(32, 224, 20).Outline(4), Colors.Hex("#C9CED6"));
        return Done(c, "Needle");
    }

    /// <summary>The on-screen steering wheel, 512 × 512: rubber rim with grips, silver spokes, the badge.</summary>
    public static Texture2D SteeringWheel()
    {
        var c = new Canvas(512, 512);
        var centre = c.Centre;
        var rim = new Circle(centre, 240) - new Circle(centre, 186);
        c.Fill(rim.Translate(6, 8), new Color(0, 0, 0, 0.35f), edge: 10f);
        c.Fill(rim, new RadialGradient(centre, 240, new GradientStop(0.77f, Colors.Hex("#1B1C20")), new GradientStop(0.88f, Colors.Hex("#3A3C44")), new GradientStop(1f, Colors.Hex("#141519"))));
        for (int i = 0; i < 36; i++)
        {
            float a = i * 10f * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            c.Fill(new Capsule(centre + dir * 192, centre + dir * 234, 1.6f), new Color(0, 0, 0, 0.35f));
        }
        var spokes = Shape.Union([
            new Capsule(centre, centre + new Vector2(-200, 20), 30),
            new Capsule(centre, centre + new Vector2(200, 20), 30),
            new Capsule(centre, centre + new Vector2(0, 205), 26),
        ]);
        c.Fill(spokes, new LinearGradient(new Vector2(0, 200), new Vector2(0, 330), new GradientStop(0, Colors.Hex("#D9DDE3")), new GradientStop(1, Colors.Hex("#7D838C"))));
        c.Fill(new Circle(centre, 78), new RadialGradient(centre - new Vector2(20, 25), 110, new GradientStop(0, Colors.Hex("#4A4E57")), new GradientStop(1, Colors.Hex("#1C1E23"))));
        c.Fill(new Circle(centre, 78).Outline(6), Colors.Hex("#A9AFB8"));
        c.Fill(StrokeFont.TextCentred("K", centre, 64, 1.6f, 0.15f), Colors.Hex("#E0262B"));
        return Done(c, "SteeringWheel");
    }

    /// <summary>Throttle or brake pedal, 256 × 256: brushed metal plate with rubber ribs.</summary>
    public static Texture2D Pedal(bool brake)
    {
        var c = new Canvas(256, 256);
        var plate = brake ? new RoundedBox(36, 64, 184, 136, 26) : new RoundedBox(70, 20, 116, 216, 24);
        c.Fill(plate.Translate(6, 8), new Color(0, 0, 0, 0.35f), edge: 10f);
        c.Fill(plate, new LinearGradient(new Vector2(0, 0), new Vector2(256, 256), new GradientStop(0, Colors.Hex("#E6E9EE")), new GradientStop(1, Colors.Hex("#7F8690"))));
        c.Fill(plate.Outline(5), Colors.Hex("#50565F"));
        var box = plate.Bounds;
        for (float y = box.MinY + 24; y < box.MaxY - 16; y += 22)
            c.Fill(new RoundedBox(box.MinX + 18, y, box.MaxX - box.MinX - 36, 10, 5), Colors.Hex("#23252A"));
        return Done(c, brake ? "PedalBrake" : "PedalGas");
    }

    /// <summary>A white rounded panel, 128 × 128 with 32 px corners: stretched with nine slices of 32 px borders.</summary>
    /// <summary>
    /// The GPS route band, one tile along +u: a blue band with a darker edge and a white chevron
    /// pointing the way to drive (+u), so the line reads as a direction on the road and on the map.
    /// </summary>
    public static Texture2D RouteArrows()
    {
        const int width = 64, height = 64;
        var picture = new Texture2D(width, height, "GPS/Route");
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float v = MathF.Abs((y + 0.5f) / height - 0.5f) * 2f;
                float u = (x + 0.5f) / width;
                // Distance from a chevron whose point is at u = 0.7 on the middle line, its arms sweeping back.
                float d = MathF.Abs(u - (0.7f - v * 0.35f));
                float chevron = Mathf.Clamp01((0.11f - d) * 48f) * Mathf.Clamp01((0.72f - v) * 24f);
                float edge = Mathf.Clamp01((v - 0.82f) * 20f);
                var band = Color.Lerp(new Color(0.10f, 0.55f, 1f), new Color(0.02f, 0.20f, 0.45f), edge);
                var c = Color.Lerp(band, Color.White, chevron);
                float alpha = v > 0.98f ? 0f : 0.88f + 0.12f * chevron;
                picture.SetPixel(x, y, new Color32((byte)(c.R * 255f), (byte)(c.G * 255f), (byte)(c.B * 255f), (byte)(alpha * 255f)));
            }
        picture.Apply();
        return picture;
    }

    public static Texture2D Panel()
    {
        var c = new Canvas(128, 128);
        c.Fill(new RoundedBox(0, 0, 128, 128, 30), Color.White);
        return Done(c, "Panel");
    }

    /// <summary>A button face: white to light grey, a rim and a gloss line; tinted by the screens.</summary>
    public static Texture2D Button()
    {
        var c = new Canvas(128, 128);
        var face = new RoundedBox(2, 2, 124, 124, 28);
        c.Fill(face, new LinearGradient(new Vector2(0, 0), new Vector2(0, 128), new GradientStop(0, Color.White), new GradientStop(1, Colors.Hex("#C9CED6"))));
        c.Fill(face.Outline(3), new Color(0, 0, 0, 0.25f));
        c.Fill(new RoundedBox(18, 10, 92, 8, 4), new Color(1, 1, 1, 0.8f), edge: 3f);
        return Done(c, "Button");
    }
}
