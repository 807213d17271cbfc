/*
 * Tests the driving keys from the stored binding to the truck's throttle, the panel that captures
 * a new key, and the steering choice. KeyDrive sets up an offline truck on which DrivingKeys and
 * CarInput turn key states into values that a FakeVehicle keeps for reading. KeyBindings decides
 * whether a key may be taken and stores an accepted one at once, so a second KeyDrive on the same
 * store plays a restart. The panel test works through ControlsMenu with simulated presses and
 * reads its labels and message.
 */
using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;
using Konvoi.Game.Settings;
using Konvoi.Game.Truck;
using Konvoi.Tests.Game.Truck;
using Konvoi.Tests.Kit;

namespace Konvoi.Tests.Game.Settings;

/// <summary>A truck on the keys: the driving keys, a driver and a vehicle that keeps what it is given, offline.</summary>
sealed class KeyDrive : GameTest
{
    public KeyDrive(IPreferenceStore? prefs = null) : base(prefs: prefs)
    {
        // Stored before the truck's components are added, so they start in offline mode.
        Runtime.Prefs.SetString(ProfileKeys.GameType, ProfileKeys.OfflineMode);
        var truck = new GameObject(Runtime, "Truck");
        Vehicle = truck.AddComponent<FakeVehicle>();
        truck.AddComponent<CarInput>();
        new GameObject(Runtime, "Keys").AddComponent<DrivingKeys>();
        Step();
    }

    public FakeVehicle Vehicle { get; }
    /// <summary>
    /// Bindings belong to a runtime, so each KeyDrive gets its own and reads the stored keys
    /// afresh.
    /// </summary>
    public KeyBindings Keys => KeyBindings.Of(Runtime);

    /// <summary>
    /// Ends one frame after the release, so the caller reads the vehicle when the key is already
    /// up.
    /// </summary>
    public void Hold(Key key, float seconds)
    {
        Runtime.Input.SetKey(key, true);
        StepSeconds(seconds);
        Runtime.Input.SetKey(key, false);
        Step();
    }
}

public class KeyBindingsTests
{
    [Fact]
    public void A_rebound_key_drives_the_truck_the_old_one_no_longer_does_and_both_survive_a_restart()
    {
        var prefs = new MemoryPreferenceStore();
        using (var drive = new KeyDrive(prefs))
        {
            Assert.Equal(RebindResult.Kept, drive.Keys.Rebind(DriveAction.Throttle, Key.T, out _));
            // W is held as long as T is below, so the zero is due to the binding and not to too
            // short a press.
            drive.Runtime.Input.SetKey(Key.W, true);
            drive.StepSeconds(0.5f);
            Assert.Equal(0f, drive.Vehicle.Throttle);
            drive.Runtime.Input.SetKey(Key.W, false);
            drive.Hold(Key.T, 0.5f);
            // The key is already up, but after a single frame the throttle is still close to full.
            Assert.True(drive.Vehicle.Throttle > 0.9f);
        }
        // Rebind wrote this itself with no separate save. Both the action and the key are stored
        // by name.
        Assert.Equal("T", prefs.GetString(ProfileKeys.KeyBinding("Throttle")));

        using var again = new KeyDrive(prefs);
        Assert.Equal(Key.T, again.Keys.KeyFor(DriveAction.Throttle));
        again.Runtime.Input.SetKey(Key.T, true);
        again.StepSeconds(0.5f);
        Assert.True(again.Vehicle.Throttle > 0.9f);
        // The arrow and the pad trigger keep working whatever the key.
        again.Runtime.Input.SetKey(Key.T, false);
        // A second without keys gives the throttle left by T time to fall, so that the next
        // reading comes from the arrow.
        again.StepSeconds(1f);
        again.Runtime.Input.SetKey(Key.Up, true);
        again.StepSeconds(0.5f);
        Assert.True(again.Vehicle.Throttle > 0.9f);
    }

