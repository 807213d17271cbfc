using System.Collections.Concurrent;
using System.Reflection;
using Konvoi.Engine.Diagnostics;

namespace Konvoi.Engine.Core;

/// <summary>
/// Calls behaviour callbacks at the right moments (see <see cref="Behaviour"/> for the rules).
/// Keeps one list per per-frame callback holding only the behaviours that override it.
/// </summary>
public sealed class Lifecycle
{
    static readonly ConcurrentDictionary<Type, BehaviourHooks> hooksByType = new();

    readonly List<Behaviour> updaters = new();
    readonly List<Behaviour> fixedUpdaters = new();
    readonly List<Behaviour> lateUpdaters = new();
    readonly List<Behaviour> pendingStarts = new();
    readonly Stack<BuildScope> scopes = new();
    readonly Runtime runtime;
    int removedSinceCompact;

    internal Lifecycle(Runtime runtime) => this.runtime = runtime;

    /// <summary>Creation callbacks held back while an object tree or a scene is being built.</summary>
    internal sealed class BuildScope
    {
        public readonly List<Behaviour> Deferred = new();
    }

    internal bool Building => scopes.Count > 0;

    internal BuildScope BeginScope()
    {
        var scope = new BuildScope();
        scopes.Push(scope);
        return scope;
    }

    internal void Resume(BuildScope scope) => scopes.Push(scope);

    internal void Suspend(BuildScope scope)
    {
        if (scopes.Count == 0 || scopes.Peek() != scope) throw new InvalidOperationException("build scopes closed out of order");
        scopes.Pop();
    }

    /// <summary>Closes a scope and runs the held-back Awake / OnEnable calls in creation order.</summary>
    internal void EndScope(BuildScope scope)
    {
        Suspend(scope);
        foreach (var behaviour in scope.Deferred)
            if (Behaviour.IsAlive(behaviour) && !behaviour.Awoken) TryAwaken(behaviour);
    }

    internal void OnBehaviourAdded(Behaviour behaviour)
    {
        behaviour.Hooks = HooksOf(behaviour.GetType());
        if (scopes.Count > 0) scopes.Peek().Deferred.Add(behaviour);
        else TryAwaken(behaviour);
    }

    void TryAwaken(Behaviour behaviour)
    {
        if (!behaviour.GameObject.ActiveInHierarchy) return;
        behaviour.Awoken = true;
        Register(behaviour);
        Guard(behaviour, "Awake", behaviour.InvokeAwake);
        RefreshLive(behaviour);
    }

    internal void OnActivationChanged(GameObject gameObject, bool active)
    {
        foreach (var component in gameObject.ComponentList.ToArray())
        {
            if (component is not Behaviour behaviour || behaviour.IsDestroyed) continue;
            if (active && !behaviour.Awoken)
            {
                if (!IsDeferred(behaviour)) TryAwaken(behaviour);
            }
            else RefreshLive(behaviour);
        }
        if (!active) runtime.Coroutines.StopAllOn(gameObject);
    }

    bool IsDeferred(Behaviour behaviour)
    {
        foreach (var scope in scopes)
            if (scope.Deferred.Contains(behaviour)) return true;
        return false;
    }

    /// <summary>Brings <see cref="Behaviour.Live"/> in line with enabled / active, calling OnEnable or OnDisable on a change.</summary>
    internal void RefreshLive(Behaviour behaviour)
    {
        if (!behaviour.Awoken || behaviour.IsDestroyed) return;
        bool shouldLive = behaviour.Enabled && behaviour.GameObject.ActiveInHierarchy && !behaviour.GameObject.IsDestroyed;
        if (shouldLive == behaviour.Live) return;
        behaviour.Live = shouldLive;
        if (shouldLive)
        {
            Guard(behaviour, "OnEnable", behaviour.InvokeOnEnable);
            if (!behaviour.Started && !behaviour.StartQueued && behaviour.Live)
            {
                behaviour.StartQueued = true;
                pendingStarts.Add(behaviour);
            }
        }
        else Guard(behaviour, "OnDisable", behaviour.InvokeOnDisable);
    }

