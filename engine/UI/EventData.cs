using System.Numerics;
using Konvoi.Engine.Core;

namespace Konvoi.Engine.UI;

/// <summary>What an event handler is told. A handler may mark it used: handlers after it on the same object are skipped.</summary>
public class BaseEventData
{
    internal BaseEventData(EventSystem eventSystem) => EventSystem = eventSystem;

    public EventSystem EventSystem { get; }
    public bool Used { get; private set; }
    public GameObject? SelectedObject => EventSystem.CurrentSelectedGameObject;

    public void Use() => Used = true;
    public void Reset() => Used = false;
}

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

public enum MoveDirection { Left, Up, Right, Down, None }

/// <summary>One hit of the pointer on a graphic.</summary>
public readonly record struct RaycastResult(Graphic Graphic, Canvas Canvas, int Depth)
{
    public GameObject GameObject => Graphic.GameObject;
}

/// <summary>The state of one pointer button for the pointer events (positions in screen pixels, y up).</summary>
public sealed class PointerEventData : BaseEventData
{
    internal PointerEventData(EventSystem eventSystem, PointerButton button) : base(eventSystem) => Button = button;

    /// <summary>-1 is the mouse (which is also touch 0).</summary>
    public int PointerId { get; internal set; } = -1;
    public PointerButton Button { get; }
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    public int ClickCount { get; internal set; }
    public float ClickTime { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    /// <summary>Whether a drag waits for the pointer to move past the drag threshold (a handler may turn it off).</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The object under the pointer that got the last enter event.</summary>
    public GameObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the press (its pointer-down or click handler).</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object hit when the button went down, handler or not.</summary>
    public GameObject? RawPointerPress { get; internal set; }
    public GameObject? PointerDrag { get; internal set; }
    public RaycastResult? PointerCurrentRaycast { get; internal set; }
    public RaycastResult? PointerPressRaycast { get; internal set; }
    internal readonly List<GameObject> Hovered = new();

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;
    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;
}

/// <summary>A keyboard or pad move while a control is selected.</summary>
public sealed class AxisEventData : BaseEventData
{
    internal AxisEventData(EventSystem eventSystem, MoveDirection direction) : base(eventSystem) => MoveDir = direction;

    public MoveDirection MoveDir { get; }
}

// Components answer UI events by implementing these; the event system finds them on the object hit
// and, for most events, on its ancestors until one handles it.
public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
/// <summary>Called every frame on the selected object (input fields read typing here).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }
public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }

/// <summary>A handler that takes only some of the events its interfaces name.</summary>
internal interface ISelectiveHandler
{
    bool Handles(Type handler);
}

/// <summary>Finding and calling handlers.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls <paramref name="call"/> on every live behaviour of <paramref name="target"/> that implements <typeparamref name="T"/>, until one marks the event used. True if any was called.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        if (target == null || !GameObject.IsAlive(target) || !target.ActiveInHierarchy) return false;
        bool any = false;
        foreach (var component in target.Components.ToArray())
        {
            if (component is not T handler || !Takes<T>(component)) continue;
            any = true;
            try { call(handler, data); }
            catch (Exception e) { Diagnostics.Log.Error($"{component.GetType().Name} on {target.Name} failed in a UI event: {e}"); }
            if (data.Used) break;
        }
        return any;
    }

    /// <summary>The object itself or nearest ancestor with a live handler of <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
            if (CanHandle<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    /// <summary>Executes on the nearest object from <paramref name="start"/> upward that handles <typeparamref name="T"/>; returns it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? start, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        if (target != null) Execute(target, data, call);
        return target;
    }

    public static bool CanHandle<T>(GameObject target) where T : class, IEventSystemHandler
    {
        if (!target.ActiveInHierarchy) return false;
        foreach (var component in target.Components)
            if (component is T && Takes<T>(component)) return true;
        return false;
    }

    static bool Takes<T>(Component component) =>
        component is Behaviour { IsActiveAndEnabled: true } && (component is not ISelectiveHandler selective || selective.Handles(typeof(T)));
}
