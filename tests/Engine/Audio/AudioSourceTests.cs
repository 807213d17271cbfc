/*
 * Follows an AudioSource through play, pause, loop, pitch, one-shots, mixing and 3D placement
 * without needing to hear anything. Tests advance a HeadlessHost in fixed frames, then read the
 * source's state and the voices that AudioSystem reports for the last frame in LastVoices. Time
 * expectations come from counting frames of 0.05 s. Voice gains show how the source's volume, the
 * mixer groups, mute and distance combine.
 */
using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Hosting;

namespace Konvoi.Tests.Engine.Audio;

public class AudioSourceTests
{
    const float Frame = 0.05f;

    /// <summary>
    /// Silent mono samples, since just the length matters. Rounding keeps a float product slightly
    /// under a whole number from losing a frame.
    /// </summary>
    static AudioClip Clip(float seconds, int rate = 8000) => new("tone", new float[(int)MathF.Round(seconds * rate)], 1, rate);

    /// <summary>
    /// Builds a host with one speaker and runs a frame, so the tests start from a settled source.
    /// The clip is assigned after AddComponent has enabled the source, which is why it isn't
    /// playing yet. The caller owns the host and must dispose it.
    /// </summary>
    static (HeadlessHost Host, AudioSource Source) Speaker(AudioClip? clip = null)
    {
        var host = new HeadlessHost();
        var source = new GameObject(host.Runtime, "Speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        host.Step(Frame);
        return (host, source);
    }

    [Fact]
    public void A_clip_plays_to_its_end_and_stops()
    {
        var (host, source) = Speaker(Clip(1f));
        using var _ = host;
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.True(source.IsPlaying);
        // Ten frames make 0.5 s, nine more 0.95 s, and the twentieth reaches the 1 s end. Ending
        // resets Time to 0 and removes the voice in that same frame.
        host.Step(10, Frame);
        Assert.Equal(0.5f, source.Time, 3);
        host.Step(9, Frame);
        Assert.True(source.IsPlaying);
        Assert.Single(AudioSystem.Of(host.Runtime).LastVoices);
        host.Step(1, Frame);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Empty(AudioSystem.Of(host.Runtime).LastVoices);
    }

    [Fact]
    public void A_looping_clip_wraps_and_stop_and_play_start_over()
    {
        var (host, source) = Speaker(Clip(0.5f));
        using var _ = host;
        source.Loop = true;
        source.Play();
        // 25 frames are 1.25 s, which is two full turns of the 0.5 s clip plus 0.25 s.
        host.Step(25, Frame);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time, 3);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        source.Play();
        host.Step(2, Frame);
        Assert.Equal(0.1f, source.Time, 3);
        // Play while playing restarts from the beginning.
        source.Play();
        host.Step(1, Frame);
        // Without the restart this would read 0.15, the 0.1 from before plus one frame.
        Assert.Equal(0.05f, source.Time, 3);
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_goes_on()
    {
        var (host, source) = Speaker(Clip(1f));
        using var _ = host;
        source.Play();
        host.Step(6, Frame);
        source.Pause();
        // A whole second passes while paused, as long as the clip itself, yet the position stays
        // at 0.3 and no voice is reported.
        host.Step(20, Frame);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.3f, source.Time, 3);
        Assert.Empty(AudioSystem.Of(host.Runtime).LastVoices);
        source.UnPause();
        host.Step(6, Frame);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.6f, source.Time, 3);
    }

    [Fact]
    public void Pitch_changes_the_speed_of_play_also_midway()
    {
        var (host, source) = Speaker(Clip(1f));
        using var _ = host;
        source.Play();
        host.Step(4, Frame);
        source.Pitch = 2f;
        host.Step(4, Frame);
        // Four frames at normal speed give 0.2 s and four at double speed 0.4 s. The position
        // already reached isn't rescaled when the pitch changes.
        Assert.Equal(0.6f, source.Time, 3);
        // Each frame now moves 0.1 s, so three bring it to 0.9 and the next one ends the clip.
        host.Step(3, Frame);
        Assert.True(source.IsPlaying);
        host.Step(1, Frame);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Sound_runs_on_unscaled_time()
    {
        var (host, source) = Speaker(Clip(1f));
        using var _ = host;
        // Game time stands still, but the clip still moves 0.05 s a frame.
        host.Runtime.Clock.TimeScale = 0f;
        source.Play();
        host.Step(10, Frame);
        Assert.Equal(0.5f, source.Time, 3);
    }

    [Fact]
    public void One_shots_overlap_and_do_not_touch_the_main_clip()
    {
        var (host, source) = Speaker(Clip(2f));
        using var _ = host;
        // Lasts four frames. The two shots start one frame apart, so they also end one frame
        // apart.
        var click = Clip(0.2f);
        var system = AudioSystem.Of(host.Runtime);
        source.PlayOneShot(click, 0.5f);
        host.Step(1, Frame);
        source.PlayOneShot(click);
        host.Step(1, Frame);
        // The main clip was never started; a running one-shot is enough for IsPlaying, while Time,
        // which tracks the main clip, stays at 0.
        Assert.True(source.IsPlaying);
        Assert.Equal(2, system.LastVoices.Count);
        Assert.Equal(0.5f, system.LastVoices[0].GainLeft, 4);
        Assert.Equal(1f, system.LastVoices[1].GainLeft, 4);
        Assert.Equal(0f, source.Time);

        // The first shot has now had its four frames and is gone; the second has had three and
        // ends on the following step.
        host.Step(2, Frame);
        Assert.Single(system.LastVoices);
        host.Step(1, Frame);
        Assert.False(source.IsPlaying);
        Assert.Empty(system.LastVoices);
    }

    [Fact]
    public void A_disabled_speaker_does_not_play_and_disabling_stops_it()
    {
        var (host, source) = Speaker(Clip(1f));
        using var _ = host;
        using var log = Log.Capture();
        source.Enabled = false;
        // Play on a disabled source is refused with a warning and isn't remembered for later.
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Contains(log.Warnings, w => w.Contains("disabled speaker"));

        source.Enabled = true;
        // Switched off so that reactivating the object below can't start the clip by itself. The
        // last check then shows that a deactivated source doesn't resume.
        source.PlayOnAwake = false;
        source.Play();
        host.Step(1, Frame);
        source.GameObject.SetActive(false);
        host.Step(1, Frame);
        Assert.False(source.IsPlaying);
        source.GameObject.SetActive(true);
        host.Step(1, Frame);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_when_the_speaker_is_enabled()
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Runtime, "Engine");
        // Inactive while it is set up, so the clip and loop flag are in place when activation
        // enables the source. PlayOnAwake isn't set here, so the test relies on its default being
        // on.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = Clip(1f);
        source.Loop = true;
        Assert.False(source.IsPlaying);
        go.SetActive(true);
        // Playback begins during SetActive itself, before any frame is stepped.
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Gains_follow_volume_mixer_groups_and_mute()
    {
        var (host, source) = Speaker(Clip(1f));
        using var _ = host;
        var system = AudioSystem.Of(host.Runtime);
        source.Volume = 0.5f;
        source.OutputAudioMixerGroup = system.Mixer.FindGroup("FX");
        system.Mixer.SetFloat(AudioMixer.FxVolume, Decibels.FromLinear(0.5f));
        source.Play();
        host.Step(1, Frame);
        // The source volume of 0.5 times the FX group's 0.5 gives 0.25.
        Assert.Equal(0.25f, system.LastVoices[0].GainLeft, 4);
        Assert.Equal(0.25f, system.LastVoices[0].GainRight, 4);

        system.Mixer.SetFloat(AudioMixer.MainVolume, Decibels.Silence);
        host.Step(1, Frame);
        Assert.Equal(0f, system.LastVoices[0].GainLeft);
        // Zero is in decibels, so this restores the master to full volume, and the silence checked
        // next can come only from Mute.
        system.Mixer.SetFloat(AudioMixer.MainVolume, 0f);
        source.Mute = true;
        host.Step(1, Frame);
        Assert.Equal(0f, system.LastVoices[0].GainRight);
        // A muted speaker still plays on, silently.
        Assert.True(source.IsPlaying);
    }

    [Theory]
    // rolloff, source position, expected left and right gain
    [InlineData(AudioRolloffMode.Logarithmic, 0f, 0f, 0.5f, 1f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 0f, 0f, 10f, 0.1f, 0.1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 0f, 0f, 1000f, 0.02f, 0.02f)]
    [InlineData(AudioRolloffMode.Logarithmic, 10f, 0f, 0f, 0f, 0.1f)]
    [InlineData(AudioRolloffMode.Logarithmic, -4f, 0f, 0f, 0.25f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 0f, 0f, 6f, 0.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 0f, 0f, 20f, 0f, 0f)]
    public void Three_d_sounds_fade_with_distance_and_pan_to_their_side(AudioRolloffMode mode, float x, float y, float z, float left, float right)
    {
        using var host = new HeadlessHost();
        // The listener stays at the origin, so the source position is also its offset from the
        // ears.
        new GameObject(host.Runtime, "Ears").AddComponent<AudioListener>();
        var go = new GameObject(host.Runtime, "Horn");
        go.Transform.Position = new Vector3(x, y, z);
        var source = go.AddComponent<AudioSource>();
        source.Clip = Clip(1f);
        source.SpatialBlend = 1f;
        source.MinDistance = 1f;
        // Linear fades from 1 at the minimum distance to 0 at the maximum: at 6 it is (11 - 6) /
        // (11 - 1) = 0.5, and at 20 it is 0. Logarithmic is minimum / distance, held at 1 when
        // closer than the minimum and at 1 / 50 = 0.02 beyond the maximum.
        source.MaxDistance = mode == AudioRolloffMode.Linear ? 11f : 50f;
        source.RolloffMode = mode;
        source.Play();
        host.Step(1, Frame);
        var voice = Assert.Single(AudioSystem.Of(host.Runtime).LastVoices);
        // Straight ahead both sides get the full distance gain. Fully to one side the far ear gets
        // 0: x = 10 gives 0 and 0.1, x = -4 gives 0.25 and 0.
        Assert.Equal(left, voice.GainLeft, 4);
        Assert.Equal(right, voice.GainRight, 4);
    }

    [Fact]
    public void Opening_the_sound_device_never_fails_the_game()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var system = AudioSystem.OpenDevice(host.Runtime);
        host.Runtime.AddSystem(system);
        // The outcome depends on the machine: without a usable device a silent backend takes over
        // and says so in a warning.
        if (system.Backend is NullAudioBackend) Assert.Contains(log.Warnings, w => w.Contains("plays silently"));
        else
        {
            // The device pulls sound from its own thread.
            var mixer = ((RaylibAudioBackend)system.Backend).Mixer;
            // Mixing happens on another thread, so the test waits up to five seconds for the first
            // frames instead of checking once.
            Assert.True(SpinWait.SpinUntil(() => mixer.FramesMixed > 0, TimeSpan.FromSeconds(5)));
        }
        var source = new GameObject(host.Runtime, "Speaker").AddComponent<AudioSource>();
        source.Clip = Clip(0.1f);
        source.Play();
        // Four frames are 0.2 s, past the end of the 0.1 s clip, so the source must finish with
        // either backend.
        host.Step(4, Frame);
        Assert.False(source.IsPlaying);
        Assert.Empty(log.Errors);
    }
}
