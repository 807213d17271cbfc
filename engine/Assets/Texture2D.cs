using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.Assets;

/// <summary>
/// A picture held as RGBA pixels in memory, row 0 at the top. Rendering backends upload it on first
/// use and again whenever <see cref="Asset.Version"/> changes; <see cref="Release"/> frees the device copy.
/// </summary>
public sealed class Texture2D : Texture
{
    Color32[] pixels;

    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}x{height}");
        this.width = width;
        this.height = height;
        Name = name;
        pixels = new Color32[width * height];
    }

    public Texture2D(int width, int height, Color32[] pixels, string name = "") : this(width, height, name)
    {
        if (pixels.Length != width * height) throw new ArgumentException($"{pixels.Length} pixels for {width}x{height}");
        this.pixels = pixels;
    }

    public override int Width => width;
    public override int Height => height;
    int width, height;

    /// <summary>Smooth sampling; false gives blocky nearest-pixel sampling for pixel art.</summary>
    public bool Filtered { get; set; } = true;
    public bool Repeat { get; set; } = true;

    /// <summary>Set by a backend when the device copy should be released (a backend keeps its own handle table).</summary>
    public bool Released { get; private set; }

    public Color32 GetPixel(int x, int y) => pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    public void SetPixel(int x, int y, Color32 color)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        pixels[y * Width + x] = color;
    }

    /// <summary>A copy of the pixels, row by row from the top.</summary>
    public Color32[] GetPixels() => (Color32[])pixels.Clone();

    public ReadOnlySpan<Color32> Pixels => pixels;

    public void SetPixels(Color32[] newPixels)
    {
        if (newPixels.Length != Width * Height) throw new ArgumentException($"{newPixels.Length} pixels for {Width}x{Height}");
        pixels = (Color32[])newPixels.Clone();
    }

    /// <summary>Marks the pixels changed so that the next draw uses them.</summary>
    public void Apply()
    {
        Released = false;
        Touch();
    }

    /// <summary>Bilinear resample to a new size.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        var result = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            float sy = (y + 0.5f) * Height / height - 0.5f;
            int y0 = Math.Clamp((int)MathF.Floor(sy), 0, Height - 1), y1 = Math.Min(y0 + 1, Height - 1);
            float fy = Math.Clamp(sy - y0, 0f, 1f);
            for (int x = 0; x < width; x++)
            {
                float sx = (x + 0.5f) * Width / width - 0.5f;
                int x0 = Math.Clamp((int)MathF.Floor(sx), 0, Width - 1), x1 = Math.Min(x0 + 1, Width - 1);
                float fx = Math.Clamp(sx - x0, 0f, 1f);
                result[y * width + x] = Blend(
                    Blend(pixels[y0 * Width + x0], pixels[y0 * Width + x1], fx),
                    Blend(pixels[y1 * Width + x0], pixels[y1 * Width + x1], fx), fy);
            }
        }
        this.width = width;
        this.height = height;
        pixels = result;
        Apply();
    }

    static Color32 Blend(Color32 a, Color32 b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t + 0.5f), (byte)(a.G + (b.G - a.G) * t + 0.5f),
        (byte)(a.B + (b.B - a.B) * t + 0.5f), (byte)(a.A + (b.A - a.A) * t + 0.5f));

    /// <summary>Frees the device copy; the pixels stay, and a later draw uploads them again.</summary>
    public void Release()
    {
        Released = true;
        Touch();
    }

    public static Texture2D Solid(Color32 color, int size = 4, string name = "")
    {
        var texture = new Texture2D(size, size, name);
        Array.Fill(texture.pixels, color);
        return texture;
    }
}
