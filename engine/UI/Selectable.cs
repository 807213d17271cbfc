using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum SelectableTransition
{
    None,
    /// <summary>The target graphic is tinted by the colour of the current state.</summary>
    ColorTint,
}

/// <summary>The tints of a control's states; they multiply the target graphic's own colour.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    public static ColorBlock Default { get; } = new(
        Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// The base of every control: it can be selected (focused), knows whether the pointer is over it or
/// pressing it, and tints its target graphic by state. It works only while <see cref="Interactable"/>
/// and every canvas group above it allows interaction.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    bool interactable = true;
    bool tintStarted;

    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    /// <summary>The graphic tinted by state; usually the control's background image.</summary>
    public Graphic? TargetGraphic { get; set; }
    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool HasSelection { get; private set; }

    public RectTransform RectTransform => GameObject.GetRectTransform();

    public bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(Transform);

    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : HasSelection ? SelectionState.Selected
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Whether the event system has this control selected.</summary>
    public bool IsSelected => HasSelection;

    protected override void Awake() => GameObject.GetRectTransform();

    protected override void OnEnable() => ApplyTint(instant: true);

    protected override void OnDisable()
    {
        IsPointerInside = IsPointerDown = false;
        if (HasSelection && EventSystem.Current?.CurrentSelectedGameObject == GameObject) EventSystem.Current.SetSelectedGameObject(null);
        HasSelection = false;
        ApplyTint(instant: true);
    }

    protected override void Update() => ApplyTint(instant: false);

    void ApplyTint(bool instant)
    {
        if (TargetGraphic == null || !Component.IsAlive(TargetGraphic)) return;
        if (Transition != SelectableTransition.ColorTint)
        {
            TargetGraphic.StateTint = Color.White;
            return;
        }
        Color target = Colors.For(CurrentSelectionState) * Colors.ColorMultiplier;
        float duration = Colors.FadeDuration;
        if (instant || !tintStarted || duration <= 0f)
        {
            TargetGraphic.StateTint = target;
            tintStarted = true;
            return;
        }
        float step = GameObject.Runtime.Clock.UnscaledDeltaTime / duration;
        Color now = TargetGraphic.StateTint;
        TargetGraphic.StateTint = new Color(
            Mathf.MoveTowards(now.R, target.R, step), Mathf.MoveTowards(now.G, target.G, step),
            Mathf.MoveTowards(now.B, target.B, step), Mathf.MoveTowards(now.A, target.A, step));
    }

    /// <summary>Makes this the selected control of the event system.</summary>
    public void Select() => EventSystem.Current?.SetSelectedGameObject(GameObject);

    public virtual void OnPointerEnter(PointerEventData eventData) => IsPointerInside = true;
    public virtual void OnPointerExit(PointerEventData eventData) => IsPointerInside = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsInteractable()) eventData.EventSystem.SetSelectedGameObject(GameObject);
        IsPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) IsPointerDown = false;
    }

    public virtual void OnSelect(BaseEventData eventData) => HasSelection = true;
    public virtual void OnDeselect(BaseEventData eventData) => HasSelection = false;
}
