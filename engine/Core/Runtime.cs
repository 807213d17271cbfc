using System.Collections.Concurrent;
using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Input;
using Konvoi.Engine.Scenes;
using Konvoi.Engine.Storage;

namespace Konvoi.Engine.Core;

/// <summary>
/// A part of the engine that takes a turn in the frame: physics steps in <see cref="FixedStep"/>,
/// rendering draws in <see cref="Render"/>, audio mixes after LateUpdate.
/// </summary>
public interface IRuntimeSystem
{
    /// <summary>After every FixedUpdate of the step: simulate and report contacts.</summary>
    void FixedStep(float deltaTime) { }
    /// <summary>Once a frame after the fixed steps (none or more), before Update: physics shows interpolated poses here.</summary>
    void AfterFixedSteps() { }
    /// <summary>After LateUpdate, before rendering.</summary>
    void AfterLateUpdate() { }
    void Render() { }
    void EndFrame() { }
    void Shutdown() { }
    /// <summary>
    /// As a staged scene becomes active, after its objects woke: work of this system's own that may run
    /// on a worker while the others do theirs in <see cref="WhileSceneActivates"/>; null for none.
    /// </summary>
    Action? SceneActivationWork() => null;
    /// <summary>On the game's thread while the systems' activation work runs; must not touch their data.</summary>
    void WhileSceneActivates() { }
}

