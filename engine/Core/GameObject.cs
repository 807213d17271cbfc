/*
 * Ties a tree of transforms to the components hung on each node, and keeps the effective active
 * state of that tree. Activation changes enter through SetActive or OnParentChanged; both
 * recompute the flag, mark the affected subtree, then let the runtime's Lifecycle wake, enable or
 * disable behaviours. Added components are attached and listed before Lifecycle hears of them,
 * because it may run their Awake at once. Component lookups walk the same tree through Transform
 * and skip destroyed components. Tag changes and scene membership are reported to the owning
 * Runtime.
 */
using System.Numerics;
using Konvoi.Engine.Scenes;

namespace Konvoi.Engine.Core;

/// <summary>
/// A named node of a scene: a tag, a layer, an active flag, a <see cref="Transform"/> and components.
/// Created in the runtime's current scene (the one being built, else the active one).
/// </summary>
public sealed class GameObject
{
    /// <summary>
    /// Kept in the order of attachment, which decides the match GetComponent returns. The Transform
    /// goes in first, from the constructor.
    /// </summary>
    readonly List<Component> components = new();
    string tag = Tags.Untagged;
    int layer;
    bool activeSelf = true;

    public GameObject(string name = "GameObject") : this(Runtime.Current, name) { }

    public GameObject(Runtime runtime, string name)
    {
        // Must be set before Transform.Attach, which draws the component's id from this runtime.
        Runtime = runtime;
        InstanceId = runtime.NextInstanceId();
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        // Set directly, with no callbacks: a new object has no parent and no behaviours yet.
        ActiveInHierarchy = true;
        runtime.Register(this);
    }

    public string Name { get; set; }
    /// <summary>A number unique to this object within its runtime.</summary>
    public int InstanceId { get; }
    public Transform Transform { get; }
    public Runtime Runtime { get; }
    public Scene? Scene { get; internal set; }
    public IReadOnlyList<Component> Components => components;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued;

    public static bool IsAlive(GameObject? o) => o is { IsDestroyed: false };

    public string Tag
    {
        get => tag;
        set
        {
            // Null and empty both mean untagged, so the field never holds null.
            value = string.IsNullOrEmpty(value) ? Tags.Untagged : value;
            if (tag == value) return;
            // Retag receives both the old and the new tag, and runs while the field still holds
            // the old one.
            Runtime.Retag(this, tag, value);
            tag = value;
        }
    }

    /// <summary>
    /// An exact, case-sensitive match. Null or empty is not turned into the untagged value here,
    /// unlike in the setter.
    /// </summary>
    public bool CompareTag(string other) => tag == other;

    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(value), $"layer {value} is not 0..31");
            layer = value;
        }
    }

    /// <summary>Sets the layer of this object and every descendant.</summary>
    public void SetLayerRecursively(int value)
    {
        // Goes through the property, so a value out of range throws before any descendant is
        // changed.
        Layer = value;
        foreach (var child in Transform.Children) child.GameObject.SetLayerRecursively(value);
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public void SetActive(bool value)
    {
        // Under an inactive parent only activeSelf changes; callbacks wait until the ancestors
        // become active.
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void OnParentChanged(bool wasRoot)
    {
        // The runtime is told first, since the refresh below can run game callbacks.
        Runtime.OnParentChanged(this, wasRoot);
        RefreshActiveInHierarchy();
    }

    void RefreshActiveInHierarchy()
    {
        // A root counts as having an active parent, so only its own flag and destruction matter.
        bool parentActive = Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        bool now = activeSelf && parentActive && !IsDestroyed;
        if (now == ActiveInHierarchy) return;
        // Flags first for the whole subtree, callbacks after, parent before children: an OnEnable
        // that looks at its children already sees them active.
        var changed = new List<GameObject>();
        MarkHierarchyActive(now, changed);
        // OnActivationChanged reads the state as it is when called, so if an earlier callback
        // flips an object again, its entry here follows the newer state.
        foreach (var o in changed) Runtime.Lifecycle.OnActivationChanged(o);
    }

    void MarkHierarchyActive(bool now, List<GameObject> changed)
    {
        ActiveInHierarchy = now;
        changed.Add(this);
        foreach (var child in Transform.Children)
        {
            // A child whose result is unchanged is skipped with its whole subtree. For example,
            // when a parent turns on, a child with activeSelf false stays false, and so does
            // everything below it.
            bool childNow = child.GameObject.activeSelf && now;
            if (childNow != child.GameObject.ActiveInHierarchy) child.GameObject.MarkHierarchyActive(childNow, changed);
        }
    }

    /// <summary>
    /// Awake and OnEnable may run before this returns, so values set on the result can come too
    /// late for them. Use the other overload to set them beforehand.
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AddExisting(component);
        return component;
    }

    /// <summary>Attaches a component built by the caller (for components whose constructors take arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AddExisting(component);
        return component;
    }

    void AddExisting(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add {component.GetType().Name} to destroyed object {Name}");
        if (component is Transform) throw new InvalidOperationException("an object has exactly one Transform");
        component.Attach(this);
        // Listed before Lifecycle is notified, so an Awake run from there can already find this
        // component through GetComponent.
        components.Add(component);
        if (component is Behaviour behaviour) Runtime.Lifecycle.OnBehaviourAdded(behaviour);
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        // T may be an interface. Activity and the enabled state are not checked.
        foreach (var c in components)
            if (c is T match && !c.IsDestroyed) return match;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T match && !c.IsDestroyed) list.Add(match);
        return list.ToArray();
    }

    /// <summary>The first match on this object or a descendant (depth first); inactive descendants only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object has no active descendants, so the whole branch can be dropped, this
        // object's own components included.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T match && !c.IsDestroyed) list.Add(match);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object, and inactive objects count too.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// The live list, not a copy: a caller that runs callbacks while walking it must take a
    /// snapshot, as Lifecycle.OnActivationChanged does.
    /// </summary>
    internal List<Component> ComponentList => components;

    // Static lookups, as the game code calls them. They see active objects of loaded scenes only.
    public static GameObject? Find(string nameOrPath) => Runtime.Current.Find(nameOrPath);
    public static GameObject? FindWithTag(string tag) => Runtime.Current.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.Current.FindAllWithTag(tag);
    public static T? FindFirstObjectByType<T>(bool includeInactive = false) where T : class => Runtime.Current.FindFirstOfType<T>(includeInactive);
    public static T[] FindObjectsByType<T>(bool includeInactive = false) where T : class => Runtime.Current.FindAllOfType<T>(includeInactive);

    public override string ToString() => Name;

    /// <summary>A new object under <paramref name="parent"/> at a local position; handy for authoring code.</summary>
    public static GameObject Create(string name, Transform? parent = null, Vector3 localPosition = default)
    {
        // Takes the parent's runtime rather than the current one, so both belong to the same
        // runtime.
        var go = new GameObject(parent?.GameObject.Runtime ?? Runtime.Current, name);
        if (parent != null) go.Transform.SetParent(parent, worldPositionStays: false);
        // Set after parenting, so the position is relative to the new parent.
        go.Transform.LocalPosition = localPosition;
        return go;
    }
}
