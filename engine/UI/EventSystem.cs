using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Input;

namespace Konvoi.Engine.UI;

/// <summary>
/// Routes the mouse (which is also touch 0) and the keyboard to the UI, once per frame in its Update:
/// <list type="bullet">
/// <item>the pointer hits graphics top-most first (see <see cref="UiSystem.Raycast"/>); enter and exit
/// go to every object between the old and new hit and their common ancestor;</item>
/// <item>a press goes to the nearest pointer-down handler from the hit upward (else the nearest click
/// handler), and pressing anywhere that is not the selected control deselects it; a release gives
/// pointer-up to the pressed object and a click if the pointer is still over it;</item>
/// <item>moving past <see cref="PixelDragThreshold"/> while pressed starts a drag on the nearest drag
/// handler (begin, drag each moving frame, end on release); if that is not the pressed object the
/// press is cancelled (pointer-up, no click);</item>
/// <item>the wheel scrolls the nearest scroll handler; the selected control gets an update every frame
/// (typing), Return submits it, Escape cancels it, the arrow keys move it, Tab moves the selection to
/// the next control (Shift+Tab back); an arrow the selected control does not use moves the selection
/// to the nearest control that way, and Up or Down with nothing selected selects the first (last)
/// one. The keyboard reaches only controls a pointer could click: nothing drawn above them.</item>
/// </list>
/// Hidden controls take nothing: inactive objects, disabled components, branches whose group blocks
/// raycasts. A transparent control still does.
/// </summary>
public sealed class EventSystem : Behaviour
{
    const float DoubleClickSeconds = 0.3f;
    const float KeyRepeatDelay = 0.45f, KeyRepeatInterval = 0.06f;

    readonly PointerEventData?[] pointers = new PointerEventData?[3];
    readonly Dictionary<Key, float> keyHeld = new();
    UiSystem? system;
    int hitFrame = -1;
    List<RaycastResult> hits = new();
    Vector2 hitPosition;
    GameObject? selected;
    bool selecting;

    /// <summary>Pixels the pointer must move while pressed before a drag starts.</summary>
    public float PixelDragThreshold { get; set; } = 10f;

    /// <summary>Whether Return, Escape, arrows and Tab reach the selected control.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>The event system of the current runtime, or null when the scene has none.</summary>
    public static EventSystem? Current => Runtime.HasCurrent ? UiSystem.Of(Runtime.Current).EventSystem : null;

    public GameObject? CurrentSelectedGameObject => selected != null && GameObject.IsAlive(selected) ? selected : null;

    /// <summary>True while an input field is taking the keyboard; game key bindings should then keep quiet.</summary>
    public bool IsTextInputActive => CurrentSelectedGameObject?.GetComponent<InputField>() is { IsFocused: true };

    UiSystem System => system ??= UiSystem.Of(GameObject.Runtime);
    InputState Input => GameObject.Runtime.Input;

    protected override void OnEnable() => System.AddEventSystem(this);
    protected override void OnDisable() => System.RemoveEventSystem(this);

    /// <summary>Whether the mouse is over a raycast-target graphic now.</summary>
    public bool IsPointerOverGameObject() => CurrentHits().Count > 0;

    /// <summary>For the mouse (-1) and touch 0 (the mouse): whether it is over a raycast-target graphic. Other touches never are.</summary>
    public bool IsPointerOverGameObject(int pointerId) => pointerId is -1 or 0 && IsPointerOverGameObject();

    /// <summary>Everything under the pointer, top-most first.</summary>
    public IReadOnlyList<RaycastResult> RaycastAll(Vector2 screenPoint) => System.Raycast(screenPoint);

    List<RaycastResult> CurrentHits()
    {
        // Hits are worked out once per frame (and again if the pointer moved since), whoever asks first.
        int frame = GameObject.Runtime.Clock.FrameCount;
        if (frame != hitFrame || Input.MousePosition != hitPosition)
        {
            hitPosition = Input.MousePosition;
            hits = System.Raycast(hitPosition);
            hitFrame = frame;
        }
        return hits;
    }

