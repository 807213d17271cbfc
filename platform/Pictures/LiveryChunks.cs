using System.Buffers.Binary;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Platform.Pictures;

/// <summary>
/// The layout of a livery picture cut into chunks small enough for one remote action each, all
/// integers little-endian: label (2 bytes, 1001), picture number (2), total length of the encoded
/// picture (4, signed), offset of this payload in it (4, signed), compression flag (1), colour
/// reduction level (1), reserved (1), then at most 1400 bytes of the picture.
/// </summary>
public static class LiveryChunks
{
    public const ushort Label = 1001;
    public const int HeaderBytes = 15;
    public const int MaxPayloadBytes = 1400;
    /// <summary>Picture numbers run 0 to this and then wrap to 0.</summary>
    public const ushort LastPictureNumber = 1024;
    /// <summary>The side every livery travels at.</summary>
    public const int Side = 1024;
    public const int Quality = 40;
    /// <summary>The largest encoded picture a receiver collects: a 1024 × 1024 JPEG at quality 40 is far smaller.</summary>
    public const int MaxTotalBytes = 4 * 1024 * 1024;

    public static ushort NextPictureNumber(ushort number) => number >= LastPictureNumber ? (ushort)0 : (ushort)(number + 1);

    /// <summary>Cuts <paramref name="encoded"/> into chunks in order; the last carries the remainder.</summary>
    public static byte[][] Split(ReadOnlySpan<byte> encoded, ushort pictureNumber)
    {
        if (encoded.Length == 0 || encoded.Length > MaxTotalBytes) throw new ArgumentException($"an encoded picture of {encoded.Length} bytes");
        var chunks = new byte[(encoded.Length + MaxPayloadBytes - 1) / MaxPayloadBytes][];
        for (int i = 0; i < chunks.Length; i++)
        {
            int offset = i * MaxPayloadBytes, length = Math.Min(MaxPayloadBytes, encoded.Length - offset);
            var chunk = new byte[HeaderBytes + length];
            WriteHeader(chunk, pictureNumber, encoded.Length, offset);
            encoded.Slice(offset, length).CopyTo(chunk.AsSpan(HeaderBytes));
            chunks[i] = chunk;
        }
        return chunks;
    }

    internal static void WriteHeader(Span<byte> chunk, ushort pictureNumber, int totalLength, int offset, byte compressed = 0)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(chunk, Label);
        BinaryPrimitives.WriteUInt16LittleEndian(chunk[2..], pictureNumber);
        BinaryPrimitives.WriteInt32LittleEndian(chunk[4..], totalLength);
        BinaryPrimitives.WriteInt32LittleEndian(chunk[8..], offset);
        chunk[12] = compressed;
        chunk[13] = 0;
        chunk[14] = 0;
    }
}

/// <summary>
/// A truck's picture encoder: takes the livery picture, and when it is a picture it has not encoded
/// yet (another object, or the same one changed), encodes it as JPEG and cuts it into chunks. A
/// result whose length is within 8 bytes of the last one sent counts as the same picture and is not
/// sent again. Asking about an unchanged picture costs nothing, however often it is asked.
/// </summary>
public sealed class LiveryEncoder
{
    Texture2D? source;
    int sourceVersion;
    int lastSentLength = -1;
    ushort nextNumber;

    public int Quality { get; init; } = LiveryChunks.Quality;
    /// <summary>Pictures encoded so far (the work done), sent or not.</summary>
    public int Encodings { get; private set; }
    /// <summary>Pictures sent so far.</summary>
    public int Sent { get; private set; }

    /// <summary>The chunks to send for <paramref name="picture"/>, or null when there is nothing new to send.</summary>
    public byte[][]? Poll(Texture2D picture)
    {
        if (ReferenceEquals(picture, source) && picture.Version == sourceVersion) return null;
        source = picture;
        sourceVersion = picture.Version;
        byte[] jpeg = JpegCodec.Encode(picture, Quality);
        Encodings++;
        if (lastSentLength >= 0 && Math.Abs(jpeg.Length - lastSentLength) < 8) return null;
        lastSentLength = jpeg.Length;
        var chunks = LiveryChunks.Split(jpeg, nextNumber);
        nextNumber = LiveryChunks.NextPictureNumber(nextNumber);
        Sent++;
        return chunks;
    }
}

/// <summary>What became of one chunk handed to a <see cref="LiveryDecoder"/>.</summary>
public enum ChunkResult
{
    /// <summary>Too short or not labelled as a livery chunk: not ours, dropped quietly.</summary>
    Ignored,
    /// <summary>Part of a picture; more to come.</summary>
    Collecting,
    /// <summary>The last part: <see cref="LiveryDecoder.Picture"/> holds the decoded picture.</summary>
    Complete,
    /// <summary>A header that lies or does not fit what came before; the picture being collected is dropped.</summary>
    Refused,
}

