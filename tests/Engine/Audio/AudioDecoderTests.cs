/*
 * Covers turning sound files into AudioClip samples: WAVE through WavDecoder, Ogg and MP3 through
 * CompressedAudioDecoder, and both kinds through a ResourceCatalog after AudioDecoders.Register.
 * The WAVE cases are assembled in memory by Wave, so each header field can be varied, while the
 * compressed cases read fixture files found by Fixture. Unreadable input is expected to give null
 * instead of an exception, and for WAVE also a logged reason.
 */
using System.Buffers.Binary;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Diagnostics;

namespace Konvoi.Tests.Engine.Audio;

public class AudioDecoderTests
{
    /// <summary>A WAVE file with the given format fields and data, optionally with an odd-sized chunk before the data.</summary>
    static byte[] Wave(int format, int channels, int rate, int bits, byte[] data, bool oddChunk = false, bool extensible = false)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        // A placeholder for the RIFF size, which is known only once the chunks are written; it is
        // patched at offset 4 before returning.
        writer.Write(0);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(extensible ? 40 : 16);
        // 0xFFFE marks the extensible layout, in which the real format code moves into the
        // sub-format field further on.
        writer.Write((ushort)(extensible ? 0xFFFE : format));
        writer.Write((ushort)channels);
        writer.Write(rate);
        writer.Write(rate * channels * bits / 8);
        writer.Write((ushort)(channels * bits / 8));
        writer.Write((ushort)bits);
        if (extensible)
        {
            // The extension is 22 bytes: 2 for valid bits, 4 for the channel mask and 16 for the
            // sub-format. With its own 2-byte length and the 16 basic bytes that makes the 40
            // declared above.
            writer.Write((ushort)22);
            writer.Write((ushort)bits);
            writer.Write(3);
            // The sub-format is a 16-byte identifier whose first two bytes hold the format code;
            // the other 14 stay zero here, so a decoder passes by reading just the code.
            writer.Write((ushort)format);
            writer.Write(new byte[14]);
        }
        if (oddChunk)
        {
            writer.Write("LIST"u8);
            writer.Write(3);
            // The chunk declares 3 bytes but RIFF pads chunks to an even length, so a fourth byte
            // follows. A reader that skips exactly 3 would land one byte early and miss the "data"
            // tag.
            writer.Write(new byte[] { 1, 2, 3, 0 });
        }
        writer.Write("data"u8);
        writer.Write(data.Length);
        writer.Write(data);
        var bytes = stream.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>
    /// Signed samples are divided by their full negative range: 0x4000 is 16384 / 32768 = 0.5, and
    /// the 24-bit 0x800000 gives -1. Eight-bit data is unsigned around 128, so 255 gives 127 / 128.
    /// The four-channel frame keeps its first two samples, 0.5 and 0.25, and drops the two near
    /// full scale.
    /// </summary>
    public static TheoryData<string, byte[], float[]> Formats => new()
    {
        { "8-bit", Wave(1, 1, 8000, 8, [128, 255, 0]), [0f, 127f / 128f, -1f] },
        { "16-bit stereo", Wave(1, 2, 8000, 16, [0x00, 0x40, 0x00, 0xC0]), [0.5f, -0.5f] },
        { "24-bit", Wave(1, 1, 8000, 24, [0x00, 0x00, 0x40, 0x00, 0x00, 0x80]), [0.5f, -1f] },
        { "32-bit float", Wave(3, 1, 8000, 32, [.. BitConverter.GetBytes(0.25f), .. BitConverter.GetBytes(-0.75f)]), [0.25f, -0.75f] },
        { "odd chunk first", Wave(1, 1, 8000, 16, [0x00, 0x20], oddChunk: true), [0.25f] },
        { "extensible", Wave(1, 1, 8000, 16, [0x00, 0xE0], extensible: true), [-0.25f] },
        { "four channels keep the front pair", Wave(1, 4, 8000, 16, [0x00, 0x40, 0x00, 0x20, 0xFF, 0x7F, 0xFF, 0x7F]), [0.5f, 0.25f] },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Wave_files_of_every_common_format_read_as_float_samples(string name, byte[] file, float[] expected)
    {
        var clip = (AudioClip?)new WavDecoder().Decode(name, file);
        Assert.NotNull(clip);
        Assert.Equal(8000, clip.SampleRate);
        // Has to come before the comparison below, because Zip stops at the shorter sequence and
        // would hide missing or extra samples.
        Assert.Equal(expected.Length, clip.Samples.Length);
        Assert.All(expected.Zip(clip.Samples), pair => Assert.Equal(pair.First, pair.Second, 4));
    }

    [Theory]
    [InlineData("no header")]
    [InlineData("adpcm")]
    [InlineData("no data")]
    public void Broken_wave_files_decode_to_nothing_with_a_reason(string problem)
    {
        // The last case cuts a valid 44-byte file to 36 bytes: 12 for the RIFF header and 24 for
        // the format chunk, so the data chunk is gone altogether. The ADPCM case has a well-formed
        // header but format code 2.
        byte[] bytes = problem switch
        {
            "no header" => "not a sound at all"u8.ToArray(),
            "adpcm" => Wave(2, 1, 8000, 4, [1, 2, 3, 4]),
            _ => Wave(1, 1, 8000, 16, [])[..36],
        };
        using var log = Log.Capture();
        Assert.Null(new WavDecoder().Decode("broken", bytes));
        Assert.Contains(log.Warnings, w => w.StartsWith("broken: not a readable WAVE file"));
    }

    [Fact]
    public void Written_wave_files_read_back()
    {
        // Two hundred interleaved values make 100 stereo frames. The peak of 0.9 stays clear of
        // clipping, and three decimals leave room for rounding in the file.
        var samples = Enumerable.Range(0, 200).Select(i => MathF.Sin(i * 0.1f) * 0.9f).ToArray();
        var clip = new AudioClip("sine", samples, 2, 22050);
        var back = WavDecoder.Read("sine", WavDecoder.Write(clip));
        Assert.Equal(2, back.Channels);
        Assert.Equal(22050, back.SampleRate);
        Assert.All(samples.Zip(back.Samples), pair => Assert.Equal(pair.First, pair.Second, 3));
    }

    static string Fixture(string file)
    {
        // Climbs from the folder of the test binaries towards the root until the fixture path
        // exists, so it doesn't depend on how deep the build output lies.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tests", "Engine", "Audio", "Fixtures", file);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException(file);
    }

    // The fixtures hold half a second of a 440 Hz tone at 22050 Hz, generated and then encoded.
    [Theory]
    [InlineData("tone440.ogg", 0.49f, 0.51f)]
    // MP3 encoders pad the start and end with a little silence.
    [InlineData("tone440.mp3", 0.49f, 0.65f)]
    public void Ogg_and_mp3_decode_without_a_sound_device(string file, float shortest, float longest)
    {
        var clip = (AudioClip?)new CompressedAudioDecoder().Decode("tone", File.ReadAllBytes(Fixture(file)));
        Assert.NotNull(clip);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(22050, clip.SampleRate);
        Assert.InRange(clip.Length, shortest, longest);
        // Two swings per cycle, 440 in half a second; the threshold ignores the near-silence of encoder padding.
        int crossings = 0, side = 0;
        foreach (float sample in clip.Samples)
        {
            // Samples between -0.1 and 0.1 keep the previous side, so noise around zero adds no
            // crossings.
            int now = sample > 0.1f ? 1 : sample < -0.1f ? -1 : side;
            // Side is 0 until the first loud sample, and entering the tone from silence isn't a
            // crossing.
            if (side != 0 && now != side) crossings++;
            side = now;
        }
        Assert.InRange(crossings, 420, 460);
        Assert.InRange(clip.Samples.Max(), 0.4f, 0.6f);
    }

    /// <summary>
    /// Ten arbitrary bytes carry no recognisable Ogg or MP3 stream; the result must be null, not an
    /// exception.
    /// </summary>
    [Fact]
    public void Garbage_in_a_compressed_file_decodes_to_nothing() =>
        Assert.Null(new CompressedAudioDecoder().Decode("noise", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10]));

    [Fact]
    public void Sounds_load_from_a_resource_folder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "konvoi-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "Sounds"));
        try
        {
            // 441 mono frames at 44100 Hz last 0.01 s. The clip is called "x" here but loads as
            // "click", since the name comes from the path.
            File.WriteAllBytes(Path.Combine(folder, "Sounds", "click.wav"), WavDecoder.Write(new AudioClip("x", new float[441], 1, 44100)));
            File.Copy(Fixture("tone440.ogg"), Path.Combine(folder, "Sounds", "music.ogg"));
            var catalog = new ResourceCatalog();
            // Registered before the folder is added, so that its .wav and .ogg files can be taken
            // up as clips.
            AudioDecoders.Register(catalog);
            Assert.Equal(2, catalog.AddFolder(folder));
            var click = catalog.Load<AudioClip>("Sounds/click");
            Assert.NotNull(click);
            Assert.Equal("click", click.Name);
            Assert.Equal(0.01f, click.Length, 4);
            Assert.Equal(["click", "music"], catalog.LoadAll<AudioClip>("Sounds").Select(c => c.Name));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
