using Konvoi.Engine.Core;

namespace Konvoi.Engine.UI;

public enum EventTriggerType { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, BeginDrag, Drag, EndDrag, Drop, Scroll }

/// <summary>
/// A pointer-event hub: put it on a UI object with a raycast-target graphic and register handlers by
/// event type. Handlers of one type run in the order added; one that marks the event used stops the rest.
/// </summary>
public sealed class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler, ISelectiveHandler
{
    readonly Dictionary<EventTriggerType, List<Action<PointerEventData>>> handlers = new();

    public void AddListener(EventTriggerType type, Action<PointerEventData> handler)
    {
        if (!handlers.TryGetValue(type, out var list)) handlers[type] = list = new List<Action<PointerEventData>>();
        list.Add(handler);
    }

    public void RemoveListener(EventTriggerType type, Action<PointerEventData> handler)
    {
        if (handlers.TryGetValue(type, out var list)) list.Remove(handler);
    }

    public void RemoveAllListeners() => handlers.Clear();

    public int ListenerCount(EventTriggerType type) => handlers.TryGetValue(type, out var list) ? list.Count : 0;

    // Only the event types with listeners count, so a hub for clicks does not take drags from a scroll view above it.
    bool ISelectiveHandler.Handles(Type handler) => handler switch
    {
        _ when handler == typeof(IPointerEnterHandler) => ListenerCount(EventTriggerType.PointerEnter) > 0,
        _ when handler == typeof(IPointerExitHandler) => ListenerCount(EventTriggerType.PointerExit) > 0,
        _ when handler == typeof(IPointerDownHandler) => ListenerCount(EventTriggerType.PointerDown) > 0,
        _ when handler == typeof(IPointerUpHandler) => ListenerCount(EventTriggerType.PointerUp) > 0,
        _ when handler == typeof(IPointerClickHandler) => ListenerCount(EventTriggerType.PointerClick) > 0,
        _ when handler == typeof(IBeginDragHandler) => ListenerCount(EventTriggerType.BeginDrag) > 0,
        // A drag needs its own handler for the drag to be routed here at all.
        _ when handler == typeof(IDragHandler) => ListenerCount(EventTriggerType.Drag) > 0 || ListenerCount(EventTriggerType.BeginDrag) > 0 || ListenerCount(EventTriggerType.EndDrag) > 0,
        _ when handler == typeof(IEndDragHandler) => ListenerCount(EventTriggerType.EndDrag) > 0,
        _ when handler == typeof(IDropHandler) => ListenerCount(EventTriggerType.Drop) > 0,
        _ when handler == typeof(IScrollHandler) => ListenerCount(EventTriggerType.Scroll) > 0,
        _ => true,
    };

    void Raise(EventTriggerType type, PointerEventData data)
    {
        if (!handlers.TryGetValue(type, out var list)) return;
        foreach (var handler in list.ToArray())
        {
            try { handler(data); }
            catch (Exception e) { Diagnostics.Log.Error($"{type} handler on {Name} failed: {e}"); }
            if (data.Used) break;
        }
    }

    public void OnPointerEnter(PointerEventData eventData) => Raise(EventTriggerType.PointerEnter, eventData);
    public void OnPointerExit(PointerEventData eventData) => Raise(EventTriggerType.PointerExit, eventData);
    public void OnPointerDown(PointerEventData eventData) => Raise(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Raise(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Raise(EventTriggerType.PointerClick, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Raise(EventTriggerType.BeginDrag, eventData);
    public void OnDrag(PointerEventData eventData) => Raise(EventTriggerType.Drag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Raise(EventTriggerType.EndDrag, eventData);
    public void OnDrop(PointerEventData eventData) => Raise(EventTriggerType.Drop, eventData);
    public void OnScroll(PointerEventData eventData) => Raise(EventTriggerType.Scroll, eventData);
}
