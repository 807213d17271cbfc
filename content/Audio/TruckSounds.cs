/*
 * Renders the truck's effect sounds in code, sample by sample, as float buffers that become
 * AudioClips. The one-shots (gear shift, brake, both impacts, bell) mix their layers and hand the
 * buffer to Finish, which removes DC, sets the peak and fades the ends. The loops (skid, wiper,
 * indicator, fuel alarm) normalise and wrap up by themselves, because a fade would be heard as a
 * dip at each repeat. RelayClick and SoftKnock make short bursts that the loops place with
 * AddWrapped. The methods share no mutable state, but within one method the order of draws from
 * its Rng is part of the sound.
 */
using Konvoi.Content.Audio.Synthesis;
using Konvoi.Engine.Assets;

namespace Konvoi.Content.Audio;

/// <summary>
/// The truck's effect sounds. One-shots start and end at rest; loops are rendered as one period
/// of a periodic signal (every frequency a whole number of cycles per loop, filters run round the
/// loop, events wrapped), so they repeat without a seam.
/// </summary>
public static class TruckSounds
{
    /// <summary>Length of the wiper loop: two full wipes out and back.</summary>
    public const float WiperCycleSeconds = 1.4f;
    /// <summary>
    /// Steady tones in the loop are rounded to whole cycles over this length, so changing it shifts
    /// their pitch slightly: at 3 s the 6.3 Hz wobble becomes 19 cycles, or 6.33 Hz.
    /// </summary>
    public const float SkidLoopSeconds = 3f;
    /// <summary>One flash of the indicator: relay on, relay off. Matches the 8-frame lens animation at 10 frames per second.</summary>
    public const float TurnSignalSeconds = 0.8f;
    /// <summary>
    /// Sets how often the pair of beeps repeats. The second beep is over by 0.38 s and the rest is
    /// silence.
    /// </summary>
    public const float FuelAlarmSeconds = 1f;

    /// <summary>Gear change: the shift valve's short hiss and the clunk of the gearbox.</summary>
    public static AudioClip GearShift()
    {
        // The fixed seed gives the same samples on each run, which the content cache relies on.
        // Hiss is drawn before knock, so swapping or adding draws changes the noise in both.
        var rng = new Rng(0x6EA2ul);
        int length = Synth.Samples(0.7);
        var mix = new float[length];
        var hiss = Noise.White(length, rng);
        var hissFilter = new Biquad(BiquadKind.Highpass, 2500f, 0.7f);
        var hissShape = new Biquad(BiquadKind.Peak, 5200f, 1.2f, 5f);
        var knock = Noise.White(length, rng);
        var knockFilter = new Biquad(BiquadKind.Bandpass, 1400f, 2f);
        var ringA = new Resonator(620f, 0.06f);
        var ringB = new Resonator(1730f, 0.04f);
        // The clunk lands while the hiss is still fading towards its end at 0.28 s, so the two
        // overlap.
        const float clunkAt = 0.09f;
        for (int i = 0; i < length; i++)
        {
            float t = Synth.Time(i);
            float hissEnv = Envelope.Segments(t, [(0f, 0f), (0.01f, 1f), (0.06f, 0.5f), (0.28f, 0f)]);
            float h = hissShape.Process(hissFilter.Process(hiss[i])) * 0.35f * hissEnv;
            float c = t - clunkAt;
            // The guard matters because before the clunk c is negative and the exponential grows
            // instead of decaying. As the falling frequency is multiplied by c rather than summed,
            // the pitch heard is the derivative: 110 Hz at c = 0, 70 Hz at 0.02 s, a dip to about
            // 65 Hz at 0.04 s, then back towards 70 Hz.
            float thud = c < 0 ? 0 : MathF.Sin(Osc.TwoPi * (70f + 40f * MathF.Exp(-c / 0.02f)) * c) * Envelope.Strike(c, 0.001f, 0.05f);
            float k = knockFilter.Process(knock[i]) * Envelope.Strike(c, 0.0005f, 0.012f);
            // The resonators are fed the already shaped knock, so they start with it and ring on
            // after its 12 ms decay.
            float metal = ringA.Process(k * 8f) + ringB.Process(k * 6f);
            mix[i] = h + thud * 0.9f + k * 0.8f + metal;
        }
        return Finish("GearShift", mix, 0.85f);
    }