    /// <summary>
    /// S belongs to the brake and Left is a fixed key of steering, so both refusals name an owner.
    /// Escape and F11 are reserved and have none. H is already the horn's key and Up is already a
    /// fixed key of the throttle itself, so those count as Unchanged, not as taken.
    /// </summary>
    [Theory]
    [InlineData(DriveAction.Throttle, Key.S, RebindResult.TakenByAction, DriveAction.Brake)]
    [InlineData(DriveAction.Horn, Key.Left, RebindResult.TakenByFixedKey, DriveAction.SteerLeft)]
    [InlineData(DriveAction.Horn, Key.Escape, RebindResult.Reserved, null)]
    [InlineData(DriveAction.Horn, Key.F11, RebindResult.Reserved, null)]
    [InlineData(DriveAction.Horn, Key.H, RebindResult.Unchanged, null)]
    [InlineData(DriveAction.Throttle, Key.Up, RebindResult.Unchanged, null)]
    public void A_key_that_is_taken_or_kept_by_the_game_is_refused(DriveAction action, Key key, RebindResult result, DriveAction? owner)
    {
        using var drive = new KeyDrive();
        var before = drive.Keys.KeyFor(action);

        Assert.Equal(result, drive.Keys.Rebind(action, key, out var takenBy));

        Assert.Equal(owner, takenBy);
        Assert.Equal(before, drive.Keys.KeyFor(action));
        // Nothing is written for a refusal, and nothing for an unchanged key either.
        Assert.False(drive.Prefs.HasKey(ProfileKeys.KeyBinding(action.ToString())));
    }

    [Fact]
    public void Default_keys_undo_every_rebind_and_forget_the_stored_keys()
    {
        using var drive = new KeyDrive();
        drive.Keys.Rebind(DriveAction.Horn, Key.J, out _);
        // H is free for the lights only because the horn has just moved to J; in the other order
        // this would be refused. The reset must therefore restore the whole table together, since
        // the horn could not take H back while the lights hold it.
        drive.Keys.Rebind(DriveAction.MainLights, Key.H, out _);

        drive.Keys.ResetToDefaults();

        Assert.All(KeyBindings.Table, row => Assert.Equal(row.DefaultKey, drive.Keys.KeyFor(row.Action)));
        Assert.False(drive.Prefs.HasKey(ProfileKeys.KeyBinding("Horn")));
    }

