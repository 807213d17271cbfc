/*
 * Checks the menu's sound player and the driving scene's sound manager, both reached through a
 * static current instance. The constructor registers one scene for each, and the tests load them,
 * call the static play methods and step a frame so that the voices can be read. The static
 * references outlive a scene, which one test relies on.
 */
using Konvoi.Engine.Assets;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Game.Flow;
using Konvoi.Game.UI;

namespace Konvoi.Tests.Game.UI;

public sealed class SoundPlayerTests : IDisposable
{
    const float Frame = 0.05f;
    /// <summary>
    /// At 8000 samples a second the click and beep last 0.1 seconds, two frames, and the music 10
    /// seconds. Voices are recognised by comparing these same instances.
    /// </summary>
    static readonly AudioClip Click = new("click", new float[800], 1, 8000);
    static readonly AudioClip Beep = new("beep", new float[800], 1, 8000);
    static readonly AudioClip Music = new("music", new float[80000], 1, 8000);
    readonly HeadlessHost host;

    public SoundPlayerTests()
    {
        host = new HeadlessHost();
        host.Runtime.Scenes.Register("Menu", () =>
        {
            var o = new GameObject("SndPlayer");
            // Nothing may sound by itself on loading, or the tests could not tell a requested
            // sound from an automatic one.
            o.AddComponent<AudioSource>().PlayOnAwake = false;
            var player = o.AddComponent<SndPlayer>();
            player.clickClip = Click;
            player.musicClip = Music;
        });
        host.Runtime.Scenes.Register("Play", () =>
        {
            var o = new GameObject("SoundManager");
            o.AddComponent<AudioSource>().PlayOnAwake = false;
            var manager = o.AddComponent<SoundManager>();
            manager.clickClip = Click;
            manager.beepClip = Beep;
        });
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Holds the voices of the latest audio update, so a frame must run between a play call and
    /// reading it.
    /// </summary>
    IReadOnlyList<Voice> Voices => AudioSystem.Of(host.Runtime).LastVoices;

    [Fact]
    public void The_menu_player_holds_the_music_until_asked_and_plays_overlapping_clicks()
    {
        host.LoadScene("Menu");
        var player = SndPlayer.current!;
        Assert.Same(Music, player.audioSource!.Clip);
        host.Step(Frame);
        Assert.Empty(Voices);

        SndPlayer.playClick();
        SndPlayer.playClick();
        host.Step(Frame);
        Assert.Equal(2, Voices.Count(v => v.Clip == Click));
        Assert.DoesNotContain(Voices, v => v.Clip == Music);
    }

    [Fact]
    public void Play_music_twice_restarts_it_from_the_beginning()
    {
        host.LoadScene("Menu");
        var speaker = SndPlayer.current!.audioSource!;
        SndPlayer.playMusic();
        // Twenty frames of 0.05 seconds bring the music to about 1 second, far from its end, so
        // the return to 0 can only be the restart.
        host.Step(20, Frame);
        Assert.InRange(speaker.Time, 0.9f, 1.1f);
        SndPlayer.playMusic();
        Assert.Equal(0f, speaker.Time, 3);
        host.Step(Frame);
        // A restart must reuse the source; a second music voice would mean the two were playing
        // over each other.
        Assert.Single(Voices, v => v.Clip == Music);
    }

    [Fact]
    public void After_the_driving_scene_opens_its_manager_plays_and_the_menu_player_is_gone_but_still_named()
    {
        host.LoadScene("Menu");
        var menuPlayer = SndPlayer.current;
        host.LoadScene("Play");
        host.Step(Frame);

        Assert.Same(menuPlayer, SndPlayer.current);
        Assert.True(menuPlayer!.IsDestroyed);
        // The call goes to the destroyed menu player and must neither throw nor sound. The single
        // click found below therefore comes from the sound manager.
        SndPlayer.playClick();
        SoundManager.playBeep();
        SoundManager.playClick();
        host.Step(Frame);
        Assert.Single(Voices, v => v.Clip == Click);
        Assert.Single(Voices, v => v.Clip == Beep);
        Assert.Equal("SoundManager", SoundManager.current!.Name);
    }

    [Fact]
    public void The_sound_manager_becomes_current_each_time_it_is_enabled()
    {
        host.LoadScene("Play");
        var first = SoundManager.current!;
        var second = new GameObject(host.Runtime, "Second");
        second.AddComponent<AudioSource>().PlayOnAwake = false;
        var other = second.AddComponent<SoundManager>();
        // The newcomer takes over as soon as it is attached, without a frame.
        Assert.Same(other, SoundManager.current);
        first.GameObject.SetActive(false);
        // Switching the first one on again hands the role back, even though the second is still
        // active.
        first.GameObject.SetActive(true);
        Assert.Same(first, SoundManager.current);
    }
}
