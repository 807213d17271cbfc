namespace Konvoi.Content.Audio.Synthesis;

/// <summary>Changes the length (and so the pitch) of a mono buffer with 4-point Hermite interpolation.</summary>
public static class Resampler
{
    /// <summary>
    /// Plays <paramref name="source"/> faster by <paramref name="speed"/> (2 = an octave up, half as long).
    /// </summary>
    public static float[] ChangeSpeed(ReadOnlySpan<float> source, double speed)
    {
        if (speed <= 0) throw new ArgumentOutOfRangeException(nameof(speed));
        int length = Math.Max(1, (int)Math.Floor((source.Length - 1) / speed) + 1);
        var result = new float[length];
        for (int i = 0; i < length; i++) result[i] = Read(source, i * speed);
        return result;
    }

    /// <summary>Converts between sample rates keeping pitch and duration.</summary>
    public static float[] ChangeRate(ReadOnlySpan<float> source, int fromRate, int toRate) =>
        fromRate == toRate ? source.ToArray() : ChangeSpeed(source, (double)fromRate / toRate);

    /// <summary>The value between samples at fractional <paramref name="position"/>; zero outside.</summary>
    public static float Read(ReadOnlySpan<float> s, double position)
    {
        int i = (int)Math.Floor(position);
        float t = (float)(position - i);
        float xm1 = At(s, i - 1), x0 = At(s, i), x1 = At(s, i + 1), x2 = At(s, i + 2);
        float c1 = 0.5f * (x1 - xm1);
        float c2 = xm1 - 2.5f * x0 + 2f * x1 - 0.5f * x2;
        float c3 = 0.5f * (x2 - xm1) + 1.5f * (x0 - x1);
        return ((c3 * t + c2) * t + c1) * t + x0;
    }

    static float At(ReadOnlySpan<float> s, int i) => (uint)i < (uint)s.Length ? s[i] : 0f;
}
