using System.Collections.Concurrent;
using System.Reflection;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Protocol;

namespace Konvoi.Platform.Multiplayer;

/// <summary>A component whose state travels in its object's stream: the owner writes, the other copies read, in the same order.</summary>
public interface IStreamObserver
{
    void OnStreamWrite(StateWriter stream);
    void OnStreamRead(StateReader stream);
}

/// <summary>
/// One networked object's view: its id, its owner, whether this copy is the local player's, its
/// remote actions and its observed components. A remote action runs the public or private method
/// of that name, with matching parameters, on every behaviour of the object.
/// </summary>
public sealed class NetworkView : Behaviour
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> methods = new();

    /// <summary>Objects the room creates get theirs from the service; a scene object is authored with one below 1000.</summary>
    public int ViewId { get; set; }
    /// <summary>Actor number of the owner; 0 for a scene object (the master client drives its stream).</summary>
    public int OwnerActorNumber { get; internal set; }
    /// <summary>Components whose state this view streams, in order.</summary>
    public List<IStreamObserver> ObservedComponents { get; } = new();

    internal NetworkScene? Scene { get; set; }
    internal ushort Sequence { get; set; }
    /// <summary>Whether a state has been read since the object was made.</summary>
    public bool HasReceivedState { get; internal set; }

    RoomClient? Client => Scene?.Client;

    public bool IsSceneView => ViewId is > 0 and < ProtocolLimits.ViewIdsPerActor;

    /// <summary>True on the owner's copy (for a scene object, on the master client's).</summary>
    public bool IsMine => Client is { LocalPlayer: { } local } client
        && (IsSceneView ? client.IsMasterClient : OwnerActorNumber == local.ActorNumber);

    public Player? Owner => Client?.Room?.GetPlayer(OwnerActorNumber);

    protected override void Awake() => NetworkScene.For(GameObject.Runtime)?.TryTakePending(this);

    protected override void Start()
    {
        // A scene object authored with an id joins the room's scene when it starts.
        if (IsSceneView && Scene == null) NetworkScene.For(GameObject.Runtime)?.AddSceneView(this);
    }

    protected override void OnDestroy() => Scene?.Forget(this);

    /// <summary>Sends a remote action to <paramref name="target"/>; arguments are int, float, bool, string or byte[].</summary>
    public void RPC(string method, ActionTarget target, params object[] args)
    {
        var client = Client;
        if (client == null || !client.InRoom)
        {
            Log.Warning($"remote action {method} sent outside a room; dropped");
            return;
        }
        var values = new NetValue[args.Length];
        for (int i = 0; i < args.Length; i++) values[i] = NetValue.From(args[i]);
        client.SendAction(ViewId, method, target, values);
    }

    /// <summary>
    /// While a remote action runs, the player who sent it, as the room server names them (it cannot be
    /// forged by the sender); null outside an action or when the sender has left.
    /// </summary>
    public Player? Sender { get; private set; }

    /// <summary>Runs a received action on the behaviours of this object that have a method of its name.</summary>
    internal void Run(string method, NetValue[] args, int sender)
    {
        var previous = Sender;
        Sender = Client?.Room?.GetPlayer(sender);
        try { RunOnBehaviours(method, args); }
        finally { Sender = previous; }
    }

    void RunOnBehaviours(string method, NetValue[] args)
    {
        object?[] boxed = args.Select(a => a.Boxed).ToArray();
        bool ran = false;
        foreach (var behaviour in GameObject.GetComponents<Behaviour>())
        {
            foreach (var m in Find(behaviour.GetType(), method))
            {
                var parameters = m.GetParameters();
                if (parameters.Length != boxed.Length) continue;
                bool fits = true;
                for (int i = 0; i < boxed.Length && fits; i++) fits = parameters[i].ParameterType.IsInstanceOfType(boxed[i]);
                if (!fits) continue;
                ran = true;
                try { m.Invoke(behaviour, boxed); }
                catch (TargetInvocationException e) { Log.Error($"remote action {method} on {GameObject.Name} failed: {e.InnerException}"); }
            }
        }
        if (!ran) Log.Warning($"no method {method} taking ({string.Join(", ", args.Select(a => a.Kind))}) on {GameObject.Name}");
    }

    static MethodInfo[] Find(Type type, string name) => methods.GetOrAdd((type, name), static key =>
        key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == key.Item2 && m.ReturnType == typeof(void)).ToArray());
}