    /// <summary>Air brake release: a valve click, then a bright hiss that falls away.</summary>
    public static AudioClip Brake()
    {
        var rng = new Rng(0xB4A4Eul);
        int length = Synth.Samples(1.5);
        var mix = new float[length];
        var noise = Noise.White(length, rng);
        var band = new StateVariableFilter(4000f, 0.9f);
        var high = new OnePoleHighpass(1200f);
        var flutter = Noise.SmoothRandom(length, Synth.Samples(0.012), rng);
        var click = new Resonator(2100f, 0.01f);
        for (int i = 0; i < length; i++)
        {
            float t = Synth.Time(i);
            // The hiss opens 12 ms in, leaving the valve click alone at the front.
            float env = Envelope.Strike(t - 0.012f, 0.006f, 0.32f) * (1f + 0.12f * flutter[i]);
            // Retuned per sample before Process, so the hiss darkens as it fades: 5600 Hz at the
            // start, about 3960 Hz at 0.25 s, close to 3000 Hz at the end.
            band.Set(3000f + 2600f * MathF.Exp(-t / 0.25f), 0.8f);
            band.Process(noise[i]);
            float hiss = high.Process(band.Band * 0.8f + band.High * 0.25f) * env;
            // Only the first 2 ms excite the resonator. It must still be fed zeros afterwards, or
            // its ring would not be computed.
            float valve = click.Process(i < Synth.Samples(0.002) ? noise[i] * 20f : 0f);
            mix[i] = hiss + valve;
        }
        return Finish("Brake", mix, 0.8f);
    }

    /// <summary>A bump against something: a dull thud with a short knock of the body panels.</summary>
    public static AudioClip ImpactLight()
    {
        var rng = new Rng(0x1A1ul);
        int length = Synth.Samples(0.6);
        var mix = new float[length];
        var noise = Noise.White(length, rng);
        var knock = new OnePoleLowpass(900f);
        var panelA = new Resonator(410f, 0.07f);
        var panelB = new Resonator(1130f, 0.04f);
        // Counted in cycles, not radians, as Osc.Sine takes it.
        double phase = 0;
        for (int i = 0; i < length; i++)
        {
            float t = Synth.Time(i);
            // Adding frequency / Rate per sample makes the pitch heard exactly the value in
            // brackets, 115 Hz falling towards 45 Hz, with no jump in phase as it moves.
            phase += (45f + 70f * MathF.Exp(-t / 0.03f)) / Synth.Rate;
            float thud = Osc.Sine(phase) * Envelope.Strike(t, 0.002f, 0.07f);
            float k = knock.Process(noise[i]) * Envelope.Strike(t, 0.001f, 0.018f);
            mix[i] = thud + k * 1.5f + panelA.Process(k * 3f) + panelB.Process(k * 2f);
        }
        return Finish("ImpactLight", mix, 0.85f);
    }

    /// <summary>A crash: a deep hit, crumpling metal ringing at odd pitches, and rattling bits after.</summary>
    public static AudioClip ImpactHeavy()
    {
        var rng = new Rng(0x4EA71ul);
        int length = Synth.Samples(1.7);
        var mix = new float[length];
        var noise = Noise.White(length, rng);
        var crunch = new Biquad(BiquadKind.Bandpass, 1800f, 0.5f);
        var low = new OnePoleLowpass(600f);
        // Centres grow by 1.55 per mode, from 280 Hz to about 9300 Hz for the ninth, before the
        // random shift. That ratio is neither an octave nor a harmonic step, so the modes do not
        // fuse into one note.
        var modes = new Resonator[9];
        for (int m = 0; m < modes.Length; m++)
            modes[m] = new Resonator(280f * MathF.Pow(1.55f, m) * (1f + 0.1f * rng.NextSigned()), rng.Range(0.15f, 0.55f));
        var debris = new float[length];
        for (int d = 0; d < 16; d++)
        {
            // Later pieces are quieter: the decay factor is about 0.85 for one at 0.08 s and 0.14
            // for one at 1 s.
            int at = Synth.Samples(rng.Range(0.08f, 1.0f));
            float level = rng.Range(0.2f, 0.7f) * MathF.Exp(-at / (float)Synth.Samples(0.5));
            var bit = new Resonator(rng.Range(1800f, 5200f), rng.Range(0.01f, 0.04f));
            // Six samples of noise strike the piece and zeros let it ring for the rest of 60 ms.
            // The bound on length protects the buffer if the start times are ever moved later; now
            // the last piece ends by 1.06 s of 1.7 s.
            for (int i = 0; i < Synth.Samples(0.06) && at + i < length; i++)
                debris[at + i] += bit.Process(i < 6 ? rng.NextSigned() * 30f * level : 0f);
        }
        double phase = 0;
        for (int i = 0; i < length; i++)
        {
            float t = Synth.Time(i);
            phase += (32f + 80f * MathF.Exp(-t / 0.05f)) / Synth.Rate;
            float hit = Osc.Sine(phase) * Envelope.Strike(t, 0.002f, 0.16f);
            float n = noise[i];
            float body = low.Process(n) * Envelope.Strike(t, 0.001f, 0.06f) * 2f;
            // The 23 Hz term swings the level between 0.4 and 1, which breaks the noise into
            // crumples.
            float crumple = crunch.Process(n) * Envelope.Strike(t, 0.002f, 0.22f) * (0.7f + 0.3f * MathF.Sin(Osc.TwoPi * 23f * t));
            float excite = n * Envelope.Strike(t, 0.001f, 0.03f);
            float ring = 0;
            foreach (var mode in modes) ring += mode.Process(excite * 4f);
            mix[i] = hit * 1.1f + body + crumple * 0.9f + ring * 0.6f + debris[i];
        }
        return Finish("ImpactHeavy", mix, 0.95f);
    }

