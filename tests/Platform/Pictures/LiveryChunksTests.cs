/*
 * Checks how a livery picture is cut into numbered JPEG chunks and put together again.
 * LiveryEncoder.Poll gives chunks when the picture has changed, and LiveryDecoder.Add takes them
 * one by one and answers Collecting, Complete, Refused or Ignored. Well-formed chunks come from
 * Chunks, broken ones from Forge, which fills the Hostile and BadFollowers tables for the
 * theories. A decoder remembers what it has collected, so tests that decode make their own, and
 * the order of their Add calls is part of what they check.
 */
using System.Buffers.Binary;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Mathematics;
using Konvoi.Platform.Pictures;

namespace Konvoi.Tests.Platform.Pictures;

public class LiveryChunksTests
{
    /// <summary>
    /// Shared by the tests and only read, so the pattern is built once. It must encode to more than
    /// one chunk, because several tests index chunks[1].
    /// </summary>
    static readonly Texture2D picture = LiveryPicture.Pattern(1024);

    /// <summary>
    /// Goes past LiveryEncoder and calls the codec and the splitter directly, so a test can choose
    /// the picture number itself.
    /// </summary>
    static byte[][] Chunks(ushort number = 0) => LiveryChunks.Split(JpegCodec.Encode(picture, LiveryChunks.Quality), number);

    [Fact]
    public void APictureOfAnySizeTravelsAsChunksAndComesBackAt1024()
    {
        var big = LiveryPicture.Pattern(1500, seed: 3);
        var encoder = new LiveryEncoder();
        var chunks = encoder.Poll(LiveryPicture.ToTravelSize(big))!;
        Assert.True(chunks.Length > 1);
        Assert.All(chunks, c => Assert.InRange(c.Length, LiveryChunks.HeaderBytes + 1, LiveryChunks.HeaderBytes + LiveryChunks.MaxPayloadBytes));
        // Every chunk but the last is full: 15 header bytes and 1400 of payload make 1415.
        Assert.All(chunks[..^1], c => Assert.Equal(1415, c.Length));
        // The header is little-endian: label at byte 0, picture number at 2, total length at 4,
        // payload offset at 8. Chunk 1 therefore starts at offset 1400, and bytes 12 to 14 are
        // zero in an uncompressed chunk.
        Assert.Equal(LiveryChunks.Label, BinaryPrimitives.ReadUInt16LittleEndian(chunks[0]));
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(chunks[0].AsSpan(2)));
        Assert.Equal(LiveryChunks.MaxPayloadBytes, BinaryPrimitives.ReadInt32LittleEndian(chunks[1].AsSpan(8)));
        Assert.Equal([0, 0, 0], chunks[0][12..15]);

