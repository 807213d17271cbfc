namespace Konvoi.Content.Audio.Synthesis;

/// <summary>A mono sample processor with state (filters, delays).</summary>
public interface IProcessor
{
    float Process(float x);
}

/// <summary>One-pole low-pass: a gentle 6 dB per octave roll-off.</summary>
public sealed class OnePoleLowpass(float cutoff, int sampleRate = Synth.Rate) : IProcessor
{
    float a = Coefficient(cutoff, sampleRate);
    float y;

    public void SetCutoff(float hz, int sampleRate = Synth.Rate) => a = Coefficient(hz, sampleRate);

    static float Coefficient(float hz, int rate) => 1f - MathF.Exp(-Osc.TwoPi * Math.Clamp(hz, 1f, rate * 0.49f) / rate);

    public float Process(float x) => y += a * (x - y);
}

/// <summary>One-pole high-pass (the input minus its low-passed self).</summary>
public sealed class OnePoleHighpass(float cutoff, int sampleRate = Synth.Rate) : IProcessor
{
    readonly OnePoleLowpass low = new(cutoff, sampleRate);

    public float Process(float x) => x - low.Process(x);
}

/// <summary>Removes a constant offset so that no clip starts or rests off zero.</summary>
public sealed class DcBlocker : IProcessor
{
    float x1, y1;

    public float Process(float x)
    {
        float y = x - x1 + 0.9995f * y1;
        x1 = x;
        y1 = y;
        return y;
    }
}

public enum BiquadKind { Lowpass, Highpass, Bandpass, Peak, Notch }

/// <summary>The classic second-order sections (cookbook formulas), for fixed-frequency filtering.</summary>
public sealed class Biquad : IProcessor
{
    float b0, b1, b2, a1, a2;
    float x1, x2, y1, y2;

    public Biquad(BiquadKind kind, float frequency, float q = 0.7071f, float gainDb = 0f, int sampleRate = Synth.Rate)
    {
        Set(kind, frequency, q, gainDb, sampleRate);
    }

    public void Set(BiquadKind kind, float frequency, float q = 0.7071f, float gainDb = 0f, int sampleRate = Synth.Rate)
    {
        float w = Osc.TwoPi * Math.Clamp(frequency, 1f, sampleRate * 0.49f) / sampleRate;
        float cos = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * MathF.Max(q, 0.01f));
        float A = MathF.Pow(10f, gainDb / 40f);
        float n0, n1, n2, d0, d1, d2;
        switch (kind)
        {
            case BiquadKind.Lowpass:
                n0 = (1 - cos) / 2; n1 = 1 - cos; n2 = n0; d0 = 1 + alpha; d1 = -2 * cos; d2 = 1 - alpha;
                break;
            case BiquadKind.Highpass:
                n0 = (1 + cos) / 2; n1 = -(1 + cos); n2 = n0; d0 = 1 + alpha; d1 = -2 * cos; d2 = 1 - alpha;
                break;
            case BiquadKind.Bandpass: // unit gain at the centre
                n0 = alpha; n1 = 0; n2 = -alpha; d0 = 1 + alpha; d1 = -2 * cos; d2 = 1 - alpha;
                break;
            case BiquadKind.Notch:
                n0 = 1; n1 = -2 * cos; n2 = 1; d0 = 1 + alpha; d1 = -2 * cos; d2 = 1 - alpha;
                break;
            default:
                n0 = 1 + alpha * A; n1 = -2 * cos; n2 = 1 - alpha * A; d0 = 1 + alpha / A; d1 = -2 * cos; d2 = 1 - alpha / A;
                break;
        }
        b0 = n0 / d0; b1 = n1 / d0; b2 = n2 / d0; a1 = d1 / d0; a2 = d2 / d0;
    }

    public float Process(float x)
    {
        float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1; x1 = x;
        y2 = y1; y1 = y;
        return y;
    }
}

/// <summary>
/// State-variable filter (trapezoidal form) whose cutoff may change every sample without blowing
/// up: for sweeps, wah and plucked basses. Gives low, band and high outputs at once.
/// </summary>
public sealed class StateVariableFilter
{
    float ic1, ic2;
    float g, k, a1, a2, a3;
    readonly int rate;

    public StateVariableFilter(float cutoff, float q = 0.7071f, int sampleRate = Synth.Rate)
    {
        rate = sampleRate;
        Set(cutoff, q);
    }

    public float Low { get; private set; }
    public float Band { get; private set; }
    public float High { get; private set; }

    public void Set(float cutoff, float q)
    {
        g = MathF.Tan(MathF.PI * Math.Clamp(cutoff, 5f, rate * 0.45f) / rate);
        k = 1f / MathF.Max(q, 0.05f);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public void Process(float x)
    {
        float v3 = x - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        Low = v2;
        Band = v1;
        High = x - k * v1 - v2;
    }
}

/// <summary>A damped resonance struck by its input: one mode of a bell, a panel or a pipe.</summary>
public sealed class Resonator : IProcessor
{
    readonly float a1, a2, gain;
    float y1, y2;

    /// <param name="decay">seconds for the ring to fall to 1/e</param>
    public Resonator(float frequency, float decay, int sampleRate = Synth.Rate)
    {
        float r = MathF.Exp(-1f / (decay * sampleRate));
        float w = Osc.TwoPi * frequency / sampleRate;
        a1 = 2f * r * MathF.Cos(w);
        a2 = -r * r;
        gain = 1f - r;
    }

    public float Process(float x)
    {
        float y = gain * x + a1 * y1 + a2 * y2;
        y2 = y1;
        y1 = y;
        return y;
    }
}

/// <summary>A delay line with feedback (echo), length in samples.</summary>
public sealed class Echo(int delaySamples, float feedback, float mix) : IProcessor
{
    readonly float[] line = new float[Math.Max(1, delaySamples)];
    int index;

    public float Process(float x)
    {
        float delayed = line[index];
        line[index] = x + delayed * feedback;
        index = (index + 1) % line.Length;
        return x + delayed * mix;
    }
}
