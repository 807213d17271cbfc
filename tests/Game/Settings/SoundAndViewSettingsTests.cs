/*
 * The tests build a settings screen in code, wire its sliders and mute switch to the menu
 * components through listeners, then move the widgets and read back the mixer, the camera, the
 * labels and the stored preferences. A restart is played by disposing one screen and building a
 * second over the same preference store, so whatever the second shows was either saved or is a
 * default. Two further tests run the diagnostics menu on a bare game, with and without its debug
 * flag.
 */
using Konvoi.Engine.Assets;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;
using Konvoi.Game.Settings;
using Konvoi.Tests.Kit;

namespace Konvoi.Tests.Game.Settings;

/// <summary>The sound section with its three sliders, labels and mute switch, the view distance, the reset and the graphics, as the menu carries them.</summary>
sealed class SoundScreen : GameTest
{
    /// <summary>
    /// The widget fields are filled and the listeners attached before the closing Step, because the
    /// sections start in that frame and need their sliders, labels and switch by then. A caller
    /// therefore gets a screen whose stored or default values are already applied.
    /// </summary>
    public SoundScreen(IPreferenceStore? prefs = null) : base(prefs: prefs)
    {
        var camera = new GameObject(Runtime, "Main Camera") { Tag = Tags.MainCamera };
        // The far clip starts at 1200, unlike the view slider's minimum of 150, so a camera that
        // reads 150 after the first frame proves that the view section wrote it.
        Camera = camera.AddComponent(new Camera { FarClip = 1200f });
        var canvas = Ui.CreateCanvas(Runtime).Transform;
        var screen = new GameObject(Runtime, "Settings");
        Slider NewSlider(float min, float max)
        {
            var slider = Ui.CreateSlider("Slider", canvas, new(0.5f), default, new(300f, 40f));
            (slider.MinValue, slider.MaxValue) = (min, max);
            return slider;
        }
        Text NewLabel() => Ui.CreateText("Label", canvas, "", new(0.5f), default, new(100f, 40f));

        // The volume sliders end at 0.0001 and not at 0 because volumes go through a logarithm: 20
        // · log10(0.0001) = -80 dB, the same level that muting gives.
        Audio = screen.AddComponent<AudioSettingsMenu>();
        (Audio.mainVolumeSlider, Audio.fxsVolumeSlider, Audio.musicVolumeSlider) = (NewSlider(0.0001f, 1f), NewSlider(0.0001f, 1f), NewSlider(0.0001f, 1f));
        (Audio.mainVolumeText, Audio.fxsVolumeText, Audio.musicVolumeText) = (NewLabel(), NewLabel(), NewLabel());
        Audio.muteToggle = Ui.CreateToggle("Mute", canvas, "", new(0.5f), default, new(40f, 40f));
        // Each listener ignores the value it is handed and passes the slider itself, since the
        // menu handlers take the widget. Setting Value in a test thus runs the same handler as a
        // drag by the player.
        Audio.mainVolumeSlider.OnValueChanged.AddListener(_ => Audio.UI_SetMainVolume(Audio.mainVolumeSlider));
        Audio.fxsVolumeSlider.OnValueChanged.AddListener(_ => Audio.UI_SetFXsVolume(Audio.fxsVolumeSlider));
        Audio.musicVolumeSlider.OnValueChanged.AddListener(_ => Audio.UI_SetMusicVolume(Audio.musicVolumeSlider));
        Audio.muteToggle.OnValueChanged.AddListener(_ => Audio.UI_ToggleMute());

        View = screen.AddComponent<CameraSetting>();
        // The minimum of 150 doubles as the expected view distance on a first start, so changing
        // this range changes what the view test must assert.
        View.farClipSlider = NewSlider(150f, 2000f);
        View.farClipSlider.WholeNumbers = true;
        View.farClipText = NewLabel();
        View.farClipSlider.OnValueChanged.AddListener(_ => View.UI_SetFarClip(View.farClipSlider));
        Reset = screen.AddComponent<GameMenuController>();
        Graphics = screen.AddComponent<GraphicsSettingsMenu>();
        Step();
    }

    public AudioSettingsMenu Audio { get; }
    public CameraSetting View { get; }
    public GameMenuController Reset { get; }
    public GraphicsSettingsMenu Graphics { get; }
    public Camera Camera { get; }
    public AudioMixer Mixer => AudioSystem.Of(Runtime).Mixer;

