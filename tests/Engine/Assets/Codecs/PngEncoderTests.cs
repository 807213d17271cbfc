/*
 * Checks PngEncoder by reading its output with a small decoder written here. ReadChunks splits the
 * bytes into chunks and checks the signature and each CRC; Decode then joins the image data,
 * inflates it and undoes the row filters, so the pixels can be compared with those that went in.
 * Two further tests pin known CRC values and the refusal of sizes that do not fit.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Assets.Codecs;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Tests.Engine.Assets.Codecs;

public class PngEncoderTests
{
    /// <summary>A bit-at-a-time CRC, independent of the encoder's table.</summary>
    static uint SlowCrc(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            // Negating the low bit gives a mask of all ones when it is 1 and zero when it is 0, so
            // the polynomial is mixed in only when a 1 is shifted out.
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }

    sealed record Chunk(string Type, byte[] Data);

    static List<Chunk> ReadChunks(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = new List<Chunk>();
        int at = 8;
        while (at < png.Length)
        {
            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte CRC, so it takes 12
            // bytes more than its data; an empty one takes 12.
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            // The CRC covers the type and the data but not the length, hence the start at 4.
            var typeAndData = png.AsSpan(at + 4, 4 + length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            Assert.Equal(SlowCrc(typeAndData), crc);
            chunks.Add(new Chunk(Encoding.ASCII.GetString(typeAndData[..4]), typeAndData[4..].ToArray()));
            at += 12 + length;
        }
        // The last chunk must end exactly at the end of the file.
        Assert.Equal(png.Length, at);
        return chunks;
    }

    /// <summary>Inflates and unfilters the image data back to RGBA pixels.</summary>
    static Color32[] Decode(List<Chunk> chunks, int width, int height)
    {
        // The image data is one zlib stream that may be spread over several IDAT chunks, so they
        // are joined in order before inflating.
        using var compressed = new MemoryStream(chunks.Where(c => c.Type == "IDAT").SelectMany(c => c.Data).ToArray());
        using var zlib = new ZLibStream(compressed, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        zlib.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * 4;
        // Every row is preceded by one filter byte. A picture of 37 x 19 has a stride of 148, so
        // 19 * 149 = 2831 bytes.
        Assert.Equal(height * (stride + 1), bytes.Length);
        // The row above the first one counts as all zeros.
        var previous = new byte[stride];
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = bytes[y * (stride + 1)];
            var row = bytes.AsSpan(y * (stride + 1) + 1, stride).ToArray();
            for (int i = 0; i < stride; i++)
            {
                // a is the byte one pixel to the left, b the one above and c the one above left;
                // left of the first pixel they count as 0. The row is restored in place from left
                // to right, so a is already a final value.
                int a = i >= 4 ? row[i - 4] : 0, b = previous[i], c = i >= 4 ? previous[i - 4] : 0;
                // The Paeth filter picks whichever of a, b and c lies nearest to a + b - c, with
                // ties going to a and then b. For a = 10, b = 20, c = 12 that is 18, the distances
                // are 8, 2 and 6, and b is chosen.
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                int predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                // The cast keeps the low 8 bits, as the filters work modulo 256: 250 + 10 becomes
                // 4.
                row[i] = (byte)(row[i] + predictor);
            }
            for (int x = 0; x < width; x++) pixels[y * width + x] = new Color32(row[x * 4], row[x * 4 + 1], row[x * 4 + 2], row[x * 4 + 3]);
            previous = row;
        }
        return pixels;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(37, 19)]
    [InlineData(128, 64)]
    public void EncodedPictureDecodesToTheSamePixels(int width, int height)
    {
        // Gradients, noise and flat runs, so every row filter gets chosen somewhere.
        var random = new Random(width * 1000 + height);
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = (y % 3) switch
                {
                    0 => new Color32((byte)(x * 7), (byte)(y * 5), (byte)(x + y), (byte)(255 - x)),
                    1 => new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)),
                    _ => new Color32(200, 10, 10, 0),
                };
        var texture = new Texture2D(width, height, pixels);

        var chunks = ReadChunks(PngEncoder.Encode(texture));

        Assert.Equal("IHDR", chunks[0].Type);
        Assert.Equal("IEND", chunks[^1].Type);
        Assert.Empty(chunks[^1].Data);
        var header = chunks[0].Data;
        Assert.Equal(width, BinaryPrimitives.ReadInt32BigEndian(header));
        Assert.Equal(height, BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4)));
        // 8 bits per channel and colour type 6, which is RGBA; the zeros are the standard
        // compression and filter methods and no interlacing.
        Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, header[8..13]);
        Assert.Equal(pixels, Decode(chunks, width, height));
    }

    [Fact]
    public void CrcMatchesTheKnownValueOfTheEndChunk()
    {
        // The end chunk has no data, so its CRC depends on the type alone and is the same in every
        // PNG. The second value is the usual check value for this CRC.
        Assert.Equal(0xAE426082u, Crc32.Compute("IEND"u8));
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
    }

    [Fact]
    public void PixelCountMustMatchTheSize()
    {
        // 4 x 4 needs 16 pixels, so 15 are refused. In the second call the empty array does match
        // 0 * 4, so the zero width itself has to be caught.
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(4, 4, new Color32[15]));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngEncoder.Encode(0, 4, Array.Empty<Color32>()));
    }
}
