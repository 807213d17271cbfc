using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Konvoi.Platform.Multiplayer;
using Konvoi.Protocol;
using Konvoi.Server.RoomDirectory;
using Konvoi.Server.Rooms;
using Microsoft.Extensions.Hosting;

namespace Konvoi.Bench.Online;

/// <summary>
/// What the directory costs a player on loopback: the lobby's first listing of 30 rooms, and a
/// join, on three room servers sharing a directory (the room held by another server than the one
/// the player is on, so the join is a redirect and a second connection that carries the join)
/// against one server alone, side by side in alternating rounds. The player's connection to its
/// first server is made before the clock starts in both. Target: a join at most 2x. Also shown: the
/// join of a hidden room (not listed, yet every server knows its holder), and the join of a room made
/// a moment before, which the first server's view of the lobby does not have yet, so it asks the
/// directory for a pass.
/// <c>--redis CONFIG</c> clusters on that Redis instead of the directory's own memory; <c>--probe</c> also prints
/// the parts of a cross-server join (one directory ask, one connection).
/// </summary>
public sealed class DirectoryBenchmark : IBenchmark
{
    const int Rooms = 30;

    public string Name => "directory";
    public string Description => "lobby listing and cross-server join with 3 room servers and the directory, against one server alone";

    public int Run(TextWriter output, string[] args)
    {
        int rounds = Engine.SideBySide.IntOption(args, "--rounds", 40);
        var cluster = new ClusterSettings
        {
            Redis = Engine.SideBySide.TextOption(args, "--redis"),
            ClusterId = $"bench-{Guid.NewGuid():N}",
            GatewayPort = FreeTcpPort(),
            Secret = RandomNumberGenerator.GetBytes(32),
        };
        using var alone = new RoomServer(new ServerOptions { Port = 0 }).Start();
        var directory = DirectoryHost.StartAsync(new DirectoryOptions { Cluster = cluster, SiloPort = FreeTcpPort() }).GetAwaiter().GetResult();
        var servers = Enumerable.Range(1, 3).Select(i => new RoomServer(new ServerOptions
        {
            Port = 0,
            Directory = new RoomDirectoryOptions { Cluster = cluster, ServerId = $"s{i}" },
        }).Start()).ToArray();
        var hosts = new List<RoomClient>();
        try
        {
            for (int k = 0; k < Rooms; k++)
            {
                hosts.Add(Connected($"aloneHost{k}", alone.Port));
                Create(hosts[^1], $"Room{k:D2}");
                hosts.Add(Connected($"host{k}", servers[k % 3].Port));
                Create(hosts[^1], $"Room{k:D2}");
            }
            var elsewhere = hosts.Where((h, i) => i % 2 == 1 && h.Endpoint!.Value.Port != servers[0].Port).Select(h => h.Room!.Name).First();
            // A room the lobby does not list; the servers know where it is all the same.
            hosts.Add(Connected("hiddenHost", servers[0].Port));
            hosts[^1].CreateRoom("Hidden", new RoomOptions { IsVisible = false });
            Wait(hosts[^1], () => hosts[^1].InRoom, "Hidden created");
            int hiddenFrom = servers.First(s => s.Port != hosts[^1].Endpoint!.Value.Port).Port;
            // Every server's lobby has heard of every room.
            Thread.Sleep(1500);

            if (args.Contains("--probe"))
            {
                var probe = DirectoryHost.StartClientAsync(cluster, null).GetAwaiter().GetResult();
                var grains = (Orleans.IGrainFactory)probe.Services.GetService(typeof(Orleans.IClusterClient))!;
                var live = grains.GetGrain<ILobbyGrain>(0).Listing(-1).GetAwaiter().GetResult()!.Servers;
                var times = new List<double>();
                foreach (var (known, what) in new[] { (Array.Empty<ServerAddress>(), "the lobby asked"), (live, "the holder among the caller's live servers") })
                {
                    for (int i = 0; i < 200; i++)
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        grains.GetGrain<IRoomEntryGrain>(elsewhere).Admit("x", [], known).GetAwaiter().GetResult();
                        times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    }
                    output.WriteLine($"admit median, {what}: {Median(times):0.000} ms");
                    times.Clear();
                }
                for (int i = 0; i < 20; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    using var c = Connected($"probe{i}", alone.Port);
                    times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                output.WriteLine($"connect median {Median(times):0.000} ms");
                probe.Dispose();
            }
            int n = 0;
            double Listing(int port)
            {
                using var client = Connected($"lister{n++}", port);
                int seen = 0;
                client.RoomListUpdated += list => seen += list.Count;
                long start = Stopwatch.GetTimestamp();
                client.JoinLobby();
                Wait(client, () => seen >= Rooms, "the lobby's listing");
                return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            double Join(int port, string room)
            {
                using var client = Connected($"joiner{n++}", port);
                return Joined(client, room);
            }
            double Joined(RoomClient client, string room)
            {
                long start = Stopwatch.GetTimestamp();
                client.JoinRoom(room);
                Wait(client, () => client.InRoom, $"the join of {room}");
                return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            // The joiner waits on a server other than the one a fresh room lands on; the room is joined
            // the moment it exists, long before the next report (every 400 ms) could bring it to the view.
            double JoinFresh()
            {
                string room = $"Fresh{n}";
                using var maker = Connected($"maker{n++}", servers[0].Port);
                using var joiner = Connected($"joiner{n++}", servers[1].Port);
                using var spare = Connected($"joiner{n++}", servers[2].Port);
                Create(maker, room);
                var from = joiner.Endpoint!.Value.Port == maker.Endpoint!.Value.Port ? spare : joiner;
                return Joined(from, room);
            }

            var (listAlone, listThree) = Alternate(rounds, () => Listing(alone.Port), () => Listing(servers[0].Port));
            var (joinAlone, joinThree) = Alternate(rounds, () => Join(alone.Port, "Room00"), () => Join(servers[0].Port, elsewhere));
            int DirectoryJoins() => servers.Sum(s => s.DirectoryJoins);
            int asked = DirectoryJoins();
            var (hiddenAlone, hiddenThree) = Alternate(rounds, () => Join(alone.Port, "Room00"), () => Join(hiddenFrom, "Hidden"));
            int hiddenAsked = DirectoryJoins() - asked;
            asked = DirectoryJoins();
            var (freshAlone, freshThree) = Alternate(rounds, () => Join(alone.Port, "Room00"), JoinFresh);
            int freshAsked = DirectoryJoins() - asked;
            output.WriteLine($"lobby listing of {Rooms} rooms: one server {listAlone:0.00} ms, three servers and the directory {listThree:0.00} ms (medians of {rounds})");
            output.WriteLine($"join of a listed room: one server {joinAlone:0.00} ms, across servers {joinThree:0.00} ms (medians of {rounds})");
            output.WriteLine($"join of a hidden room: one server {hiddenAlone:0.00} ms, across servers {hiddenThree:0.00} ms (medians of {rounds}; {hiddenAsked} asked the directory)");
            output.WriteLine($"join of a room the view does not have yet: one server {freshAlone:0.00} ms, across servers with the directory's pass {freshThree:0.00} ms "
                + $"(medians of {rounds}; {freshAsked} of {rounds + 3} asked the directory)");
            int verdict = Engine.SideBySide.Verdict(output, "cross-server join against one server alone", joinThree / joinAlone, 2.0);
            verdict = Math.Max(verdict, Engine.SideBySide.Verdict(output, "hidden room's cross-server join against one server alone", hiddenThree / hiddenAlone, 2.0));
            Engine.SideBySide.Verdict(output, "lobby listing against one server alone (informative)", listThree / listAlone, 2.0);
            Engine.SideBySide.Verdict(output, "fresh room's join through the directory against one server alone (informative)", freshThree / freshAlone, 2.0);
            return verdict;
        }
        finally
        {
            foreach (var host in hosts) host.Dispose();
            foreach (var server in servers) server.Dispose();
            directory.StopAsync().GetAwaiter().GetResult();
            directory.Dispose();
        }
    }

    static (double Baseline, double Measured) Alternate(int rounds, Func<double> baseline, Func<double> measured)
    {
        for (int i = 0; i < 3; i++)
        {
            baseline();
            measured();
        }
        var a = new List<double>();
        var b = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            if (i % 2 == 0)
            {
                a.Add(baseline());
                b.Add(measured());
            }
            else
            {
                b.Add(measured());
                a.Add(baseline());
            }
        }
        return (Median(a), Median(b));
    }

    static double Median(List<double> values)
    {
        values.Sort();
        return values.Count % 2 == 1 ? values[values.Count / 2] : (values[values.Count / 2 - 1] + values[values.Count / 2]) / 2;
    }

    static RoomClient Connected(string nickname, int port)
    {
        var client = new RoomClient() { NickName = nickname };
        client.Connect("127.0.0.1", port);
        Wait(client, () => client.State == ConnectionState.ConnectedToMaster, $"{nickname} connected");
        return client;
    }

    static void Create(RoomClient client, string room)
    {
        client.CreateRoom(room, new RoomOptions());
        Wait(client, () => client.InRoom, $"{room} created");
    }

    static void Wait(RoomClient client, Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            client.DispatchPending();
            if (done()) return;
            if (watch.Elapsed.TotalSeconds > 10) throw new TimeoutException($"waited 10 s for {what}");
            Thread.SpinWait(50);
        }
    }

    static int FreeTcpPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
