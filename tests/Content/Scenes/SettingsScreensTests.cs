/*
 * Drives the real menu scene through simulated mouse and keyboard input and checks the panels,
 * stored preferences and engine settings that result. MenuScreensRun loads the scene, steps beyond
 * its start-up screen and offers Click and Press, which spend frames so that the UI can react.
 * Each test makes its own run and starts on the home panel. Preferences that should apply at
 * start-up have to be filled in before the run is constructed.
 */
using Konvoi.Content.Scenes;
using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.UI;
using Konvoi.Game.Cameras;
using Konvoi.Game.Flow;
using Konvoi.Game.Settings;
using Konvoi.Game.UI;
using Konvoi.Tests.Kit;

namespace Konvoi.Tests.Content.Scenes;

/// <summary>The real menu scene (without its pictures and trucks) past its start-up screen, for the settings panels and the menu's keys.</summary>
sealed class MenuScreensRun : GameTest
{
    /// <summary>
    /// Seconds per simulated frame; at this rate a 0.3 second wait is about six frames.
    /// </summary>
    public const float Frame = 0.05f;

    public MenuScreensRun(Konvoi.Engine.Storage.IPreferenceStore? prefs = null) : base(prefs: prefs, frameTime: Frame)
    {
        Runtime.Scenes.Register(MenuScene.Name, () => MenuScene.Build(Runtime, setupAds: true));
        Host.LoadScene(MenuScene.Name);
        // The scene is stepped once before its objects are looked up, since the lookups below
        // would otherwise hand on null.
        Step();
        Menu = Runtime.FindFirstOfType<MenuManager>()!;
        Settings = SettingsScreens.Last(Runtime)!;
        // Twelve seconds, about 240 frames, carries the menu past its start-up screen, so tests
        // can use the home panel at once.
        StepSeconds(12f);
    }

    public MenuManager Menu { get; }
    public SettingsScreens.Parts Settings { get; }

    /// <summary>
    /// Throws with the path in the message, so a renamed or missing object is reported by name
    /// instead of as a null reference.
    /// </summary>
    public GameObject Ui(string path) => Runtime.Find(path) ?? throw new InvalidOperationException($"nothing at {path}");

    /// <summary>
    /// Works through the pointer, not by calling the button, so the target must be on screen and
    /// reachable at its centre. Press and release fall in separate frames; with both in one frame
    /// the UI would see no change.
    /// </summary>
    public void Click(string path)
    {
        Runtime.Input.SetMousePosition(Ui(path).GetRectTransform().ScreenRect.Center);
        Runtime.Input.SetMouseButton(0, true);
        Step();
        Runtime.Input.SetMouseButton(0, false);
        Step();
    }

    /// <summary>
    /// Holds the key for one frame and leaves it up for the next, so pressing the same key twice in
    /// a row counts as two presses.
    /// </summary>
    public void Press(Key key)
    {
        Runtime.Input.SetKey(key, true);
        Step();
        Runtime.Input.SetKey(key, false);
        Step();
    }

    /// <summary>
    /// Null both when there is no event system and when nothing is selected.
    /// </summary>
    public GameObject? Selected => EventSystem.Current?.CurrentSelectedGameObject;
}

public class SettingsScreensTests
{
    [Fact]
    public void The_settings_panel_answers_its_buttons_and_shows_the_values_in_force()
    {
        using var run = new MenuScreensRun();
        run.Menu.TombolSetting();
        run.Step();
        const string card = "Menu Canvas/SettingPanel/Settings Card";
        Assert.Equal("High", run.Settings.Graphics.qualityLevelText!.Value);

        run.Click(card + "/Graphics quality/Less");
        run.Click(card + "/Anti-aliasing/8x");
        run.Click(card + "/Frame rate/More");

        var quality = QualitySettings.For(run.Runtime);
        // One press of Less takes High to Medium, and one press of More brings the frame rate to
        // 40. Both are in force before Save is clicked.
        Assert.Equal(("Medium", 8, 40), (quality.LevelName, quality.AntiAliasing, quality.TargetFrameRate));
        Assert.Equal(["Medium", "40", "8x"], new[] { run.Settings.Graphics.qualityLevelText!.Value, run.Settings.Graphics.fpsTargetText!.Value, run.Settings.Graphics.antiAliasingText!.Value });
        run.Click(card + "/Save");
        // Saving stores the quality as an index, 2 for Medium, while frame rate and anti-aliasing
        // are stored as their plain values.
        Assert.Equal((2, 40, 8), (run.Prefs.GetInt(ProfileKeys.QualityLevel), run.Prefs.GetInt(ProfileKeys.FpsTarget), run.Prefs.GetInt(ProfileKeys.AntiAliasLevel)));
        // The far clip was not touched here, yet Save must write it too.
        Assert.True(run.Prefs.HasKey(ProfileKeys.FarClip));
    }

