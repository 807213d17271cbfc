using System.Collections;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Physics;

namespace Konvoi.Engine.Core;

/// <summary>
/// A component with callbacks. The runtime calls them in this order and under these rules:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the behaviour is created on an object that is active in the
/// hierarchy; otherwise on the object's first activation. Inside <c>Instantiate</c> and inside a
/// scene's build, creation callbacks wait until the whole object tree exists and then run, object
/// by object in creation order, before <c>Instantiate</c> returns (a model built while a scene or
/// another model is being built waits for that outer build). A background scene load holds them
/// until the scene is activated.</item>
/// <item><see cref="OnEnable"/> right after Awake and whenever the behaviour becomes enabled and its
/// object active in the hierarchy; <see cref="OnDisable"/> on the opposite change. Activating or
/// deactivating an object first updates the whole subtree, then calls back parent before children.</item>
/// <item><see cref="Start"/> once, before the behaviour's first FixedUpdate or Update, after every
/// creation callback of its scene. A behaviour disabled since creation starts when first enabled.</item>
/// <item>Each frame: input, pending Starts, zero or more fixed steps (FixedUpdate of every behaviour,
/// the physics step, trigger and collision callbacks, fixed-step waits), pending Starts of behaviours
/// created meanwhile, <see cref="Update"/>, coroutines, <see cref="LateUpdate"/>, render, end of frame
/// (end-of-frame waits, destroys, scene change).</item>
/// <item>A disabled behaviour gets no Update, FixedUpdate or LateUpdate, but its coroutines go on;
/// deactivating or destroying its object stops them.</item>
/// <item>A destroyed object keeps running until the end of the frame, then goes with its children:
/// OnDisable for every live behaviour of the tree, then <see cref="OnDestroy"/> for every behaviour
/// that woke, each pass parent before children.</item>
/// </list>
/// An exception thrown by a callback is logged and the frame goes on. Only per-frame callbacks a
/// subclass overrides are dispatched, so an empty base costs nothing.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;

    // Lifecycle bookkeeping, owned by the runtime.
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    /// <summary>True between OnEnable and OnDisable: enabled, awake and active in the hierarchy.</summary>
    internal bool Live;
    internal bool Registered;
    /// <summary>The build scope holding this behaviour's creation callbacks back, if any.</summary>
    internal Lifecycle.BuildScope? PendingScope;
    internal BehaviourHooks Hooks = BehaviourHooks.None;
    internal List<Coroutine>? Coroutines;

    /// <summary>Whether the behaviour takes part in updates. Changing it calls OnEnable / OnDisable as needed.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (Attached) GameObject.Runtime.Lifecycle.RefreshLive(this);
        }
    }

    internal bool Attached => IsAlive(this);

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();

    /// <summary>Runs <paramref name="routine"/> up to its first wait now, then from the frame loop.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine) => GameObject.Runtime.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null) GameObject.Runtime.Coroutines.Stop(routine);
    }

    /// <summary>Stops the routine of this behaviour that was started with <paramref name="routine"/>.</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine != null && Attached) GameObject.Runtime.Coroutines.Stop(this, routine);
    }

    public void StopAllCoroutines()
    {
        if (Attached) GameObject.Runtime.Coroutines.StopAll(this);
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time, while the object stays active.</summary>
    public Coroutine? Invoke(Action action, float seconds) => StartCoroutine(Delayed(action, seconds));

    static IEnumerator Delayed(Action action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    // Shorthands to the runtime, as game code expects them on every behaviour.
    protected GameObject Instantiate(Model model) => Runtime.Instantiate(model);
    protected GameObject Instantiate(Model model, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        Runtime.Instantiate(model, position, rotation, parent);
    protected static void Destroy(GameObject? target) => target?.Runtime.Destroy(target);
    protected static void Destroy(Component? target)
    {
        if (target != null && IsAlive(target)) target.GameObject.Runtime.Destroy(target);
    }
    protected static void DontDestroyOnLoad(GameObject target) => target.Runtime.Scenes.DontDestroyOnLoad(target);
}

/// <summary>Which callbacks a behaviour type overrides.</summary>
[Flags]
internal enum BehaviourHooks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Start = 8,
}
