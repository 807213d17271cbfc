namespace Konvoi.Engine.Core;

/// <summary>Anything attached to a <see cref="GameObject"/>. Plain components have no callbacks; see <see cref="Behaviour"/>.</summary>
public abstract class Component
{
    GameObject? owner;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform Transform => GameObject.Transform;

    /// <summary>True once the component, or its object, has been destroyed (at the end of the frame it was asked for).</summary>
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued;

    /// <summary>Destroyed, or due to go at the end of this frame with itself, its object or an ancestor.</summary>
    internal bool Doomed
    {
        get
        {
            if (IsDestroyed || DestroyQueued || owner == null) return true;
            for (var t = owner.Transform; t != null; t = t.Parent)
                if (t.GameObject.DestroyQueued || t.GameObject.IsDestroyed) return true;
            return false;
        }
    }

    /// <summary>Unity-style truthiness: alive and attached.</summary>
    public static bool IsAlive(Component? c) => c is { IsDestroyed: false, owner: not null };

    public string Name => owner?.Name ?? GetType().Name;
    public string Tag => GameObject.Tag;
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    internal void Attach(GameObject gameObject)
    {
        owner = gameObject;
        InstanceId = gameObject.Runtime.NextInstanceId();
    }

    internal Runtime Runtime => GameObject.Runtime;

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => owner?.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentsInChildren<T>(includeInactive) ?? [];

    /// <summary>A number unique to this component within its runtime; 0 until it is attached.</summary>
    public int InstanceId { get; private set; }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