    /// <summary>
    /// An unknown parameter gives NaN, which equals no expected level, so a misspelt or unexposed
    /// name fails the assertion and cannot pass as 0 dB.
    /// </summary>
    public float Db(string parameter) => Mixer.GetFloat(parameter, out float value) ? value : float.NaN;
}

public class SoundAndViewSettingsTests
{
    /// <summary>
    /// The level is 20 · log10(linear): 0.5 gives -6.0206 and 0.1 gives -20. Zero has no finite
    /// logarithm, so it has to land on the same -80 floor as 0.0001.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0.0001f, -80f)]
    [InlineData(0f, -80f)]
    public void Volumes_reach_the_mixer_as_twenty_times_their_log(float linear, float decibels) =>
        Assert.Equal(decibels, AudioSettingsMenu.ToDecibels(linear), 3);

    [Fact]
    public void A_first_start_puts_everything_at_full_unmuted_with_its_labels()
    {
        using var screen = new SoundScreen();

        // Full volume is a linear 1, and 20 · log10(1) = 0, hence three zeros.
        Assert.Equal((0f, 0f, 0f), (screen.Db(AudioMixer.MainVolume), screen.Db(AudioMixer.FxVolume), screen.Db(AudioMixer.MusicVolume)));
        Assert.Equal("100%", screen.Audio.mainVolumeText!.Value);
        Assert.False(screen.Audio.muteToggle!.IsOn);
        Assert.True(screen.Audio.initiated);
        screen.Audio.musicVolumeSlider!.Value = 0.75f;
        Assert.Equal("75%", screen.Audio.musicVolumeText!.Value);
    }

    [Fact]
    public void Muting_silences_the_master_alone_and_unmuting_follows_the_slider_moved_meanwhile()
    {
        using var screen = new SoundScreen();

        // Setting IsOn raises the change event, and its listener calls UI_ToggleMute; the test
        // never calls the menu directly.
        screen.Audio.muteToggle!.IsOn = true;
        Assert.Equal(-80f, screen.Db(AudioMixer.MainVolume));
        // While muted, the main slider may move its label but must not reach the mixer. The other
        // two channels keep following their sliders, which shows that the mute acts on the main
        // parameter only.
        screen.Audio.mainVolumeSlider!.Value = 0.5f;
        screen.Audio.fxsVolumeSlider!.Value = 0.5f;
        screen.Audio.musicVolumeSlider!.Value = 0.1f;
        Assert.Equal(-80f, screen.Db(AudioMixer.MainVolume));
        Assert.Equal("50%", screen.Audio.mainVolumeText!.Value);
        Assert.Equal(-6.02f, screen.Db(AudioMixer.FxVolume), 2);
        Assert.Equal(-20f, screen.Db(AudioMixer.MusicVolume), 2);

        // Before muting the main volume was 1, or 0 dB. Reading -6.02 dB now shows that unmuting
        // takes the slider's present 0.5 and not a level remembered from the moment of muting.
        screen.Audio.muteToggle.IsOn = false;
        Assert.Equal(-6.02f, screen.Db(AudioMixer.MainVolume), 2);
    }

    [Fact]
    public void Saving_while_muted_stores_the_mute_and_the_last_volume_and_the_next_start_applies_both()
    {
        var prefs = new MemoryPreferenceStore();
        using (var first = new SoundScreen(prefs))
        {
            first.Audio.mainVolumeSlider!.Value = 0.4f;
            first.Audio.muteToggle!.IsOn = true;
            first.Audio.UI_SaveSettings();
        }
        // The mute is stored as the integer 1 beside the linear 0.4, not as the -80 dB the mixer
        // held at the time of saving; otherwise the volume would be lost for the next start.
        Assert.Equal((1, 0.4f), (prefs.GetInt(ProfileKeys.Muted), prefs.GetFloat(ProfileKeys.MainVolume)));

        using var second = new SoundScreen(prefs);
        // The mixer must be silent while the slider still shows 0.4, and both the switch and the
        // isMuted flag must say muted. Switching off then gives 20 · log10(0.4) = -7.96 dB.
        Assert.Equal(-80f, second.Db(AudioMixer.MainVolume));
        Assert.Equal(0.4f, second.Audio.mainVolumeSlider!.Value, 4);
        Assert.True(second.Audio.muteToggle!.IsOn);
        Assert.True(second.Audio.isMuted);
        second.Audio.muteToggle.IsOn = false;
        Assert.Equal(-7.96f, second.Db(AudioMixer.MainVolume), 2);
    }

