using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;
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

    /// <summary>
    /// Opens a scope. A scope opened inside another (a model built while a scene or another model is
    /// being built) hands its behaviours to the outer one when it ends, so that every creation
    /// callback of a scene waits for the whole scene.
    /// </summary>
    internal BuildScope BeginScope()
    {
        var scope = new BuildScope();
        scopes.Push(scope);
        return scope;
    }

    /// <summary>Reopens a scope that was suspended (a background scene load between its stages).</summary>
    internal void Resume(BuildScope scope) => scopes.Push(scope);

    internal void Suspend(BuildScope scope)
    {
        if (scopes.Count == 0 || scopes.Peek() != scope) throw new InvalidOperationException("build scopes closed out of order");
        scopes.Pop();
    }

    /// <summary>Closes a scope and releases its held-back callbacks (see <see cref="Release"/>).</summary>
    internal void EndScope(BuildScope scope)
    {
        Suspend(scope);
        Release(scope);
    }

    /// <summary>
    /// Runs the held-back Awake / OnEnable calls of a closed scope in creation order, or, while an
    /// outer scope is still open, moves them to it.
    /// </summary>
    internal void Release(BuildScope scope)
    {
        if (scopes.Count > 0)
        {
            var outer = scopes.Peek();
            foreach (var behaviour in scope.Deferred) behaviour.PendingScope = outer;
            outer.Deferred.AddRange(scope.Deferred);
            scope.Deferred.Clear();
            return;
        }
        // Awake may build more objects: those run inside their own Instantiate, not in this list.
        var deferred = scope.Deferred.ToArray();
        scope.Deferred.Clear();
        foreach (var behaviour in deferred) behaviour.PendingScope = null;
        foreach (var behaviour in deferred)
            if (Behaviour.IsAlive(behaviour) && !behaviour.Awoken) TryAwaken(behaviour);
    }

    internal void OnBehaviourAdded(Behaviour behaviour)
    {
        behaviour.Hooks = HooksOf(behaviour.GetType());
        if (scopes.Count > 0)
        {
            var scope = scopes.Peek();
            behaviour.PendingScope = scope;
            scope.Deferred.Add(behaviour);
        }
        else TryAwaken(behaviour);
    }

    void TryAwaken(Behaviour behaviour)
    {
        if (!behaviour.GameObject.ActiveInHierarchy || behaviour.GameObject.IsDestroyed) return;
        behaviour.Awoken = true;
        Register(behaviour);
        Guard(behaviour, "Awake", behaviour.InvokeAwake);
        RefreshLive(behaviour);
    }

    /// <summary>
    /// Brings the behaviours of <paramref name="gameObject"/> in line with its current activation:
    /// first activation wakes them, later changes enable or disable them; going inactive stops the
    /// object's routines. Reads the state as it is now, so callbacks that change it are safe.
    /// </summary>
    internal void OnActivationChanged(GameObject gameObject)
    {
        if (gameObject.IsDestroyed) return;
        var components = gameObject.ComponentList;
        // Callbacks may add or remove components; walk a snapshot.
        foreach (var component in components.Count == 1 ? [] : components.ToArray())
        {
            if (component is not Behaviour behaviour || behaviour.IsDestroyed) continue;
            if (!behaviour.Awoken)
            {
                if (behaviour.PendingScope == null && gameObject.ActiveInHierarchy) TryAwaken(behaviour);
            }
            else RefreshLive(behaviour);
        }
        if (!gameObject.ActiveInHierarchy) runtime.Coroutines.StopAllOn(gameObject);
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
            // Something destroyed before it started never starts, so it never updates either.
            if (behaviour.Started || !behaviour.Live || behaviour.Doomed) continue;
            behaviour.Started = true;
            // Most of a town's ten thousand behaviours have no Start of their own.
            if ((behaviour.Hooks & BehaviourHooks.Start) != 0) Guard(behaviour, "Start", behaviour.InvokeStart);
        }
        pendingStarts.Clear();
    }

    internal void RunFixedUpdate()
    {
        var list = CollectionsMarshal.AsSpan(fixedUpdaters);
        int i = 0;
        while (i < list.Length)
        {
            try
            {
                for (; i < list.Length; i++)
                {
                    var behaviour = list[i];
                    if (behaviour.Live & behaviour.Started) behaviour.InvokeFixedUpdate();
                }
            }
            catch (Exception e)
            {
                Report(list[i], "FixedUpdate", e);
                i++;
            }
        }
    }

    internal void RunUpdate()
    {
        // Behaviours added during the pass land past the span's end and wait for their Start; the
        // lists only shrink in Compact, at the end of the frame, so the span stays valid.
        var list = CollectionsMarshal.AsSpan(updaters);
        int i = 0;
        while (i < list.Length)
        {
            try
            {
                for (; i < list.Length; i++)
                {
                    var behaviour = list[i];
                    if (behaviour.Live & behaviour.Started) behaviour.InvokeUpdate();
                }
            }
            catch (Exception e)
            {
                Report(list[i], "Update", e);
                i++;
            }
        }
    }

    internal void RunLateUpdate()
    {
        var list = CollectionsMarshal.AsSpan(lateUpdaters);
        int i = 0;
        while (i < list.Length)
        {
            try
            {
                for (; i < list.Length; i++)
                {
                    var behaviour = list[i];
                    if (behaviour.Live & behaviour.Started) behaviour.InvokeLateUpdate();
                }
            }
            catch (Exception e)
            {
                Report(list[i], "LateUpdate", e);
                i++;
            }
        }
    }

    /// <summary>First half of destroying a behaviour: OnDisable if it was live, and its routines end.</summary>
    internal void Disable(Behaviour behaviour)
    {
        if (behaviour.Live)
        {
            behaviour.Live = false;
            Guard(behaviour, "OnDisable", behaviour.InvokeOnDisable);
        }
        runtime.Coroutines.StopAll(behaviour);
    }

    /// <summary>Final callbacks of a behaviour being destroyed: OnDisable if live, OnDestroy if it ever woke.</summary>
    internal void Retire(Behaviour behaviour)
    {
        Disable(behaviour);
        if (behaviour.Awoken && !behaviour.IsDestroyed) Guard(behaviour, "OnDestroy", behaviour.InvokeOnDestroy);
        behaviour.IsDestroyed = true;
        if (behaviour.Registered) removedSinceCompact++;
    }

    /// <summary>Drops destroyed behaviours from the dispatch lists.</summary>
    internal void Compact()
    {
        if (removedSinceCompact == 0) return;
        updaters.RemoveAll(static b => b.IsDestroyed);
        fixedUpdaters.RemoveAll(static b => b.IsDestroyed);
        lateUpdaters.RemoveAll(static b => b.IsDestroyed);
        removedSinceCompact = 0;
    }

    internal static void Guard(Behaviour behaviour, string callback, Action action)
    {
        try { action(); }
        catch (Exception e) { Report(behaviour, callback, e); }
    }

    static void Report(Behaviour behaviour, string callback, Exception e) =>
        Log.Error($"{behaviour.GetType().Name}.{callback} on {behaviour.Name}: {e}");

    static BehaviourHooks HooksOf(Type type) => hooksByType.GetOrAdd(type, static t =>
    {
        var hooks = BehaviourHooks.None;
        if (Overrides(t, "Update")) hooks |= BehaviourHooks.Update;
        if (Overrides(t, "FixedUpdate")) hooks |= BehaviourHooks.FixedUpdate;
        if (Overrides(t, "LateUpdate")) hooks |= BehaviourHooks.LateUpdate;
        if (Overrides(t, "Start")) hooks |= BehaviourHooks.Start;
        return hooks;
    });

    static bool Overrides(Type type, string method)
    {
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var info = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (info != null && info.IsVirtual && info.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