    /// <summary>
    /// The four rows are a name that is no key, a reserved key, a key that another action holds,
    /// and a number. Enum parsing in .NET accepts digits even when no member has that value, so a
    /// number needs its own check.
    /// </summary>
    [Theory]
    [InlineData("Banana")]
    [InlineData("Escape")]
    [InlineData("S")]
    [InlineData("9999")]
    public void A_damaged_or_clashing_stored_key_falls_back_to_the_default(string stored)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(ProfileKeys.KeyBinding("Horn"), stored);
        using var drive = new KeyDrive(prefs);
        Assert.Equal(Key.H, drive.Keys.KeyFor(DriveAction.Horn));
    }

    [Fact]
    public void Every_action_has_a_different_default_key_and_none_is_kept_by_the_game()
    {
        // Fixed keys are counted together with the defaults, so a default may not repeat another
        // action's fixed key either.
        var keys = KeyBindings.Table.SelectMany(r => r.FixedKeys.Prepend(r.DefaultKey)).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.DoesNotContain(keys, KeyBindings.ReservedKeys.Contains);
        // The table must list the actions in enum order, without gaps. A new action needs its row
        // at the same position.
        Assert.Equal(Enum.GetValues<DriveAction>(), KeyBindings.Table.Select(r => r.Action));
    }

    [Fact]
    public void The_controls_panel_takes_the_next_key_refuses_a_taken_one_and_Escape_keeps_the_old_key()
    {
        using var game = new GameTest();
        var canvas = Ui.CreateCanvas(game.Runtime).Transform;
        var page = new GameObject(game.Runtime, "Controls");
        var controls = page.AddComponent<ControlsMenu>();
        // One label per action, placed at the action's enum number, which is how the checks below
        // find them.
        for (int i = 0; i < controls.keyTexts.Length; i++) controls.keyTexts[i] = Ui.CreateText($"Key {i}", canvas, "", new(0.5f), default, new(100f, 30f));
        controls.message = Ui.CreateText("Message", canvas, "", new(0.5f), default, new(600f, 30f));
        controls.prompt = new GameObject(game.Runtime, "Prompt");
        controls.prompt.SetActive(false);
        controls.Refresh();
        Assert.Equal("W", controls.keyTexts[(int)DriveAction.Throttle]!.Value);
        Assert.Equal("1", controls.keyTexts[(int)DriveAction.LeftDoor]!.Value);

        // One frame with the key down and one with it up, so that a following press counts as new.
        void Press(Key key)
        {
            game.Runtime.Input.SetKey(key, true);
            game.Step();
            game.Runtime.Input.SetKey(key, false);
            game.Step();
        }

        // The Return that pressed the key button is not taken as the new key.
        var events = Ui.CreateEventSystem(game.Runtime);
        var hornKey = Ui.CreateButton("Horn Key", canvas, "", new(0.5f), default, new(100f, 30f));
        hornKey.OnClick.AddListener(() => controls.TombolRebind(DriveAction.Horn));
        game.Step();
        events.SetSelectedGameObject(hornKey.GameObject);
        // Enter clicks the selected button, which starts the wait for a key. The prompt is still
        // open afterwards, so the same press was not used as the answer.
        Press(Key.Enter);
        Assert.True(controls.prompt.ActiveSelf);
        // With nothing selected, the keys that follow reach the panel and cannot press the button
        // again.
        events.SetSelectedGameObject(null);
        // A refused key also ends the wait: the prompt closes, the horn keeps H, and a new try has
        // to start with TombolRebind.
        Press(Key.W);
        Assert.Equal("W is already Gas; pick another key for Horn.", controls.message.Value);
        Assert.False(controls.prompt.ActiveSelf);
        Assert.Equal("H", controls.keyTexts[(int)DriveAction.Horn]!.Value);

        controls.TombolRebind(DriveAction.Horn);
        game.Step();
        // Hiding the prompt calls off the wait. J is then ignored, the horn keeps H, and listening
        // is null again.
        controls.prompt.SetActive(false);
        Press(Key.J);
        Assert.Equal(Key.H, KeyBindings.Of(game.Runtime).KeyFor(DriveAction.Horn));
        Assert.Null(controls.listening);

        controls.TombolRebind(DriveAction.Horn);
        // The frame in between lets the panel begin listening, as it does not take a key from the
        // frame in which the wait was started.
        game.Step();
        Press(Key.J);
        Assert.Equal("Horn is now J.", controls.message.Value);
        Assert.Equal("J", controls.keyTexts[(int)DriveAction.Horn]!.Value);

        controls.TombolResetKeys();
        Assert.Equal("H", controls.keyTexts[(int)DriveAction.Horn]!.Value);
    }

    [Fact]
    public void The_steering_choice_is_stored_at_once_and_marked()
    {
        using var game = new GameTest();
        var choice = new GameObject(game.Runtime, "Steering").AddComponent<SteeringSetting>();
        (choice.WheelMark, choice.ButtonsMark, choice.TiltMark) = (new GameObject(game.Runtime, "W"), new GameObject(game.Runtime, "B"), new GameObject(game.Runtime, "T"));
        game.Step();
        // The handler writes the store and switches the marks itself, so the checks follow with no
        // Step between. Choosing one mark turns the other two off.
        choice.TombolSetirTilt();
        Assert.Equal(ProfileKeys.SetirTilt, game.Prefs.GetString(ProfileKeys.Setir));
        Assert.Equal((false, false, true), (choice.WheelMark.ActiveSelf, choice.ButtonsMark.ActiveSelf, choice.TiltMark.ActiveSelf));
        choice.TombolSetirWheel();
        Assert.Equal("", game.Prefs.GetString(ProfileKeys.Setir));
        Assert.True(choice.WheelMark.ActiveSelf);
    }
}
