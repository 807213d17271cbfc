using Konvoi.Engine.Assets;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.Rendering;

/// <summary>
/// Reads PNG and JPEG files into pictures with raylib's image loader. Needs no window, so it
/// works on the headless host as well.
/// </summary>
public sealed class PictureDecoder : IAssetDecoder
{
    public IReadOnlyList<string> Extensions { get; } = [".png", ".jpg", ".jpeg"];

    public Asset? Decode(string name, byte[] bytes) => DecodePicture(name, bytes);

    /// <summary>The picture in <paramref name="bytes"/> (PNG or JPEG, told apart by their signatures), or null when they are neither or broken.</summary>
    public static unsafe Texture2D? DecodePicture(string name, byte[] bytes)
    {
        string? type = SniffType(bytes);
        if (type == null) return null;
        var image = Raylib_cs.Raylib.LoadImageFromMemory(type, bytes);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        try
        {
            if (image.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8)
                Raylib_cs.Raylib.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            // raylib keeps rows top first, as our pictures do, and RGBA bytes match Color32.
            var pixels = new ReadOnlySpan<Color32>(image.Data, image.Width * image.Height).ToArray();
            return new Texture2D(image.Width, image.Height, pixels, name);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    static string? SniffType(byte[] bytes)
    {
        if (bytes.Length >= 8 && bytes[0] == 0x89 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G') return ".png";
        if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF) return ".jpg";
        return null;
    }
}
