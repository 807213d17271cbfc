/*
 * Runs real clients against a room server that spreads one port over several sockets. The tests
 * check that clients on different sockets share a room, that crossing requests settle into one
 * consistent view, and that a port in use is refused to a second server. Results arrive
 * asynchronously, so the tests poll until a condition holds instead of asserting straight after a
 * request. The attributes at the end skip these tests away from Linux.
 */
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
        // The clients join one after another, so players[i] holds actor number i + 1; the numbers
        // 6, 1 and 2 below rely on it.
        using var kit = new OnlineKit(new ServerOptions { NetworkThreads = 3 });
        var players = new List<RoomClient> { kit.Create("P0", "Konvoi") };
        for (int i = 1; i < 12; i++) players.Add(kit.Join($"P{i}", "Konvoi"));
        // If one socket had taken all the clients, the rest of the test would prove nothing about
        // crossing sockets.
        Assert.True(kit.Server.PeersPerSocket.Count(n => n > 0) > 1, $"clients per socket: {string.Join(" ", kit.Server.PeersPerSocket)}");

        // ToArray matters: a lazy query would create new trucks each time it was enumerated.
        var trucks = players.Select(p => p.CreateObject("Truck00", Vector3.Zero, Quaternion.Identity)).ToArray();
        kit.Until(() => players.All(p => trucks.All(t => p.Objects.ContainsKey(t))), "everyone sees every truck");
        var heard = players.Select(_ => new List<int>()).ToArray();
        for (int i = 0; i < players.Count; i++)
        {
            // A for loop has one shared variable, so without this copy each handler would index
            // with the final value of i.
            int me = i;
            players[i].ActionReceived += (_, sender, _, _) => heard[me].Add(sender);
        }
        // In one sender's order, whichever socket each side is on.
        for (int n = 0; n < 5; n++) players[5].SendAction(trucks[5], "RPC_Bel", ActionTarget.Others, n);
        players[0].SendAction(trucks[0], "RPC_Lampu", ActionTarget.Others);
        // Others leaves out the sender, so players[5] and players[0] are each exempt from hearing
        // their own actions. The rest must hear actor 6 exactly five times and actor 1 at least
        // once.
        kit.Until(() => heard.Where((_, i) => i != 5).All(h => h.Count(s => s == 6) == 5) && heard.Where((_, i) => i != 0).All(h => h.Contains(1)), "the actions");

        players[0].LeaveRoom();
        kit.Until(() => players.Skip(1).All(p => p.Room!.PlayerCount == 11 && p.Room.GetPlayer(2)!.IsMasterClient), "the master passes to actor 2");
    }

    [LinuxFact]
    public void ManyClientsJoiningLeavingAndCreatingAtOnceEndInAgreement()
    {
        using var kit = new OnlineKit(new ServerOptions { NetworkThreads = 3 });
        var clients = Enumerable.Range(0, 16).Select(i => kit.Connect($"P{i}")).ToArray();
        string[] names = ["A", "B", "C"];
        // The seed fixes the number sequence, but client states decide which branches draw from
        // it, so runs still vary with timing.
        var random = new Random(20);
        for (int step = 0; step < 1200; step++)
        {
            // Requests go out without waiting for the answers, so they cross on the server.
            var c = clients[random.Next(clients.Length)];
            // A client in neither of these two states is still waiting on a request and sits this
            // step out.
            if (c.State == ConnectionState.Joined && random.Next(2) == 0) c.LeaveRoom();
            else if (c.State == ConnectionState.ConnectedToMaster)
            {
                string name = names[random.Next(names.Length)];
                if (random.Next(3) == 0) c.CreateRoom(name, new RoomOptions());
                else c.JoinRoom(name);
            }
            if (step % 4 == 0) kit.Wait(0.001);
        }

        // A refused create or join is a valid outcome, so being back on the master counts as
        // answered just as being in a room does.
        kit.Until(() => clients.All(c => c.State is ConnectionState.ConnectedToMaster or ConnectionState.Joined) && Agree(clients), "every request answered and every room agreed on", 10);
        // Equality also requires that rooms everyone has left are gone from the server.
        Assert.Equal(clients.Where(c => c.InRoom).Select(c => c.Room!.Name).Distinct().Count(), kit.Server.RoomCount);
        Assert.Equal(16, kit.Server.ClientCount);
    }

    /// <summary>Each room's members see the same players, one for each of them with their own actor numbers, and one master among them.</summary>
    static bool Agree(RoomClient[] clients)
    {
        foreach (var members in clients.Where(c => c.InRoom).GroupBy(c => c.Room!.Name))
        {
            // Sorted because the comparison below is order-sensitive: with members 3, 1 and 4,
            // each PlayerList must read 1, 3, 4.
            var actors = members.Select(c => c.LocalPlayer!.ActorNumber).Order().ToArray();
            if (actors.Distinct().Count() != actors.Length) return false;
            foreach (var c in members)
            {
                if (!c.PlayerList.Select(p => p.ActorNumber).SequenceEqual(actors)) return false;
                if (c.PlayerList.Count(p => p.IsMasterClient) != 1) return false;
                // Single throws unless exactly one player matches. The count above protects both
                // calls, since the first member is itself the first one checked.
                if (c.PlayerList.Single(p => p.IsMasterClient).ActorNumber != members.First().PlayerList.Single(p => p.IsMasterClient).ActorNumber) return false;
            }
        }
        return true;
    }

    [LinuxTheory]
    [InlineData(3, 3)]
    [InlineData(3, 1)]
    [InlineData(1, 3)]
    public void ASecondServerCannotTakeAPortInUse(int firstSockets, int secondSockets)
    {
        // Port 0 lets the system choose a free port, which the second server then asks for by
        // number.
        using var first = new RoomServer(new ServerOptions { Port = 0, NetworkThreads = firstSockets }).Start();
        using var second = new RoomServer(new ServerOptions { Port = first.Port, NetworkThreads = secondSockets });
        Assert.Throws<SocketException>(() => second.Start());

        // The first goes on serving.
        using var client = new RoomClient(new RoomClientOptions()) { NickName = "Ana" };
        Assert.True(client.Connect("127.0.0.1", first.Port));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The client advances only when its pending events are dispatched, so the loop pumps it.
        // After five seconds it gives up and the final assertion reports the state reached.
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
        // A non-null Skip makes xUnit report the test as skipped with this reason; on Linux it
        // stays null and the test runs.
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
