using Konvoi.Engine.Diagnostics;

namespace Konvoi.Engine.UI;

/// <summary>
/// A list of handlers a control calls, such as a button's click. Handlers run in the order they were
/// added; one that throws is logged and the rest still run.
/// </summary>
public class UiEvent
{
    readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in listeners.ToArray())
        {
            try { listener(); }
            catch (Exception e) { Log.Error($"UI event handler failed: {e}"); }
        }
    }
}

/// <summary>A list of handlers that receive a value, such as a slider's new value.</summary>
public class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var listener in listeners.ToArray())
        {
            try { listener(value); }
            catch (Exception e) { Log.Error($"UI event handler failed: {e}"); }
        }
    }
}