    [Fact]
    public void Saved_settings_apply_as_the_menu_opens_before_their_panels_are_ever_shown()
    {
        var prefs = new Konvoi.Engine.Storage.MemoryPreferenceStore();
        prefs.SetInt(ProfileKeys.QualityLevel, 5);
        prefs.SetInt(ProfileKeys.FpsTarget, 60);
        prefs.SetInt(ProfileKeys.Muted, 1);
        prefs.SetFloat(ProfileKeys.MainVolume, 0.5f);
        // The store is filled before this line because the constructor already runs the menu's
        // start-up.
        using var run = new MenuScreensRun(prefs);

        Assert.Same(run.Menu.homePanel, run.Menu.CurrentPanel);
        Assert.Equal(("Ultra", 60), (QualitySettings.For(run.Runtime).LevelName, QualitySettings.For(run.Runtime).TargetFrameRate));
        // Mute wins over the stored volume of 0.5: the mixer must read exactly -80 dB.
        Assert.True(Konvoi.Engine.Audio.AudioSystem.Of(run.Runtime).Mixer.GetFloat(Konvoi.Engine.Audio.AudioMixer.MainVolume, out float db) && db == -80f);
        Assert.Equal("Ultra", run.Settings.Graphics.qualityLevelText!.Value);
    }

    [Fact]
    public void The_controls_page_lists_every_key_and_opens_and_closes_from_its_button_and_Escape()
    {
        using var run = new MenuScreensRun();
        run.Menu.TombolSetting();
        run.Step();
        run.Click("Menu Canvas/SettingPanel/Settings Card/Controls");
        Assert.True(run.Settings.ControlsPage.ActiveSelf);
        Assert.All(run.Settings.Controls.keyTexts, t => Assert.False(string.IsNullOrEmpty(t!.Value)));
        Assert.Equal("W", run.Settings.Controls.keyTexts[0]!.Value);

        run.Click("Menu Canvas/SettingPanel/Controls Page/Horn Key");
        Assert.True(run.Settings.KeyPrompt.ActiveSelf);
        // Escape closes one layer at a time: first the key prompt, then the controls page, with
        // the settings panel staying current throughout.
        run.Press(Key.Escape);
        Assert.False(run.Settings.KeyPrompt.ActiveSelf);
        Assert.True(run.Settings.ControlsPage.ActiveSelf);
        Assert.Same(run.Menu.settingPanel, run.Menu.CurrentPanel);
        run.Press(Key.Escape);
        Assert.False(run.Settings.ControlsPage.ActiveSelf);
        Assert.Same(run.Menu.settingPanel, run.Menu.CurrentPanel);
    }

    [Fact]
    public void The_arrows_move_between_the_controls_a_pointer_could_reach_and_Return_presses()
    {
        using var run = new MenuScreensRun();
        // The home buttons run Drive, Drive online, Garage. The first Down lands on Drive, two
        // more reach Garage, and Up steps back to Drive online.
        run.Press(Key.Down);
        Assert.Equal("Drive Button", run.Selected?.Name);
        run.Press(Key.Down);
        run.Press(Key.Down);
        Assert.Equal("Garage Button", run.Selected?.Name);
        run.Press(Key.Up);
        Assert.Equal("Drive online Button", run.Selected?.Name);
        run.Press(Key.Down);
        run.Press(Key.Enter);
        Assert.Same(run.Menu.garagePanel, run.Menu.CurrentPanel);

        // With a dialog up, only its own buttons can be reached.
        run.Menu.TombolHome();
        run.Press(Key.H);
        Assert.True(run.Menu.resetConfirm!.ActiveSelf);
        // Four presses go further than one trip across Keep and Delete, so a selection that left
        // the dialog on wrapping round would be caught.
        for (int i = 0; i < 4; i++)
        {
            run.Press(Key.Tab);
            Assert.True(run.Selected!.Transform.IsChildOf(run.Menu.resetConfirm.Transform));
        }
    }

