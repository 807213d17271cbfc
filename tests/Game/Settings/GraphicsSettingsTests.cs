/*
 * Tests how the graphics settings menu carries its values to the engine's QualitySettings, to four
 * labels and to the preference store. GraphicsScreen builds the menu, and opening it applies
 * either the saved set or the first-start defaults. The tests then call the UI_ handlers as
 * buttons would, and compare CurrentSettings, Labels and Quality. A restart is played by disposing
 * one screen and opening another on the same MemoryPreferenceStore, so only what UI_SaveSettings
 * wrote carries over.
 */
using Konvoi.Engine.Core;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;
using Konvoi.Game.Settings;
using Konvoi.Tests.Kit;

namespace Konvoi.Tests.Game.Settings;

/// <summary>A settings screen's graphics section with its four labels, opened (and reopened) on a store that outlives it.</summary>
sealed class GraphicsScreen : GameTest
{
    /// <summary>
    /// The beforeOpen action runs before the menu exists, so what a test changes there is in place
    /// when the first set is applied.
    /// </summary>
    public GraphicsScreen(IPreferenceStore? prefs = null, Action<Runtime>? beforeOpen = null) : base(prefs: prefs)
    {
        beforeOpen?.Invoke(Runtime);
        var canvas = Ui.CreateCanvas(Runtime);
        var holder = new GameObject(Runtime, "Graphics");
        Text Label(string name) => Ui.CreateText(name, canvas.Transform, "", new(0.5f), default, new(100f, 40f));
        // Labels first, then the component, as the screen is authored: it applies as it is created.
        var (level, fps, shadows, aa) = (Label("Level"), Label("Fps"), Label("Shadows"), Label("AA"));
        // Adding the component to an inactive object holds back its start until the labels are
        // assigned. Otherwise the first set would be applied with no labels to write to.
        holder.SetActive(false);
        Menu = holder.AddComponent<GraphicsSettingsMenu>();
        (Menu.qualityLevelText, Menu.fpsTargetText, Menu.shadowResolutionText, Menu.antiAliasingText) = (level, fps, shadows, aa);
        holder.SetActive(true);
        Step();
    }

    public GraphicsSettingsMenu Menu { get; }
    public QualitySettings Quality => QualitySettings.For(Runtime);
    /// <summary>
    /// The order is level, frame rate, shadows, anti-aliasing, and the expected arrays in the tests
    /// follow it.
    /// </summary>
    public string[] Labels => [Menu.qualityLevelText!.Value, Menu.fpsTargetText!.Value, Menu.shadowResolutionText!.Value, Menu.antiAliasingText!.Value];
}

public class GraphicsSettingsTests
{
    [Fact]
    public void A_first_start_applies_level_3_at_30_frames_a_second_with_medium_shadows_and_2x_anti_aliasing()
    {
        using var screen = new GraphicsScreen();

        Assert.Equal((3, 30, ShadowResolution.Medium, 2), (screen.Quality.Level, screen.Quality.TargetFrameRate, screen.Quality.ShadowResolution, screen.Quality.AntiAliasing));
        Assert.Equal(["High", "30", "Medium", "2x"], screen.Labels);
        Assert.True(screen.Menu.initiated);
        // Applying the defaults stores nothing. The key stays absent until the player saves, so
        // the next start is again a first start.
        Assert.False(screen.Prefs.HasKey(ProfileKeys.QualityLevel));
    }

    [Fact]
    public void The_first_start_defaults_are_one_set_per_game_that_the_host_may_change()
    {
        // The change is made to the defaults object that belongs to this runtime, and the menu
        // builds its own default set from it: level 1 instead of 3.
        using var screen = new GraphicsScreen(beforeOpen: runtime => SetMenu.FirstStartDefaults(runtime).Qualitylevel = 1);

        Assert.Equal("Low", screen.Quality.LevelName);
        Assert.Equal(1, screen.Menu.DefaultSettingsConverted.Qualitylevel);
    }

