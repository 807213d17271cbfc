using System.Numerics;
using Konvoi.Content.Pictures.Drawing;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Content.Backend;

/// <summary>
/// The house adverts our backend serves, drawn here: the full-screen clips are strips of 16:9 frames
/// side by side (a truck rolling past road stripes under a headline), the app-open advert one
/// frame, a banner strip and a native advert's icon.
/// </summary>
public static class AdvertPictures
{
    public const int FrameWidth = 480, FrameHeight = 270, ClipFrames = 8;

    /// <summary>Every advert file with the picture it holds.</summary>
    public static readonly (string File, Func<Texture2D> Draw)[] All =
    [
        ("ad-interstitial.png", () => Clip("interstitial", "DRIVE TOGETHER", "ROOMS FOR 16 TRUCKS", "#FFB400", ClipFrames)),
        ("ad-rewarded.png", () => Clip("rewarded", "UNLOCK A TRUCK", "WATCH TO THE END", "#3FD17A", ClipFrames)),
        ("ad-appopen.png", () => Clip("appopen", "WELCOME BACK", "YOUR TRUCK IS READY", "#4FB3FF", 1)),
        ("ad-banner.png", Banner),
        ("ad-icon.png", Icon),
    ];

    /// <summary>The packaged billboard picture, shown when the backend's cannot be had.</summary>
    public static Texture2D PackagedBillboard()
    {
        var texture = BackendFiles.Billboard(1024, 512, "THE TOWN IS OPEN", "ELEVEN TRUCKS IN THE GARAGE").ToTexture("ads");
        texture.Repeat = false;
        return texture;
    }

    /// <summary>The resources every billboard shares: the packaged picture and the material the house advert goes on.</summary>
    public static void Register(ResourceCatalog catalog)
    {
        catalog.Add(Game.Services.AdsManager.TextureResource, PackagedBillboard);
        catalog.Add(Game.Services.AdsManager.MaterialResource, () => new Material("ads", Color.White, catalog.Load<Texture2D>(Game.Services.AdsManager.TextureResource))
        {
            Kind = SurfaceKind.Unlit,
        });
    }

    static Texture2D Clip(string name, string headline, string line, string accent, int frames)
    {
        var strip = new Canvas(FrameWidth * frames, FrameHeight);
        for (int f = 0; f < frames; f++) strip.Draw(Frame(headline, line, Colors.Hex(accent), f / (float)Math.Max(1, frames)), f * FrameWidth, 0);
        var texture = strip.ToTexture(name);
        texture.Repeat = false;
        return texture;
    }

    /// <summary>One frame at <paramref name="phase"/> (0..1) of the loop.</summary>
    static Canvas Frame(string headline, string line, Color accent, float phase)
    {
        const float w = FrameWidth, h = FrameHeight;
        var c = new Canvas(FrameWidth, FrameHeight, Colors.Hex("#0B111A"));
        c.FillAll(new LinearGradient(Vector2.Zero, new Vector2(0, h), new GradientStop(0f, Colors.Hex("#1B2A44")), new GradientStop(1f, Colors.Hex("#0B111A"))));
        // The road and its stripes, moving one stripe spacing per loop.
        c.Fill(new RoundedBox(0, h * 0.72f, w, h * 0.28f, 0), Colors.Hex("#262B33"));
        float spacing = w / 4f;
        for (int i = -1; i < 6; i++)
            c.Fill(RoundedBox.Centred(new Vector2(i * spacing - phase * spacing, h * 0.86f), spacing * 0.45f, 6, 3), Colors.Hex("#E8E2C8"));
        // A truck that bobs a little as it rolls.
        float bob = MathF.Sin(phase * MathF.Tau * 2f) * 1.5f;
        float x = w * 0.3f, y = h * 0.72f + bob;
        c.Fill(new RoundedBox(x - 110, y - 70, 150, 62, 6), accent);
        c.Fill(new RoundedBox(x + 44, y - 58, 56, 50, 8), Colors.Hex("#E6ECF3"));
        c.Fill(new RoundedBox(x + 62, y - 52, 30, 20, 3), Colors.Hex("#6FA8D8"));
        foreach (float wheel in new[] { x - 86, x - 40, x + 76 })
        {
            c.Fill(new Circle(wheel, y - 6, 13), Colors.Hex("#111418"));
            c.Fill(new Circle(wheel, y - 6, 5), Colors.Hex("#9AA3AE"));
        }
        c.Fill(StrokeFont.TextCentred("KONVOI", new Vector2(w * 0.5f, 24), 24, weight: 1.5f), accent);
        c.Fill(StrokeFont.TextCentred(headline, new Vector2(w * 0.5f, 62), 30, weight: 1.3f), Colors.Hex("#EAF0F7"));
        c.Fill(StrokeFont.TextCentred(line, new Vector2(w * 0.5f, 98), 17), Colors.Hex("#9AA8BA"));
        return c;
    }

    static Texture2D Banner()
    {
        var c = new Canvas(640, 100, Colors.Hex("#0B111A"));
        c.Fill(new RoundedBox(0, 0, 170, 100, 0), Colors.Hex("#FFB400"));
        c.Fill(StrokeFont.TextCentred("KONVOI", new Vector2(85, 50), 30, weight: 1.6f), Colors.Hex("#1A1408"));
        c.Fill(StrokeFont.TextCentred("ONLINE ROOMS FOR 16 TRUCKS", new Vector2(405, 50), 22, weight: 1.2f), Colors.Hex("#EAF0F7"));
        var texture = c.ToTexture("banner");
        texture.Repeat = false;
        return texture;
    }

    static Texture2D Icon()
    {
        var c = new Canvas(128, 128);
        c.Fill(new RoundedBox(4, 4, 120, 120, 26), Colors.Hex("#FFB400"));
        c.Fill(new RoundedBox(20, 44, 58, 38, 5), Colors.Hex("#1A1408"));
        c.Fill(new RoundedBox(80, 52, 28, 30, 6), Colors.Hex("#1A1408"));
        c.Fill(new Circle(36, 90, 10), Colors.Hex("#1A1408"));
        c.Fill(new Circle(92, 90, 10), Colors.Hex("#1A1408"));
        var texture = c.ToTexture("icon");
        texture.Repeat = false;
        return texture;
    }
}
