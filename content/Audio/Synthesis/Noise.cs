namespace Konvoi.Content.Audio.Synthesis;

/// <summary>Seeded noise sources.</summary>
public static class Noise
{
    public static float[] White(int length, Rng rng, float amplitude = 1f)
    {
        var result = new float[length];
        for (int i = 0; i < length; i++) result[i] = rng.NextSigned() * amplitude;
        return result;
    }

    /// <summary>Pink (-3 dB per octave) noise by a sum of one-pole stages, scaled to about unit peak.</summary>
    public static float[] Pink(int length, Rng rng)
    {
        var result = new float[length];
        float b0 = 0, b1 = 0, b2 = 0, b3 = 0, b4 = 0, b5 = 0, b6 = 0;
        for (int i = 0; i < length; i++)
        {
            float w = rng.NextSigned();
            b0 = 0.99886f * b0 + w * 0.0555179f;
            b1 = 0.99332f * b1 + w * 0.0750759f;
            b2 = 0.96900f * b2 + w * 0.1538520f;
            b3 = 0.86650f * b3 + w * 0.3104856f;
            b4 = 0.55000f * b4 + w * 0.5329522f;
            b5 = -0.7616f * b5 - w * 0.0168980f;
            result[i] = (b0 + b1 + b2 + b3 + b4 + b5 + b6 + w * 0.5362f) * 0.2f;
            b6 = w * 0.115926f;
        }
        return result;
    }

    /// <summary>Brown (-6 dB per octave) noise: leaky integrated white noise, about unit peak.</summary>
    public static float[] Brown(int length, Rng rng)
    {
        var result = new float[length];
        float y = 0;
        for (int i = 0; i < length; i++)
        {
            y = y * 0.998f + rng.NextSigned() * 0.04f;
            result[i] = y;
        }
        return result;
    }

    /// <summary>A smooth random curve in -1..1, a new value every <paramref name="interval"/> samples, cosine-joined.</summary>
    public static float[] SmoothRandom(int length, int interval, Rng rng)
    {
        var result = new float[length];
        float a = rng.NextSigned(), b = rng.NextSigned();
        for (int i = 0; i < length; i++)
        {
            int k = i % interval;
            if (k == 0 && i > 0)
            {
                a = b;
                b = rng.NextSigned();
            }
            float t = (1f - MathF.Cos(MathF.PI * k / interval)) * 0.5f;
            result[i] = a + (b - a) * t;
        }
        return result;
    }
}
