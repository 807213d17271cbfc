/*
 * Turns WAVE, Ogg Vorbis and MP3 bytes into float clips of one or two channels, and writes clips
 * back as 16-bit WAVE. Registration hands both decoders to a resource catalog, which picks one by
 * file extension and calls it when the item is first loaded. WAVE data is parsed here in managed
 * code, while the compressed formats go through raylib's native decoder, whose buffers must be
 * released after copying. Both paths copy only the first two channels of each frame into a new
 * interleaved array.
 */
using System.Buffers.Binary;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Diagnostics;
using Raylib_cs;

namespace Konvoi.Engine.Audio;

/// <summary>The sound decoders the packaged resources need.</summary>
public static class AudioDecoders
{
    /// <summary>Adds the .wav, .ogg and .mp3 decoders to a catalog.</summary>
    public static void Register(ResourceCatalog catalog)
    {
        // Register before the catalog's AddFolder runs: it looks up the decoder while scanning and
        // skips sound files that have none yet.
        catalog.AddDecoder(new WavDecoder());
        catalog.AddDecoder(new CompressedAudioDecoder());
    }
}

/// <summary>
/// RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and float of 32 or 64 bits, any channel count
/// (more than two keep the front left and right).
/// </summary>
public sealed class WavDecoder : IAssetDecoder
{
    public IReadOnlyList<string> Extensions { get; } = [".wav"];

    public Asset? Decode(string name, byte[] bytes)
    {
        // Only the parser's own complaint becomes a warning and null; other exceptions go on to
        // the caller.
        try
        {
            return Read(name, bytes);
        }
        catch (InvalidDataException e)
        {
            Log.Warning($"{name}: not a readable WAVE file: {e.Message}");
            return null;
        }
    }

    /// <summary>Parses a WAVE file; throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static AudioClip Read(string name, ReadOnlySpan<byte> bytes)
    {
        // Bytes 4 to 7 hold the RIFF size, which is not checked; the chunk walk relies on the
        // actual array length instead.
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("no RIFF/WAVE header");

        int format = 0, channels = 0, sampleRate = 0, bits = 0;
        // The flags record that a chunk was seen, since an empty data chunk looks the same as the
        // default span. Such a file is valid and gives a clip with no samples.
        bool haveFormat = false;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        int offset = 12;
        // Walks the chunks in whatever order they come and steps over unknown ones. Checks that
        // need both chunks wait until after the loop; if a chunk is repeated, the last one counts.
        while (offset + 8 <= bytes.Length)
        {
            var id = bytes.Slice(offset, 4);
            // Held as a long because an unsigned 32-bit size can exceed int; the Math.Min below
            // brings it back into range before the cast.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(offset + 4, 4));
            int start = offset + 8;
            // Writers that stream leave the size of the last chunk too big; take what is there.
            int length = (int)Math.Min(size, bytes.Length - start);
            var body = bytes.Slice(start, length);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16) throw new InvalidDataException("format chunk too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                sampleRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // Extensible format: the real format code opens the sub-format GUID.
                if (format == 0xFFFE && body.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = body;
                haveData = true;
            }
            // Chunks start on even offsets, so an odd length is followed by a pad byte. A 16-byte
            // format chunk at 12 has its body at 20 and the next chunk at 36; a 5-byte body would
            // advance by 6.
            offset = start + length + (length & 1);
        }
        if (!haveFormat) throw new InvalidDataException("no format chunk");
        if (!haveData) throw new InvalidDataException("no data chunk");
        if (channels < 1) throw new InvalidDataException("no channels");
        if (sampleRate <= 0) throw new InvalidDataException("no sample rate");
        bool isFloat = format == 3;
        if (!isFloat && format != 1) throw new InvalidDataException($"compressed format {format} is not supported");
        if (isFloat ? bits is not (32 or 64) : bits is not (8 or 16 or 24 or 32))
            throw new InvalidDataException($"{bits}-bit {(isFloat ? "float" : "integer")} samples are not supported");

        // Whole frames only: 24-bit stereo takes 6 bytes a frame, so 100 data bytes give 16 frames
        // and the last 4 bytes are ignored.
        int bytesPerSample = bits / 8;
        int frameBytes = bytesPerSample * channels;
        int frames = data.Length / frameBytes;
        int outChannels = Math.Min(channels, 2);
        var samples = new float[frames * outChannels];
        // The source steps by the file's full frame size and the target by outChannels, which is
        // how channels past the second are skipped.
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < outChannels; c++)
                samples[f * outChannels + c] = ReadSample(data.Slice(f * frameBytes + c * bytesPerSample, bytesPerSample), bits, isFloat);
        return new AudioClip(name, samples, outChannels, sampleRate);
    }

    static float ReadSample(ReadOnlySpan<byte> s, int bits, bool isFloat)
    {
        // Float samples pass through unscaled and unclamped, so values beyond -1..1 can reach the
        // clip.
        if (isFloat) return bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(s) : (float)BinaryPrimitives.ReadDoubleLittleEndian(s);
        // Integers are divided by half their range, giving -1 up to just under 1. 8-bit samples
        // are unsigned with silence at 128. For 24 bits, shifting left then right by 8 extends the
        // sign: FF FF FF becomes -1, not 16777215.
        return bits switch
        {
            8 => (s[0] - 128) / 128f,
            16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
            24 => ((s[0] | s[1] << 8 | s[2] << 16) << 8 >> 8) / 8388608f,
            _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
        };
    }

    /// <summary>Writes a clip as 16-bit PCM WAVE (for tools and tests).</summary>
    public static byte[] Write(AudioClip clip)
    {
        // Samples already counts every channel's values, so two bytes each covers the data without
        // multiplying by channels.
        int dataBytes = clip.Samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)clip.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)(clip.SampleRate * clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], (uint)dataBytes);
        for (int i = 0; i < clip.Samples.Length; i++)
        {
            // Clamping follows the scaling and works on the int, before the narrowing cast: 1.5
            // scales to about 49150 and is stored as 32767 instead of wrapping negative.
            short value = (short)Math.Clamp((int)MathF.Round(clip.Samples[i] * 32767f), short.MinValue, short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], value);
        }
        return bytes;
    }
}

