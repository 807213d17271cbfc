using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Engine.Storage;
using Konvoi.Game.Flow;

namespace Konvoi.Game.Settings;

/// <summary>What a key or game-pad button does on the driving screen.</summary>
public enum DriveAction
{
    Throttle, Brake, SteerLeft, SteerRight, Handbrake, Reverse, Camera,
    MainLights, HighBeam, LeftSignal, RightSignal, Hazard, Strobe, Horn, Melodies,
    LeftDoor, RightDoor, Hood, Wipers, GpsPlaces,
}

/// <summary>
/// One row of the controls table: the key the player may rebind (<paramref name="DefaultKey"/> until
/// then), keys that always do the same (the arrows), and the game-pad buttons ("joystick 1 button 7").
/// </summary>
public sealed record KeyBinding(DriveAction Action, string Label, Key DefaultKey, Key[] FixedKeys, string[] PadButtons, string PadLabel);

/// <summary>Why a rebind was refused, or that it was kept.</summary>
public enum RebindResult { Kept, Unchanged, Reserved, TakenByFixedKey, TakenByAction }

/// <summary>
/// The driving keys as one table: every reader of a driving key asks here, the controls panel lists
/// and rebinds it. A rebound key is stored in the profile at once ("Key" + the action's name, the
/// key's name as text) and read again by the next run; a key that already does something else, or
/// that the game keeps for itself (Escape, Tab, Return, F11), is refused.
/// </summary>
public sealed class KeyBindings
{
    /// <summary>Every action with its default key, in the order the controls panel lists them.</summary>
    public static readonly IReadOnlyList<KeyBinding> Table =
    [
        new(DriveAction.Throttle, "Gas", Key.W, [Key.Up], ["joystick 1 button 7"], "Right trigger"),
        new(DriveAction.Brake, "Brake", Key.S, [Key.Down], ["joystick 1 button 6"], "Left trigger"),
        new(DriveAction.SteerLeft, "Steer left", Key.A, [Key.Left], [], "Left stick"),
        new(DriveAction.SteerRight, "Steer right", Key.D, [Key.Right], [], "Left stick"),
        new(DriveAction.Handbrake, "Handbrake", Key.Space, [], ["joystick 1 button 0"], "A"),
        new(DriveAction.Reverse, "Reverse", Key.R, [], ["joystick 1 button 3"], "Y"),
        new(DriveAction.Camera, "Camera", Key.C, [], ["joystick 1 button 10", "joystick 2 button 7"], "Back"),
        new(DriveAction.MainLights, "Lights", Key.L, [], [], ""),
        new(DriveAction.HighBeam, "High beam", Key.K, [], [], ""),
        new(DriveAction.LeftSignal, "Left signal", Key.Q, [], ["joystick 1 button 4"], "Left bumper"),
        new(DriveAction.RightSignal, "Right signal", Key.E, [], ["joystick 1 button 5"], "Right bumper"),
        new(DriveAction.Hazard, "Hazard lights", Key.F, [], [], ""),
        new(DriveAction.Strobe, "Strobe", Key.B, [], [], ""),
        new(DriveAction.Horn, "Horn", Key.H, [], ["joystick 1 button 2", "joystick 2 button 1"], "X"),
        new(DriveAction.Melodies, "Melody horns", Key.M, [], [], ""),
        new(DriveAction.LeftDoor, "Left door", Key.Alpha1, [], [], ""),
        new(DriveAction.RightDoor, "Right door", Key.Alpha2, [], [], ""),
        new(DriveAction.Hood, "Hood", Key.Alpha3, [], [], ""),
        new(DriveAction.Wipers, "Wipers", Key.O, [], ["joystick 1 button 1", "joystick 2 button 0"], "B"),
        new(DriveAction.GpsPlaces, "GPS places", Key.G, [], [], ""),
    ];

    /// <summary>Keys the game itself answers everywhere: back and pause, focus, press, full screen.</summary>
    public static readonly IReadOnlyList<Key> ReservedKeys = [Key.Escape, Key.Tab, Key.Enter, Key.KeypadEnter, Key.F11];