    [Fact]
    public void A_first_start_on_a_machine_the_host_found_slow_takes_the_hosts_level_with_its_own_shadows_and_anti_aliasing()
    {
        using var screen = new GraphicsScreen(beforeOpen: runtime =>
        {
            var quality = QualitySettings.For(runtime);
            quality.FirstStartLevel = QualitySettings.SoftwareLevel;
            // With this flag, shadows and anti-aliasing come from the level itself. The ordinary
            // defaults would have given Medium and 2x, while the Low level gives low and Off. The
            // frame rate stays at 30.
            quality.FirstStartFitsMachine = true;
        });

        Assert.Equal(["Low", "30", "low", "Off"], screen.Labels);
        Assert.Equal((ShadowResolution.Low, 0), (screen.Quality.ShadowResolution, screen.Quality.AntiAliasing));
        Assert.False(screen.Prefs.HasKey(ProfileKeys.QualityLevel));
    }

    [Fact]
    public void A_level_named_on_the_command_line_wins_over_the_saved_one_with_its_own_shadows_and_anti_aliasing()
    {
        var prefs = new MemoryPreferenceStore();
        // The braces dispose the first screen before the second opens. It saves the plain
        // defaults: High, 30, Medium and 2x.
        using (var first = new GraphicsScreen(prefs))
        {
            first.Menu.UI_SaveSettings();
        }
        using var screen = new GraphicsScreen(prefs, runtime => QualityOverride.Use(runtime, 5));

        // Only the 30 comes from the saved set. Level 5 brings its own Very High shadows and 8x in
        // place of the saved Medium and 2x.
        Assert.Equal(["Ultra", "30", "Very High", "8x"], screen.Labels);
        Assert.Equal(8, screen.Quality.AntiAliasing);
    }

    /// <summary>
    /// The step is added first and the sum is then held within the range: 30 - 10 = 20 becomes 30,
    /// 55 + 10 = 65 becomes 60, and 40 + 10 = 50 stays.
    /// </summary>
    [Theory]
    [InlineData(30, -10, 30)]
    [InlineData(55, 10, 60)]
    [InlineData(40, 10, 50)]
    [InlineData(60, 10, 60)]
    public void The_frame_rate_steps_within_30_to_60(int from, int step, int expected)
    {
        using var screen = new GraphicsScreen();
        // Written straight into the settings without being applied, so a row can start from 55,
        // which steps of ten from 30 would not reach.
        screen.Menu.CurrentSettings.FPSTarget = from;

        screen.Menu.UI_SetFPSTarget(step);

        Assert.Equal(expected, screen.Menu.CurrentSettings.FPSTarget);
        Assert.Equal(expected, screen.Quality.TargetFrameRate);
        Assert.Equal(expected.ToString(), screen.Menu.fpsTargetText!.Value);
    }

    [Fact]
    public void Stepping_the_level_applies_the_whole_set_so_the_chosen_shadows_and_anti_aliasing_survive()
    {
        using var screen = new GraphicsScreen();
        screen.Menu.UI_SetShadowResolution(3);
        screen.Menu.UI_SetAntiAliasing(0);

        // From level 3 this lands on level 1, whose own shadows are low. The label still reads
        // Very High because the chosen values are applied along with the level and win over the
        // level's own.
        screen.Menu.UI_SetQualityLevel(-2);

        Assert.Equal(["Low", "30", "Very High", "Off"], screen.Labels);
        Assert.Equal((ShadowResolution.VeryHigh, 0), (screen.Quality.ShadowResolution, screen.Quality.AntiAliasing));
    }

    [Fact]
    public void At_the_highest_level_another_step_up_changes_nothing_and_applies_nothing()
    {
        using var screen = new GraphicsScreen();
        // 3 + 10 is held at the last index, 5, which is Ultra.
        screen.Menu.UI_SetQualityLevel(10);
        Assert.Equal("Ultra", screen.Quality.LevelName);
        // Ultra's own anti-aliasing is 8x, so choosing 2 makes it visible below if the level were
        // applied a second time.
        screen.Menu.UI_SetAntiAliasing(2);
        int version = screen.Quality.Version;

        screen.Menu.UI_SetQualityLevel(1);

        // Version moves when settings are applied to the engine, so an equal number shows that the
        // extra step was dropped before that point.
        Assert.Equal(version, screen.Quality.Version);
        Assert.Equal(2, screen.Quality.AntiAliasing);
        Assert.Equal(QualitySettings.Levels.Count - 1, screen.Menu.CurrentSettings.Qualitylevel);
    }