    /// <summary>Tyre squeal loop: a wavering howl with the hiss of rubber scrubbing.</summary>
    public static AudioClip Skid()
    {
        var rng = new Rng(0x5C1Dul);
        int length = Synth.Samples(SkidLoopSeconds);
        // Taken from the sample count rather than the constant, so that whole cycles fit the
        // buffer even if the length was rounded.
        float seconds = (float)length / Synth.Rate;
        float carrier = LoopFrequency(1050f, seconds);
        float wobbleA = LoopFrequency(6.3f, seconds), wobbleB = LoopFrequency(2f, seconds), swell = LoopFrequency(1.7f, seconds);
        // Depths are in Hz: differentiating the phase below gives the carrier plus 22 and 45 times
        // a sine, so the howl stays within 67 Hz of 1050 Hz.
        const float depthA = 22f, depthB = 45f;
        var loop = new float[length];
        for (int i = 0; i < length; i++)
        {
            double t = (double)i / Synth.Rate;
            // Phase of a frequency-modulated tone, integrated by hand so that it is periodic in the loop.
            double phase = carrier * t
                - depthA / (Osc.TwoPi * wobbleA) * Math.Cos(Osc.TwoPi * wobbleA * t)
                - depthB / (Osc.TwoPi * wobbleB) * Math.Cos(Osc.TwoPi * wobbleB * t + 1.1);
            float amp = 0.75f + 0.25f * Osc.Sine(swell * t + 0.2);
            // The overtones use whole multiples of the phase, so they close at the seam along with
            // the fundamental.
            loop[i] = amp * (Osc.Sine(phase) + 0.35f * Osc.Sine(2 * phase + 0.3) + 0.12f * Osc.Sine(3 * phase + 0.7));
        }
        var scrub = Noise.White(length, rng);
        Synth.ApplyCircular(scrub, new Biquad(BiquadKind.Bandpass, 2600f, 0.8f));
        for (int i = 0; i < length; i++) loop[i] = loop[i] * 0.6f + scrub[i] * 0.5f;
        Synth.ApplyCircular(loop, new DcBlocker());
        Synth.NormalizePeak(loop, 0.8f);
        return Synth.Clip("Skid", loop);
    }

