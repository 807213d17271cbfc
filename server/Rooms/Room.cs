using Konvoi.Protocol;

namespace Konvoi.Server.Rooms;

/// <summary>A networked object: who owns it and the creation message late joiners get.</summary>
internal sealed record NetObject(int ViewId, int Owner, byte[] Creation);

/// <summary>A remote action kept for players who join later, as the message they get.</summary>
internal sealed record StoredAction(int Sender, int ViewId, byte[] Message);

/// <summary>A room and everything the server keeps for it.</summary>
internal sealed class Room(string name, RoomOptions options, double streamPhase)
{
    /// <summary>Where in the send period this room's tick falls: rooms spread over the period, not all at once.</summary>
    public double StreamPhase { get; } = streamPhase;
    public double NextTick { get; set; }
    public double LastTick { get; set; } = double.NegativeInfinity;
    public string Name { get; } = name;
    public int MaxPlayers { get; } = options.MaxPlayers;
    public bool CleanupOnLeave { get; } = options.CleanupOnLeave;
    public string Password { get; } = options.Password;
    public bool IsOpen { get; set; } = options.IsOpen;
    public bool IsVisible { get; set; } = options.IsVisible;
    public Dictionary<string, NetValue> Properties { get; } = new(options.CustomProperties, StringComparer.Ordinal);
    public IReadOnlyList<string> LobbyProperties { get; } = options.LobbyProperties.Distinct(StringComparer.Ordinal).ToArray();

    /// <summary>Players by actor number, so the first is the lowest (the next master) and the order is join order.</summary>
    public SortedDictionary<int, Session> Players { get; } = new();
    public int NextActor { get; set; } = 1;
    public int MasterActor { get; set; }
    /// <summary>Objects in creation order.</summary>
    public List<NetObject> Objects { get; } = new();
    public List<StoredAction> StoredActions { get; } = new();
    /// <summary>Players the master removed; they may not join again while the room lasts.</summary>
    public HashSet<Session> Kicked { get; } = new();

    public bool IsLocked => Password.Length > 0;

    public NetObject? FindObject(int viewId) => Objects.Find(o => o.ViewId == viewId);

    public RoomInfo Info() => new(Name, Players.Count, MaxPlayers, IsOpen, IsVisible, IsLocked, LobbyValues(), Removed: false);

    Dictionary<string, NetValue> LobbyValues()
    {
        var values = Protocol.Properties.Empty();
        foreach (string key in LobbyProperties)
            if (Properties.TryGetValue(key, out var value)) values[key] = value;
        return values;
    }

    public RoomSnapshot Snapshot(int localActor) => new(
        Name, MaxPlayers, IsOpen, IsVisible, IsLocked, MasterActor, localActor,
        new Dictionary<string, NetValue>(Properties, StringComparer.Ordinal), LobbyProperties,
        Players.Values.Select(p => p.Info()).ToArray(), StreamPhase);
}
