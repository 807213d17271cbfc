using System.Diagnostics;

namespace Konvoi.Server.RoomDirectory;

/// <summary>
/// The deployment's lobby in memory: what each live room server last reported. A server that stops
/// reporting for <see cref="DirectoryOptions.ServerLease"/> is gone, with its rooms. Nothing here is
/// stored: after a restart of the directory every room server is told so and reports in full.
/// </summary>
public sealed class LobbyGrain(TicketSigner signer, DirectoryOptions options) : Grain, ILobbyGrain
{
    sealed class LiveServer(ServerAddress address)
    {
        public ServerAddress Address { get; set; } = address;
        public int Clients { get; set; }
        /// <summary>When players were last sent here to make a room: they count until they must have arrived, so a burst of creations spreads.</summary>
        public Queue<long> Placed { get; } = new();

        public int Load(long now)
        {
            while (Placed.Count > 0 && Stopwatch.GetElapsedTime(Placed.Peek(), now) > PlacementCounts) Placed.Dequeue();
            return Clients + Placed.Count;
        }
        public long LastSeen { get; set; }
        public Dictionary<string, ListedRoom> Rooms { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>How long a player sent to a server weighs on it before its own report counts them.</summary>
    static readonly TimeSpan PlacementCounts = TimeSpan.FromSeconds(2);

    readonly Dictionary<string, LiveServer> servers = new(StringComparer.Ordinal);
    long version = 1;
    LobbyView? view;

    public Task<bool> Report(ServerReport report)
    {
        Expire();
        string id = report.Server.ServerId;
        bool known = servers.TryGetValue(id, out var server);
        if (!known && !report.Full) return Task.FromResult(false);
        server ??= servers[id] = new LiveServer(report.Server);
        server.Address = report.Server;
        server.LastSeen = Stopwatch.GetTimestamp();
        bool changed = !known || server.Clients != report.Clients || report.Changes.Length > 0 || report.Full;
        server.Clients = report.Clients;
        if (report.Full) server.Rooms.Clear();
        foreach (var room in report.Changes)
        {
            if (room.Removed) server.Rooms.Remove(room.Name);
            else server.Rooms[room.Name] = room with { ServerId = id };
        }
        if (changed) Changed();
        return Task.FromResult(true);
    }

    public Task<LobbyView?> Listing(long knownVersion)
    {
        Expire();
        if (knownVersion == version) return Task.FromResult<LobbyView?>(null);
        view ??= BuildView();
        return Task.FromResult<LobbyView?>(view);
    }

    LobbyView BuildView()
    {
        // A name is listed once even while a room moves between servers: the newest report wins.
        var rooms = new Dictionary<string, ListedRoom>(StringComparer.Ordinal);
        foreach (var server in servers.Values.OrderBy(s => s.LastSeen))
            foreach (var room in server.Rooms.Values) rooms[room.Name] = room;
        // Hidden rooms ride along for the servers' joins by name; the players' count is of the listed ones.
        return new LobbyView(version, rooms.Values.OrderBy(r => r.Name, StringComparer.Ordinal).ToArray(),
            servers.Values.Sum(s => s.Clients), rooms.Values.Count(r => r.IsVisible), servers.Values.Select(s => s.Address).ToArray());
    }

    public Task<Admission> Place(string room, string nickname)
    {
        Expire();
        long now = Stopwatch.GetTimestamp();
        var least = servers.Values.OrderBy(s => s.Load(now)).ThenBy(s => s.Rooms.Count).ThenBy(s => s.Address.ServerId, StringComparer.Ordinal).FirstOrDefault();
        if (least == null) return Task.FromResult(new Admission(AdmissionResult.NoServer, null, ""));
        least.Placed.Enqueue(now);
        string ticket = signer.Sign(TicketKind.Create, room, nickname, least.Address.ServerId, DateTimeOffset.UtcNow);
        return Task.FromResult(new Admission(AdmissionResult.Admitted, least.Address, ticket));
    }

    public Task<ServerAddress?> Locate(string serverId)
    {
        Expire();
        return Task.FromResult(servers.TryGetValue(serverId, out var server) ? server.Address : null);
    }

    public Task Leave(string serverId)
    {
        if (servers.Remove(serverId)) Changed();
        return Task.CompletedTask;
    }

    void Expire()
    {
        long now = Stopwatch.GetTimestamp();
        var gone = servers.Values.Where(s => Stopwatch.GetElapsedTime(s.LastSeen, now) > options.ServerLease).Select(s => s.Address.ServerId).ToArray();
        foreach (string id in gone) servers.Remove(id);
        if (gone.Length > 0) Changed();
    }

    void Changed()
    {
        version++;
        view = null;
    }
}
