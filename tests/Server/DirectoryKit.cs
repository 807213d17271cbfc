using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Konvoi.Platform.Multiplayer;
using Konvoi.Server.RoomDirectory;
using Konvoi.Server.Rooms;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Konvoi.Tests.Server;

/// <summary>
/// A directory and several room servers in this process on loopback, sharing one lobby, with many
/// bot clients pumped by the test's thread. The cluster lives in the Redis that
/// <c>KONVOI_TEST_REDIS</c> names (CI starts one), under a cluster id of its own; without it, the
/// directory runs on this machine alone with its storage in memory, the same grains either way.
/// </summary>
sealed class DirectoryKit : IDisposable
{
    public const string RedisVariable = "KONVOI_TEST_REDIS";

    readonly IHost directory;
    readonly List<RoomClient> clients = new();

    public DirectoryKit(int servers)
    {
        string? redis = Environment.GetEnvironmentVariable(RedisVariable);
        if (string.IsNullOrWhiteSpace(redis))
        {
            // CI asks for the real services and must not pass quietly without them.
            Assert.True(Environment.GetEnvironmentVariable("KONVOI_REQUIRE_SERVICES") != "1", $"{RedisVariable} is not set");
            redis = null;
        }
        Cluster = new ClusterSettings
        {
            Redis = redis,
            ClusterId = $"test-{Guid.NewGuid():N}",
            GatewayPort = FreeTcpPort(),
            Secret = RandomNumberGenerator.GetBytes(32),
        };
        directory = DirectoryHost.StartAsync(new DirectoryOptions { Cluster = Cluster, SiloPort = FreeTcpPort(), ServerLease = TimeSpan.FromSeconds(5) })
            .GetAwaiter().GetResult();
        for (int i = 0; i < servers; i++) Servers.Add(StartServer($"s{i + 1}"));
        WaitUntilListed(servers);
    }

    // A server is only placed on once its first report is in; under load that can lag the start.
    void WaitUntilListed(int servers)
    {
        var watch = Stopwatch.StartNew();
        for (int i = 1; i <= servers; i++)
            while (Lobby.Locate($"s{i}").GetAwaiter().GetResult() == null)
            {
                if (watch.Elapsed.TotalSeconds > 20) Assert.Fail($"room server s{i} never reported to the directory");
                Thread.Sleep(20);
            }
    }

    /// <summary>
    /// Until the directory counts <paramref name="players"/> online: placement weighs the servers by their
    /// last reports, and right after a burst of connections some of those still show fewer players.
    /// </summary>
    public void UntilDirectoryCounts(int players) =>
        Until(() => Lobby.Listing(-1).GetAwaiter().GetResult()?.PlayersOnline == players, $"the directory counting {players} players");

    /// <summary>The directory's grains, asked as a room server asks them.</summary>
    public IGrainFactory Grains => directory.Services.GetRequiredService<IGrainFactory>();
    public ILobbyGrain Lobby => Grains.GetGrain<ILobbyGrain>(0);

    public ClusterSettings Cluster { get; }
    public List<RoomServer> Servers { get; } = new();
    public IReadOnlyList<RoomClient> Clients => clients;

    RoomServer StartServer(string id) => new RoomServer(new ServerOptions
    {
        Port = 0,
        Address = IPAddress.Loopback,
        Directory = new RoomDirectoryOptions { Cluster = Cluster, ServerId = id, Interval = TimeSpan.FromMilliseconds(300) },
    }).Start();

    static int FreeTcpPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>A bot starting to connect to <paramref name="server"/>; the caller waits with <see cref="Until"/>.</summary>
    public RoomClient Bot(string nickname, RoomServer server)
    {
        var client = new RoomClient(new RoomClientOptions { OwnThread = false, DisconnectTimeoutMs = 2000 }) { NickName = nickname };
        clients.Add(client);
        Assert.True(client.Connect("127.0.0.1", server.Port));
        return client;
    }

    public void Until(Func<bool> condition, string what, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            foreach (var client in clients)
            {
                client.Pump();
                client.DispatchPending();
            }
            if (condition()) return;
            if (watch.Elapsed.TotalSeconds > seconds) Assert.Fail($"timed out after {seconds} s waiting for: {what}");
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        foreach (var client in clients) client.Dispose();
        foreach (var server in Servers) server.Dispose();
        directory.StopAsync().GetAwaiter().GetResult();
        directory.Dispose();
    }
}

/// <summary>What one client's lobby lists, kept from its room-list updates the way the game keeps its rows.</summary>
sealed class LobbyWatcher
{
    public LobbyWatcher(RoomClient client)
    {
        client.RoomListUpdated += list =>
        {
            if (list.Count > 0 && FirstFullList == null) FirstFullList = list.Select(r => r.Name).ToList();
            foreach (var room in list)
            {
                EverNamed.Add(room.Name);
                if (room.Removed || room.PlayerCount == 0) Rooms.Remove(room.Name);
                else Rooms[room.Name] = room;
            }
        };
    }

    public Dictionary<string, Konvoi.Protocol.RoomInfo> Rooms { get; } = new(StringComparer.Ordinal);
    /// <summary>The names of the first list the lobby sent, to see that none comes twice.</summary>
    public List<string>? FirstFullList { get; private set; }
    /// <summary>Every room this lobby named in a row at any time, its removal included.</summary>
    public HashSet<string> EverNamed { get; } = new(StringComparer.Ordinal);
}
