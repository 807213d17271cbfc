/*
 * Synthesizes single drum hits and instrument notes as mono float buffers, which a caller mixes in
 * at the time it wants. A method sizes its buffer, sets up its own noise, filters and oscillator
 * phases, then walks the samples, shaping the source with an envelope read at time t. Nothing
 * outlives a call except the position of the Rng passed in, so the order of calls decides which
 * random values a sound receives. Filters remember earlier samples, so the loops must run forwards
 * with one Process call per sample. Phases count in cycles, which is why they advance by frequency
 * / Synth.Rate.
 */
using Konvoi.Content.Audio.Synthesis;

namespace Konvoi.Content.Audio;

/// <summary>Drum voices, each a short mono buffer starting at rest.</summary>
public static class Drums
{
    /// <summary>
    /// A sine falling quickly from 158 Hz (48 + 110) towards 48 Hz makes the thump, and 4 ms of
    /// noise on top makes the attack.
    /// </summary>
    public static float[] Kick(Rng rng)
    {
        int length = Synth.Samples(0.42);
        var result = new float[length];
        double phase = 0;
        var click = Noise.White(Synth.Samples(0.004), rng);
        for (int i = 0; i < length; i++)
        {
            float t = Synth.Time(i);
            float f = 48f + 110f * MathF.Exp(-t / 0.035f);
            // The pitch moves, so phase is summed step by step; computing sin(f * t) from the
            // current f would bend the pitch wrongly.
            phase += f / Synth.Rate;
            float body = Osc.Sine(phase) * Envelope.Strike(t, 0.0015f, 0.14f);
            // The click is shorter than the drum, hence the bounds test. It fades linearly to
            // nothing, so its end leaves no step in the sound.
            float tick = i < click.Length ? click[i] * 0.35f * (1f - (float)i / click.Length) : 0f;
            // The gain of 1.6 drives the sum into the soft clip for weight. The half-millisecond
            // ramp is applied after clipping, so the first sample is zero whatever the click's
            // noise holds.
            result[i] = Synth.SoftClip((body + tick) * 1.6f) * Envelope.SmoothStep(0f, 0.0005f, t);
        }
        Synth.FadeOut(result, Synth.Samples(0.02));
        return result;
    }

    /// <summary>
    /// Two short sines form the drum's body, and filtered noise with a longer decay (0.075 against
    /// 0.04 and 0.025) forms the rattle that outlasts them.
    /// </summary>
    public static float[] Snare(Rng rng)
    {
        int length = Synth.Samples(0.3);
        var noise = Noise.White(length, rng);
        var band = new Biquad(BiquadKind.Bandpass, 2200f, 0.6f);
        var high = new OnePoleHighpass(900f);
        var result = new float[length];
        for (int i = 0; i < length; i++)
        {
            float t = Synth.Time(i);
            // These pitches are constant, so the sines can be computed straight from t without a
            // running phase.
            float tone = MathF.Sin(Osc.TwoPi * 185f * t) * Envelope.Strike(t, 0.001f, 0.04f)
                + 0.5f * MathF.Sin(Osc.TwoPi * 330f * t) * Envelope.Strike(t, 0.001f, 0.025f);
            float rattle = high.Process(band.Process(noise[i])) * 1.6f * Envelope.Strike(t, 0.001f, 0.075f);
            result[i] = 0.6f * tone + rattle;
        }
        Synth.FadeOut(result, Synth.Samples(0.02));
        return result;
    }

    /// <summary>
    /// Imitates several hands by opening one stream of filtered noise four times within 34 ms, then
    /// letting a longer tail ring.
    /// </summary>
    public static float[] Clap(Rng rng)
    {
        int length = Synth.Samples(0.32);
        var noise = Noise.White(length, rng);
        var band = new Biquad(BiquadKind.Bandpass, 1500f, 0.9f);
        var result = new float[length];
        float[] bursts = [0f, 0.011f, 0.022f, 0.034f];
        for (int i = 0; i < length; i++)
        {
            float t = Synth.Time(i);
            float env = 0;
            // Taking the maximum instead of a sum keeps overlapping bursts from growing louder
            // than one. Before a burst begins t - b is negative, so this relies on Strike giving
            // nothing positive there.
            foreach (float b in bursts) env = MathF.Max(env, Envelope.Strike(t - b, 0.0008f, 0.008f));
            // The tail starts together with the last burst, at 0.6 of its level, and decays over
            // 0.09 instead of 0.008.
            env = MathF.Max(env, 0.6f * Envelope.Strike(t - 0.034f, 0.001f, 0.09f));
            result[i] = band.Process(noise[i]) * env * 2f;
        }
        Synth.FadeOut(result, Synth.Samples(0.02));
        return result;
    }

