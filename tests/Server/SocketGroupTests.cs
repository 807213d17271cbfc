using System.Net.Sockets;
using System.Numerics;
using Konvoi.Platform.Multiplayer;
using Konvoi.Protocol;
using Konvoi.Server.Rooms;

namespace Konvoi.Tests.Server;

public class SocketGroupTests
{
    [LinuxFact]
    public void ClientsSpreadOverTheSocketsOfOnePortStillMeetInOneRoom()
    {
        using var kit = new OnlineKit(new ServerOptions { NetworkThreads = 3 });
        var players = new List<RoomClient> { kit.Create("P0", "Konvoi") };
        for (int i = 1; i < 12; i++) players.Add(kit.Join($"P{i}", "Konvoi"));
        Assert.True(kit.Server.PeersPerSocket.Count(n => n > 0) > 1, $"clients per socket: {string.Join(" ", kit.Server.PeersPerSocket)}");

        var trucks = players.Select(p => p.CreateObject("Truck00", Vector3.Zero, Quaternion.Identity)).ToArray();
        kit.Until(() => players.All(p => trucks.All(t => p.Objects.ContainsKey(t))), "everyone sees every truck");
        var heard = players.Select(_ => new List<int>()).ToArray();
        for (int i = 0; i < players.Count; i++)
        {
            int me = i;
            players[i].ActionReceived += (_, sender, _, _) => heard[me].Add(sender);
        }
        // In one sender's order, whichever socket each side is on.
        for (int n = 0; n < 5; n++) players[5].SendAction(trucks[5], "RPC_Bel", ActionTarget.Others, n);
        players[0].SendAction(trucks[0], "RPC_Lampu", ActionTarget.Others);
        kit.Until(() => heard.Where((_, i) => i != 5).All(h => h.Count(s => s == 6) == 5) && heard.Where((_, i) => i != 0).All(h => h.Contains(1)), "the actions");

        players[0].LeaveRoom();
        kit.Until(() => players.Skip(1).All(p => p.Room!.PlayerCount == 11 && p.Room.GetPlayer(2)!.IsMasterClient), "the master passes to actor 2");
    }

    [LinuxTheory]
    [InlineData(3, 3)]
    [InlineData(3, 1)]
    [InlineData(1, 3)]
    public void ASecondServerCannotTakeAPortInUse(int firstSockets, int secondSockets)
    {
        using var first = new RoomServer(new ServerOptions { Port = 0, NetworkThreads = firstSockets }).Start();
        using var second = new RoomServer(new ServerOptions { Port = first.Port, NetworkThreads = secondSockets });
        Assert.Throws<SocketException>(() => second.Start());

        // The first goes on serving.
        using var client = new RoomClient(new RoomClientOptions()) { NickName = "Ana" };
        Assert.True(client.Connect("127.0.0.1", first.Port));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (client.State != ConnectionState.ConnectedToMaster && watch.Elapsed.TotalSeconds < 5)
        {
            client.DispatchPending();
            Thread.Sleep(1);
        }
        Assert.Equal(ConnectionState.ConnectedToMaster, client.State);
    }
}

/// <summary>Sockets share a port on Linux only; elsewhere the server keeps one.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "sockets share a port on Linux only";
    }
}

public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "sockets share a port on Linux only";
    }
}
