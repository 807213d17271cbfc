using Konvoi.Engine.Assets;

namespace Konvoi.Content.Audio.Synthesis;

/// <summary>Sample-buffer helpers shared by every generated sound: sizes, mixing, levels, fades, clips.</summary>
public static class Synth
{
    /// <summary>The rate of every generated clip.</summary>
    public const int Rate = 44100;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    public static float Time(int sample) => (float)sample / Rate;

    /// <summary>Adds <paramref name="source"/> × <paramref name="gain"/> into <paramref name="target"/> at <paramref name="offset"/>; what falls outside is dropped.</summary>
    public static void Add(float[] target, ReadOnlySpan<float> source, int offset = 0, float gain = 1f)
    {
        int start = Math.Max(0, -offset);
        int end = Math.Min(source.Length, target.Length - offset);
        for (int i = start; i < end; i++) target[offset + i] += source[i] * gain;
    }

    /// <summary>Like <see cref="Add"/> but wrapping round the end of <paramref name="target"/>, for seamless loops.</summary>
    public static void AddWrapped(float[] target, ReadOnlySpan<float> source, int offset = 0, float gain = 1f)
    {
        int n = target.Length;
        int position = ((offset % n) + n) % n;
        for (int i = 0; i < source.Length; i++)
        {
            target[position] += source[i] * gain;
            if (++position == n) position = 0;
        }
    }

    public static void Scale(float[] buffer, float gain)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= gain;
    }

    public static float Peak(ReadOnlySpan<float> buffer)
    {
        float peak = 0;
        foreach (float v in buffer) peak = MathF.Max(peak, MathF.Abs(v));
        return peak;
    }

    public static float Rms(ReadOnlySpan<float> buffer)
    {
        if (buffer.Length == 0) return 0;
        double sum = 0;
        foreach (float v in buffer) sum += (double)v * v;
        return (float)Math.Sqrt(sum / buffer.Length);
    }

    /// <summary>Scales so the loudest sample is <paramref name="target"/>.</summary>
    public static void NormalizePeak(float[] buffer, float target)
    {
        float peak = Peak(buffer);
        if (peak > 0) Scale(buffer, target / peak);
    }

    /// <summary>Scales to an RMS level, then lowers the gain if that would put a peak above <paramref name="maxPeak"/>.</summary>
    public static void NormalizeRms(float[] buffer, float rms, float maxPeak)
    {
        float current = Rms(buffer);
        if (current <= 0) return;
        float gain = rms / current;
        float peak = Peak(buffer) * gain;
        if (peak > maxPeak) gain *= maxPeak / peak;
        Scale(buffer, gain);
    }

    /// <summary>Gentle saturation: linear near zero, approaching ±1 smoothly.</summary>
    public static float SoftClip(float x) => x / MathF.Sqrt(1f + x * x);

    public static void SoftClip(float[] buffer, float drive = 1f)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = SoftClip(buffer[i] * drive);
    }

    public static void FadeIn(float[] buffer, int samples)
    {
        samples = Math.Min(samples, buffer.Length);
        for (int i = 0; i < samples; i++) buffer[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / samples);
    }

    /// <summary>Raised-cosine fade to exactly zero at the last sample.</summary>
    public static void FadeOut(float[] buffer, int samples)
    {
        samples = Math.Min(samples, buffer.Length);
        int start = buffer.Length - samples;
        for (int i = 0; i < samples; i++)
        {
            float t = samples <= 1 ? 1f : (float)i / (samples - 1);
            buffer[start + i] *= 0.5f + 0.5f * MathF.Cos(MathF.PI * t);
        }
    }

    /// <summary>Runs a processor over the buffer in place.</summary>
    public static void Apply(float[] buffer, IProcessor processor)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = processor.Process(buffer[i]);
    }

    /// <summary>
    /// Runs a processor over a buffer that is one period of a loop: a first pass warms the filter
    /// state on the loop itself, the second pass is kept, so the result has no seam where it wraps.
    /// </summary>
    public static void ApplyCircular(float[] loop, IProcessor processor, int warmPasses = 1)
    {
        for (int pass = 0; pass < warmPasses; pass++)
            foreach (float v in loop) processor.Process(v);
        Apply(loop, processor);
    }

    /// <summary>Mono to interleaved stereo with constant-power panning (-1 left, +1 right).</summary>
    public static float[] Pan(ReadOnlySpan<float> mono, float pan)
    {
        var stereo = new float[mono.Length * 2];
        AddPanned(stereo, mono, 0, pan);
        return stereo;
    }

    /// <summary>Adds a mono part into interleaved stereo at frame <paramref name="offset"/>, wrapping round the end.</summary>
    public static void AddPanned(float[] stereo, ReadOnlySpan<float> mono, int offset, float pan, float gain = 1f)
    {
        float angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        float left = MathF.Cos(angle) * gain * 1.4142135f, right = MathF.Sin(angle) * gain * 1.4142135f;
        int frames = stereo.Length / 2;
        int position = ((offset % frames) + frames) % frames;
        for (int i = 0; i < mono.Length; i++)
        {
            stereo[position * 2] += mono[i] * left;
            stereo[position * 2 + 1] += mono[i] * right;
            if (++position == frames) position = 0;
        }
    }

    public static AudioClip Clip(string name, float[] samples, int channels = 1) => new(name, samples, channels, Rate);

    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Reads a note name like "C4", "F#5", "Bb3" (octave 4 holds middle C) as a MIDI number.</summary>
    public static int Note(string name)
    {
        int[] semitones = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G
        char letter = char.ToUpperInvariant(name[0]);
        if (letter is < 'A' or > 'G') throw new FormatException($"note {name}");
        int value = semitones[letter - 'A'];
        int i = 1;
        while (i < name.Length && name[i] is '#' or 'b')
        {
            value += name[i] == '#' ? 1 : -1;
            i++;
        }
        int octave = int.Parse(name.AsSpan(i), System.Globalization.CultureInfo.InvariantCulture);
        return value + (octave + 1) * 12;
    }
}
