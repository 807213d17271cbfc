/*
 * Builds the game's short mono screen sounds from sines, noise and decaying envelopes, with no
 * state kept between calls. Click shapes its own waveform, while the beeps share Tone and differ
 * only in pitch, length and peak. Both routes end in Finish, which sets the level before the clip
 * is made.
 */
using Konvoi.Content.Audio.Synthesis;
using Konvoi.Engine.Assets;

namespace Konvoi.Content.Audio;

/// <summary>Short screen sounds: button click, switch beep, countdown beeps.</summary>
public static class InterfaceSounds
{
    /// <summary>Button click: a soft, round pop with a bright tick on top.</summary>
    public static AudioClip Click()
    {
        // The fixed seed gives the same noise, and so the same click, on each call.
        var rng = new Rng(0xC11Cul);
        int length = Synth.Samples(0.06);
        var mix = new float[length];
        var noise = Noise.White(length, rng);
        var tick = new Biquad(BiquadKind.Bandpass, 4200f, 1.5f);
        for (int i = 0; i < length; i++)
        {
            float t = Synth.Time(i);
            float rise = Envelope.SmoothStep(0f, 0.0005f, t);
            // The frequency term slides from 1600 Hz to 900 Hz within a few milliseconds, which
            // makes the pop sound round.
            float pop = MathF.Sin(Osc.TwoPi * (900f + 700f * MathF.Exp(-t / 0.004f)) * t) * MathF.Exp(-t / 0.009f);
            mix[i] = rise * (pop * 0.8f + MathF.Sin(Osc.TwoPi * 2300f * t) * 0.25f * MathF.Exp(-t / 0.003f)
                + tick.Process(noise[i]) * 1.2f * MathF.Exp(-t / 0.0015f));
        }
        return Finish("Click", mix, 0.7f);
    }

    /// <summary>Switch beep: a clean two-partial tone, short and friendly.</summary>
    public static AudioClip Beep() => Tone("Beep", 1320f, 0.14f, 0.6f);

    /// <summary>Countdown beep for 3, 2, 1.</summary>
    public static AudioClip Countdown() => Tone("Countdown", 880f, 0.22f, 0.65f);

    /// <summary>The final, higher and longer countdown beep.</summary>
    public static AudioClip CountdownGo() => Tone("CountdownGo", 1760f, 0.55f, 0.65f);

    static AudioClip Tone(string name, float frequency, float gate, float peak)
    {
        // The 0.08 s after the gate leaves room for the 0.07 s release.
        int length = Synth.Samples(gate + 0.08f);
        var mix = new float[length];
        for (int i = 0; i < length; i++)
        {
            float t = Synth.Time(i);
            float env = Envelope.Adsr(t, gate, 0.004f, 0.08f, 0.75f, 0.07f);
            mix[i] = env * (MathF.Sin(Osc.TwoPi * frequency * t) + 0.18f * MathF.Sin(Osc.TwoPi * frequency * 2f * t) + 0.06f * MathF.Sin(Osc.TwoPi * frequency * 3f * t));
        }
        return Finish(name, mix, peak);
    }

    /// <summary>
    /// Peak sets how loud the sounds are against each other. Normalizing comes before the fade,
    /// which only lowers the last 5 ms.
    /// </summary>
    static AudioClip Finish(string name, float[] mix, float peak)
    {
        Synth.NormalizePeak(mix, peak);
        Synth.FadeOut(mix, Synth.Samples(0.005));
        return Synth.Clip(name, mix);
    }
}
