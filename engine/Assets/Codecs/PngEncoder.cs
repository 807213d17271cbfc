/*
 * Turns a block of pixels into a complete PNG file in memory. Encode checks the size, then writes
 * the signature and the header, data and end chunks in the order the format demands. Compress
 * supplies the data chunk by choosing a filter for each row and deflating the result. WriteChunk
 * frames each chunk and closes it with a checksum from Crc32, which can also be used by itself.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.Assets.Codecs;

/// <summary>
/// Writes pictures as PNG files (8-bit RGBA, non-interlaced). Each row gets the filter that makes it
/// smallest by the usual sum-of-absolute-differences guess, which keeps generated textures compact.
/// </summary>
public static class PngEncoder
{
    static readonly byte[] signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Encode(Texture2D texture) => Encode(texture.Width, texture.Height, texture.Pixels);

    public static byte[] Encode(int width, int height, ReadOnlySpan<Color32> pixels, CompressionLevel level = CompressionLevel.Optimal)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}x{height}");
        // Pixels must be packed row by row with no padding, because Compress slices row y at y *
        // width.
        if (pixels.Length != width * height) throw new ArgumentException($"{pixels.Length} pixels for {width}x{height}");

        using var file = new MemoryStream();
        file.Write(signature);

        // PNG stores its integers big-endian, and this header is exactly 13 bytes long.
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // colour type: truecolour with alpha
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(file, "IHDR", header);

        WriteChunk(file, "IDAT", Compress(width, height, pixels, level));
        WriteChunk(file, "IEND", ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }

    static byte[] Compress(int width, int height, ReadOnlySpan<Color32> pixels, CompressionLevel level)
    {
        int stride = width * 4;
        // The buffers are swapped and not reallocated for each row. This one holds the unfiltered
        // row above, as decoders predict from restored bytes, and starts as zeros, which the
        // format prescribes above the first row.
        var previous = new byte[stride];
        var current = new byte[stride];
        var candidate = new byte[stride];
        var best = new byte[stride];
        using var compressed = new MemoryStream();
        // The zlib stream must be closed before the result is read, since closing it writes the
        // last block and checksum. The memory stream is left open for that read.
        using (var zlib = new ZLibStream(compressed, level, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                var row = pixels.Slice(y * width, width);
                for (int x = 0; x < width; x++)
                {
                    var c = row[x];
                    current[x * 4] = c.R;
                    current[x * 4 + 1] = c.G;
                    current[x * 4 + 2] = c.B;
                    current[x * 4 + 3] = c.A;
                }
                byte bestFilter = 0;
                long bestScore = long.MaxValue;
                for (byte filter = 0; filter <= 4; filter++)
                {
                    long score = Filter(filter, current, previous, candidate);
                    // On a tie the lower filter number stays. The swap that follows saves the
                    // winning row and frees the old buffer for the next try.
                    if (score < bestScore)
                    {
                        bestScore = score;
                        bestFilter = filter;
                        (best, candidate) = (candidate, best);
                    }
                }
                // A decoder reads this byte first to learn how to undo the row's filter.
                zlib.WriteByte(bestFilter);
                zlib.Write(best);
                (previous, current) = (current, previous);
            }
        }
        return compressed.ToArray();
    }

    /// <summary>Filters one row into <paramref name="output"/>; returns the sum of the bytes read as signed.</summary>
    static long Filter(byte filter, byte[] row, byte[] above, byte[] output)
    {
        long score = 0;
        for (int i = 0; i < row.Length; i++)
        {
            // Four bytes back is the same channel of the pixel to the left. Neighbours outside the
            // picture count as 0.
            int a = i >= 4 ? row[i - 4] : 0;
            int b = above[i];
            int c = i >= 4 ? above[i - 4] : 0;
            int predictor = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                _ => Paeth(a, b, c),
            };
            // The difference wraps modulo 256 and the decoder's addition wraps back: 5 - 10 is
            // stored as 251 and scores 5, being -5 when read as signed.
            byte value = (byte)(row[i] - predictor);
            output[i] = value;
            // Widening to int first matters, because Math.Abs on an sbyte throws for -128.
            score += Math.Abs((int)(sbyte)value);
        }
        return score;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. For a = 10, b = 20, c = 10 the estimate is 20, so
    /// b wins. Ties must go to a, then b, or decoders would restore other bytes.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data.
    /// </summary>
    static void WriteChunk(Stream stream, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        stream.Write(word);
        Span<byte> typeBytes = stackalloc byte[4];
        for (int i = 0; i < 4; i++) typeBytes[i] = (byte)type[i];
        stream.Write(typeBytes);
        stream.Write(data);
        uint crc = Crc32.Update(Crc32.Start, typeBytes);
        crc = Crc32.Update(crc, data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Finish(crc));
        stream.Write(word);
    }
}

/// <summary>The CRC-32 of PNG chunks and zip files (reflected polynomial 0xEDB88320).</summary>
public static class Crc32
{
    static readonly uint[] table = BuildTable();

    public const uint Start = 0xFFFFFFFFu;

    /// <summary>
    /// Can be called repeatedly to cover data in pieces: begin with Start, pass each result on, and
    /// end with Finish.
    /// </summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public static uint Finish(uint crc) => crc ^ 0xFFFFFFFFu;

    public static uint Compute(ReadOnlySpan<byte> data) => Finish(Update(Start, data));

    /// <summary>
    /// Entry n is the effect of eight single-bit steps on byte n, which lets Update handle a whole
    /// byte with one lookup.
    /// </summary>
    static uint[] BuildTable()
    {
        var result = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            result[n] = c;
        }
        return result;
    }
}
