/*
 * Builds two panels of controls in code and wires each control to the settings component that does
 * the work. BuildGraphics has to run first: it creates the inactive Sections object, puts the
 * graphics, view-distance and reset components on it, and calls BuildControls for the key page.
 * BuildSound then adds the audio component to the same object, builds the debug tools and switches
 * Sections on. Both share one Parts instance, through which the second call finds what the first
 * one made. Row, Value, Stepper, Choices and Bar lay out the setting rows on either card.
 */
using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;
using Konvoi.Game.Settings;
using Konvoi.Game.UI;

namespace Konvoi.Content.Scenes;

/// <summary>
/// The menu's settings and sound panels: graphics quality, frame rate, shadows, anti-aliasing and
/// view distance with Reset and Save; the controls page (steering scheme, every driving key and
/// game-pad button, rebinding); volumes and mute with Save, the test sounds and, with <c>--debug</c>,
/// the diagnostics overlay and the delete-saved-settings button.
/// </summary>
internal static class SettingsScreens
{
    /// <summary>What the settings panels are made of, for tests and tools.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// These start out null despite their non-nullable types. BuildGraphics, with
        /// BuildControls, fills everything here except Audio and Debug, which BuildSound fills, so
        /// a reader needs both calls to have run.
        /// </summary>
        public GraphicsSettingsMenu Graphics = null!;
        public CameraSetting View = null!;
        public AudioSettingsMenu Audio = null!;
        public GameMenuController Reset = null!;
        public DebugMenu Debug = null!;
        public ControlsMenu Controls = null!;
        public SteeringSetting Steering = null!;
        public GameObject ControlsPage = null!, KeyPrompt = null!;
        /// <summary>Holds the graphics, view-distance, sound and reset sections, always active.</summary>
        public GameObject Sections = null!;
    }

    /// <summary>The settings panels of the last menu built on <paramref name="runtime"/>.</summary>
    public static Parts? Last(Runtime runtime) => runtime.Services.TryGet<Parts>(out var parts) ? parts : null;

    /// <summary>
    /// Both cards use these sizes. A row is CardWidth - 80 = 1020 wide, and rows follow each other
    /// every RowHeight + 8 = 104 units.
    /// </summary>
    const float CardWidth = 1100f, RowHeight = 96f;

    /// <summary>
    /// Leaves parts.Sections switched off; until BuildSound runs, the components on it stay dormant
    /// and no saved choice is applied.
    /// </summary>
    public static void BuildGraphics(MenuStyle style, Transform panel, Parts parts)
    {
        var card = style.CardPanel("Settings Card", panel, new Vector2(0.5f), new Vector2(0f, -40f), new Vector2(CardWidth, 700f)).Transform;
        // The sections live outside the hidden panels, so the saved choices apply as the menu opens,
        // not when the player first looks at them; they start once their labels are wired (see BuildSound).
        var sections = parts.Sections = GameObject.Create("Settings Sections", panel.Parent);
        // Switched off before any component is added, so none of them starts while its text and
        // slider fields are still empty.
        sections.SetActive(false);
        var graphics = parts.Graphics = sections.AddComponent<GraphicsSettingsMenu>();
        var view = parts.View = sections.AddComponent<CameraSetting>();
        parts.Reset = sections.AddComponent<GameMenuController>();

        var level = Row(style, card, 0, "Graphics quality");
        graphics.qualityLevelText = Value(style, level);
        // The arguments are steps relative to the current level, unlike the absolute values that
        // the shadow and anti-aliasing buttons pass.
        Stepper(style, level, () => graphics.UI_SetQualityLevel(-1), () => graphics.UI_SetQualityLevel(1));

        var fps = Row(style, card, 1, "Frame rate");
        graphics.fpsTargetText = Value(style, fps);
        Stepper(style, fps, () => graphics.UI_SetFPSTarget(-10), () => graphics.UI_SetFPSTarget(10));

        var shadows = Row(style, card, 2, "Shadows");
        graphics.shadowResolutionText = Value(style, shadows);
        // The numbers are level indexes, 0 for Low up to 3 for Max, so they must keep the order
        // UI_SetShadowResolution expects.
        Choices(style, shadows, [("Low", () => graphics.UI_SetShadowResolution(0)), ("Med", () => graphics.UI_SetShadowResolution(1)),
            ("High", () => graphics.UI_SetShadowResolution(2)), ("Max", () => graphics.UI_SetShadowResolution(3))]);

        var aa = Row(style, card, 3, "Anti-aliasing");
        graphics.antiAliasingText = Value(style, aa);
        // Here the argument is the sample count itself (0, 2, 4, 8), not the button's position in
        // the row.
        Choices(style, aa, [("Off", () => graphics.UI_SetAntiAliasing(0)), ("2x", () => graphics.UI_SetAntiAliasing(2)),
            ("4x", () => graphics.UI_SetAntiAliasing(4)), ("8x", () => graphics.UI_SetAntiAliasing(8))]);

        var distance = Row(style, card, 4, "View distance");
        view.farClipText = Value(style, distance);
        var slider = Bar(distance, 150f, 2000f, wholeNumbers: true);
        // The event's value is ignored because the handler takes the slider and reads from that.
        // Bar has already set the range by now, so a value changed by setting the limits doesn't
        // reach the handler.
        slider.OnValueChanged.AddListener(_ => view.UI_SetFarClip(slider));
        view.farClipSlider = slider;

        // Controls opens as a page over the card; Escape or Done closes it.
        var page = parts.ControlsPage = BuildControls(style, panel, parts);
        // The toggle sits on the card rather than on the page, so it stays active while the page
        // is hidden. BuildControls returns the page switched off, so it starts closed.
        var toggle = card.GameObject.AddComponent<TogglePanel>();
        toggle.dropDownPanelObj = page;
        style.Button("Controls", card, "Controls", "SteeringWheel", new Vector2(0f, 0f), new Vector2(40f, 36f), new Vector2(300f, 88f), onClick: () =>
        {
            toggle.Button_ToggleDropDownPanel();
            SndPlayer.playClick();
        });
        style.Button("Reset", card, "Defaults", null, new Vector2(1f, 0f), new Vector2(-320f, 36f), new Vector2(240f, 88f), onClick: () =>
        {
            graphics.UI_ResetToDefault();
            SndPlayer.playClick();
        });
        // One button saves two components, since view distance is held by CameraSetting and the
        // rest by GraphicsSettingsMenu. A setting added through another component needs its own
        // save call here.
        style.Button("Save", card, "Save", "Check", new Vector2(1f, 0f), new Vector2(-40f, 36f), new Vector2(260f, 88f), primary: true, onClick: () =>
        {
            graphics.UI_SaveSettings();
            view.UI_SaveSettings();
            SndPlayer.playClick();
        });
    }

    /// <summary>
    /// Needs the same Parts that BuildGraphics filled: Sections and Reset are both used here. A
    /// null music source is accepted and passed on to the debug menu as it is.
    /// </summary>
    public static void BuildSound(MenuStyle style, Transform panel, Parts parts, AudioSource? music)
    {
        var card = style.CardPanel("Sound Card", panel, new Vector2(0.5f), new Vector2(0f, -40f), new Vector2(CardWidth, 700f)).Transform;
        // Sections is still inactive at this point, so the audio component can wait for its
        // sliders, labels and mute toggle, which are assigned below.
        var audio = parts.Audio = parts.Sections.AddComponent<AudioSettingsMenu>();
        (string Label, Action<Slider> Handle, Action<Slider, Text> Keep)[] rows =
        [
            ("Master volume", audio.UI_SetMainVolume, (s, t) => (audio.mainVolumeSlider, audio.mainVolumeText) = (s, t)),
            ("Effects", audio.UI_SetFXsVolume, (s, t) => (audio.fxsVolumeSlider, audio.fxsVolumeText) = (s, t)),
            ("Music", audio.UI_SetMusicVolume, (s, t) => (audio.musicVolumeSlider, audio.musicVolumeText) = (s, t)),
        ];
        // Each entry holds a label, the handler for slider moves, and an assignment that stores
        // the finished slider and text in the audio component's matching fields.
        for (int i = 0; i < rows.Length; i++)
        {
            var row = Row(style, card, i, rows[i].Label);
            var label = Value(style, row);
            // Above 0: the mixer takes decibels, and silence is the mute's job.
            var slider = Bar(row, 0.0001f, 1f, wholeNumbers: false);
            // A copy made per pass, because the lambda runs long after the loop. Reading rows[i]
            // inside it would use the final i, 3, which is past the end of the three rows.
            var handle = rows[i].Handle;
            slider.OnValueChanged.AddListener(_ => handle(slider));
            rows[i].Keep(slider, label);
        }
        var muteRow = Row(style, card, 3, "Mute");
        var mute = Ui.CreateToggle("Mute Toggle", muteRow, "", new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(72f, 72f));
        // The tick is recoloured only when the toggle's graphic is an Image; any other graphic
        // keeps its own colour.
        if (mute.Graphic is Image check) check.Color = MenuStyle.Amber;
        mute.OnValueChanged.AddListener(_ => audio.UI_ToggleMute());
        audio.muteToggle = mute;
        style.Button("Save", card, "Save", "Check", new Vector2(1f, 0f), new Vector2(-40f, 36f), new Vector2(260f, 88f), primary: true, onClick: () =>
        {
            audio.UI_SaveSettings();
            SndPlayer.playClick();
        });

        var debug = parts.Debug = card.GameObject.AddComponent<DebugMenu>();
        debug.debugOn = DebugOption.Of(card.GameObject.Runtime).On;
        debug.musicAudio = music;
        // The clip is optional: Contains is checked before Load, and without the clip fxsAudio is
        // left unassigned and no test object is created.
        var tick = card.GameObject.Runtime.Resources is { } catalog && catalog.Contains("Sounds/Truck/TurnSignal") ? catalog.Load<AudioClip>("Sounds/Truck/TurnSignal") : null;
        if (tick != null)
        {
            var fx = GameObject.Create("Test Effect", card);
            // The source is configured before it is attached, so it doesn't play by itself when it
            // wakes. Once started it loops until stopped, and it goes through the FX group so that
            // the group's level applies to the test sound.
            debug.fxsAudio = fx.AddComponent(new AudioSource { Clip = tick, Loop = true, PlayOnAwake = false, Volume = 0.5f, OutputAudioMixerGroup = AudioSystem.Of(fx.Runtime).Mixer.FindGroup("FX") });
        }
        // The overlay's card is authored only for a run with diagnostics; its text is the component's.
        var overlayParent = panel;
        if (debug.debugOn)
        {
            var overlay = style.CardPanel("Debug Overlay", panel, new Vector2(1f, 0.5f), new Vector2(-30f, -40f), new Vector2(340f, 580f), MenuStyle.Night with { A = 0.92f });
            // Lets pointer input pass through the overlay to whatever lies under it.
            overlay.RaycastTarget = false;
            overlayParent = overlay.Transform;
        }
        // The label is created in every run so that debugText is assigned. With diagnostics on it
        // sits in the 340 by 580 overlay, leaving 15 units on each side; otherwise it hangs
        // directly on the panel.
        debug.debugText = style.Label("Debug Text", overlayParent, "Engine Settings", new Vector2(0.5f), Vector2.Zero, new Vector2(310f, 550f), 21f, MenuStyle.SlateText, TextAnchor.UpperLeft);
        var delete = style.Button("Delete Saved", card, "Delete saved settings", "Close", new Vector2(0f, 0f), new Vector2(40f, 36f), new Vector2(440f, 88f), onClick: () =>
        {
            parts.Reset.DeleteSavedSettings();
            SndPlayer.playClick();
        });
        // The button is built whether or not diagnostics are on. Handing its object to the debug
        // menu gives that component the means to show or hide it.
        debug.clearSaveObj = delete.GameObject;
        // Must stay last: switching the object on lets its components start, and by now the
        // controls of both panels are wired. Moved higher, they could start with missing sliders
        // or labels.
        parts.Sections.SetActive(true);
    }

    /// <summary>
    /// Builds the whole page, stores its components in parts, and returns it hidden for the caller
    /// to attach to the toggle.
    /// </summary>
    static GameObject BuildControls(MenuStyle style, Transform panel, Parts parts)
    {
        var page = style.CardPanel("Controls Page", panel, new Vector2(0.5f), new Vector2(0f, -60f), new Vector2(1640f, 840f), MenuStyle.Night with { A = 0.98f });
        var p = page.Transform;
        var controls = parts.Controls = page.GameObject.AddComponent<ControlsMenu>();
        style.Label("Title", p, "Controls", new Vector2(0f, 1f), new Vector2(40f, -30f), new Vector2(400f, 60f), 44f, MenuStyle.Amber, bold: true);

        // The steering scheme: one of three, the chosen one marked.
        var steering = parts.Steering = page.GameObject.AddComponent<SteeringSetting>();
        style.Label("Steering", p, "Steering", new Vector2(0f, 1f), new Vector2(40f, -104f), new Vector2(200f, 56f), 30f, MenuStyle.SlateText, bold: true);
        (string Label, Action Choose, Action<GameObject> Keep)[] schemes =
        [
            ("Wheel", steering.TombolSetirWheel, m => steering.WheelMark = m),
            ("Buttons", steering.TombolSetirButtons, m => steering.ButtonsMark = m),
            ("Tilt", steering.TombolSetirTilt, m => steering.TiltMark = m),
        ];
        // Each scheme button gets a thin amber bar, and Keep hands that bar to the steering
        // component, which needs all three to mark the chosen scheme. Buttons step by 230 and are
        // 210 wide, leaving gaps of 20.
        for (int i = 0; i < schemes.Length; i++)
        {
            var button = style.Button(schemes[i].Label, p, schemes[i].Label, null, new Vector2(0f, 1f), new Vector2(260f + i * 230f, -104f), new Vector2(210f, 64f), onClick: schemes[i].Choose);
            var mark = Ui.AddImage(Ui.CreateRect("Chosen", button.Transform, new Vector2(0.5f, 0f), new Vector2(0f, -6f), new Vector2(150f, 6f)), MenuStyle.Amber);
            mark.RaycastTarget = false;
            schemes[i].Keep(mark.GameObject);
        }
        style.Label("Tilt Hint", p, "Tilt follows the game-pad's left stick or the default steering keys.", new Vector2(0f, 1f), new Vector2(960f, -104f), new Vector2(660f, 56f), 22f, MenuStyle.Muted);

        // Every action: its name, its key (press to change it) and its game-pad button.
        const int perColumn = 10;
        const float rowStep = 52f;
        var table = KeyBindings.Table;
        for (int i = 0; i < table.Count; i++)
        {
            // Fills the first column downwards, then the next. Entry 13 lands in column 1, row 3,
            // at x = 840 and y = -336. Two columns hold 20 actions; a twenty-first would start at
            // x = 1640, the full page width.
            int column = i / perColumn, row = i % perColumn;
            float x = 40f + column * 800f, y = -180f - row * rowStep;
            // Copied out of the table so that the button's lambda keeps this row's action instead
            // of depending on the loop variable, which has moved on by the time it is pressed.
            var action = table[i].Action;
            style.Label(table[i].Label, p, table[i].Label, new Vector2(0f, 1f), new Vector2(x, y), new Vector2(260f, 46f), 26f, MenuStyle.SlateText);
            var key = style.Button(action + " Key", p, "", null, new Vector2(0f, 1f), new Vector2(x + 270f, y), new Vector2(200f, 46f), onClick: () => controls.TombolRebind(action));
            // Slot i of keyTexts belongs to entry i of the table, so both must keep the same
            // order. The button starts with an empty caption, and inactive children are searched
            // too, so its text is found even under a hidden parent.
            var keyLabel = controls.keyTexts[i] = key.GetComponentInChildren<Text>(includeInactive: true);
            if (keyLabel != null) keyLabel.FontSize = 26f;
            string also = string.Join(", ", table[i].FixedKeys.Select(KeyBindings.NameOf));
            string pad = table[i].PadLabel.Length > 0 ? "pad " + table[i].PadLabel : "";
            // Empty parts are dropped before joining, so an action with only fixed keys or only a
            // pad button shows no stray bullet, and one with neither gets an empty label.
            string extra = string.Join("  \u2022  ", new[] { also, pad }.Where(t => t.Length > 0));
            style.Label("Also", p, extra, new Vector2(0f, 1f), new Vector2(x + 490f, y), new Vector2(300f, 50f), 22f, MenuStyle.Muted);
        }
        controls.message = style.Label("Message", p, "Press a key button, then the new key.", new Vector2(0f, 0f), new Vector2(40f, 50f), new Vector2(900f, 60f), 26f, MenuStyle.Amber);
        style.Button("Reset Keys", p, "Default keys", null, new Vector2(1f, 0f), new Vector2(-330f, 36f), new Vector2(270f, 80f), onClick: controls.TombolResetKeys);
        style.Button("Done", p, "Done", "Check", new Vector2(1f, 0f), new Vector2(-40f, 36f), new Vector2(260f, 80f), primary: true, onClick: () =>
        {
            page.GameObject.SetActive(false);
            SndPlayer.playClick();
        });

        // The prompt is a child of the page, so closing the page hides it as well.
        var (prompt, promptCard) = style.Dialog("Key Prompt", p, "New key", new Vector2(820f, 380f));
        controls.promptText = style.Label("Text", promptCard, "", new Vector2(0.5f), new Vector2(0f, -20f), new Vector2(760f, 140f), 32f, MenuStyle.SlateText, TextAnchor.MiddleCenter);
        controls.prompt = parts.KeyPrompt = prompt;
        page.GameObject.SetActive(false);
        return page.GameObject;
    }

    static Transform Row(MenuStyle style, Transform card, int index, string label)
    {
        // The offset is measured down from the card's top: row 0 is at -40, row 1 at -144 and row
        // 4 at -456.
        var row = Ui.CreateRect(label, card, new Vector2(0.5f, 1f), new Vector2(0f, -40f - index * (RowHeight + 8f)), new Vector2(CardWidth - 80f, RowHeight));
        style.Label("Label", row.Transform, label, new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(300f, 60f), 34f, MenuStyle.SlateText, bold: true);
        return row.Transform;
    }

    /// <summary>The row's value, between its name and its control.</summary>
    static Text Value(MenuStyle style, Transform row) =>
        style.Label("Value", row, "", new Vector2(0f, 0.5f), new Vector2(330f, 0f), new Vector2(220f, 60f), 34f, MenuStyle.Amber, bold: true);

    /// <summary>
    /// Passes the actions to the buttons unwrapped, so unlike Choices it adds no click sound of its
    /// own.
    /// </summary>
    static void Stepper(MenuStyle style, Transform row, Action down, Action up)
    {
        style.Button("Less", row, "-", null, new Vector2(1f, 0.5f), new Vector2(-150f, 0f), new Vector2(110f, 72f), onClick: down);
        style.Button("More", row, "+", null, new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(110f, 72f), onClick: up);
    }

    static void Choices(MenuStyle style, Transform row, (string Label, Action Press)[] choices)
    {
        const float width = 105f;
        for (int i = 0; i < choices.Length; i++)
        {
            var press = choices[i].Press;
            // Counts back from the right so that the last choice always ends up at -20. Four
            // choices sit at -365, -250, -135 and -20, which is 115 apart for a width of 105.
            style.Button(choices[i].Label, row, choices[i].Label, null, new Vector2(1f, 0.5f), new Vector2(-20f - (choices.Length - 1 - i) * (width + 10f), 0f), new Vector2(width, 72f), onClick: () =>
            {
                press();
                SndPlayer.playClick();
            });
        }
    }

    /// <summary>
    /// Returns the slider with its range set but no listener; callers add theirs afterwards. The
    /// fill is tinted only if the slider has one with an Image.
    /// </summary>
    static Slider Bar(Transform row, float min, float max, bool wholeNumbers)
    {
        var slider = Ui.CreateSlider("Slider", row, new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(440f, 50f));
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = wholeNumbers;
        if (slider.FillRect?.GameObject.GetComponent<Image>() is { } fill) fill.Color = MenuStyle.Amber;
        return slider;
    }
}
