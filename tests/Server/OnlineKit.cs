using System.Diagnostics;
using Konvoi.Platform.Multiplayer;
using Konvoi.Protocol;
using Konvoi.Server.Rooms;

namespace Konvoi.Tests.Server;

/// <summary>
/// A room server and several clients in this process on loopback, on a free port of their own, so
/// tests run side by side. The test's thread runs every client's notifications while it waits.
/// </summary>
sealed class OnlineKit : IDisposable
{
    readonly List<RoomClient> clients = new();
    readonly List<Action> pumps = new();

    public OnlineKit(ServerOptions? options = null)
    {
        Server = new RoomServer((options ?? new ServerOptions()) with { Port = 0, Address = System.Net.IPAddress.Loopback }).Start();
    }

    public RoomServer Server { get; }
    public int Port => Server.Port;

    /// <summary>A client connected to the server (its notifications waiting for <see cref="Until"/>).</summary>
    public RoomClient Connect(string nickname, int disconnectTimeoutMs = 3000)
    {
        var client = Add(new RoomClient(new RoomClientOptions { DisconnectTimeoutMs = disconnectTimeoutMs }));
        client.NickName = nickname;
        Assert.True(client.Connect("127.0.0.1", Port));
        Until(() => client.State == ConnectionState.ConnectedToMaster, $"{nickname} connected");
        return client;
    }

    public RoomClient Add(RoomClient client)
    {
        clients.Add(client);
        return client;
    }

    /// <summary>Something else to run while waiting (a raw socket's turn).</summary>
    public void AddPump(Action pump) => pumps.Add(pump);

    public RoomClient Create(string nickname, string room, RoomOptions? options = null)
    {
        var client = Connect(nickname);
        Assert.True(client.CreateRoom(room, options ?? new RoomOptions()));
        Until(() => client.InRoom, $"{nickname} created {room}");
        return client;
    }

    public RoomClient Join(string nickname, string room, string password = "")
    {
        var client = Connect(nickname);
        Assert.True(client.JoinRoom(room, password));
        Until(() => client.InRoom, $"{nickname} joined {room}");
        // Everyone already there has heard of the newcomer too, so a test starts from a settled room.
        int count = client.Room!.PlayerCount;
        Until(() => clients.All(c => c.Room?.Name != room || c.Room.PlayerCount >= count), $"the room heard of {nickname}");
        return client;
    }

    /// <summary>Runs notifications until <paramref name="condition"/> holds; fails the test after <paramref name="seconds"/>.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 5)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            Settle();
            if (condition()) return;
            if (watch.Elapsed.TotalSeconds > seconds) Assert.Fail($"timed out waiting for: {what}");
            Thread.Sleep(1);
        }
    }

    /// <summary>Lets traffic in flight arrive: a short wait with notifications running.</summary>
    public void Wait(double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Settle();
            Thread.Sleep(1);
        }
    }

    void Settle()
    {
        foreach (var pump in pumps) pump();
        foreach (var client in clients) client.DispatchPending();
    }

    public void Dispose()
    {
        foreach (var client in clients) client.Dispose();
        Server.Dispose();
    }
}

/// <summary>What one client was told, in order, as short lines a test compares.</summary>
sealed class Recorder
{
    public Recorder(RoomClient client)
    {
        client.JoinedRoom += () => Lines.Add($"joined {client.Room!.Name} as {client.LocalPlayer!.ActorNumber}");
        client.PlayerEnteredRoom += p => Lines.Add($"entered {p.ActorNumber} {p.NickName}");
        client.PlayerLeftRoom += p => Lines.Add($"left {p.ActorNumber}");
        client.MasterClientSwitched += p => Lines.Add($"master {p.ActorNumber}");
        client.ObjectCreated += o => Lines.Add($"object {o.ViewId} {o.Model} of {o.Owner}");
        client.ObjectDestroyed += id => Lines.Add($"destroyed {id}");
        client.ActionReceived += (view, sender, method, args) =>
            Lines.Add($"action {view} {method}({string.Join(", ", args.Select(a => a.ToString()))}) from {sender}");
        client.PlayerPropertiesUpdated += (p, changes) => Lines.Add($"player {p.ActorNumber} {Show(changes)}");
        client.RoomPropertiesUpdated += changes => Lines.Add($"room {Show(changes)}");
        client.JoinRoomFailed += (code, reason) => Lines.Add($"join failed {code}: {reason}");
        client.CreateRoomFailed += (code, reason) => Lines.Add($"create failed {code}: {reason}");
        client.OperationFailed += (op, code, reason) => Lines.Add($"{op} failed {code}: {reason}");
        client.Disconnected += (cause, text) => Lines.Add($"disconnected {cause}: {text}");
    }

    public List<string> Lines { get; } = new();

    static string Show(IReadOnlyDictionary<string, NetValue> values) => string.Join(" ", values.Select(kv => $"{kv.Key}={kv.Value}"));
}
