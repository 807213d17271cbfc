namespace Konvoi.Content.Audio.Synthesis;

/// <summary>Waveforms as functions of a phase in cycles (0..1); the band-limited ones take the phase step too.</summary>
public static class Osc
{
    public const float TwoPi = MathF.PI * 2f;

    public static float Sine(double phase) => MathF.Sin(TwoPi * (float)(phase - Math.Floor(phase)));

    public static float Triangle(double phase)
    {
        float p = (float)(phase - Math.Floor(phase));
        return p < 0.5f ? 4f * p - 1f : 3f - 4f * p;
    }

    /// <summary>Sawtooth rising from -1 to 1, with a polynomial step correction against aliasing.</summary>
    public static float Saw(double phase, double step)
    {
        float p = (float)(phase - Math.Floor(phase));
        return 2f * p - 1f - PolyBlep(p, (float)step);
    }

    /// <summary>Pulse with duty cycle <paramref name="width"/> (0.5 is square), band-limited.</summary>
    public static float Pulse(double phase, double step, float width = 0.5f)
    {
        float p = (float)(phase - Math.Floor(phase));
        float dt = (float)step;
        float value = p < width ? 1f : -1f;
        value += PolyBlep(p, dt);
        float q = p - width;
        if (q < 0) q += 1f;
        value -= PolyBlep(q, dt);
        return value;
    }

    static float PolyBlep(float t, float dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }
}

/// <summary>
/// One cycle of a waveform built from harmonic amplitudes, read with linear interpolation. Much
/// cheaper than summing sines per sample for rich sustained tones such as horns.
/// </summary>
public sealed class Wavetable
{
    readonly float[] table;

    public Wavetable(float[] cycle)
    {
        table = new float[cycle.Length + 1];
        cycle.CopyTo(table, 0);
        table[^1] = cycle[0];
    }

    public int Size => table.Length - 1;

    /// <summary>Sums sines with amplitude <c>amplitudes[n-1]</c> for harmonic n (and phase <c>phases</c>, cycles).</summary>
    public static Wavetable FromHarmonics(ReadOnlySpan<float> amplitudes, ReadOnlySpan<float> phases = default, int size = 2048)
    {
        var cycle = new float[size];
        for (int n = 1; n <= amplitudes.Length; n++)
        {
            float a = amplitudes[n - 1];
            if (a == 0) continue;
            float ph = phases.Length >= n ? phases[n - 1] : 0f;
            for (int i = 0; i < size; i++)
                cycle[i] += a * MathF.Sin(Osc.TwoPi * ((float)n * i / size + ph));
        }
        float peak = 0;
        foreach (float v in cycle) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0) for (int i = 0; i < size; i++) cycle[i] /= peak;
        return new Wavetable(cycle);
    }

    public float Read(double phase)
    {
        double p = (phase - Math.Floor(phase)) * Size;
        int i = (int)p;
        float f = (float)(p - i);
        return table[i] + (table[i + 1] - table[i]) * f;
    }
}
