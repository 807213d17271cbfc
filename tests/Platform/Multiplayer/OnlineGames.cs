using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Platform.Multiplayer;
using Konvoi.Server.Rooms;
using Konvoi.Tests.Kit;

namespace Konvoi.Tests.Platform.Multiplayer;

/// <summary>A networked test truck: streams its position, toggles a lamp by a remote action and counts horns.</summary>
sealed class TestTruck : Behaviour, IStreamObserver
{
    public bool Lit;
    public int Horns;
    public int LastHornSet;
    public Vector3 Received;
    public int ActionThread;

    protected override void Awake() => GetComponent<NetworkView>()!.ObservedComponents.Add(this);

    public void OnStreamWrite(StateWriter stream) => stream.Write(Transform.Position);
    public void OnStreamRead(StateReader stream) => Received = stream.ReadVector3();

    void RPC_Lampu()
    {
        Lit = !Lit;
        ActionThread = Environment.CurrentManagedThreadId;
    }

    void RPC_TeloletV3(int nomor)
    {
        Horns++;
        LastHornSet = nomor;
    }

    public static GameObject Build(Runtime runtime)
    {
        var o = new GameObject(runtime, "TestTruck");
        o.AddComponent<NetworkView>();
        o.AddComponent<TestTruck>();
        return o;
    }
}

/// <summary>
/// A room server and several headless games in this process on loopback: the kit's game pair with
/// a server beside it. The games are stepped together frame by frame with an explicit frame time,
/// with a millisecond between frames for the loopback traffic; each has its own room client, as the
/// app gives it.
/// </summary>
sealed class OnlineGames : IDisposable
{
    readonly GamePair pair = new(0, _ => null!);

    public OnlineGames(ServerOptions? options = null)
    {
        Server = new RoomServer((options ?? new ServerOptions()) with { Port = 0, Address = IPAddress.Loopback }).Start();
    }

    public RoomServer Server { get; }

    public GameTest AddGame()
    {
        var resources = new ResourceCatalog();
        resources.AddModel("TestTruck", TestTruck.Build);
        var game = pair.Add(new GameTest(resources));
        NetworkScene.Install(game.Runtime);
        return game;
    }

    public static RoomClient Client(GameTest game) => NetworkScene.For(game.Runtime)!.Client;
    public static NetworkScene Scene(GameTest game) => NetworkScene.For(game.Runtime)!;

    public GameTest Connected()
    {
        var game = AddGame();
        Client(game).Connect("127.0.0.1", Server.Port);
        StepUntil(() => Client(game).State == ConnectionState.ConnectedToMaster, "connected");
        return game;
    }

    /// <summary>Steps every game a frame at a time (1/60 s) until <paramref name="condition"/> holds.</summary>
    public void StepUntil(Func<bool> condition, string what, double seconds = 5)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) Assert.Fail($"timed out waiting for: {what}");
            pair.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    public void StepFor(double seconds) => StepUntil(StopwatchAfter(seconds), "time", seconds + 5);

    static Func<bool> StopwatchAfter(double seconds)
    {
        var watch = Stopwatch.StartNew();
        return () => watch.Elapsed.TotalSeconds >= seconds;
    }

    public static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        pair.Dispose();
        Server.Dispose();
    }
}