    [Fact]
    public void Sound_changes_without_save_are_gone_after_a_restart()
    {
        var prefs = new MemoryPreferenceStore();
        // The using statement disposes the first screen at the end of this line, before the second
        // exists. An fx volume of 0.2 would read about -13.98 dB if it had been kept.
        using (var first = new SoundScreen(prefs)) first.Audio.fxsVolumeSlider!.Value = 0.2f;
        using var second = new SoundScreen(prefs);
        Assert.Equal(0f, second.Db(AudioMixer.FxVolume));
    }

    [Fact]
    public void The_view_distance_starts_at_the_slider_minimum_and_the_camera_follows_the_slider()
    {
        var prefs = new MemoryPreferenceStore();
        using (var first = new SoundScreen(prefs))
        {
            Assert.Equal(150f, first.Camera.FarClip);
            Assert.Equal("150", first.View.farClipText!.Value);
            first.View.farClipSlider!.Value = 800f;
            Assert.Equal(800f, first.Camera.FarClip);
            // The camera follows the slider at once, but only this call puts the 800 in the store,
            // where the second screen finds it.
            first.View.UI_SaveSettings();
        }
        using var second = new SoundScreen(prefs);
        Assert.Equal((800f, "800"), (second.Camera.FarClip, second.View.farClipText!.Value));
    }

    [Fact]
    public void Deleting_saved_settings_brings_back_the_defaults_next_start_but_keeps_the_view_distance()
    {
        var prefs = new MemoryPreferenceStore();
        using (var first = new SoundScreen(prefs))
        {
            // The argument is a step and not a level: from the default of 3, -2 leads to the level
            // 1 asserted below.
            first.Graphics.UI_SetQualityLevel(-2);
            first.Graphics.UI_SaveSettings();
            first.Audio.muteToggle!.IsOn = true;
            first.Audio.musicVolumeSlider!.Value = 0.3f;
            first.Audio.UI_SaveSettings();
            first.View.farClipSlider!.Value = 600f;
            first.View.UI_SaveSettings();

            // The deletion touches the store alone. The mixer and the quality level keep their
            // values until a new screen reads the store.
            first.Reset.DeleteSavedSettings();
            // Nothing changes until the sections start again.
            Assert.Equal(-80f, first.Db(AudioMixer.MainVolume));
            Assert.Equal(1, QualitySettings.For(first.Runtime).Level);
        }
        // The keys are checked after the first screen is disposed, so this also shows that closing
        // it writes nothing back.
        foreach (string key in ProfileKeys.SettingsResetKeys) Assert.False(prefs.HasKey(key));
        Assert.True(prefs.HasKey(ProfileKeys.FpsTarget) && prefs.HasKey(ProfileKeys.MusicVolume));

        using var second = new SoundScreen(prefs);
        Assert.Equal(3, QualitySettings.For(second.Runtime).Level);
        // The music volume of 0.3, about -10.46 dB, is still in the store, yet the new start after
        // the reset gives 0 dB. A key that survives the deletion is thus not necessarily applied
        // again.
        Assert.Equal((0f, 0f), (second.Db(AudioMixer.MainVolume), second.Db(AudioMixer.MusicVolume)));
        Assert.Equal(600f, second.Camera.FarClip);
    }

    [Fact]
    public void The_reset_deletes_its_six_keys_in_order()
    {
        var prefs = new RecordingStore();
        using var screen = new SoundScreen(prefs);
        screen.Reset.DeleteSavedSettings();
        // The keys are spelled out here and not taken from ProfileKeys, so renaming a stored key
        // breaks the test. The list comparison also fixes their order.
        Assert.Equal(["Qualitylevel", "antiAliasSlider", "RenderScale", "AntiAliaslevel", "muted", "mainVolume"], prefs.Deleted);
    }

