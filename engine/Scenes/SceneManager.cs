using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;

namespace Konvoi.Engine.Scenes;

/// <summary>
/// Scenes registered by name with an authoring function. A direct load takes effect at the end of the
/// frame; a background load builds the scene one stage per frame (its objects wait, callbacks held
/// back), reports progress up to 0.9, and activates at the end of a frame once allowed, reaching 1.
/// Activation unloads the old scene except objects kept with <see cref="DontDestroyOnLoad"/>.
/// The last request wins: a new one drops the loads still in flight, and a request for the scene
/// already being loaded is dropped itself.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    readonly Runtime runtime;
    readonly Dictionary<string, Func<IEnumerable<float>>> definitions = new(StringComparer.Ordinal);
    readonly List<SceneLoadOperation> backgroundLoads = new();
    string? pendingDirect;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        Persistent = new Scene(PersistentSceneName) { IsLoaded = true };
        Active = new Scene(string.Empty) { IsLoaded = true };
    }

    public Scene Active { get; private set; }
    public Scene Persistent { get; }
    public string ActiveSceneName => Active.Name;

    /// <summary>Raised after a scene becomes active, with its name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Registers a scene built in one go.</summary>
    public void Register(string name, Action build) => definitions[name] = () => Once(build);

    /// <summary>Registers a scene built in stages: each yielded value is the share done so far, 0..1.</summary>
    public void Register(string name, Func<IEnumerable<float>> stagedBuild) => definitions[name] = stagedBuild;

    public bool IsRegistered(string name) => definitions.ContainsKey(name);
    public IEnumerable<string> RegisteredNames => definitions.Keys;

    static IEnumerable<float> Once(Action build)
    {
        build();
        yield return 1f;
    }

    /// <summary>Replaces the active scene at the end of this frame. An unknown name logs an error and changes nothing.</summary>
    public void LoadScene(string name)
    {
        if (!definitions.ContainsKey(name))
        {
            Log.Error($"scene \"{name}\" is not registered; nothing was loaded");
            return;
        }
        if (pendingDirect == name || InFlight(name) != null) return;
        DropLoadsInFlight(name);
        pendingDirect = name;
    }

    SceneLoadOperation? InFlight(string name)
    {
        foreach (var operation in backgroundLoads)
            if (operation.SceneName == name) return operation;
        return null;
    }

    /// <summary>Forgets the pending direct load and stops every background build, throwing away what it built.</summary>
    void DropLoadsInFlight(string requested)
    {
        if (pendingDirect != null && pendingDirect != requested)
            Log.Info($"scene \"{pendingDirect}\" is not loaded: \"{requested}\" was asked for after it");
        pendingDirect = null;
        foreach (var operation in backgroundLoads.ToArray())
        {
            if (operation.SceneName == requested) continue;
            backgroundLoads.Remove(operation);
            Log.Info($"scene \"{operation.SceneName}\" is not loaded: \"{requested}\" was asked for after it");
            // Its objects never woke, so they go without callbacks.
            foreach (var root in operation.Scene.RootObjects.ToArray()) runtime.DestroyImmediate(root);
            operation.Stages.Dispose();
            operation.Supersede();
        }
    }

    /// <summary>Starts building a scene in the background. An unknown name logs an error and returns an operation already done that loads nothing.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        if (!definitions.TryGetValue(name, out var definition))
        {
            Log.Error($"scene \"{name}\" is not registered; nothing was loaded");
            return SceneLoadOperation.Failed(name);
        }
        if (InFlight(name) is { } already)
        {
            DropLoadsInFlight(name);
            return already;
        }
        DropLoadsInFlight(name);
        var operation = new SceneLoadOperation(name, definition().GetEnumerator(), new Scene(name));
        backgroundLoads.Add(operation);
        return operation;
    }

    /// <summary>Keeps a root object (moved to the root first if it has a parent) across scene changes.</summary>
    public void DontDestroyOnLoad(GameObject gameObject)
    {
        var root = gameObject.Transform.Root.GameObject;
        runtime.MoveToScene(root, Persistent);
    }

    /// <summary>Builds a scene synchronously now: used by hosts for the first scene and by tests.</summary>
    public void LoadNow(string name)
    {
        if (!definitions.TryGetValue(name, out var definition))
        {
            Log.Error($"scene \"{name}\" is not registered; nothing was loaded");
            return;
        }
        // Scene code finds its runtime through the thread, so the one building must be it.
        runtime.MakeCurrent();
        var scene = new Scene(name);
        // The new scene is active before the old one goes, so that objects made by OnDestroy land in it.
        var old = Active;
        Activate(scene);
        Unload(old);
        var scope = runtime.Lifecycle.BeginScope();
        var previousTarget = runtime.CreationScene;
        runtime.CreationScene = scene;
        try
        {
            foreach (float _ in definition()) { }
        }
        catch (Exception e)
        {
            Log.Error($"scene \"{name}\" failed to build: {e}");
        }
        finally
        {
            runtime.CreationScene = previousTarget;
            runtime.Lifecycle.EndScope(scope);
        }
        SceneLoaded?.Invoke(name);
    }

    /// <summary>End of frame: one stage of each background load, then activations and the direct load.</summary>
    internal void EndOfFrame()
    {
        foreach (var operation in backgroundLoads.ToArray())
        {
            if (!operation.Built) BuildStage(operation);
            if (operation.Built && operation.AllowSceneActivation)
            {
                backgroundLoads.Remove(operation);
                ActivateStaged(operation);
            }
        }
        if (pendingDirect != null)
        {
            string name = pendingDirect;
            pendingDirect = null;
            LoadNow(name);
        }
    }

    void BuildStage(SceneLoadOperation operation)
    {
        var previousTarget = runtime.CreationScene;
        runtime.CreationScene = operation.Scene;
        runtime.Lifecycle.Resume(operation.Scope);
        try
        {
            if (operation.Stages.MoveNext()) operation.StageProgress = Math.Clamp(operation.Stages.Current, 0f, 1f);
            else operation.Built = true;
        }
        catch (Exception e)
        {
            Log.Error($"scene \"{operation.SceneName}\" failed to build: {e}");
            operation.Built = true;
        }
        finally
        {
            runtime.Lifecycle.Suspend(operation.Scope);
            runtime.CreationScene = previousTarget;
        }
        // The last stage reporting 1 finishes the build without waiting another frame.
        if (!operation.Built && operation.StageProgress >= 1f) operation.Built = true;
    }

    void ActivateStaged(SceneLoadOperation operation)
    {
        var old = Active;
        Activate(operation.Scene);
        Unload(old);
        // The staged scene's creation callbacks were held back until now.
        runtime.Lifecycle.Release(operation.Scope);
        runtime.ActivateSystems();
        operation.Complete();
        SceneLoaded?.Invoke(operation.SceneName);
    }

    void Activate(Scene scene)
    {
        scene.IsLoaded = true;
        Active = scene;
    }

    void Unload(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray()) runtime.DestroyImmediate(root);
        scene.IsLoaded = false;
    }
}