    /// <summary>Wiper loop: the motor's hum and whine, the blades swishing, a soft knock where they turn.</summary>
    public static AudioClip Wiper()
    {
        var rng = new Rng(0x3191ul);
        // The loop holds two wiper cycles, 2.8 s in all, which leaves the swish noise longer
        // before it repeats.
        int length = Synth.Samples(WiperCycleSeconds * 2);
        float seconds = (float)length / Synth.Rate;
        float sweep = 2f / seconds; // out and back per wiper cycle
        float hum = LoopFrequency(96f, seconds), whine = LoopFrequency(780f, seconds);
        var loop = new float[length];
        var swish = Noise.White(length, rng);
        Synth.ApplyCircular(swish, new Biquad(BiquadKind.Bandpass, 1700f, 0.6f));
        for (int i = 0; i < length; i++)
        {
            double t = (double)i / Synth.Rate;
            // The blade's speed is zero at 0, 0.7, 1.4 and 2.1 s. Whine and swish vanish there
            // while the motor only drops to three quarters.
            float speed = MathF.Abs(Osc.Sine(sweep * t));
            float motor = Osc.Sine(hum * t) + 0.5f * Osc.Sine(2 * hum * t + 0.3) + 0.25f * Osc.Sine(3 * hum * t + 0.9) + 0.12f * Osc.Sine(4 * hum * t);
            loop[i] = motor * 0.09f * (0.75f + 0.25f * speed)
                + Osc.Sine(whine * t) * 0.025f * speed
                + swish[i] * 0.55f * MathF.Pow(speed, 1.5f);
        }
        // Knocks where each blade stops and turns (speed zero: every half sweep period).
        for (int turn = 0; turn < 4; turn++)
        {
            var knock = SoftKnock(rng, 130f + 25f * (turn % 2));
            // Starts 4 ms ahead of the turn. For turn 0 the position is negative, so the knock
            // begins at the end of the loop and runs over the seam, which is why it needs
            // AddWrapped.
            Synth.AddWrapped(loop, knock, (int)Math.Round(turn * length / 4.0) - Synth.Samples(0.004), 0.35f);
        }
        Synth.ApplyCircular(loop, new DcBlocker());
        Synth.NormalizePeak(loop, 0.7f);
        return Synth.Clip("Wiper", loop);
    }

    /// <summary>Indicator loop: the relay's tick as the lamp lights and its softer tock as it goes out.</summary>
    public static AudioClip TurnSignal()
    {
        var rng = new Rng(0x71C4ul);
        int length = Synth.Samples(TurnSignalSeconds);
        var loop = new float[length];
        Synth.AddWrapped(loop, RelayClick(rng, 2300f, 1f), Synth.Samples(0.01));
        // Half a loop after the tick, at 0.41 s. The two levels matter only relative to each
        // other, since NormalizePeak sets the final loudness.
        Synth.AddWrapped(loop, RelayClick(rng, 1500f, 0.7f), Synth.Samples(0.01 + TurnSignalSeconds / 2));
        Synth.NormalizePeak(loop, 0.7f);
        return Synth.Clip("TurnSignal", loop);
    }

    /// <summary>Low-fuel alarm loop: two short warning beeps a second.</summary>
    public static AudioClip FuelAlarm()
    {
        int length = Synth.Samples(FuelAlarmSeconds);
        var loop = new float[length];
        foreach (float start in new[] { 0.05f, 0.25f })
        {
            // Slightly longer than the envelope, whose 0.11 s and 0.018 s release add up to 0.128
            // s, so the beep is not cut off.
            var beep = new float[Synth.Samples(0.13)];
            for (int i = 0; i < beep.Length; i++)
            {
                float t = Synth.Time(i);
                float env = Envelope.Adsr(t, 0.11f, 0.004f, 0.03f, 0.8f, 0.018f);
                beep[i] = env * (MathF.Sin(Osc.TwoPi * 1480f * t) * 0.8f + MathF.Sin(Osc.TwoPi * 2960f * t) * 0.15f + MathF.Sin(Osc.TwoPi * 740f * t) * 0.2f);
            }
            Synth.AddWrapped(loop, beep, Synth.Samples(start));
        }
        Synth.NormalizePeak(loop, 0.7f);
        return Synth.Clip("FuelAlarm", loop);
    }

