using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Protocol;

namespace Konvoi.Platform.Multiplayer;

/// <summary>
/// The room client of one running game and the networked objects it made: creates the objects other
/// players make (by model name, at their pose), runs remote actions on them, feeds their streams
/// to the observed components, writes the local player's streams on the room clock's turns, and
/// removes everything of a room when the room is left or the connection ends. All of it on the
/// game's thread: the socket's notifications go through the runtime's main-thread queue, so they
/// run at the start of a frame, in the order the server sent them.
/// </summary>
public sealed class NetworkScene : IRuntimeSystem
{
    readonly Runtime runtime;
    readonly Dictionary<int, NetworkView> views = new();
    readonly StateWriter writer = new();
    readonly StateReader reader = new();

    NetworkScene(Runtime runtime, RoomClientOptions? options)
    {
        this.runtime = runtime;
        Client = new RoomClient((options ?? new RoomClientOptions()) with { Dispatch = runtime.Post });
        Client.ObjectCreated += Spawn;
        Client.ObjectDestroyed += Despawn;
        Client.ActionReceived += RunAction;
        Client.StateReceived += ReadState;
        Client.LeftRoom += ClearRoomObjects;
    }

    public RoomClient Client { get; }

    /// <summary>How a model name becomes a model; the packaged resources by default.</summary>
    public Func<string, Model?> Models { get; set; } = null!;

    /// <summary>Gives <paramref name="runtime"/> its room client; a second call returns the first one.</summary>
    public static NetworkScene Install(Runtime runtime, RoomClientOptions? options = null)
    {
        if (For(runtime) is { } existing) return existing;
        var scene = new NetworkScene(runtime, options);
        scene.Models = name => runtime.Resources.Load<Model>(name);
        runtime.Services.Set(scene);
        runtime.AddSystem(scene);
        return scene;
    }

    public static NetworkScene? For(Runtime runtime) => runtime.Services.TryGet<NetworkScene>(out var scene) ? scene : null;

    /// <summary>The room client of the game running on this thread, if it has one.</summary>
    public static RoomClient? CurrentClient => Runtime.HasCurrent ? For(Runtime.Current)?.Client : null;

    public NetworkView? Find(int viewId) => views.GetValueOrDefault(viewId);

    /// <summary>
    /// Makes <paramref name="model"/> here, owned by the local player, and on every other client of the
    /// room; null outside a room or for an unknown model.
    /// </summary>
    public GameObject? Instantiate(string model, Vector3 position, Quaternion rotation, int group = 0)
    {
        if (Client.LocalPlayer == null) return null;
        var found = Models(model);
        if (found == null)
        {
            Log.Error($"no model named \"{model}\" to create online");
            return null;
        }
        int viewId = Client.CreateObject(model, position, rotation, group);
        return Build(found, viewId, Client.LocalPlayer.ActorNumber, position, rotation);
    }

    /// <summary>Removes one of the local player's objects here and everywhere.</summary>
    public void Destroy(GameObject networked)
    {
        if (networked.GetComponent<NetworkView>() is { IsMine: true } view) Client.DestroyObject(view.ViewId);
        runtime.Destroy(networked);
    }

    GameObject Build(Model model, int viewId, int owner, Vector3 position, Quaternion rotation)
    {
        // The view must know its id before the model's own Awake and Start ask whether it is mine.
        pendingView = (viewId, owner);
        try
        {
            var o = runtime.Instantiate(model, position, rotation);
            var view = o.GetComponent<NetworkView>() ?? o.AddComponent<NetworkView>();
            Attach(view, viewId, owner);
            return o;
        }
        finally
        {
            pendingView = null;
        }
    }

    (int ViewId, int Owner)? pendingView;

    /// <summary>For a networked model's NetworkView during its creation: the id and owner it is being made with.</summary>
    internal bool TryTakePending(NetworkView view)
    {
        if (pendingView is not var (id, owner)) return false;
        Attach(view, id, owner);
        return true;
    }

    void Attach(NetworkView view, int viewId, int owner)
    {
        view.ViewId = viewId;
        view.OwnerActorNumber = owner;
        view.Scene = this;
        views[viewId] = view;
    }

    internal void AddSceneView(NetworkView view) => Attach(view, view.ViewId, 0);

    internal void Forget(NetworkView view)
    {
        if (views.TryGetValue(view.ViewId, out var known) && known == view) views.Remove(view.ViewId);
    }

    void Spawn(NetObjectInfo info)
    {
        if (views.ContainsKey(info.ViewId)) return;
        var model = Models(info.Model);
        if (model == null)
        {
            Log.Error($"player {info.Owner} made a \"{info.Model}\" that this game does not have");
            return;
        }
        Build(model, info.ViewId, info.Owner, info.Position, info.Rotation);
    }

    void Despawn(int viewId)
    {
        if (views.Remove(viewId, out var view) && !view.GameObject.IsDestroyed) runtime.Destroy(view.GameObject);
    }

    void RunAction(int viewId, int sender, string method, NetValue[] args)
    {
        // An action for an object that is gone is dropped.
        if (views.TryGetValue(viewId, out var view) && !view.GameObject.IsDestroyed) view.Run(method, args, sender);
    }

    void ReadState(StateEntry state)
    {
        if (!views.TryGetValue(state.ViewId, out var view) || view.IsMine) return;
        view.HasReceivedState = true;
        reader.Reset(state.Data);
        foreach (var observer in view.ObservedComponents) observer.OnStreamRead(reader);
    }

    void ClearRoomObjects()
    {
        foreach (var view in views.Values.Where(v => !v.IsSceneView).ToArray())
        {
            views.Remove(view.ViewId);
            if (!view.GameObject.IsDestroyed) runtime.Destroy(view.GameObject);
        }
    }

    /// <summary>After every component moved this frame: the local player's streams, when it is their turn.</summary>
    void IRuntimeSystem.AfterLateUpdate()
    {
        // The turn is seen at the first frame after it comes, so it comes a frame early.
        Client.StreamLead = ProtocolLimits.StreamLeadSeconds + runtime.Clock.UnscaledDeltaTime;
        if (!Client.TakeStreamTurn()) return;
        List<StateEntry>? states = null;
        foreach (var view in views.Values)
        {
            if (view.ObservedComponents.Count == 0 || !view.IsMine || !view.IsActiveAndEnabled) continue;
            writer.Reset();
            foreach (var observer in view.ObservedComponents) observer.OnStreamWrite(writer);
            (states ??= new()).Add(new StateEntry(view.ViewId, view.Sequence++, writer.ToArray()));
        }
        if (states != null) Client.SendStates([.. states]);
    }

    void IRuntimeSystem.Shutdown() => Client.Dispose();
}