/// <summary>A background scene load: progress 0..0.9 while building, 1 once active.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    bool done;

    internal SceneLoadOperation(string sceneName, IEnumerator<float> stages, Scene scene)
    {
        SceneName = sceneName;
        Stages = stages;
        Scene = scene;
        Scope = new Lifecycle.BuildScope();
    }

    public static SceneLoadOperation Failed(string sceneName)
    {
        var operation = new SceneLoadOperation(sceneName, Enumerable.Empty<float>().GetEnumerator(), new Scene(sceneName)) { Built = true };
        operation.done = true;
        operation.HasFailed = true;
        return operation;
    }

    public string SceneName { get; }
    /// <summary>While false, a finished build waits at 0.9 and the old scene stays.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public bool HasFailed { get; private set; }
    /// <summary>True when a later request dropped this load before it activated; it loaded nothing.</summary>
    public bool WasSuperseded { get; private set; }

    public override float Progress => done ? (HasFailed ? 0f : 1f) : 0.9f * (Built ? 1f : StageProgress);
    public override bool IsDone => done;

    internal IEnumerator<float> Stages { get; }
    internal Scene Scene { get; }
    internal Lifecycle.BuildScope Scope { get; }
    internal float StageProgress;
    internal bool Built;

    internal void Complete() => done = true;

    internal void Supersede()
    {
        done = true;
        HasFailed = true;
        WasSuperseded = true;
    }
}