    readonly Key[] keys = new Key[Table.Count];

    KeyBindings()
    {
        for (int i = 0; i < Table.Count; i++) keys[i] = Stored(Table[i]);
    }

    /// <summary>The table of a running game, read from its profile the first time it is asked for.</summary>
    public static KeyBindings Of(Runtime runtime) => runtime.Services.GetOrAdd(static () => new KeyBindings());

    public static KeyBinding Row(DriveAction action) => Table[(int)action];

    /// <summary>The key the action answers now (besides its fixed keys and pad buttons).</summary>
    public Key KeyFor(DriveAction action) => keys[(int)action];

    /// <summary>The action's key, a fixed key or a pad button is held.</summary>
    public bool Held(InputState input, DriveAction action)
    {
        var row = Row(action);
        if (input.GetKey(keys[(int)action])) return true;
        foreach (var key in row.FixedKeys) if (input.GetKey(key)) return true;
        foreach (var button in row.PadButtons) if (input.GetKey(button)) return true;
        return false;
    }

    /// <summary>The action's key, a fixed key or a pad button went down this frame.</summary>
    public bool Down(InputState input, DriveAction action)
    {
        var row = Row(action);
        if (input.GetKeyDown(keys[(int)action])) return true;
        foreach (var key in row.FixedKeys) if (input.GetKeyDown(key)) return true;
        foreach (var button in row.PadButtons) if (input.GetKeyDown(button)) return true;
        return false;
    }

    /// <summary>The action a key already does, other than <paramref name="except"/>, or null.</summary>
    public DriveAction? ActionOf(Key key, DriveAction? except = null)
    {
        for (int i = 0; i < Table.Count; i++)
        {
            if ((DriveAction)i == except) continue;
            if (keys[i] == key || Table[i].FixedKeys.Contains(key)) return (DriveAction)i;
        }
        return null;
    }

    /// <summary>Gives <paramref name="action"/> the key <paramref name="key"/> and stores it, unless the key is kept by the game or does something else already.</summary>
    public RebindResult Rebind(DriveAction action, Key key, out DriveAction? takenBy)
    {
        takenBy = null;
        if (key == keys[(int)action]) return RebindResult.Unchanged;
        if (key == Key.None || ReservedKeys.Contains(key)) return RebindResult.Reserved;
        if (Row(action).FixedKeys.Contains(key)) return RebindResult.Unchanged;
        if (ActionOf(key, action) is { } other)
        {
            takenBy = other;
            return Table[(int)other].FixedKeys.Contains(key) ? RebindResult.TakenByFixedKey : RebindResult.TakenByAction;
        }
        keys[(int)action] = key;
        Prefs.SetString(ProfileKeys.KeyBinding(action.ToString()), key.ToString());
        return RebindResult.Kept;
    }

    /// <summary>Every action back to its default key; the stored keys are forgotten.</summary>
    public void ResetToDefaults()
    {
        for (int i = 0; i < Table.Count; i++)
        {
            keys[i] = Table[i].DefaultKey;
            Prefs.DeleteKey(ProfileKeys.KeyBinding(Table[i].Action.ToString()));
        }
    }

    /// <summary>The stored key, when it names a key that is still free; else the default (a damaged or clashing profile must not leave an action without a key).</summary>
    Key Stored(KeyBinding row)
    {
        string text = Prefs.GetString(ProfileKeys.KeyBinding(row.Action.ToString()));
        if (text.Length == 0 || !Enum.TryParse(text, out Key key) || !Enum.IsDefined(key) || key == Key.None || ReservedKeys.Contains(key)) return row.DefaultKey;
        for (int i = 0; i < (int)row.Action; i++)
            if (keys[i] == key || Table[i].FixedKeys.Contains(key)) return row.DefaultKey;
        return key;
    }

    /// <summary>A key as the panel shows it: "W", "Space", "1", "Up".</summary>
    public static string NameOf(Key key) => key switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(key - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        >= Key.Keypad0 and <= Key.Keypad9 => "Keypad " + (int)(key - Key.Keypad0),
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        _ => key.ToString(),
    };
}
