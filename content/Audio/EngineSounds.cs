using Konvoi.Content.Audio.Synthesis;
using Konvoi.Engine.Assets;

namespace Konvoi.Content.Audio;

/// <summary>One engine loop: a steady engine speed and how hard the engine is working.</summary>
/// <param name="Rpm">crankshaft speed the loop is recorded at</param>
/// <param name="Load">0 coasting to 1 full throttle: brighter, rougher, more intake and turbo</param>
public sealed record EngineBand(int Index, string Name, float Rpm, float Load)
{
    /// <summary>Combustion pulses per second of a four-stroke straight six.</summary>
    public float FiringHz => Rpm / 60f * EngineSounds.Cylinders / 2f;
}

/// <summary>
/// Truck diesel loops, one per speed band. Each loop is rendered as exactly one period of a
/// periodic signal (a whole number of engine cycles, every pulse and filter tail wrapped round),
/// so it repeats with no seam. The game plays one loop and bends its pitch with speed; the band
/// tells the pitch the loop starts from (idle for a pitch range starting near 1).
/// </summary>
public static class EngineSounds
{
    public const int Cylinders = 6;

    public static readonly EngineBand[] Bands =
    [
        new(0, "Idle", 650, 0.1f),
        new(1, "Low", 1000, 0.35f),
        new(2, "Mid", 1400, 0.6f),
        new(3, "High", 1850, 0.8f),
        new(4, "VeryHigh", 2300, 1f),
    ];

    const float TargetLoopSeconds = 2f;

    /// <summary>Loop length in samples: a whole number of two-revolution cycles near two seconds.</summary>
    public static int LoopSamples(EngineBand band)
    {
        int cycles = Cycles(band);
        return (int)Math.Round(cycles * 120.0 / band.Rpm * Synth.Rate);
    }

    static int Cycles(EngineBand band) => Math.Max(1, (int)Math.Round(TargetLoopSeconds * band.Rpm / 120f));

    public static AudioClip Create(int index)
    {
        var band = Bands[index];
        var rng = new Rng(0xE1617E00ul + (ulong)index);
        int length = LoopSamples(band);
        int cycles = Cycles(band);
        float seconds = (float)length / Synth.Rate;
        int firings = cycles * Cylinders;
        float load = band.Load;
        var loop = new float[length];

        // Each cylinder gets its own pulse shape and strength: the unevenness is what makes a
        // diesel sound lumpy rather than like a buzzer.
        var kernels = new float[Cylinders][];
        var strength = new float[Cylinders];
        for (int c = 0; c < Cylinders; c++)
        {
            kernels[c] = FiringPulse(band, rng);
            strength[c] = 1f + 0.14f * rng.NextGaussian();
        }
        double period = (double)length / firings;
        for (int k = 0; k < firings; k++)
        {
            int cylinder = k % Cylinders;
            double jitter = rng.NextGaussian() * 0.012 * period * (1.2f - load);
            int position = (int)Math.Round(k * period + jitter);
            float amplitude = strength[cylinder] * (1f + 0.07f * rng.NextGaussian());
            Synth.AddWrapped(loop, kernels[cylinder], position, amplitude);
        }

        // Crankshaft rumble at the half and first order; frequencies are whole multiples of the
        // loop rate so that they too are periodic in the loop.
        float halfOrder = cycles / seconds;
        float phaseA = rng.NextFloat(), phaseB = rng.NextFloat(), phaseC = rng.NextFloat();
        for (int i = 0; i < length; i++)
        {
            double t = (double)i / Synth.Rate;
            loop[i] += 0.16f * Osc.Sine(halfOrder * t + phaseA)
                + 0.12f * Osc.Sine(2 * halfOrder * t + phaseB)
                + 0.05f * Osc.Sine(3 * halfOrder * t + phaseC);
        }

        // Exhaust and muffler: low resonance, top end rising with load.
        Synth.ApplyCircular(loop, new Biquad(BiquadKind.Peak, 95f + 30f * load, 1.2f, 5f));
        Synth.ApplyCircular(loop, new Biquad(BiquadKind.Lowpass, 650f + 2000f * load, 0.8f));

        // Intake roar, pulsing with the firings.
        var air = Noise.White(length, rng);
        Synth.ApplyCircular(air, new Biquad(BiquadKind.Bandpass, 900f + 900f * load, 0.7f));
        float firingRate = firings / seconds;
        float airLevel = 0.05f + 0.22f * load * load;
        for (int i = 0; i < length; i++)
        {
            double t = (double)i / Synth.Rate;
            float pulse = 0.55f + 0.45f * Osc.Sine(firingRate * t);
            loop[i] += air[i] * airLevel * pulse;
        }

        // Turbo whistle on the working bands.
        if (load > 0.3f)
        {
            float whine = MathF.Round((1600f + 2600f * load) * seconds) / seconds;
            float wobble = MathF.Round(1.5f * seconds) / seconds;
            float level = 0.05f * (load - 0.3f);
            for (int i = 0; i < length; i++)
            {
                double t = (double)i / Synth.Rate;
                loop[i] += level * (Osc.Sine(whine * t + 0.002 * Osc.Sine(wobble * t)) + 0.3f * Osc.Sine(2 * whine * t));
            }
        }

        Synth.ApplyCircular(loop, new DcBlocker());
        Synth.NormalizeRms(loop, 0.2f + 0.05f * load, 0.9f);
        return Synth.Clip($"Engine{band.Name}", loop);
    }

    /// <summary>One combustion: a thud through the exhaust pipe and a short knock of diesel clatter.</summary>
    static float[] FiringPulse(EngineBand band, Rng rng)
    {
        float load = band.Load;
        int length = Synth.Samples(0.05);
        var pulse = new float[length];
        float f1 = (52f + 26f * load) * (1f + 0.05f * rng.NextSigned());
        float f2 = (130f + 60f * load) * (1f + 0.08f * rng.NextSigned());
        float f3 = (310f + 120f * load) * (1f + 0.1f * rng.NextSigned());
        var knock = Noise.White(length, rng);
        var knockFilter = new Biquad(BiquadKind.Bandpass, 1900f + 900f * rng.NextFloat(), 1.4f);
        float knockLevel = 0.9f * (1f - 0.45f * load);
        for (int i = 0; i < length; i++)
        {
            float t = Synth.Time(i);
            float rise = Envelope.SmoothStep(0f, 0.0008f, t);
            float body = 1.0f * MathF.Exp(-t / 0.016f) * MathF.Sin(Osc.TwoPi * f1 * t)
                + 0.6f * MathF.Exp(-t / 0.007f) * MathF.Sin(Osc.TwoPi * f2 * t)
                + 0.25f * (0.5f + load) * MathF.Exp(-t / 0.0035f) * MathF.Sin(Osc.TwoPi * f3 * t);
            float clatter = knockFilter.Process(knock[i]) * knockLevel * MathF.Exp(-t / 0.0025f);
            pulse[i] = rise * (body + clatter);
        }
        // Taper the last millisecond so the kernel ends at rest.
        Synth.FadeOut(pulse, Synth.Samples(0.004));
        return pulse;
    }
}