    [Fact]
    public void The_profile_reset_key_asks_first_and_deletes_only_when_told_to()
    {
        using var run = new MenuScreensRun();
        // Serves as the witness: it must survive both ways of declining and vanish only after
        // Delete.
        run.Prefs.SetString(ProfileKeys.Username, "Budi");

        run.Press(Key.H);
        Assert.True(run.Menu.resetConfirm!.ActiveSelf);
        run.Click("Menu Canvas/ResetConfirm/Card/Keep");
        Assert.False(run.Menu.resetConfirm.ActiveSelf);
        Assert.True(run.Prefs.HasKey(ProfileKeys.Username));

        run.Press(Key.H);
        // Escape has to count as a refusal, just like Keep, and must not leave the home panel.
        run.Press(Key.Escape);
        Assert.True(run.Prefs.HasKey(ProfileKeys.Username));
        Assert.Same(run.Menu.homePanel, run.Menu.CurrentPanel);

        run.Press(Key.H);
        run.Click("Menu Canvas/ResetConfirm/Card/Delete");
        Assert.False(run.Prefs.HasKey(ProfileKeys.Username));
        Assert.False(run.Prefs.HasKey("Car0"));
        Assert.False(run.Menu.resetConfirm.ActiveSelf);
    }

    [Fact]
    public void Every_menu_button_lights_on_hover_darkens_and_grows_while_pressed()
    {
        using var run = new MenuScreensRun();
        // Inactive objects are included so that buttons on panels not yet opened are checked as
        // well.
        var buttons = run.Runtime.FindAllOfType<Button>(includeInactive: true);
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b => Assert.NotNull(b.GetComponent<ButtonScaleOnClick>()));

        var garage = run.Ui("Menu Canvas/HomePanel/Garage Button").GetComponent<Button>()!;
        run.Runtime.Input.SetMousePosition(garage.RectTransform.ScreenRect.Center);
        // The pointer rests for 0.3 seconds before the tint is read, giving a gradual change time
        // to pass the threshold.
        run.StepSeconds(0.3f);
        Assert.Equal(SelectionState.Highlighted, garage.CurrentSelectionState);
        Assert.True(garage.TargetGraphic!.StateTint.R > 1.2f);
        // The button is not released again, so the pressed state lasts while tint and scale are
        // measured.
        run.Runtime.Input.SetMouseButton(0, true);
        run.StepSeconds(0.3f);
        Assert.Equal(SelectionState.Pressed, garage.CurrentSelectionState);
        Assert.True(garage.TargetGraphic.StateTint.R < 0.8f);
        Assert.Equal(1.05f, garage.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Each_panel_shows_only_the_keys_that_work_on_it()
    {
        using var run = new MenuScreensRun();
        // Reads the hint below the given panel, so no panel has to be opened first.
        string Hint(GameObject panel) => panel.Transform.Find("KeysPlate/Keys")!.GameObject.GetComponent<Text>()!.Value;
        Assert.DoesNotContain("browse", Hint(run.Menu.homePanel!));
        Assert.Contains("browse", Hint(run.Menu.garagePanel!));
        Assert.Contains("slider", Hint(run.Menu.settingPanel!));
        Assert.Contains("drives", Hint(run.Menu.scenePanel!));
    }

    [Fact]
    public void The_menu_camera_orbits_the_stage_and_attaches_the_remote_settings_once_a_run()
    {
        using var run = new MenuScreensRun();
        var camera = run.Runtime.FindWithTag(Tags.MainCamera)!;
        var orbit = camera.GetComponent<CameraMenu>()!;
        Assert.True(orbit.AutoRotate);
        Assert.NotNull(camera.GetComponent<Konvoi.Game.Services.RemoteConfigServices>());
        float heading = orbit.rotationYAxis;
        // The heading must be strictly larger afterwards, which relies on the angle not wrapping
        // round within these two seconds.
        run.StepSeconds(2f);
        Assert.True(orbit.rotationYAxis > heading);

        // Loads the menu a second time in the same runtime. The camera is then looked up afresh,
        // and it must not carry the remote settings component again.
        run.Host.LoadScene(MenuScene.Name);
        run.Step();
        Assert.Null(run.Runtime.FindWithTag(Tags.MainCamera)!.GetComponent<Konvoi.Game.Services.RemoteConfigServices>());
    }
}
