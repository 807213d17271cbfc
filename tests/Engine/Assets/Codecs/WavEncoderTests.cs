/*
 * Checks the bytes that WavEncoder.Encode makes from an AudioClip of float samples: a 44-byte RIFF
 * header, then 16-bit little-endian PCM. One test reads the header field by field at fixed
 * offsets, the other decodes the samples that follow it.
 */
using System.Buffers.Binary;
using System.Text;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Assets.Codecs;

namespace Konvoi.Tests.Engine.Assets.Codecs;

public class WavEncoderTests
{
    [Theory]
    [InlineData(1, 22050)]
    [InlineData(2, 44100)]
    public void HeaderDescribesSixteenBitPcm(int channels, int rate)
    {
        // Ten frames of interleaved samples: stereo gives 20 samples, 40 data bytes and a file of
        // 84 bytes.
        var samples = new float[channels * 10];
        var bytes = WavEncoder.Encode(new AudioClip("x", samples, channels, rate));
        var span = bytes.AsSpan();

        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out the four-byte tag and the size field itself, hence the 8.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(span[4..]));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(span[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(span[20..]));
        Assert.Equal(channels, BinaryPrimitives.ReadInt16LittleEndian(span[22..]));
        Assert.Equal(rate, BinaryPrimitives.ReadInt32LittleEndian(span[24..]));
        Assert.Equal(rate * channels * 2, BinaryPrimitives.ReadInt32LittleEndian(span[28..]));
        Assert.Equal(channels * 2, BinaryPrimitives.ReadInt16LittleEndian(span[32..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(span[34..]));
        Assert.Equal("data", Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal(samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(span[40..]));
        Assert.Equal(44 + samples.Length * 2, bytes.Length);
    }

    [Fact]
    public void SamplesAreScaledRoundedAndClamped()
    {
        float[] samples = [0f, 1f, -1f, 0.5f, -0.25f, 2f, -3f];
        var bytes = WavEncoder.Encode(new AudioClip("x", samples, 1, 44100));
        var values = Enumerable.Range(0, samples.Length).Select(i => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + i * 2))).ToArray();
        // The scale is 32767, so 0.5 becomes 16383.5 and rounds to 16384, -0.25 becomes -8191.75
        // and rounds to -8192, and 2 and -3 clamp to ±32767.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, -8192, 32767, -32767 }, values);
    }
}
