namespace Konvoi.Content.Audio.Synthesis;

/// <summary>Amplitude shapes over time, in seconds.</summary>
public static class Envelope
{
    /// <summary>
    /// Attack, decay to a sustain level, hold until <paramref name="gateTime"/>, then release.
    /// The release starts from wherever the curve was when the gate closed.
    /// </summary>
    public static float Adsr(float t, float gateTime, float attack, float decay, float sustain, float release)
    {
        if (t < 0) return 0;
        float Held(float time)
        {
            if (time < attack) return attack <= 0 ? 1f : time / attack;
            float d = time - attack;
            if (decay <= 0) return sustain;
            return sustain + (1f - sustain) * MathF.Exp(-d / (decay / 4.6f)); // within 1 % after "decay"
        }
        if (t < gateTime) return Held(t);
        float start = Held(gateTime);
        float r = t - gateTime;
        if (release <= 0 || r >= release) return 0;
        return start * (1f - r / release) * MathF.Exp(-3f * r / release);
    }

    /// <summary>Exponential decay with time constant <paramref name="tau"/> after a short linear attack.</summary>
    public static float Strike(float t, float attack, float tau)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / tau);
    }

    /// <summary>Piecewise linear through (time, value) points; flat before the first and after the last.</summary>
    public static float Segments(float t, ReadOnlySpan<(float Time, float Value)> points)
    {
        if (points.Length == 0) return 0;
        if (t <= points[0].Time) return points[0].Value;
        for (int i = 1; i < points.Length; i++)
        {
            if (t <= points[i].Time)
            {
                var (t0, v0) = points[i - 1];
                var (t1, v1) = points[i];
                float span = t1 - t0;
                return span <= 0 ? v1 : v0 + (v1 - v0) * (t - t0) / span;
            }
        }
        return points[^1].Value;
    }

    /// <summary>Smooth 0 to 1 step between <paramref name="edge0"/> and <paramref name="edge1"/>.</summary>
    public static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
