using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Engine.UI;
using Konvoi.Game.UI;

namespace Konvoi.Game.Settings;

/// <summary>
/// The controls panel: every driving action with its key and game-pad button. Pressing an action's
/// key button shows <see cref="prompt"/> and takes the next key pressed as the action's new key;
/// a key that is kept by the game or already does something else is refused with a message, and
/// Escape (which closes the prompt) keeps the old key. Reset puts every key back to its default.
/// </summary>
public sealed class ControlsMenu : Behaviour
{
    /// <summary>Per action (in <see cref="KeyBindings.Table"/> order), the label on its key button.</summary>
    public Text?[] keyTexts = new Text?[KeyBindings.Table.Count];
    /// <summary>One line under the table: what the last press did.</summary>
    public Text? message;
    /// <summary>Shown while waiting for a key; closing it (Escape) cancels.</summary>
    public GameObject? prompt;
    public Text? promptText;

    /// <summary>The action waiting for its new key, or null.</summary>
    public DriveAction? listening;
    int listenFrom;

    KeyBindings Bindings => KeyBindings.Of(GameObject.Runtime);

    protected override void OnEnable()
    {
        Refresh();
        Cancel();
    }

    /// <summary>Waits for the next key for <paramref name="action"/>.</summary>
    public void TombolRebind(DriveAction action)
    {
        listening = action;
        // The click or Return that pressed this button is not the new key.
        listenFrom = GameObject.Runtime.Clock.FrameCount + 1;
        prompt?.SetActive(true);
        if (promptText != null) promptText.Value = $"Press the new key for {KeyBindings.Row(action).Label}\nEsc keeps {KeyBindings.NameOf(Bindings.KeyFor(action))}";
        SndPlayer.playClick();
    }

    public void TombolResetKeys()
    {
        Bindings.ResetToDefaults();
        Refresh();
        Say("Every key is back to its default.");
        SndPlayer.playClick();
    }

    protected override void Update()
    {
        if (listening is not { } action) return;
        if (prompt != null && !prompt.ActiveSelf)
        {
            Cancel();
            return;
        }
        if (GameObject.Runtime.Clock.FrameCount < listenFrom) return;
        foreach (var key in GameObject.Runtime.Input.KeysDown)
        {
            // Escape belongs to the prompt: it closes it and the old key stays.
            if (key == Key.Escape) return;
            Take(action, key);
            return;
        }
    }

    /// <summary>Offers <paramref name="key"/> as the new key of <paramref name="action"/>; the message says what became of it.</summary>
    public RebindResult Take(DriveAction action, Key key)
    {
        var result = Bindings.Rebind(action, key, out var other);
        string name = KeyBindings.NameOf(key), label = KeyBindings.Row(action).Label;
        Say(result switch
        {
            RebindResult.Kept => $"{label} is now {name}.",
            RebindResult.Unchanged => $"{label} stays {name}.",
            RebindResult.Reserved => $"{name} is kept by the game; pick another key for {label}.",
            _ => $"{name} is already {KeyBindings.Row(other!.Value).Label}; pick another key for {label}.",
        });
        Refresh();
        Cancel();
        return result;
    }

    void Cancel()
    {
        listening = null;
        prompt?.SetActive(false);
    }

    /// <summary>Shows every action's key as it is now.</summary>
    public void Refresh()
    {
        var bindings = Bindings;
        for (int i = 0; i < keyTexts.Length && i < KeyBindings.Table.Count; i++)
            if (keyTexts[i] != null) keyTexts[i]!.Value = KeyBindings.NameOf(bindings.KeyFor((DriveAction)i));
    }

    void Say(string text)
    {
        if (message != null) message.Value = text;
    }
}