    /// <summary>Makes <paramref name="target"/> the selected object: the old one gets deselect, the new one select.</summary>
    public void SetSelectedGameObject(GameObject? target)
    {
        if (selecting) return;
        if (ReferenceEquals(target, CurrentSelectedGameObject)) return;
        selecting = true;
        try
        {
            var old = CurrentSelectedGameObject;
            selected = target;
            ExecuteEvents.Execute<IDeselectHandler>(old, new BaseEventData(this), static (h, d) => h.OnDeselect(d));
            ExecuteEvents.Execute<ISelectHandler>(target, new BaseEventData(this), static (h, d) => h.OnSelect(d));
        }
        finally
        {
            selecting = false;
        }
    }

    protected override void Update()
    {
        if (System.EventSystem != this) return;
        if (selected != null && (!GameObject.IsAlive(selected) || !selected.ActiveInHierarchy)) SetSelectedGameObject(null);
        ProcessPointer();
        ProcessKeyboard();
    }

    void ProcessPointer()
    {
        var input = Input;
        hitFrame = -1;
        var current = CurrentHits();
        RaycastResult? top = current.Count > 0 ? current[0] : null;
        GameObject? over = top?.GameObject;

        for (int b = 0; b < pointers.Length; b++)
        {
            var data = pointers[b] ??= new PointerEventData(this, (PointerButton)b);
            data.Position = input.MousePosition;
            data.Delta = input.MouseDelta;
            data.ScrollDelta = b == 0 ? new Vector2(0f, input.MouseWheel) : Vector2.Zero;
            data.PointerCurrentRaycast = top;
            data.Reset();
        }

        var left = pointers[0]!;
        HandleEnterExit(left, over);

        for (int b = 0; b < pointers.Length; b++)
        {
            var data = pointers[b]!;
            if (input.GetMouseButtonDown(b)) Press(data, over, top);
            if (input.GetMouseButtonUp(b)) Release(data, over);
            else Drag(data);
        }

        if (input.MouseWheel != 0f && over != null)
        {
            left.Reset();
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(over, left, static (h, d) => h.OnScroll((PointerEventData)d));
        }
    }

    void HandleEnterExit(PointerEventData data, GameObject? target)
    {
        if (target == null || data.PointerEnter == null)
        {
            foreach (var hovered in data.Hovered.ToArray())
            {
                data.Reset();
                ExecuteEvents.Execute<IPointerExitHandler>(hovered, data, static (h, d) => h.OnPointerExit((PointerEventData)d));
            }
            data.Hovered.Clear();
            if (target == null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(data.PointerEnter, target)) return;

        var common = CommonRoot(data.PointerEnter, target);
        if (data.PointerEnter != null)
        {
            for (var t = data.PointerEnter.Transform; t != null && t.GameObject != common; t = t.Parent)
            {
                data.Reset();
                ExecuteEvents.Execute<IPointerExitHandler>(t.GameObject, data, static (h, d) => h.OnPointerExit((PointerEventData)d));
                data.Hovered.Remove(t.GameObject);
            }
        }
        data.PointerEnter = target;
        for (var t = target.Transform; t != null && t.GameObject != common; t = t.Parent)
        {
            data.Reset();
            ExecuteEvents.Execute<IPointerEnterHandler>(t.GameObject, data, static (h, d) => h.OnPointerEnter((PointerEventData)d));
            data.Hovered.Add(t.GameObject);
        }
    }

    static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.Transform; t != null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t.GameObject;
        return null;
    }

    void Press(PointerEventData data, GameObject? over, RaycastResult? hit)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;

        // Pressing anything that is not the selected control (or nothing) lets go of the selection.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (!ReferenceEquals(selectHandler, CurrentSelectedGameObject)) SetSelectedGameObject(null);

