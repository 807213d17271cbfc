using System.Runtime.InteropServices;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Mathematics;
using SkiaSharp;

namespace Konvoi.Platform.Pictures;

/// <summary>
/// JPEG in and out of RGBA pictures through SkiaSharp (libjpeg-turbo), for the pictures that travel
/// between players. Decoding reads the header first and refuses a picture larger than asked before
/// any pixel memory is taken.
/// </summary>
public static class JpegCodec
{
    /// <summary>The widest or tallest picture decoded from someone else's bytes.</summary>
    public const int MaxDecodedSide = 4096;

    /// <summary>Encodes RGBA pixels (row 0 at the top) at <paramref name="quality"/> with 4:2:0 chroma; alpha is dropped.</summary>
    public static byte[] Encode(ReadOnlySpan<Color32> pixels, int width, int height, int quality)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height) throw new ArgumentException($"{pixels.Length} pixels for {width}x{height}");
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bytes = MemoryMarshal.AsBytes(pixels);
        unsafe
        {
            fixed (byte* start = bytes)
            {
                using var pixmap = new SKPixmap(info, (IntPtr)start, width * 4);
                var options = new SKJpegEncoderOptions(Math.Clamp(quality, 1, 100), SKJpegEncoderDownsample.Downsample420, SKJpegEncoderAlphaOption.Ignore);
                using var data = pixmap.Encode(options) ?? throw new InvalidOperationException("the JPEG encoder refused the picture");
                return data.ToArray();
            }
        }
    }

    public static byte[] Encode(Texture2D picture, int quality) => Encode(picture.Pixels, picture.Width, picture.Height, quality);

    /// <summary>
    /// Decodes a JPEG (or any picture Skia reads) into RGBA pixels; null with the reason when the bytes
    /// are not a picture or its header claims more than <paramref name="maxSide"/> pixels a side.
    /// </summary>
    public static Color32[]? Decode(ReadOnlySpan<byte> encoded, out int width, out int height, out string? error, int maxSide = MaxDecodedSide)
    {
        width = height = 0;
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        if (codec == null)
        {
            error = "not a picture";
            return null;
        }
        var size = codec.Info;
        if (size.Width <= 0 || size.Height <= 0 || size.Width > maxSide || size.Height > maxSide)
        {
            error = $"a picture of {size.Width}x{size.Height} (at most {maxSide} a side)";
            return null;
        }
        var pixels = new Color32[size.Width * size.Height];
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        SKCodecResult result;
        unsafe
        {
            fixed (Color32* start = pixels) result = codec.GetPixels(info, (IntPtr)start);
        }
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            error = $"the picture could not be decoded ({result})";
            return null;
        }
        (width, height, error) = (size.Width, size.Height, null);
        return pixels;
    }

    /// <summary>A bilinear resample of RGBA pixels to <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static Texture2D Scale(Texture2D source, int width, int height)
    {
        if (source.Width == width && source.Height == height) return new Texture2D(width, height, source.GetPixels(), source.Name);
        var pixels = new Color32[width * height];
        var fromInfo = new SKImageInfo(source.Width, source.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var toInfo = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (Color32* from = source.Pixels)
            fixed (Color32* to = pixels)
            {
                using var src = new SKPixmap(fromInfo, (IntPtr)from, source.Width * 4);
                using var dst = new SKPixmap(toInfo, (IntPtr)to, width * 4);
                if (!src.ScalePixels(dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None)))
                    throw new InvalidOperationException("the picture could not be scaled");
            }
        }
        return new Texture2D(width, height, pixels, source.Name);
    }
}
