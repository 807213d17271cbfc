using Konvoi.Engine.Assets;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Game.Custom;

/// <summary>The pixel formats a resampled picture can be made in; pictures here are 8-bit RGBA.</summary>
public enum TextureFormat { RGBA32 }

/// <summary>Picture resampling.</summary>
public static class TextureHelper
{
    /// <summary>
    /// A new picture of the target size, each target pixel (x, y) sampled bilinearly from the source at
    /// (x / width, y / height) of it, rows from the top.
    /// </summary>
    public static Texture2D ScaleTexture(Texture2D source, int targetWidth, int targetHeight, TextureFormat newFormat = TextureFormat.RGBA32)
    {
        if (newFormat != TextureFormat.RGBA32) throw new ArgumentOutOfRangeException(nameof(newFormat));
        var result = new Texture2D(targetWidth, targetHeight, source.Name) { Repeat = false };
        var pixels = new Color32[targetWidth * targetHeight];
        var src = source.Pixels;
        int w = source.Width, h = source.Height;
        for (int k = 0; k < pixels.Length; k++)
        {
            int x = k % targetWidth, y = k / targetWidth;
            // Texel centres sit at half pixels, so u = 0 samples the first texel clamped.
            float sx = Math.Clamp((float)x / targetWidth * w - 0.5f, 0f, w - 1), sy = Math.Clamp((float)y / targetHeight * h - 0.5f, 0f, h - 1);
            int x0 = (int)sx, y0 = (int)sy;
            int x1 = Math.Min(x0 + 1, w - 1), y1 = Math.Min(y0 + 1, h - 1);
            float fx = sx - x0, fy = sy - y0;
            pixels[k] = Mix(Mix(src[y0 * w + x0], src[y0 * w + x1], fx), Mix(src[y1 * w + x0], src[y1 * w + x1], fx), fy);
        }
        result.SetPixels(pixels);
        result.Apply();
        return result;
    }

    static Color32 Mix(Color32 a, Color32 b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t + 0.5f), (byte)(a.G + (b.G - a.G) * t + 0.5f),
        (byte)(a.B + (b.B - a.B) * t + 0.5f), (byte)(a.A + (b.A - a.A) * t + 0.5f));
}