/// <summary>
/// One running game: its objects, scenes, clock, routines, input, resources, preferences and systems.
/// A host creates it and steps frames (<see cref="Step"/>). Game code reaches it through
/// <see cref="Current"/>: the runtime the calling thread is running, so that several games can run in
/// one process. Everything that lives for one run of the game hangs off it, never off a thread or
/// the process; other threads reach it through <see cref="Post"/>.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] static Runtime? current;

    readonly List<IRuntimeSystem> systems = new();
    readonly ConcurrentQueue<Action> posted = new();
    readonly List<object> destroyQueue = new();
    readonly Dictionary<string, List<GameObject>> byTag = new(StringComparer.Ordinal);

    int lastInstanceId;

    /// <param name="seed">Seeds <see cref="Random"/>; by default the clock does.</param>
    public Runtime(ResourceCatalog? resources = null, IPreferenceStore? prefs = null, int? seed = null)
    {
        Reseed(seed ?? Environment.TickCount);
        Clock = new GameClock();
        Lifecycle = new Lifecycle(this);
        Coroutines = new CoroutineScheduler(this);
        Scenes = new SceneManager(this);
        Resources = resources ?? new ResourceCatalog();
        Prefs = prefs ?? new MemoryPreferenceStore();
        Input = new InputState();
        Services = new ServiceRegistry();
        MakeCurrent();
    }

    /// <summary>The runtime game code on this thread talks to: the last one created, stepped, loading a scene or instantiating here.</summary>
    public static Runtime Current => current ?? throw new InvalidOperationException(
        $"no game runs on thread {Environment.CurrentManagedThreadId} ({Thread.CurrentThread.Name ?? "unnamed"}); " +
        "code on another thread hands its work to the game with runtime.Post");

    public static bool HasCurrent => current != null;

    /// <summary>Makes this the runtime of the calling thread.</summary>
    public void MakeCurrent() => current = this;

    public GameClock Clock { get; }
    public Lifecycle Lifecycle { get; }
    public CoroutineScheduler Coroutines { get; }
    public SceneManager Scenes { get; }
    public ResourceCatalog Resources { get; }
    public IPreferenceStore Prefs { get; set; }
    public InputState Input { get; }
    /// <summary>This game's services (advertising, backend, rooms, options), installed by the host.</summary>
    public ServiceRegistry Services { get; }

    /// <summary>This game's random numbers: two games seeded alike make the same choices.</summary>
    public Random Random { get; private set; } = null!;
    public int Seed { get; private set; }

    /// <summary>Starts <see cref="Random"/> over from <paramref name="seed"/>.</summary>
    public void Reseed(int seed)
    {
        Seed = seed;
        Random = new Random(seed);
    }

    /// <summary>The next object or component id of this game, counting from 1: two games built alike number alike.</summary>
    internal int NextInstanceId() => Interlocked.Increment(ref lastInstanceId);
    public IInputBackend? InputBackend { get; set; }

    /// <summary>The scene new objects go to: the one being built, else the active one.</summary>
    internal Scene? CreationScene { get; set; }

    public T AddSystem<T>(T system) where T : IRuntimeSystem
    {
        systems.Add(system);
        return system;
    }

    public T? GetSystem<T>() where T : class, IRuntimeSystem
    {
        foreach (var system in systems)
            if (system is T match) return match;
        return null;
    }

    /// <summary>
    /// One frame of <paramref name="deltaSeconds"/>: input, pending Starts, fixed steps, pending Starts,
    /// Update, routines, LateUpdate, render, end of frame.
    /// </summary>
    public void Step(float deltaSeconds)
    {
        MakeCurrent();
        Clock.BeginFrame(deltaSeconds);
        InFrame = true;
        try { RunFrame(); }
        finally { InFrame = false; }
    }

    void RunFrame()
    {
        RunPosted();
        InputBackend?.Poll(Input);
        Input.BeginFrame(Clock.UnscaledDeltaTime);

        Lifecycle.RunPendingStarts();
        RunFixedSteps();
        foreach (var system in systems) Guard(system, s => s.AfterFixedSteps());
        Lifecycle.RunPendingStarts();

        Lifecycle.RunUpdate();
        Coroutines.RunFramePhase();
        Lifecycle.RunLateUpdate();
        foreach (var system in systems) Guard(system, s => s.AfterLateUpdate());
        foreach (var system in systems) Guard(system, s => s.Render());

        Coroutines.RunEndOfFramePhase();
        FlushDestroys();
        Scenes.EndOfFrame();
        foreach (var system in systems) Guard(system, s => s.EndFrame());
        Lifecycle.Compact();
    }

    /// <summary>
    /// Finishes a staged scene's activation: each system's activation work on workers, the game's
    /// thread doing the rest alongside, all done before this returns.
    /// </summary>
    internal void ActivateSystems()
    {
        var work = new List<(IRuntimeSystem System, Task Task)>();
        foreach (var system in systems)
            // A thread of its own: a busy pool would leave the job queued until the wait below ran it here.
            if (system.SceneActivationWork() is { } job) work.Add((system, Task.Factory.StartNew(job, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)));
        foreach (var system in systems) Guard(system, s => s.WhileSceneActivates());
        foreach (var (system, task) in work)
        {
            try { task.Wait(); }
            catch (AggregateException e) { Log.Error($"{system.GetType().Name} failed: {e.InnerException}"); }
        }
    }

    /// <summary>True while <see cref="Step"/> runs a frame.</summary>
    public bool InFrame { get; private set; }

    /// <summary>
    /// Hands <paramref name="action"/> to the game's thread from any thread: it runs at the start of
    /// the next frame, after everything posted before it. Sockets, HTTP and dialogs call back this way.
    /// </summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        posted.Enqueue(action);
    }

    void RunPosted()
    {
        // Only what was queued before the frame began: an action that posts again waits a frame.
        for (int count = posted.Count; count > 0 && posted.TryDequeue(out var action); count--)
        {
            try { action(); }
            catch (Exception e) { Log.Error($"posted action failed: {e}"); }
        }
    }

    void RunFixedSteps()
    {
        float step = Clock.FixedDeltaTime;
        if (Clock.FixedAccumulator + 1e-7 < step) return;
        Clock.InFixedStep = true;
        try
        {
            while (Clock.FixedAccumulator + 1e-7 >= step)
            {
                Clock.FixedAccumulator -= step;
                Clock.FixedTimeDouble += step;
                Lifecycle.RunFixedUpdate();
                foreach (var system in systems) Guard(system, s => s.FixedStep(Clock.FixedDeltaTime));
                Coroutines.RunFixedPhase();
            }
        }
        finally
        {
            Clock.InFixedStep = false;
        }
    }

    static void Guard(IRuntimeSystem system, Action<IRuntimeSystem> action)
    {
        try { action(system); }
        catch (Exception e) { Log.Error($"{system.GetType().Name} failed: {e}"); }
    }

    // ---- objects ----

    internal void Register(GameObject gameObject)
    {
        var scene = CreationScene ?? Scenes.Active;
        gameObject.Scene = scene;
        scene.AddRoot(gameObject);
        Index(gameObject, gameObject.Tag);
    }

    internal void Retag(GameObject gameObject, string oldTag, string newTag)
    {
        if (byTag.TryGetValue(oldTag, out var list)) list.Remove(gameObject);
        Index(gameObject, newTag);
    }

    void Index(GameObject gameObject, string tag)
    {
        if (tag == Tags.Untagged) return;
        if (!byTag.TryGetValue(tag, out var list)) byTag[tag] = list = new List<GameObject>();
        list.Add(gameObject);
    }

    internal void OnParentChanged(GameObject gameObject, bool wasRoot)
    {
        var parent = gameObject.Transform.Parent;
        if (wasRoot && parent != null) gameObject.Scene?.RemoveRoot(gameObject);
        if (parent == null && !wasRoot) gameObject.Scene?.AddRoot(gameObject);
        var scene = parent?.GameObject.Scene ?? gameObject.Scene;
        if (scene != gameObject.Scene)
        {
            if (parent == null) gameObject.Scene?.RemoveRoot(gameObject);
            SetSceneRecursive(gameObject, scene);
            if (parent == null) scene?.AddRoot(gameObject);
        }
    }

    internal void MoveToScene(GameObject root, Scene scene)
    {
        if (root.Transform.Parent != null) root.Transform.SetParent(null);
        if (root.Scene == scene) return;
        root.Scene?.RemoveRoot(root);
        SetSceneRecursive(root, scene);
        scene.AddRoot(root);
    }

    static void SetSceneRecursive(GameObject gameObject, Scene? scene)
    {
        gameObject.Scene = scene;
        foreach (var child in gameObject.Transform.Children) SetSceneRecursive(child.GameObject, scene);
    }

    static bool Findable(GameObject o, bool includeInactive) =>
        !o.IsDestroyed && o.Scene is { IsLoaded: true } && (includeInactive || o.ActiveInHierarchy);

    /// <summary>An active object by name, or by "/"-separated path from a root.</summary>
    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            string[] parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var root in LoadedRoots())
                if (root.Name == parts[0] && Findable(root, false))
                {
                    var found = root.Transform.Find(parts[1]);
                    if (found != null && Findable(found.GameObject, false)) return found.GameObject;
                }
            return null;
        }
        foreach (var root in LoadedRoots())
        {
            var found = FindDeep(root, nameOrPath);
            if (found != null) return found;
        }
        return null;
    }

    static GameObject? FindDeep(GameObject o, string name)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return null;
        if (o.Name == name) return o;
        foreach (var child in o.Transform.Children)
        {
            var found = FindDeep(child.GameObject, name);
            if (found != null) return found;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return null;
        foreach (var o in list)
            if (Findable(o, false)) return o;
        return null;
    }

    public GameObject[] FindAllWithTag(string tag) =>
        byTag.TryGetValue(tag, out var list) ? list.Where(o => Findable(o, false)).ToArray() : [];

    public T? FindFirstOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in LoadedRoots())
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] FindAllOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var root in LoadedRoots())
            result.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return result.ToArray();
    }

    IEnumerable<GameObject> LoadedRoots()
    {
        foreach (var o in Scenes.Active.RootObjects.ToArray()) yield return o;
        foreach (var o in Scenes.Persistent.RootObjects.ToArray()) yield return o;
    }

    /// <summary>Builds a model's object tree; its creation callbacks run before this returns.</summary>
    public GameObject Instantiate(Model model) => Instantiate(model, null, null, null);

    public GameObject Instantiate(Model model, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(model, (Vector3?)position, rotation, parent);

    GameObject Instantiate(Model model, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        MakeCurrent();
        var scope = Lifecycle.BeginScope();
        GameObject root;
        try
        {
            root = model.Build(this);
            if (parent != null) root.Transform.SetParent(parent, worldPositionStays: false);
            if (position.HasValue) root.Transform.Position = position.Value;
            if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
        }
        finally
        {
            Lifecycle.EndScope(scope);
        }
        return root;
    }

    /// <summary>Destroys an object (with its children) or a component at the end of this frame.</summary>
    public void Destroy(GameObject gameObject)
    {
        if (gameObject.IsDestroyed || gameObject.DestroyQueued) return;
        gameObject.DestroyQueued = true;
        destroyQueue.Add(gameObject);
    }

    public void Destroy(Component component)
    {
        if (component is Transform)
        {
            Log.Error($"the Transform of {component.Name} cannot be destroyed; destroy the object instead");
            return;
        }
        if (component.IsDestroyed || component.DestroyQueued) return;
        component.DestroyQueued = true;
        destroyQueue.Add(component);
    }

    void FlushDestroys()
    {
        // Destroy callbacks may queue more; serve them in the same frame.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case GameObject o: DestroyImmediate(o); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        destroyQueue.Clear();
    }

    /// <summary>
    /// Destroys now, with its children: OnDisable for every live behaviour of the tree, then OnDestroy
    /// for every behaviour that woke, each pass parent before children; then the tree leaves its scene.
    /// </summary>
    public void DestroyImmediate(GameObject gameObject)
    {
        if (gameObject.IsDestroyed) return;
        var tree = new List<GameObject>();
        CollectLiving(gameObject, tree);
        foreach (var o in tree) o.IsDestroyed = true;
        foreach (var o in tree)
            foreach (var component in o.ComponentList.ToArray())
                if (component is Behaviour behaviour) Lifecycle.Disable(behaviour);
        foreach (var o in tree)
        {
            foreach (var component in o.ComponentList.ToArray())
            {
                if (component is Behaviour behaviour) Lifecycle.Retire(behaviour);
                component.IsDestroyed = true;
            }
            if (byTag.TryGetValue(o.Tag, out var list)) list.Remove(o);
        }
        if (gameObject.Transform.Parent == null) gameObject.Scene?.RemoveRoot(gameObject);
        gameObject.Transform.DetachAll();
    }

    static void CollectLiving(GameObject gameObject, List<GameObject> tree)
    {
        if (gameObject.IsDestroyed) return;
        tree.Add(gameObject);
        foreach (var child in gameObject.Transform.Children) CollectLiving(child.GameObject, tree);
    }

    void DestroyComponentNow(Component component)
    {
        if (component.IsDestroyed) return;
        if (component is Behaviour behaviour) Lifecycle.Retire(behaviour);
        component.IsDestroyed = true;
        if (!component.GameObject.IsDestroyed) component.GameObject.RemoveComponent(component);
    }

    public void Dispose()
    {
        foreach (var system in systems) Guard(system, s => s.Shutdown());
        systems.Clear();
        Services.Dispose();
        (Prefs as IDisposable)?.Dispose();
        if (current == this) current = null;
    }
}
