/*
 * Checks that PNG bytes become the right pixels, that a ResourceCatalog finds pictures through the
 * decoder, and that a decoded texture can be resized. Png writes a small file by hand, using Chunk
 * for the framing and Crc32 for the checksums, and the tests feed it to PictureDecoder directly or
 * by way of a temporary folder. Pattern supplies the expected colours, so the same function both
 * paints the file and checks the result.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Tests.Engine.Rendering;

public class PictureDecoderTests
{
    /// <summary>A plain RGBA PNG written here, so the decoder is checked against bytes it did not make.</summary>
    static byte[] Png(int width, int height, Func<int, int, Color32> pixel)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte, and 0 means the row's bytes are stored as
            // they are.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                raw.Write([c.R, c.G, c.B, c.A]);
            }
        }
        var packed = new MemoryStream();
        // Disposing the compressor writes out its last block and checksum, so it must close before
        // packed is read. leaveOpen keeps packed itself open.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 with colour type 6 means four bytes a pixel, RGBA. The three bytes left at
        // zero choose the standard compression and filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data but not
    /// the length. Numbers are big-endian. With no data, as for IEND, the chunk is still 12 bytes:
    /// 4 of length, 4 of type and 4 of checksum.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        s.Write(length);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        s.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG requires, worked out bit by bit with the lowest bit first. It starts
    /// from all ones and is inverted at the end, and a decoder that verifies checksums would reject
    /// the file if either step were missing.
    /// </summary>
    static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>
    /// Within the 4 by 3 pictures used here each pixel has its own colour, so swapped axes or
    /// flipped rows would show. From x = 5 the red value passes 255 and wraps, as 300 becomes 44.
    /// </summary>
    static Color32 Pattern(int x, int y) => new((byte)(x * 60), (byte)(y * 80), 200, (byte)(255 - x * 10));

    [Fact]
    public void DecodesAPngTopRowFirstWithoutAWindow()
    {
        var picture = PictureDecoder.DecodePicture("Pattern", Png(4, 3, Pattern));

        Assert.NotNull(picture);
        Assert.Equal((4, 3), (picture.Width, picture.Height));
        Assert.Equal("Pattern", picture.Name);
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 4; x++)
                Assert.Equal(Pattern(x, y), picture.GetPixel(x, y));
    }

    /// <summary>
    /// A picture's key is its path below the folder, with a forward slash and no extension. The
    /// folder name holds a new GUID so that parallel runs do not meet, and the finally block
    /// removes it even when an assertion fails.
    /// </summary>
    [Fact]
    public void ResourcesLoadPicturesFromAFolderThroughTheDecoder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "konvoi-pictures-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "Livery"));
        try
        {
            File.WriteAllBytes(Path.Combine(folder, "Livery", "Stripes.png"), Png(2, 2, (x, y) => x == y ? new Color32(255, 255, 255) : new Color32(0, 0, 0)));
            var catalog = new ResourceCatalog();
            catalog.AddDecoder(new PictureDecoder());

            Assert.Equal(1, catalog.AddFolder(folder));
            var picture = catalog.Load<Texture2D>("Livery/Stripes");

            Assert.NotNull(picture);
            Assert.Equal(new Color32(255, 255, 255), picture.GetPixel(1, 1));
            Assert.Equal(new Color32(0, 0, 0), picture.GetPixel(1, 0));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The rows are no bytes, bytes without the PNG signature, and a correct signature cut off
    /// inside the first chunk's length. Decode has to return null for them and not throw.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0 })]
    public void BytesThatAreNoPictureGiveNothing(byte[] bytes)
    {
        Assert.Null(new PictureDecoder().Decode("Broken", bytes));
    }

    [Fact]
    public void APictureCanBeResampledAndItsPixelsReadBack()
    {
        var picture = PictureDecoder.DecodePicture("Pattern", Png(4, 3, Pattern))!;
        // The version is read before Resize, because it is the rise in this number that tells
        // others the pixels changed.
        int version = picture.Version;

        picture.Resize(8, 6);

        Assert.Equal((8, 6), (picture.Width, picture.Height));
        Assert.Equal(48, picture.GetPixels().Length);
        Assert.True(picture.Version > version);
        // Only the corner is compared, which leaves open how the pixels in between are made.
        Assert.Equal(Pattern(0, 0), picture.GetPixel(0, 0));
    }
}