    /// <summary>
    /// Passes each call on to an in-memory store and logs single-key deletions. DeleteAll leaves no
    /// entry in Deleted, so a reset that cleared the whole store would fail the test that compares
    /// the list.
    /// </summary>
    sealed class RecordingStore : IPreferenceStore
    {
        readonly MemoryPreferenceStore inner = new();
        public List<string> Deleted { get; } = new();
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public void SetFloat(string key, float value) => inner.SetFloat(key, value);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public int GetInt(string key) => inner.GetInt(key);
        public float GetFloat(string key) => inner.GetFloat(key);
        public string GetString(string key) => inner.GetString(key);
        public bool HasKey(string key) => inner.HasKey(key);
        public void DeleteKey(string key)
        {
            // The key is logged whether or not it exists, which lets the test see all six
            // deletions although nothing was saved.
            Deleted.Add(key);
            inner.DeleteKey(key);
        }
        public void DeleteAll() => inner.DeleteAll();
    }

    [Fact]
    public void The_diagnostics_list_the_engine_settings_twice_a_second_and_the_test_sounds_never_stop()
    {
        using var game = new GameTest();
        var canvas = Ui.CreateCanvas(game.Runtime).Transform;
        var holder = new GameObject(game.Runtime, "Debug");
        // 800 samples at 8000 per second last 0.1 s, far less than the test runs, so a source
        // still playing later must have been looped or restarted.
        var clip = new AudioClip("tick", new float[800], 1, 8000);
        var debug = holder.AddComponent<DebugMenu>();
        debug.debugOn = true;
        debug.debugText = Ui.CreateText("Overlay", canvas, "", new(0.5f), default, new(300f, 400f));
        debug.clearSaveObj = new GameObject(game.Runtime, "Delete");
        // PlayOnAwake is off on both sources, so if they play after the first frame, the menu
        // started them.
        debug.fxsAudio = holder.AddComponent(new AudioSource { Clip = clip, PlayOnAwake = false });
        debug.musicAudio = new GameObject(game.Runtime, "Music").AddComponent(new AudioSource { Clip = clip, PlayOnAwake = false });
        game.Step();

        Assert.True(debug.clearSaveObj.ActiveSelf);
        Assert.True(debug.fxsAudio.IsPlaying && debug.musicAudio.IsPlaying);
        // The overlay is compared as a whole, so the order, spacing and spelling of its lines all
        // count. The volumes are in decibels, where 0 is full.
        Assert.Equal("Engine Settings\nHigh : Quality\n1280 x 720 : Resolution\nHigh : ShadorResolution\nWindowed : ScreenMode\n1 : Vsync\n2 : AA\n"
            + "0 : TextureQuality\nDisable : AnisoFilteringMode\n0 : Vol Main\n0 : Vol FXs\n0 : Vol Music\nNone : SpeakerMode\n", debug.debugText.Value);

        // The level goes straight to the mixer, past the menu. After 0.3 s the overlay still shows
        // the old 0, and after 0.6 s it shows -12, which brackets the half-second refresh.
        AudioSystem.Of(game.Runtime).Mixer.SetFloat(AudioMixer.FxVolume, -12f);
        game.StepSeconds(0.3f);
        Assert.Contains("0 : Vol FXs", debug.debugText.Value);
        game.StepSeconds(0.3f);
        Assert.Contains("-12 : Vol FXs", debug.debugText.Value);
        game.StepSeconds(0.5f);
        Assert.True(debug.fxsAudio.IsPlaying && debug.musicAudio.IsPlaying);
    }

    [Fact]
    public void Without_diagnostics_the_overlay_and_the_delete_button_are_hidden_but_the_test_sounds_play()
    {
        using var game = new GameTest();
        var canvas = Ui.CreateCanvas(game.Runtime).Transform;
        // debugOn keeps its default here, which is the one difference in setup that decides
        // whether the overlay and the button show.
        var debug = new GameObject(game.Runtime, "Debug").AddComponent<DebugMenu>();
        debug.debugText = Ui.CreateText("Overlay", canvas, "", new(0.5f), default, new(300f, 400f));
        debug.clearSaveObj = new GameObject(game.Runtime, "Delete");
        debug.fxsAudio = debug.GameObject.AddComponent(new AudioSource { Clip = new AudioClip("tick", new float[800], 1, 8000), PlayOnAwake = false });
        game.Step(3);

        // The text must also have stayed empty: the menu hides the overlay and does not fill it in
        // the background.
        Assert.False(debug.debugText.GameObject.ActiveSelf || debug.clearSaveObj.ActiveSelf);
        Assert.Equal("", debug.debugText.Value);
        Assert.True(debug.fxsAudio.IsPlaying);
    }
}