    [Fact]
    public void Odd_values_are_kept_but_leave_the_labels_and_the_engine_where_they_were()
    {
        using var screen = new GraphicsScreen();

        // Neither 7 nor 3 matches an option the menu knows. The number is kept in CurrentSettings,
        // but no label or engine value is changed for it.
        screen.Menu.UI_SetShadowResolution(7);
        screen.Menu.UI_SetAntiAliasing(3);

        Assert.Equal((7, 3), (screen.Menu.CurrentSettings.ShadowResolution, screen.Menu.CurrentSettings.AntiAliaslevel));
        Assert.Equal(["High", "30", "Medium", "2x"], screen.Labels);
        Assert.Equal(ShadowResolution.Medium, screen.Quality.ShadowResolution);
    }

    [Fact]
    public void Every_handler_does_nothing_while_a_set_is_being_applied()
    {
        using var screen = new GraphicsScreen();
        // A copy is needed because the handlers change CurrentSettings in place, and a plain
        // reference would be compared with itself.
        var before = screen.Menu.CurrentSettings.Copy();
        int version = screen.Quality.Version;
        // Set by hand to hold the menu in the state it has during an apply. The calls below would
        // otherwise change the level, frame rate, shadows or anti-aliasing, or write the store.
        screen.Menu.isApplying = true;

        screen.Menu.UI_SetQualityLevel(-1);
        screen.Menu.UI_SetFPSTarget(10);
        screen.Menu.UI_SetShadowResolution(3);
        screen.Menu.UI_SetAntiAliasing(8);
        screen.Menu.UI_ResetToDefault();
        screen.Menu.UI_SaveSettings();

        Assert.Equal((before.Qualitylevel, before.FPSTarget, before.ShadowResolution, before.AntiAliaslevel),
            (screen.Menu.CurrentSettings.Qualitylevel, screen.Menu.CurrentSettings.FPSTarget, screen.Menu.CurrentSettings.ShadowResolution, screen.Menu.CurrentSettings.AntiAliaslevel));
        Assert.Equal(version, screen.Quality.Version);
        Assert.False(screen.Prefs.HasKey(ProfileKeys.QualityLevel));
    }

    [Fact]
    public void Saved_values_return_after_a_restart_and_a_reset_without_save_is_forgotten()
    {
        var prefs = new MemoryPreferenceStore();
        using (var first = new GraphicsScreen(prefs))
        {
            first.Menu.UI_SetQualityLevel(-3);
            first.Menu.UI_SetFPSTarget(20);
            first.Menu.UI_SetAntiAliasing(4);
            first.Menu.UI_SaveSettings();
            // The reset changes the screen and the engine but not the store, so the second screen
            // returns to the values saved one line earlier.
            first.Menu.UI_ResetToDefault();
            Assert.Equal(["High", "30", "Medium", "2x"], first.Labels);
        }
        using var second = new GraphicsScreen(prefs);

        // Level 3 - 3 = 0 is Very Low and 30 + 20 = 50 is the frame rate. Shadows were not touched
        // and keep the default, stored as 1.
        Assert.Equal(["Very Low", "50", "Medium", "4x"], second.Labels);
        Assert.Equal((0, 50, 1, 4), (prefs.GetInt(ProfileKeys.QualityLevel), prefs.GetInt(ProfileKeys.FpsTarget), prefs.GetInt(ProfileKeys.ShadowResolution), prefs.GetInt(ProfileKeys.AntiAliasLevel)));
    }

    /// <summary>
    /// A stored level is enough for the set to count as saved, so the first-start defaults are not
    /// used for the gaps. Each missing key reads as 0, and the 30 to 60 range is not enforced on
    /// loading, so the frame rate is 0.
    /// </summary>
    [Fact]
    public void A_saved_level_whose_other_keys_are_missing_reads_them_as_zero()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(ProfileKeys.QualityLevel, 4);
        using var screen = new GraphicsScreen(prefs);

        Assert.Equal(["Very High", "0", "low", "Off"], screen.Labels);
        Assert.Equal(0, screen.Quality.TargetFrameRate);
    }
}