    /// <summary>
    /// High-passed noise with a lift around 10 kHz; open and closed hats differ only in decay and
    /// buffer length.
    /// </summary>
    public static float[] Hat(Rng rng, bool open = false)
    {
        // Keep this in step with the length below: both buffers hold a little over four decay
        // constants (0.45 / 0.11 and 0.1 / 0.022), so the final fade has little left to cut.
        float tau = open ? 0.11f : 0.022f;
        int length = Synth.Samples(open ? 0.45 : 0.1);
        var noise = Noise.White(length, rng);
        var high = new Biquad(BiquadKind.Highpass, 7000f, 0.7f);
        var sheen = new Biquad(BiquadKind.Peak, 10000f, 1f, 4f);
        var result = new float[length];
        for (int i = 0; i < length; i++)
        {
            float t = Synth.Time(i);
            result[i] = sheen.Process(high.Process(noise[i])) * Envelope.Strike(t, 0.0005f, tau);
        }
        Synth.FadeOut(result, Synth.Samples(0.01));
        return result;
    }

    /// <summary>
    /// The pitch given is where the drum settles: it starts 40% higher, so 220 Hz begins at 308 Hz
    /// and drops back with a 30 ms time constant.
    /// </summary>
    public static float[] Tom(Rng rng, float pitch)
    {
        int length = Synth.Samples(0.4);
        var result = new float[length];
        double phase = 0;
        var noise = Noise.White(length, rng);
        var low = new OnePoleLowpass(1500f);
        for (int i = 0; i < length; i++)
        {
            float t = Synth.Time(i);
            phase += pitch * (1f + 0.4f * MathF.Exp(-t / 0.03f)) / Synth.Rate;
            result[i] = Osc.Sine(phase) * Envelope.Strike(t, 0.001f, 0.12f) + low.Process(noise[i]) * 0.3f * Envelope.Strike(t, 0.001f, 0.02f);
        }
        Synth.FadeOut(result, Synth.Samples(0.02));
        return result;
    }

    public static float[] Crash(Rng rng)
    {
        int length = Synth.Samples(1.8);
        var noise = Noise.White(length, rng);
        var high = new Biquad(BiquadKind.Highpass, 4000f, 0.6f);
        var ring = new Biquad(BiquadKind.Peak, 6500f, 2f, 6f);
        var result = new float[length];
        for (int i = 0; i < length; i++)
        {
            float t = Synth.Time(i);
            result[i] = ring.Process(high.Process(noise[i])) * Envelope.Strike(t, 0.002f, 0.5f);
        }
        // This fade takes 0.2 s, ten times that of the kick or snare, because the slow decay is
        // still sounding when the buffer ends.
        Synth.FadeOut(result, Synth.Samples(0.2));
        return result;
    }
}

/// <summary>Pitched instrument voices for music: each renders one note as a mono buffer.</summary>
public static class Instruments
{
    /// <summary>Plucked bass: a sawtooth through a low-pass that snaps shut.</summary>
    public static float[] PluckBass(float frequency, float gate)
    {
        // The extra 0.08 s holds the 0.07 s release, so the note has died away before the buffer
        // ends and needs no separate fade.
        int length = Synth.Samples(gate + 0.08f);
        var result = new float[length];
        var filter = new StateVariableFilter(800f, 1.1f);
        double phase = 0, sub = 0;
        double step = frequency / Synth.Rate;
        for (int i = 0; i < length; i++)
        {
            float t = Synth.Time(i);
            float env = Envelope.Adsr(t, gate, 0.003f, 0.25f, 0.55f, 0.07f);
            // The cutoff falls from 2080 Hz towards 180 Hz, which gives the pluck. It is set
            // before the first Process call, so the 800 Hz given to the constructor is never
            // heard.
            filter.Set(180f + 1900f * MathF.Exp(-t / 0.06f), 1.2f);
            filter.Process(Osc.Saw(phase, step));
            phase += step;
            // Half the step puts this sine an octave below the sawtooth; it bypasses the filter,
            // so the low end stays once the cutoff has closed.
            sub += step * 0.5;
            result[i] = (filter.Low * 0.8f + Osc.Sine(sub) * 0.3f) * env;
        }
        return result;
    }

