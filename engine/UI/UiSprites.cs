using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.UI;

/// <summary>Plain shapes drawn by code for default-looking controls: a rounded box to slice, a disc, a ring.</summary>
public static class UiSprites
{
    static Sprite? roundedBox, disc, ring;

    /// <summary>A white 64×64 box with 14-pixel rounded corners, bordered for slicing.</summary>
    public static Sprite RoundedBox => roundedBox ??= new Sprite(Shape(64, (x, y) => RoundedBoxCoverage(x, y, 64, 14f), "UiRoundedBox"), null, new Vector4(16, 16, 16, 16), "UiRoundedBox");

    /// <summary>A white disc filling 128×128.</summary>
    public static Sprite Disc => disc ??= Sprite.Create(Shape(128, (x, y) => DiscCoverage(x, y, 128, 64f, 0f), "UiDisc"), "UiDisc");

    /// <summary>A white ring, a sixth of its size wide, filling 256×256: for progress circles.</summary>
    public static Sprite Ring => ring ??= Sprite.Create(Shape(256, (x, y) => DiscCoverage(x, y, 256, 128f, 88f), "UiRing"), "UiRing");

    static Texture2D Shape(int size, Func<float, float, float> coverage, string name)
    {
        var pixels = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Four samples per pixel smooth the edge.
                float a = (coverage(x + 0.25f, y + 0.25f) + coverage(x + 0.75f, y + 0.25f) + coverage(x + 0.25f, y + 0.75f) + coverage(x + 0.75f, y + 0.75f)) / 4f;
                pixels[y * size + x] = new Color32(255, 255, 255, (byte)MathF.Round(a * 255f));
            }
        return new Texture2D(size, size, pixels, name) { Repeat = false };
    }

    static float RoundedBoxCoverage(float x, float y, int size, float radius)
    {
        float cx = Math.Clamp(x, radius, size - radius), cy = Math.Clamp(y, radius, size - radius);
        float dx = x - cx, dy = y - cy;
        return dx * dx + dy * dy <= radius * radius ? 1f : 0f;
    }

    static float DiscCoverage(float x, float y, int size, float outer, float inner)
    {
        float dx = x - size / 2f, dy = y - size / 2f;
        float d2 = dx * dx + dy * dy;
        return d2 <= outer * outer && d2 >= inner * inner ? 1f : 0f;
    }
}