        data.Reset();
        var pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(over, data, static (h, d) => h.OnPointerDown((PointerEventData)d))
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);

        float now = GameObject.Runtime.Clock.UnscaledTime;
        if (pressed != null && ReferenceEquals(pressed, data.PointerPress) && now - data.ClickTime < DoubleClickSeconds) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;

        data.PointerPress = pressed;
        data.RawPointerPress = over;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag != null)
        {
            data.Reset();
            ExecuteEvents.Execute<IInitializePotentialDragHandler>(data.PointerDrag, data, static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d));
        }
    }

    void Release(PointerEventData data, GameObject? over)
    {
        data.Reset();
        ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp((PointerEventData)d));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        data.Reset();
        if (data.PointerPress != null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
            ExecuteEvents.Execute<IPointerClickHandler>(data.PointerPress, data, static (h, d) => h.OnPointerClick((PointerEventData)d));
        else if (data.PointerDrag != null && data.Dragging)
            ExecuteEvents.ExecuteHierarchy<IDropHandler>(over, data, static (h, d) => h.OnDrop((PointerEventData)d));

        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (data.PointerDrag != null && data.Dragging)
        {
            data.Reset();
            ExecuteEvents.Execute<IEndDragHandler>(data.PointerDrag, data, static (h, d) => h.OnEndDrag((PointerEventData)d));
        }
        data.Dragging = false;
        data.PointerDrag = null;
        if (data.Button == PointerButton.Left && !ReferenceEquals(over, data.PointerEnter)) HandleEnterExit(data, over);
    }

    void Drag(PointerEventData data)
    {
        if (data.PointerDrag == null || !Input.GetMouseButton((int)data.Button)) return;
        if (!data.IsPointerMoving()) return;
        if (!data.Dragging && (!data.UseDragThreshold || (data.Position - data.PressPosition).Length() >= PixelDragThreshold))
        {
            data.Reset();
            ExecuteEvents.Execute<IBeginDragHandler>(data.PointerDrag, data, static (h, d) => h.OnBeginDrag((PointerEventData)d));
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        if (data.PointerPress != null && !ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            data.Reset();
            ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp((PointerEventData)d));
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        data.Reset();
        ExecuteEvents.Execute<IDragHandler>(data.PointerDrag, data, static (h, d) => h.OnDrag((PointerEventData)d));
    }

    void ProcessKeyboard()
    {
        var target = CurrentSelectedGameObject;
        var data = new BaseEventData(this);
        if (target != null) ExecuteEvents.Execute<IUpdateSelectedHandler>(target, data, static (h, d) => h.OnUpdateSelected(d));
        if (!SendNavigationEvents) return;
        var input = Input;
        // Tab moves on also from a box being edited (which then ends its edit).
        if (input.GetKeyDown(Key.Tab))
        {
            bool back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            MoveFocus(back ? -1 : 1);
            return;
        }
        target = CurrentSelectedGameObject;
        if (data.Used) return;
        if (target == null)
        {
            // With nothing chosen yet, Up and Down pick the first (or last) control one can reach.
            if (input.GetKeyDown(Key.Down)) MoveFocus(1);
            else if (input.GetKeyDown(Key.Up)) MoveFocus(-1);
            return;
        }
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter))
        {
            ExecuteEvents.Execute<ISubmitHandler>(target, new BaseEventData(this), static (h, d) => h.OnSubmit(d));
            return;
        }
        if (input.GetKeyDown(Key.Escape))
        {
            ExecuteEvents.Execute<ICancelHandler>(target, new BaseEventData(this), static (h, d) => h.OnCancel(d));
            return;
        }
        MoveDirection direction = Repeating(Key.Left) ? MoveDirection.Left
            : Repeating(Key.Right) ? MoveDirection.Right
            : Repeating(Key.Up) ? MoveDirection.Up
            : Repeating(Key.Down) ? MoveDirection.Down
            : MoveDirection.None;
        if (direction == MoveDirection.None) return;
        var move = new AxisEventData(this, direction);
        ExecuteEvents.Execute<IMoveHandler>(target, move, static (h, d) => h.OnMove((AxisEventData)d));
        // A control that does not use the arrow (a button, a slider across it) lets the focus move on.
        if (!move.Used) MoveFocusToward(direction);
    }

    /// <summary>True on the frame a key goes down and then, while it is held, at the repeat rate.</summary>
    internal bool Repeating(Key key) => KeyRepeat(Input, keyHeld, key, GameObject.Runtime.Clock.UnscaledDeltaTime);

    internal static bool KeyRepeat(InputState input, Dictionary<Key, float> held, Key key, float deltaTime)
    {
        if (input.GetKeyDown(key))
        {
            held[key] = -KeyRepeatDelay;
            return true;
        }
        if (!input.GetKey(key))
        {
            held.Remove(key);
            return false;
        }
        float t = (held.TryGetValue(key, out float v) ? v : 0f) + deltaTime;
        if (t >= KeyRepeatInterval)
        {
            held[key] = t - KeyRepeatInterval;
            return true;
        }
        held[key] = t;
        return false;
    }

    /// <summary>
    /// The controls the keyboard may reach: interactable, and not covered by something drawn above
    /// them (a dialog's dimmed backdrop covers the panel behind it), as a pointer would find them.
    /// </summary>
    List<Selectable> Reachable() => System.Selectables().Where(s => s.IsInteractable() && IsOnTop(s)).ToList();

    bool IsOnTop(Selectable selectable)
    {
        // Where a pointer would press it: on its tinted graphic (a toggle's box), else its middle.
        var graphic = selectable.TargetGraphic;
        var rect = (graphic != null && Component.IsAlive(graphic) ? graphic.RectTransform : selectable.RectTransform).ScreenRect;
        if (rect.Width <= 0f || rect.Height <= 0f) return false;
        var hits = System.Raycast(rect.Center);
        if (hits.Count == 0) return true;
        var hit = hits[0].GameObject;
        return hit == selectable.GameObject || hit.Transform.IsChildOf(selectable.Transform) || selectable.Transform.IsChildOf(hit.Transform);
    }

    /// <summary>To the nearest reachable control whose centre lies that way from the selected one's, straight lines first.</summary>
    void MoveFocusToward(MoveDirection direction)
    {
        var current = CurrentSelectedGameObject?.GetComponent<Selectable>();
        if (current == null) return;
        Vector2 from = current.RectTransform.ScreenRect.Center;
        Vector2 way = direction switch
        {
            MoveDirection.Left => -Vector2.UnitX,
            MoveDirection.Right => Vector2.UnitX,
            MoveDirection.Up => Vector2.UnitY,
            _ => -Vector2.UnitY,
        };
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var candidate in Reachable())
        {
            if (ReferenceEquals(candidate, current)) continue;
            Vector2 offset = candidate.RectTransform.ScreenRect.Center - from;
            float along = Vector2.Dot(offset, way);
            if (along <= 1f) continue;
            float across = MathF.Abs(offset.X * way.Y - offset.Y * way.X);
            // Sideways distance counts double, so the next row down beats a far control straight below.
            float score = along + across * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }
        if (best != null) SetSelectedGameObject(best.GameObject);
    }

    void MoveFocus(int step)
    {
        var list = Reachable();
        if (list.Count == 0) return;
        var current = CurrentSelectedGameObject?.GetComponent<Selectable>();
        int index = current == null ? -1 : list.IndexOf(current);
        int next = index < 0 ? (step > 0 ? 0 : list.Count - 1) : ((index + step) % list.Count + list.Count) % list.Count;
        SetSelectedGameObject(list[next].GameObject);
    }
}