    /// <summary>Electric piano: two-operator frequency modulation with a bright strike that mellows.</summary>
    public static float[] ElectricPiano(float frequency, float gate)
    {
        int length = Synth.Samples(gate + 0.5f);
        var result = new float[length];
        for (int i = 0; i < length; i++)
        {
            float t = Synth.Time(i);
            float env = Envelope.Adsr(t, gate, 0.002f, 1.2f, 0.25f, 0.35f);
            // The modulation index sinks from 1.85 to 0.25, taking the upper partials with it. The
            // modulator runs at the carrier's own frequency, so those partials stay harmonic.
            float index = 0.25f + 1.6f * MathF.Exp(-t / 0.18f);
            float modulator = MathF.Sin(Osc.TwoPi * frequency * t);
            float tine = MathF.Sin(Osc.TwoPi * frequency * 14f * t) * 0.06f * MathF.Exp(-t / 0.02f);
            result[i] = (MathF.Sin(Osc.TwoPi * frequency * t + index * modulator) + tine) * env;
        }
        return result;
    }

    /// <summary>Lead: a soft pulse with delayed vibrato, slightly filtered.</summary>
    public static float[] Lead(float frequency, float gate, Rng rng)
    {
        int length = Synth.Samples(gate + 0.2f);
        var result = new float[length];
        var filter = new StateVariableFilter(3200f, 0.9f);
        // Random starting phases make two renders of the same note differ slightly, and use up two
        // values of the Rng.
        double phase = rng.NextFloat(), phase2 = rng.NextFloat();
        for (int i = 0; i < length; i++)
        {
            float t = Synth.Time(i);
            float env = Envelope.Adsr(t, gate, 0.006f, 0.18f, 0.7f, 0.12f);
            // Vibrato fades in between 0.15 and 0.4 s and reaches 0.5% either way, so short notes
            // stay straight.
            float vibrato = 1f + 0.005f * Envelope.SmoothStep(0.15f, 0.4f, t) * MathF.Sin(Osc.TwoPi * 5.5f * t);
            double step = frequency * vibrato / Synth.Rate;
            // The sawtooth runs 0.3% sharp of the pulse, so the two drift against each other and
            // thicken the tone. Its phase must advance by the same detuned step it is drawn with.
            float v = Osc.Pulse(phase, step, 0.32f) * 0.55f + Osc.Saw(phase2, step * 1.003) * 0.3f;
            phase += step;
            phase2 += step * 1.003;
            // The cutoff follows the envelope, up to 4300 Hz at full level, so the note dulls as
            // it dies away.
            filter.Set(1500f + 2800f * env, 0.9f);
            filter.Process(v);
            result[i] = filter.Low * env;
        }
        return result;
    }

    /// <summary>Pad: three detuned sawtooths, slow to swell, dark.</summary>
    public static float[] Pad(float frequency, float gate, Rng rng)
    {
        // Longer than the 0.5 s release, so the swell can fade out completely after the gate.
        int length = Synth.Samples(gate + 0.6f);
        var result = new float[length];
        var filter = new StateVariableFilter(1200f, 0.7f);
        double[] phases = [rng.NextFloat(), rng.NextFloat(), rng.NextFloat()];
        float[] detune = [0.996f, 1f, 1.0045f];
        for (int i = 0; i < length; i++)
        {
            float t = Synth.Time(i);
            float env = Envelope.Adsr(t, gate, 0.35f, 0.5f, 0.85f, 0.5f);
            float v = 0;
            for (int k = 0; k < 3; k++)
            {
                double step = frequency * detune[k] / Synth.Rate;
                v += Osc.Saw(phases[k], step);
                phases[k] += step;
            }
            // Dividing by the number of sawtooths keeps the filter's input within the range of a
            // single one. If a voice is added, the loop bound, phases, detune and this divisor
            // change together.
            filter.Process(v / 3f);
            result[i] = filter.Low * env;
        }
        return result;
    }

    /// <summary>Glassy bell (inharmonic frequency modulation), for sparkles and arpeggios.</summary>
    public static float[] Bell(float frequency, float gate)
    {
        int length = Synth.Samples(gate + 0.9f);
        var result = new float[length];
        for (int i = 0; i < length; i++)
        {
            float t = Synth.Time(i);
            // After the gate a second decay multiplies the first. It equals 1 at t = gate, so
            // there is no jump in level.
            float env = Envelope.Strike(t, 0.002f, 0.45f) * (t < gate ? 1f : MathF.Exp(-(t - gate) / 0.25f));
            float index = 0.4f + 2f * MathF.Exp(-t / 0.08f);
            // The ratio of 3.5 puts sidebands at 2.5 and 4.5 times the pitch, between the
            // harmonics, which makes the tone glassy.
            float modulator = MathF.Sin(Osc.TwoPi * frequency * 3.5f * t);
            result[i] = MathF.Sin(Osc.TwoPi * frequency * t + index * modulator) * env;
        }
        // An exponential decay never quite reaches zero, so the end has to be faded to avoid a
        // click.
        Synth.FadeOut(result, Synth.Samples(0.05));
        return result;
    }
}
