/*
 * Tests the building blocks of sound synthesis: random numbers, note pitches, resampling, filters,
 * mixing, envelopes and the saw oscillator. Each test feeds a block a signal whose result can be
 * worked out by hand, often a sine from SineWave, and measures the output by level, length or
 * ZeroCrossings. The tests share no state, and the random ones use fixed seeds, so a failure
 * repeats.
 */
using Konvoi.Content.Audio.Synthesis;

namespace Konvoi.Tests.Content.Audio;

public class SynthesisTests
{
    static float[] SineWave(float hz, int length) =>
        Enumerable.Range(0, length).Select(i => MathF.Sin(2 * MathF.PI * hz * i / Synth.Rate)).ToArray();

    /// <summary>
    /// Counts sign changes, about two per cycle of a plain tone, which makes it a simple pitch
    /// measure. Zero counts as positive, so a wave that touches zero from above and turns back adds
    /// nothing.
    /// </summary>
    static int ZeroCrossings(ReadOnlySpan<float> s)
    {
        int count = 0;
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 != s[i] < 0) count++;
        return count;
    }

    [Fact]
    public void RandomSourceIsSeededAndInRange()
    {
        var a = new Rng(42);
        var b = new Rng(42);
        var c = new Rng(43);
        var first = Enumerable.Range(0, 1000).Select(_ => a.NextFloat()).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 1000).Select(_ => b.NextFloat()).ToArray());
        Assert.NotEqual(first, Enumerable.Range(0, 1000).Select(_ => c.NextFloat()).ToArray());
        // 0.99999994 is the largest float below 1, so the range includes 0 and excludes 1.
        Assert.All(first, v => Assert.InRange(v, 0f, 0.99999994f));
        Assert.InRange(first.Average(), 0.45, 0.55);
        var ints = Enumerable.Range(0, 1000).Select(_ => a.Range(3, 7)).ToArray();
        // The upper end is exclusive: Range(3, 7) gives 3 to 6, and 1000 draws are plenty to meet
        // all four.
        Assert.Equal(new[] { 3, 4, 5, 6 }, ints.Distinct().Order());
    }

    [Theory]
    [InlineData("A4", 69, 440f)]
    [InlineData("C4", 60, 261.63f)]
    [InlineData("F#5", 78, 739.99f)]
    [InlineData("Bb3", 58, 233.08f)]
    public void NoteNamesGiveMidiNumbersAndPitches(string name, int midi, float hz)
    {
        Assert.Equal(midi, Synth.Note(name));
        Assert.Equal(hz, Synth.MidiToHz(midi), 0.01f);
    }

    [Fact]
    public void SpeedingUpRaisesPitchAndShortens()
    {
        // 441 Hz is 100 samples per cycle, so about 882 crossings in one second. At double speed
        // the same crossings must fit into half the samples, which is an octave up.
        var tone = SineWave(441f, 44100);
        var faster = Resampler.ChangeSpeed(tone, 2.0);
        Assert.InRange(faster.Length, 22049, 22051);
        Assert.InRange(ZeroCrossings(faster), ZeroCrossings(tone) - 2, ZeroCrossings(tone) + 2);
        var converted = Resampler.ChangeRate(tone, 44100, 22050);
        Assert.InRange(converted.Length, 22049, 22051);
        // The interpolation passes through the original samples.
        Assert.Equal(tone[1000], Resampler.Read(tone, 1000.0), 5);
    }

    [Fact]
    public void LowpassKeepsLowsAndRemovesHighs()
    {
        float Through(float hz)
        {
            var s = SineWave(hz, 44100);
            Synth.Apply(s, new Biquad(BiquadKind.Lowpass, 500f));
            // Skips the first 4410 samples, where the filter is still settling. A full sine has an
            // RMS of 0.707, which 100 Hz should keep; 8000 Hz lies four octaves above the cutoff,
            // where a second-order filter leaves about 1/256 of it, 0.003.
            return Synth.Rms(s.AsSpan(4410));
        }
        Assert.InRange(Through(100f), 0.68f, 0.73f);
        Assert.True(Through(8000f) < 0.005f);
    }

    [Fact]
    public void CircularFilteringMatchesTheSteadyStateOfARepeatedLoop()
    {
        var rng = new Rng(7);
        var loop = Noise.White(4000, rng);
        // Must be copied before ApplyCircular overwrites loop in place. By the third copy, from
        // sample 8000 on, the filter's start-up has died away, and that is what the circular
        // version should give at once.
        var repeated = loop.Concat(loop).Concat(loop).ToArray();
        Synth.Apply(repeated, new Biquad(BiquadKind.Lowpass, 300f, 2f));
        Synth.ApplyCircular(loop, new Biquad(BiquadKind.Lowpass, 300f, 2f));
        for (int i = 0; i < loop.Length; i++) Assert.Equal(repeated[2 * 4000 + i], loop[i], 4);
    }

    [Fact]
    public void WrappedAddsComeBackAtTheStart()
    {
        var target = new float[10];
        // From position 8 at half gain, 1 and 2 land on the last two places as 0.5 and 1, and 3
        // and 4 wrap to the start as 1.5 and 2. Plain Add below drops what runs past the end.
        Synth.AddWrapped(target, new float[] { 1, 2, 3, 4 }, 8, 0.5f);
        Assert.Equal(new float[] { 1.5f, 2, 0, 0, 0, 0, 0, 0, 0.5f, 1 }, target);
        var clipped = new float[4];
        Synth.Add(clipped, new float[] { 1, 2, 3 }, 2);
        Assert.Equal(new float[] { 0, 0, 1, 2 }, clipped);
    }

    [Fact]
    public void EnvelopeRisesHoldsAndReleasesToSilence()
    {
        // Arguments are time, note length, attack, decay, sustain level and release. Time 0.05 is
        // halfway up the 0.1 attack, 0.9 sits on the sustain level, 1.1 is inside the release, and
        // 1.31 is past its end at 1.3.
        Assert.Equal(0f, Envelope.Adsr(0f, 1f, 0.1f, 0.2f, 0.5f, 0.3f));
        Assert.Equal(0.5f, Envelope.Adsr(0.05f, 1f, 0.1f, 0.2f, 0.5f, 0.3f), 3);
        Assert.Equal(0.5f, Envelope.Adsr(0.9f, 1f, 0.1f, 0.2f, 0.5f, 0.3f), 2);
        Assert.True(Envelope.Adsr(1.1f, 1f, 0.1f, 0.2f, 0.5f, 0.3f) < 0.5f);
        Assert.Equal(0f, Envelope.Adsr(1.31f, 1f, 0.1f, 0.2f, 0.5f, 0.3f));
        Assert.Equal(0.25f, Envelope.Segments(1.5f, [(1f, 0f), (2f, 0.5f)]), 4);
    }

    [Fact]
    public void PolyBlepSawIsBoundedAndKeepsItsPitch()
    {
        // Phase counts cycles and is not wrapped here, so Saw has to take values far above 1. 1000
        // cycles with two crossings each give about 2000; the peak may pass 1 a little where the
        // jump is smoothed.
        double phase = 0, step = 1000.0 / Synth.Rate;
        var saw = new float[44100];
        for (int i = 0; i < saw.Length; i++, phase += step) saw[i] = Osc.Saw(phase, step);
        Assert.InRange(Synth.Peak(saw), 0.9f, 1.1f);
        Assert.InRange(ZeroCrossings(saw), 1990, 2010);
    }
}
