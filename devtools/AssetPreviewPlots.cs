/*
 * Draws an audio clip into a single 1024 by 416 texture. Render first averages the channels to
 * mono, then uses that one buffer for both halves: the lowest and highest sample per column for
 * the waveform, and a windowed Transform per column for the spectrogram. Heat colours the
 * resulting levels. Both halves map columns to samples the same way, so a sound event lines up
 * vertically in the two.
 */
using Konvoi.Engine.Assets;
using Konvoi.Engine.Mathematics;

namespace Konvoi.DevTools;

/// <summary>Renders a sound as a picture: waveform envelope on top, a spectrogram (0 to 8 kHz, log level) below.</summary>
public static class AssetPreviewPlots
{
    const int Width = 1024, WaveHeight = 160, SpecHeight = 256;
    const int Fft = 2048;
    const float MaxHz = 8000f;

    public static Texture2D Render(AudioClip clip)
    {
        var picture = new Texture2D(Width, WaveHeight + SpecHeight, "plot");
        // Samples are interleaved by channel, so frame i starts at i * Channels. Dividing by the
        // channel count keeps the mix within the range of its inputs.
        var mono = new float[clip.SampleFrames];
        for (int i = 0; i < mono.Length; i++)
        {
            float v = 0;
            for (int c = 0; c < clip.Channels; c++) v += clip.Samples[i * clip.Channels + c];
            mono[i] = v / clip.Channels;
        }

        var background = new Color32(18, 20, 26);
        for (int y = 0; y < WaveHeight + SpecHeight; y++)
            for (int x = 0; x < Width; x++) picture.SetPixel(x, y, background);

        // Waveform: min-max per column.
        int mid = WaveHeight / 2;
        for (int x = 0; x < Width; x++)
        {
            // The long cast prevents overflow: 1023 times 2,100,000 samples already exceeds an
            // int. The range holds at least one index, so clips shorter than 1024 samples repeat
            // samples across columns instead of leaving gaps.
            int from = (int)((long)x * mono.Length / Width), to = Math.Max(from + 1, (int)((long)(x + 1) * mono.Length / Width));
            // Starting at 0 ties the bar to the middle line, and an empty clip draws a flat line.
            float lo = 0, hi = 0;
            for (int i = from; i < to && i < mono.Length; i++)
            {
                lo = MathF.Min(lo, mono[i]);
                hi = MathF.Max(hi, mono[i]);
            }
            int y0 = mid - (int)(hi * (mid - 2)), y1 = mid - (int)(lo * (mid - 2));
            for (int y = y0; y <= y1; y++) picture.SetPixel(x, y, new Color32(120, 210, 255));
            // Marks full scale (+1 and -1) at rows 2 and 158. Drawn after the bar so that loud
            // peaks don't hide the marks.
            picture.SetPixel(x, mid - (mid - 2), new Color32(90, 40, 40));
            picture.SetPixel(x, mid + (mid - 2), new Color32(90, 40, 40));
        }

        // Spectrogram: Hann-windowed FFT per column.
        var re = new float[Fft];
        var im = new float[Fft];
        // Number of FFT bins up to MaxHz. At 44100 Hz it is 8000 / 44100 * 2048, cut to 371, each
        // bin about 21.5 Hz wide.
        int bins = (int)(MaxHz / clip.SampleRate * Fft);
        for (int x = 0; x < Width; x++)
        {
            int centre = (int)((long)x * mono.Length / Width);
            for (int i = 0; i < Fft; i++)
            {
                int k = centre - Fft / 2 + i;
                float w = 0.5f - 0.5f * MathF.Cos(2 * MathF.PI * i / (Fft - 1));
                // Casting to uint turns a negative k into a huge number, so one comparison covers
                // both ends. Samples outside the clip count as silence; at column 0 that is the
                // first half of the window.
                re[i] = (uint)k < (uint)mono.Length ? mono[k] * w : 0;
                im[i] = 0;
            }
            Transform(re, im);
            for (int y = 0; y < SpecHeight; y++)
            {
                // Row 0 is the highest frequency and the bottom row is bin 1, which skips the
                // constant offset in bin 0.
                int bin = 1 + (int)((float)(SpecHeight - 1 - y) / SpecHeight * bins);
                // A Hann window sums to about Fft / 2, and a real sine splits evenly between two
                // mirrored bins, so dividing by Fft / 4 puts a full-scale sine near 1, or 0 dB.
                float magnitude = MathF.Sqrt(re[bin] * re[bin] + im[bin] * im[bin]) / (Fft / 4f);
                // The small addend keeps the logarithm finite: silence gives -120 dB, which the
                // next line clamps to 0. There, -90 to 0 dB maps to 0 to 1, so -45 dB gives 0.5.
                float db = 20f * MathF.Log10(magnitude + 1e-6f);
                float level = Math.Clamp((db + 90f) / 90f, 0f, 1f);
                picture.SetPixel(x, WaveHeight + y, Heat(level));
            }
        }
        picture.Apply();
        return picture;
    }

    /// <summary>
    /// Runs from black through blue (t = 1/3) and red (2/3) to pale yellow (1). Blue is damped as
    /// red rises, ending at 0.4.
    /// </summary>
    static Color32 Heat(float t)
    {
        float r = Math.Clamp(t * 3f - 1f, 0, 1), g = Math.Clamp(t * 3f - 2f, 0, 1), b = Math.Clamp(t * 3f, 0, 1) * (1 - r * 0.6f);
        return new Color32((byte)(r * 255), (byte)(g * 255), (byte)(b * 255));
    }

    /// <summary>In-place radix-2 FFT.</summary>
    static void Transform(float[] re, float[] im)
    {
        // The length must be a power of two, and both arrays must have it.
        int n = re.Length;
        // Puts the elements in bit-reversed order, with j counting upwards from its top bit: for n
        // = 8, i = 1 pairs with 4 and i = 3 with 6. The i < j test swaps a pair once; swapping
        // twice would undo it.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        // Merges transforms of half the length into longer ones, doubling until the whole array is
        // covered.
        for (int length = 2; length <= n; length <<= 1)
        {
            float angle = -2f * MathF.PI / length;
            float wr = MathF.Cos(angle), wi = MathF.Sin(angle);
            for (int i = 0; i < n; i += length)
            {
                float cr = 1, ci = 0;
                for (int k = 0; k < length / 2; k++)
                {
                    int a = i + k, b = i + k + length / 2;
                    float tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    // Index b is written first because it needs the old value at a, which the next
                    // line overwrites.
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    // Held in a temporary because the new ci still needs the old cr.
                    float next = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = next;
                }
            }
        }
    }
}