/// <summary>
/// A truck copy's picture decoder: collects the chunks of one picture in order and decodes it once
/// all have come. Chunks come from other players, so every header field is checked before it is
/// used: a total length of at most <see cref="LiveryChunks.MaxTotalBytes"/>, each payload exactly
/// where the last one ended (no gap, no overlap, nothing past the end), the same picture number and
/// total throughout, and no compression. A new picture may start only at offset 0.
/// </summary>
public sealed class LiveryDecoder
{
    byte[]? buffer;
    int collected;
    int pictureNumber = -1;

    /// <summary>The last picture completed, rows from the top.</summary>
    public Texture2D? Picture { get; private set; }
    /// <summary>Why the last chunk was refused.</summary>
    public string? Problem { get; private set; }

    /// <summary>The narrowest picture applied.</summary>
    public const int MinWidth = 9;

    public ChunkResult Add(ReadOnlySpan<byte> chunk)
    {
        if (chunk.Length <= 14 || BinaryPrimitives.ReadUInt16LittleEndian(chunk) != LiveryChunks.Label) return ChunkResult.Ignored;
        int number = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
        int total = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
        int offset = BinaryPrimitives.ReadInt32LittleEndian(chunk[8..]);
        var payload = chunk[LiveryChunks.HeaderBytes..];
        if (chunk[12] != 0) return Refuse("compressed chunks are not accepted");
        if (number > LiveryChunks.LastPictureNumber) return Refuse($"picture number {number}");
        if (total <= 0 || total > LiveryChunks.MaxTotalBytes) return Refuse($"a picture of {total} bytes");
        if (payload.Length == 0 || payload.Length > LiveryChunks.MaxPayloadBytes) return Refuse($"a payload of {payload.Length} bytes");
        if (offset < 0 || offset > total - payload.Length) return Refuse($"{payload.Length} bytes at {offset} of {total}");
        if (buffer == null || number != pictureNumber)
        {
            // A different number mid-picture is only a new picture when it starts at its beginning.
            if (offset != 0) return Refuse($"picture {number} starts at offset {offset}");
            pictureNumber = number;
            collected = 0;
            // Sized from a checked total, and only once the first chunk shows it is a real start.
            buffer = new byte[total];
        }
        else if (total != buffer.Length) return Refuse($"picture {number} changed its length from {buffer.Length} to {total}");
        if (offset != collected) return Refuse($"{payload.Length} bytes at {offset} where {collected} was next");
        payload.CopyTo(buffer.AsSpan(offset));
        collected += payload.Length;
        if (collected < buffer.Length) return ChunkResult.Collecting;
        var bytes = buffer;
        Reset();
        var pixels = JpegCodec.Decode(bytes, out int width, out int height, out string? error);
        if (pixels == null) return Refuse($"picture {number} does not decode: {error}");
        if (width < MinWidth) return Refuse($"picture {number} is only {width} pixels wide");
        Picture = new Texture2D(width, height, pixels, "Livery") { Filtered = true, Repeat = false };
        Problem = null;
        return ChunkResult.Complete;
    }

    ChunkResult Refuse(string problem)
    {
        Problem = problem;
        Reset();
        return ChunkResult.Refused;
    }

    void Reset()
    {
        buffer = null;
        collected = 0;
        pictureNumber = -1;
    }
}

/// <summary>The livery as it travels: any picture becomes a 1024 × 1024 RGBA copy.</summary>
public static class LiveryPicture
{
    public static Texture2D ToTravelSize(Texture2D picture) => JpegCodec.Scale(picture, LiveryChunks.Side, LiveryChunks.Side);

    /// <summary>A made picture for tests and benchmarks: bands, rings and noise a JPEG must work at.</summary>
    public static Texture2D Pattern(int side, int seed = 1)
    {
        var random = new Random(seed);
        var pixels = new Color32[side * side];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                float u = (float)x / side, v = (float)y / side;
                float ring = MathF.Sin(MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.4f) * (v - 0.4f)) * 60f);
                pixels[y * side + x] = new Color32(
                    (byte)(u * 255), (byte)(v * 200 + 30 * ring + 25), (byte)(128 + 100 * ring), 255);
                if (random.Next(16) == 0) pixels[y * side + x] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
            }
        return new Texture2D(side, side, pixels, "Pattern");
    }
}