        var decoder = new LiveryDecoder();
        for (int i = 0; i < chunks.Length - 1; i++) Assert.Equal(ChunkResult.Collecting, decoder.Add(chunks[i]));
        Assert.Equal(ChunkResult.Complete, decoder.Add(chunks[^1]));
        var back = decoder.Picture!;
        Assert.Equal((1024, 1024), (back.Width, back.Height));
        // Quality 40 keeps the picture: a pixel in the middle of a smooth band is near its original.
        var scaled = LiveryPicture.ToTravelSize(big);
        var (a, b) = (scaled.GetPixel(300, 700), back.GetPixel(300, 700));
        // The limit of 90 is the sum over three channels, an average error of 30 in each, which
        // leaves room for JPEG loss but not for a shifted or scrambled picture.
        Assert.InRange(Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B), 0, 90);
    }

    [Fact]
    public void AnUnchangedPictureIsEncodedOnceAndAChangedOneAgainWithTheNextNumber()
    {
        var travel = LiveryPicture.ToTravelSize(picture);
        var encoder = new LiveryEncoder();
        Assert.NotNull(encoder.Poll(travel));
        // Polling with the same object must stop before the JPEG work, which is why Encodings
        // still reads 1 after a hundred more polls.
        for (int i = 0; i < 100; i++) Assert.Null(encoder.Poll(travel));
        Assert.Equal(1, encoder.Encodings);

        // The same pixels in another object encode to the same length: work, but nothing sent.
        Assert.Null(encoder.Poll(LiveryPicture.ToTravelSize(picture)));
        Assert.Equal((2, 1), (encoder.Encodings, encoder.Sent));

        var other = LiveryPicture.ToTravelSize(Texture2D.Solid(new Color32(200, 30, 30), 64));
        var chunks = encoder.Poll(other)!;
        // The number is 1, not 2: the second encoding was never sent, so it used up no picture
        // number.
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(chunks[0].AsSpan(2)));
    }

    /// <summary>
    /// Both ends of the wrap are checked because 1024 is itself a valid number, so the cycle has
    /// 1025 values. Forge(1025, ...) in the Hostile table is the first one past it.
    /// </summary>
    [Fact]
    public void PictureNumbersWrapFrom1024To0()
    {
        Assert.Equal(1024, LiveryChunks.NextPictureNumber(1023));
        Assert.Equal(0, LiveryChunks.NextPictureNumber(1024));
    }

    /// <summary>
    /// Builds a chunk whose header may contradict its payload. The label is written after
    /// WriteHeader, so a foreign one replaces whatever that call put there. The payload stays zero,
    /// which is enough for checks that look at the header and the length.
    /// </summary>
    static byte[] Forge(ushort number, int total, int offset, int payload, byte compressed = 0, ushort label = LiveryChunks.Label)
    {
        var chunk = new byte[LiveryChunks.HeaderBytes + payload];
        LiveryChunks.WriteHeader(chunk, number, total, offset, compressed);
        BinaryPrimitives.WriteUInt16LittleEndian(chunk, label);
        return chunk;
    }

    /// <summary>
    /// Each row breaks a rule for an opening chunk. In "a payload past the end", for instance,
    /// offset 0 plus 1400 bytes exceeds the total of 1000.
    /// </summary>
    public static TheoryData<string, byte[]> Hostile => new()
    {
        { "a total above the cap", Forge(0, LiveryChunks.MaxTotalBytes + 1, 0, 100) },
        { "a negative total", Forge(0, -5, 0, 100) },
        { "a zero total", Forge(0, 0, 0, 1) },
        { "a negative offset", Forge(0, 5000, -1400, 100) },
        { "a payload past the end", Forge(0, 1000, 0, 1400) },
        { "a payload larger than a chunk may carry", Forge(0, 10_000, 0, 1401) },
        { "a first chunk that is not the start", Forge(0, 5000, 1400, 1400) },
        { "a compressed chunk", Forge(0, 5000, 0, 1400, compressed: 1) },
        { "a picture number past the last", Forge(1025, 5000, 0, 1400) },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void AHostileFirstChunkIsRefusedBeforeAnythingIsAllocated(string what, byte[] chunk)
    {
        var decoder = new LiveryDecoder();
        // Assert.True is used instead of Assert.Equal so that a failure names the row through its
        // text.
        Assert.True(ChunkResult.Refused == decoder.Add(chunk), what);
        Assert.NotNull(decoder.Problem);
        Assert.Null(decoder.Picture);
    }

    /// <summary>
    /// The rows are functions because a bad follower must agree with the real first chunk in all
    /// but one respect, and the total is known only once the picture has been encoded. After chunk
    /// 0 the decoder expects number 0, the same total and offset 1400.
    /// </summary>
    public static TheoryData<string, Func<byte[][], byte[]>> BadFollowers => new()
    {
        { "an overlapping chunk", c => Forge(0, Total(c), 700, 1400) },
        { "a gap", c => Forge(0, Total(c), 2800, 1400) },
        { "the same chunk again", c => c[0] },
        { "a picture number jump mid-picture", c => Forge(7, Total(c), 1400, 1400) },
        { "a changed total", c => Forge(0, Total(c) + 1, 1400, 1400) },
    };

    static int Total(byte[][] chunks) => BinaryPrimitives.ReadInt32LittleEndian(chunks[0].AsSpan(4));

    [Theory]
    [MemberData(nameof(BadFollowers))]
    public void AChunkThatDoesNotFollowDropsThePictureBeingCollected(string what, Func<byte[][], byte[]> bad)
    {
        var chunks = Chunks();
        var decoder = new LiveryDecoder();
        Assert.Equal(ChunkResult.Collecting, decoder.Add(chunks[0]));
        Assert.True(ChunkResult.Refused == decoder.Add(bad(chunks)), what);
        // The rest of the broken picture no longer fits anything; a fresh sending still comes through.
        Assert.Equal(ChunkResult.Refused, decoder.Add(chunks[1]));
        foreach (var chunk in chunks[..^1]) decoder.Add(chunk);
        Assert.Equal(ChunkResult.Complete, decoder.Add(chunks[^1]));
    }

    [Fact]
    public void ShortAndForeignChunksAreIgnoredAndANewPictureReplacesAnUnfinishedOne()
    {
        var decoder = new LiveryDecoder();
        // One byte short of the 15-byte header, so there is no full header to read.
        Assert.Equal(ChunkResult.Ignored, decoder.Add(new byte[14]));
        Assert.Equal(ChunkResult.Ignored, decoder.Add(Forge(0, 5000, 0, 100, label: 1002)));

        var first = Chunks(number: 4);
        var second = Chunks(number: 5);
        // Picture 4 is left unfinished on purpose. The first chunk of picture 5 has offset 0 and a
        // new number, so it starts afresh instead of being refused as a jump.
        decoder.Add(first[0]);
        decoder.Add(first[1]);
        foreach (var chunk in second[..^1]) Assert.Equal(ChunkResult.Collecting, decoder.Add(chunk));
        Assert.Equal(ChunkResult.Complete, decoder.Add(second[^1]));
    }

    [Fact]
    public void ACompletePictureThatIsNoJpegOrTooNarrowIsNotApplied()
    {
        var decoder = new LiveryDecoder();
        // Total and payload are both 100, so this one chunk completes a picture and reaches the
        // JPEG decoding step, where it fails.
        var garbage = Forge(0, 100, 0, 100);
        Assert.Equal(ChunkResult.Refused, decoder.Add(garbage));
        Assert.Null(decoder.Picture);

        var narrow = LiveryChunks.Split(JpegCodec.Encode(new Texture2D(8, 64), 40), 0);
        // If the small picture fits in one chunk this loop runs zero times, and the next line
        // delivers it all.
        foreach (var chunk in narrow[..^1]) decoder.Add(chunk);
        Assert.Equal(ChunkResult.Refused, decoder.Add(narrow[^1]));
        Assert.Contains("8 pixels wide", decoder.Problem);
    }

    [Fact]
    public void TheDecoderRefusesAPictureWhoseHeaderClaimsAHugeSize()
    {
        // Encoding has no trouble with this height, so the refusal comes from Decode, which allows
        // at most MaxDecodedSide.
        var tall = JpegCodec.Encode(new Texture2D(16, JpegCodec.MaxDecodedSide + 8), 40);
        Assert.Null(JpegCodec.Decode(tall, out _, out _, out string? error));
        Assert.Contains("at most", error);
    }
}
