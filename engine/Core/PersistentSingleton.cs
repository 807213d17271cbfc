namespace Konvoi.Engine.Core;

/// <summary>
/// A behaviour of which one instance lives per game and survives scene changes: the first to wake
/// keeps its object across scene loads; a later copy (a scene authored with one, opened again)
/// destroys its own object in Awake and never starts. Subclasses do their own waking in
/// <see cref="AwakeInstance"/> and their own teardown in <see cref="OnInstanceDestroy"/>.
/// </summary>
public abstract class PersistentSingleton<T> : Behaviour where T : PersistentSingleton<T>
{
    // One slot per runtime, in its services, so that games side by side each keep their own.
    sealed class Slot
    {
        public T? Instance;
    }

    /// <summary>The instance of the game on this thread, or null when none lives.</summary>
    public static T? Instance => InstanceOf(Runtime.Current);

    /// <summary>The instance of <paramref name="runtime"/>, or null when none lives.</summary>
    public static T? InstanceOf(Runtime runtime) =>
        runtime.Services.TryGet<Slot>(out var slot) && IsAlive(slot.Instance) ? slot.Instance : null;

    protected sealed override void Awake()
    {
        var slot = GameObject.Runtime.Services.GetOrAdd<Slot>();
        if (IsAlive(slot.Instance) && slot.Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        slot.Instance = (T)this;
        DontDestroyOnLoad(GameObject);
        AwakeInstance();
    }

    protected sealed override void OnDestroy()
    {
        if (!GameObject.Runtime.Services.TryGet<Slot>(out var slot) || slot.Instance != this) return;
        slot.Instance = null;
        OnInstanceDestroy();
    }

    /// <summary>Awake of the surviving instance.</summary>
    protected virtual void AwakeInstance() { }

    /// <summary>OnDestroy of the surviving instance (a destroyed copy never gets here).</summary>
    protected virtual void OnInstanceDestroy() { }
}
