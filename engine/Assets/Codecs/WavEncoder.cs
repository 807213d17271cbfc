/*
 * Builds a complete 44-byte-header WAVE file in memory from interleaved float samples. The clip
 * overload forwards to the span overload, which checks channels and rate, sizes one array, fills
 * the header at fixed offsets and then appends the samples as little-endian 16-bit values.
 */
using System.Buffers.Binary;

namespace Konvoi.Engine.Assets.Codecs;

/// <summary>Writes sounds as RIFF WAVE files, 16-bit PCM, keeping the clip's channels and rate.</summary>
public static class WavEncoder
{
    const int HeaderSize = 44;

    public static byte[] Encode(AudioClip clip) => Encode(clip.Samples, clip.Channels, clip.SampleRate);

    /// <param name="samples">Interleaved float samples; values beyond -1..1 are clamped.</param>
    public static byte[] Encode(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "mono or stereo");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        // Integer division drops a trailing partial frame: 7 stereo samples give 3 frames and 12
        // data bytes, and the seventh sample is not written.
        int frames = samples.Length / channels;
        int dataBytes = frames * channels * 2;
        var bytes = new byte[HeaderSize + dataBytes];
        var span = bytes.AsSpan();

        WriteTag(span, "RIFF");
        // The RIFF size leaves out the tag and this size field, the first 8 bytes, hence 36 rather
        // than 44.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        WriteTag(span[8..], "WAVE");
        WriteTag(span[12..], "fmt ");
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);            // format block size
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);             // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * channels * 2); // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));    // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);            // bits per sample
        WriteTag(span[36..], "data");
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);

        int offset = HeaderSize;
        for (int i = 0; i < frames * channels; i++, offset += 2)
        {
            float v = Math.Clamp(samples[i], -1f, 1f);
            // Scaling by 32767 keeps both ends within a short: 1 becomes 32767 and -1 becomes
            // -32767.
            BinaryPrimitives.WriteInt16LittleEndian(span[offset..], (short)MathF.Round(v * 32767f));
        }
        return bytes;
    }

    /// <summary>
    /// The tag needs at least four characters, one byte each; "fmt " therefore carries its trailing
    /// space.
    /// </summary>
    static void WriteTag(Span<byte> span, string tag)
    {
        for (int i = 0; i < 4; i++) span[i] = (byte)tag[i];
    }
}