    void Register(Behaviour behaviour)
    {
        if (behaviour.Registered) return;
        behaviour.Registered = true;
        if ((behaviour.Hooks & BehaviourHooks.Update) != 0) updaters.Add(behaviour);
        if ((behaviour.Hooks & BehaviourHooks.FixedUpdate) != 0) fixedUpdaters.Add(behaviour);
        if ((behaviour.Hooks & BehaviourHooks.LateUpdate) != 0) lateUpdaters.Add(behaviour);
    }

    /// <summary>Runs Start for every behaviour waiting for it; Starts that create new behaviours are served in the same pass.</summary>
    internal void RunPendingStarts()
    {
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            var behaviour = pendingStarts[i];
            behaviour.StartQueued = false;
            if (behaviour.Started || behaviour.IsDestroyed || !behaviour.Live) continue;
            behaviour.Started = true;
            Guard(behaviour, "Start", behaviour.InvokeStart);
        }
        pendingStarts.Clear();
    }

    internal void RunFixedUpdate() => Dispatch(fixedUpdaters, BehaviourHooks.FixedUpdate);
    internal void RunUpdate() => Dispatch(updaters, BehaviourHooks.Update);
    internal void RunLateUpdate() => Dispatch(lateUpdaters, BehaviourHooks.LateUpdate);

    void Dispatch(List<Behaviour> list, BehaviourHooks hook)
    {
        // Behaviours added during the pass are appended and wait for their Start; the count is fixed up front.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var behaviour = list[i];
            if (!behaviour.Live || !behaviour.Started) continue;
            try
            {
                switch (hook)
                {
                    case BehaviourHooks.Update: behaviour.InvokeUpdate(); break;
                    case BehaviourHooks.FixedUpdate: behaviour.InvokeFixedUpdate(); break;
                    default: behaviour.InvokeLateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{behaviour.GetType().Name}.{hook} on {behaviour.Name}: {e}");
            }
        }
    }

    /// <summary>Final callbacks of a behaviour being destroyed: OnDisable if live, OnDestroy if it ever woke.</summary>
    internal void Retire(Behaviour behaviour)
    {
        if (behaviour.Live)
        {
            behaviour.Live = false;
            Guard(behaviour, "OnDisable", behaviour.InvokeOnDisable);
        }
        runtime.Coroutines.StopAll(behaviour);
        if (behaviour.Awoken) Guard(behaviour, "OnDestroy", behaviour.InvokeOnDestroy);
        behaviour.IsDestroyed = true;
        if (behaviour.Registered) removedSinceCompact++;
    }

    /// <summary>Drops destroyed behaviours from the dispatch lists once enough have piled up.</summary>
    internal void Compact()
    {
        if (removedSinceCompact == 0) return;
        updaters.RemoveAll(b => b.IsDestroyed);
        fixedUpdaters.RemoveAll(b => b.IsDestroyed);
        lateUpdaters.RemoveAll(b => b.IsDestroyed);
        removedSinceCompact = 0;
    }

    internal static void Guard(Behaviour behaviour, string callback, Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"{behaviour.GetType().Name}.{callback} on {behaviour.Name}: {e}"); }
    }

    static BehaviourHooks HooksOf(Type type) => hooksByType.GetOrAdd(type, static t =>
    {
        var hooks = BehaviourHooks.None;
        if (Overrides(t, "Update")) hooks |= BehaviourHooks.Update;
        if (Overrides(t, "FixedUpdate")) hooks |= BehaviourHooks.FixedUpdate;
        if (Overrides(t, "LateUpdate")) hooks |= BehaviourHooks.LateUpdate;
        return hooks;
    });

    static bool Overrides(Type type, string method)
    {
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return info != null && info.GetBaseDefinition().DeclaringType == typeof(Behaviour) && info.DeclaringType != typeof(Behaviour);
    }
}
