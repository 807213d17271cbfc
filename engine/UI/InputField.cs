using System.Text;
using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.UI;

public enum InputContentType { Standard, IntegerNumber, Password }

/// <summary>
/// A one-line text box. Selecting it (a click, or Tab) starts an edit: typed characters go in at the
/// caret, Backspace and Delete remove, Left / Right / Home / End move the caret (keys repeat while
/// held). Return ends the edit (<see cref="OnEndEdit"/>, then <see cref="OnSubmit"/>, with the text)
/// and leaves the box selected; Escape or selecting something else ends it too (OnEndEdit only).
/// <see cref="OnValueChanged"/> fires on every change of the text. The caret blinks at
/// <see cref="CaretBlinkRate"/> cycles per second.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, ISubmitHandler
{
    readonly Dictionary<Key, float> repeat = new();
    string text = string.Empty;
    int caret;
    float blinkStart;
    bool focused;

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();
    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>Shows the text (rich text is turned off on it).</summary>
    public Text? TextComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }
    /// <summary>0: no limit.</summary>
    public int CharacterLimit { get; set; }
    public InputContentType ContentType { get; set; }
    public float CaretBlinkRate { get; set; } = 0.85f;
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);
    public bool ReadOnly { get; set; }

    /// <summary>True while an edit is running.</summary>
    public bool IsFocused => focused;

    public int CaretPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, text.Length);
    }

    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    void SetText(string? value, bool notify)
    {
        string next = Limit(Filter(value ?? string.Empty));
        if (next == text)
        {
            Refresh();
            return;
        }
        text = next;
        caret = Math.Clamp(caret, 0, text.Length);
        Refresh();
        if (notify) OnValueChanged.Invoke(text);
    }

    string Limit(string value) => CharacterLimit > 0 && value.Length > CharacterLimit ? value[..CharacterLimit] : value;

    string Filter(string value)
    {
        var builder = new StringBuilder(value.Length);
        foreach (char c in value)
        {
            if (char.IsControl(c)) continue;
            if (ContentType == InputContentType.IntegerNumber && !(char.IsAsciiDigit(c) || c == '-' && builder.Length == 0)) continue;
            builder.Append(c);
        }
        return builder.ToString();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected override void OnDisable()
    {
        if (focused) EndEdit(submit: false);
        base.OnDisable();
        Refresh();
    }

    /// <summary>Starts an edit, the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || ReadOnly) return;
        if (!IsSelected) Select();
        if (focused) return;
        focused = true;
        caret = text.Length;
        RestartBlink();
        Refresh();
    }

    /// <summary>Ends the edit (firing <see cref="OnEndEdit"/>) without giving up the selection.</summary>
    public void DeactivateInputField()
    {
        if (focused) EndEdit(submit: false);
    }

    void EndEdit(bool submit)
    {
        focused = false;
        Refresh();
        OnEndEdit.Invoke(text);
        if (submit) OnSubmit.Invoke(text);
    }

    void RestartBlink() => blinkStart = Component.IsAlive(this) ? GameObject.Runtime.Clock.UnscaledTime : 0f;

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        if (focused) EndEdit(submit: false);
        base.OnDeselect(eventData);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (!focused)
        {
            ActivateInputField();
            return;
        }
        // A click inside a running edit moves the caret to the nearest character boundary.
        if (TextComponent != null && Component.IsAlive(TextComponent) && TextComponent.RectTransform.ScreenToLocal(eventData.Position, out var local))
        {
            var rect = TextComponent.RectTransform.Rect;
            caret = Math.Clamp(TextComponent.Layout.NearestStop(new System.Numerics.Vector2(local.X - rect.X, rect.YMax - local.Y)), 0, text.Length);
            RestartBlink();
        }
    }

    void ISubmitHandler.OnSubmit(BaseEventData eventData)
    {
        // Return on a selected box that is not editing starts an edit again.
        if (!focused) ActivateInputField();
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!focused) return;
        var input = GameObject.Runtime.Input;
        float dt = GameObject.Runtime.Clock.UnscaledDeltaTime;
        bool changed = false, moved = false;

        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter))
        {
            EndEdit(submit: true);
            eventData.Use();
            return;
        }
        if (input.GetKeyDown(Key.Escape))
        {
            EndEdit(submit: false);
            eventData.EventSystem.SetSelectedGameObject(null);
            eventData.Use();
            return;
        }

        string next = text;
        if (EventSystem.KeyRepeat(input, repeat, Key.Backspace, dt) && caret > 0)
        {
            next = next.Remove(caret - 1, 1);
            caret--;
            changed = true;
        }
        if (EventSystem.KeyRepeat(input, repeat, Key.Delete, dt) && caret < next.Length)
        {
            next = next.Remove(caret, 1);
            changed = true;
        }
        if (EventSystem.KeyRepeat(input, repeat, Key.Left, dt) && caret > 0) { caret--; moved = true; }
        if (EventSystem.KeyRepeat(input, repeat, Key.Right, dt) && caret < next.Length) { caret++; moved = true; }
        if (input.GetKeyDown(Key.Home)) { caret = 0; moved = true; }
        if (input.GetKeyDown(Key.End)) { caret = next.Length; moved = true; }

        string typed = Filter(input.InputString);
        if (typed.Length > 0)
        {
            if (CharacterLimit > 0) typed = typed[..Math.Max(0, Math.Min(typed.Length, CharacterLimit - next.Length))];
            if (ContentType == InputContentType.IntegerNumber && caret > 0) typed = typed.Replace("-", string.Empty);
            if (typed.Length > 0)
            {
                next = next.Insert(caret, typed);
                caret += typed.Length;
                changed = true;
            }
        }

        if (changed || moved) RestartBlink();
        if (changed && next != text)
        {
            text = next;
            OnValueChanged.Invoke(text);
        }
        Refresh();
        // The arrows belong to the caret while editing, not to moving between controls.
        eventData.Use();
    }

    /// <summary>Shows the text, the placeholder and the caret as they are now.</summary>
    void Refresh()
    {
        if (TextComponent != null && Component.IsAlive(TextComponent))
        {
            TextComponent.SupportRichText = false;
            TextComponent.Value = ContentType == InputContentType.Password ? new string('*', text.Length) : text;
            bool blinkOn = CaretBlinkRate <= 0f || Component.IsAlive(this) && (GameObject.Runtime.Clock.UnscaledTime - blinkStart) * CaretBlinkRate % 1f < 0.5f;
            TextComponent.CaretIndex = focused && blinkOn ? caret : -1;
            TextComponent.CaretColor = CaretColor;
        }
        if (Placeholder != null && Component.IsAlive(Placeholder)) Placeholder.Enabled = text.Length == 0;
    }

    protected override void Update()
    {
        base.Update();
        if (focused) Refresh();
    }
}