    /// <summary>The cab bell: two strikes on a small brass bell, ding-ding.</summary>
    public static AudioClip Bell()
    {
        var rng = new Rng(0xBE11ul);
        int length = Synth.Samples(2.2);
        var mix = new float[length];
        // Partials of the bell, read by index together with levels and decays: the three arrays
        // must keep equal lengths. The ratios are not whole numbers, which gives the metallic
        // tone, and higher partials die sooner.
        float[] ratios = [1f, 2.02f, 2.76f, 3.91f, 5.4f, 6.27f, 8.1f];
        float[] levels = [1f, 0.45f, 0.6f, 0.3f, 0.25f, 0.15f, 0.08f];
        float[] decays = [1.1f, 0.7f, 0.55f, 0.35f, 0.25f, 0.18f, 0.1f];
        const float fundamental = 1180f;
        foreach (var (start, level) in new[] { (0.005f, 1f), (0.24f, 0.8f) })
        {
            // Shortened by its start so that it ends exactly where the mix does; the second strike
            // sounds over the first one's tail.
            var strike = new float[length - Synth.Samples(start)];
            // Starting phases in cycles, drawn anew per strike so the second is not a plain copy
            // of the first. The envelope's 1.5 ms attack hides that the partials do not begin at
            // zero.
            var phases = ratios.Select(_ => rng.NextFloat()).ToArray();
            var tap = Noise.White(Synth.Samples(0.004), rng);
            var tapFilter = new OnePoleHighpass(3000f);
            for (int i = 0; i < strike.Length; i++)
            {
                float t = Synth.Time(i);
                float v = 0;
                for (int p = 0; p < ratios.Length; p++)
                    v += levels[p] * Envelope.Strike(t, 0.0015f, decays[p]) * MathF.Sin(Osc.TwoPi * (fundamental * ratios[p] * t + phases[p]));
                if (i < tap.Length) v += tapFilter.Process(tap[i]) * 0.5f * (1f - (float)i / tap.Length);
                strike[i] = v;
            }
            Synth.Add(mix, strike, Synth.Samples(start), level);
        }
        return Finish("Bell", mix, 0.7f);
    }

    /// <summary>Nearest frequency that completes a whole number of cycles in the loop.</summary>
    public static float LoopFrequency(float hz, float loopSeconds) => MathF.Max(1f, MathF.Round(hz * loopSeconds)) / loopSeconds;

    /// <summary>
    /// Layers a noise snap (1.2 ms decay), a tone at pitch (4 ms) and a lower one at 0.41 of it (7
    /// ms): 2300 Hz gives 943 Hz. By the fade at 45 ms the slowest layer is below 0.2 percent, so
    /// the fade only brings the end to zero.
    /// </summary>
    static float[] RelayClick(Rng rng, float pitch, float level)
    {
        int length = Synth.Samples(0.05);
        var result = new float[length];
        var noise = Noise.White(length, rng);
        var band = new Biquad(BiquadKind.Bandpass, pitch * 1.6f, 1.2f);
        for (int i = 0; i < length; i++)
        {
            float t = Synth.Time(i);
            float rise = Envelope.SmoothStep(0f, 0.0004f, t);
            result[i] = rise * level * (band.Process(noise[i]) * 2.5f * MathF.Exp(-t / 0.0012f)
                + MathF.Sin(Osc.TwoPi * pitch * t) * 0.5f * MathF.Exp(-t / 0.004f)
                + MathF.Sin(Osc.TwoPi * pitch * 0.41f * t) * 0.3f * MathF.Exp(-t / 0.007f));
        }
        Synth.FadeOut(result, Synth.Samples(0.005));
        return result;
    }

    /// <summary>
    /// The 2 ms rise, against 0.4 ms in RelayClick, and the 700 Hz low-pass on the noise keep this
    /// dull. The tone is still at about 2 percent when the closing fade begins, so without the fade
    /// the burst would end in a small step.
    /// </summary>
    static float[] SoftKnock(Rng rng, float pitch)
    {
        int length = Synth.Samples(0.08);
        var result = new float[length];
        var noise = Noise.White(length, rng);
        var low = new OnePoleLowpass(700f);
        for (int i = 0; i < length; i++)
        {
            float t = Synth.Time(i);
            float rise = Envelope.SmoothStep(0f, 0.002f, t);
            result[i] = rise * (MathF.Sin(Osc.TwoPi * pitch * t) * MathF.Exp(-t / 0.018f) + low.Process(noise[i]) * MathF.Exp(-t / 0.01f));
        }
        Synth.FadeOut(result, Synth.Samples(0.01));
        return result;
    }

    /// <summary>
    /// Changes mix in place, and the order matters. The DC blocker alters the peak, so it runs
    /// before normalising; the fades come last so that nothing lifts the ends off zero again. The
    /// fade-in is only 0.5 ms, to keep the attack of sounds that strike at once.
    /// </summary>
    static AudioClip Finish(string name, float[] mix, float peak)
    {
        Synth.Apply(mix, new DcBlocker());
        Synth.NormalizePeak(mix, peak);
        Synth.FadeIn(mix, Synth.Samples(0.0005));
        Synth.FadeOut(mix, Synth.Samples(0.04));
        return Synth.Clip(name, mix);
    }
}