/// <summary>Ogg Vorbis and MP3 through raylib's decoders (no sound device needed).</summary>
public sealed class CompressedAudioDecoder : IAssetDecoder
{
    public IReadOnlyList<string> Extensions { get; } = [".ogg", ".mp3"];

    /// <summary>
    /// The catalog passes a name without its extension, so the choice rests on the leading bytes:
    /// anything that does not start with "OggS" is tried as MP3.
    /// </summary>
    public Asset? Decode(string name, byte[] bytes) => Decode(name, bytes, LooksLikeOgg(bytes) ? ".ogg" : ".mp3");

    static bool LooksLikeOgg(byte[] bytes) => bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("OggS"u8);

    /// <summary>Decodes with the decoder for <paramref name="extension"/> (".ogg" or ".mp3"); null when the bytes are not such a file.</summary>
    public static unsafe AudioClip? Decode(string name, byte[] bytes, string extension)
    {
        if (bytes.Length == 0) return null;
        Wave wave;
        // A missing native library or entry point costs only this sound: it is logged and null is
        // returned.
        try
        {
            wave = Raylib.LoadWaveFromMemory(extension, bytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"{name}: no {extension} decoder available ({e.Message})");
            return null;
        }
        try
        {
            // Unusable results are rejected inside the try, so the finally below still unloads the
            // wave.
            if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0 || wave.SampleRate == 0) return null;
            int channels = (int)wave.Channels;
            // raylib counts frames here (one sample per channel each).
            int frames = (int)wave.SampleCount;
            // This is a separate native buffer of interleaved floats that the garbage collector
            // does not manage; the inner finally frees it even if the copy throws.
            float* decoded = Raylib.LoadWaveSamples(wave);
            try
            {
                int outChannels = Math.Min(channels, 2);
                var samples = new float[frames * outChannels];
                // The source index steps by the original channel count: with 6 channels, frame 2
                // reads values 12 and 13. It is computed as a long so that long recordings do not
                // overflow int.
                for (int f = 0; f < frames; f++)
                    for (int c = 0; c < outChannels; c++)
                        samples[f * outChannels + c] = decoded[(long)f * channels + c];
                return new AudioClip(name, samples, outChannels, (int)wave.SampleRate);
            }
            finally
            {
                Raylib.UnloadWaveSamples(decoded);
            }
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
