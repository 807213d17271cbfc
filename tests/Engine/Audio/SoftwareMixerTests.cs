/*
 * Tests SoftwareMixer, which turns submitted voices into interleaved stereo samples. Submit hands
 * over the complete set of voices that should sound, and each Mix call fills the next buffer,
 * carrying on from where the previous one left each voice. Clips with constant or evenly rising
 * samples make the expected output easy to work out by hand.
 */
using Konvoi.Engine.Assets;
using Konvoi.Engine.Audio;

namespace Konvoi.Tests.Engine.Audio;

public class SoftwareMixerTests
{
    const int Rate = 48000;

    static AudioClip Constant(float value, int frames, int rate = Rate, int channels = 1) =>
        new("constant", Enumerable.Repeat(value, frames * channels).ToArray(), channels, rate);

    /// <summary>
    /// Two values per frame, left then right, so frame n starts at index 2 * n.
    /// </summary>
    static float[] Mix(SoftwareMixer mixer, int frames)
    {
        var output = new float[frames * 2];
        mixer.Mix(output);
        return output;
    }

    [Fact]
    public void Voices_are_scaled_per_side_and_summed_then_clipped()
    {
        var mixer = new SoftwareMixer(Rate);
        var clip = Constant(0.8f, 4800);
        // The arguments after the clip are loop, pitch, left gain, right gain, generation and
        // start position in seconds.
        mixer.Submit([new Voice(1, clip, false, 1f, 0.5f, 0.25f, 0, 0)]);
        var output = Mix(mixer, 64);
        Assert.Equal(0.4f, output[0], 5);
        Assert.Equal(0.2f, output[1], 5);

        mixer.Submit([new Voice(1, clip, false, 1f, 1f, 1f, 0, 0), new Voice(2, clip, false, 1f, 1f, 1f, 0, 0)]);
        output = Mix(mixer, 64);
        // Two voices of 0.8 add up to 1.6 and are clipped to 1. Looking at the last sample leaves
        // room for voice 1 to move from its old gains to the new ones.
        Assert.Equal(1f, output[^1]);
    }

    [Fact]
    public void Pitch_reads_the_clip_faster_and_a_finished_voice_goes_silent()
    {
        var mixer = new SoftwareMixer(Rate);
        var clip = Constant(1f, 100);
        mixer.Submit([new Voice(1, clip, false, 2f, 1f, 1f, 0, 0)]);
        var output = Mix(mixer, 100);
        // At double speed the 100-frame clip lasts 50 output frames, so frame 49 is the last with
        // sound and frame 50 is silent.
        Assert.Equal(1f, output[2 * 49]);
        Assert.Equal(0f, output[2 * 50]);
        Assert.Equal(0f, output[^1]);
        // Still submitted, still over: nothing more.
        mixer.Submit([new Voice(1, clip, false, 2f, 1f, 1f, 0, 0)]);
        Assert.All(Mix(mixer, 10), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_slower_clip_is_interpolated_between_its_samples()
    {
        var mixer = new SoftwareMixer(Rate);
        // At half the output rate each output frame advances half a clip frame, so every second
        // value lies midway between two samples, such as 0.1 between 0 and 0.2.
        var ramp = new AudioClip("ramp", [0f, 0.2f, 0.4f, 0.6f], 1, Rate / 2);
        mixer.Submit([new Voice(1, ramp, false, 1f, 1f, 1f, 0, 0)]);
        var output = Mix(mixer, 5);
        Assert.Equal([0f, 0.1f, 0.2f, 0.3f, 0.4f], Enumerable.Range(0, 5).Select(i => MathF.Round(output[i * 2], 4)));
    }

    [Fact]
    public void Stereo_clips_keep_their_sides_and_loops_wrap()
    {
        var mixer = new SoftwareMixer(Rate);
        var stereo = new AudioClip("lr", [1f, -1f, 0.5f, -0.5f], 2, Rate);
        mixer.Submit([new Voice(1, stereo, true, 1f, 1f, 1f, 0, 0)]);
        // The clip has two frames, so four output frames play it exactly twice, with left and
        // right kept apart.
        var output = Mix(mixer, 4);
        Assert.Equal([1f, -1f, 0.5f, -0.5f, 1f, -1f, 0.5f, -0.5f], output);
    }

    [Fact]
    public void A_voice_that_is_dropped_fades_out_over_one_buffer_and_a_new_generation_jumps()
    {
        var mixer = new SoftwareMixer(Rate);
        var clip = Constant(1f, 48000);
        mixer.Submit([new Voice(7, clip, true, 1f, 1f, 1f, 0, 0)]);
        Mix(mixer, 32);
        // Leaving a voice out of the submitted set is how it is dropped. The next buffer fades it
        // to exactly 0, and the voice is then forgotten.
        mixer.Submit([]);
        var output = Mix(mixer, 100);
        Assert.True(output[0] > 0.9f);
        Assert.Equal(0f, output[^2]);
        Assert.Equal(0, mixer.VoiceCount);

        var ramp = new AudioClip("ramp", Enumerable.Range(0, 1000).Select(i => i / 1000f).ToArray(), 1, Rate);
        mixer.Submit([new Voice(8, ramp, false, 1f, 1f, 1f, 0, 0)]);
        Mix(mixer, 10);
        // Same voice id, but generation 1 instead of 0, which makes the mixer take the start
        // position: frame 500 of the ramp is 0.5. Carrying on after the first ten frames would
        // give about 0.01.
        mixer.Submit([new Voice(8, ramp, false, 1f, 1f, 1f, 1, 500.0 / Rate)]);
        Assert.Equal(0.5f, Mix(mixer, 1)[0], 4);
    }
}
