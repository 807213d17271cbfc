using Konvoi.Protocol;

namespace Konvoi.Platform.Multiplayer;

/// <summary>A player in the current room.</summary>
public sealed class Player
{
    internal Player(int actor, string nickname, IReadOnlyDictionary<string, NetValue> properties, bool isLocal)
    {
        ActorNumber = actor;
        NickName = nickname;
        IsLocal = isLocal;
        Properties.Merge(CustomProperties, properties);
    }

    /// <summary>From 1, in the order players joined the room.</summary>
    public int ActorNumber { get; }
    public string NickName { get; internal set; }
    public bool IsLocal { get; }
    public bool IsMasterClient { get; internal set; }
    public Dictionary<string, NetValue> CustomProperties { get; } = Properties.Empty();

    public override string ToString() => $"#{ActorNumber} {NickName}";
}

/// <summary>The room the client is in, as the server last told it.</summary>
public sealed class CurrentRoom
{
    internal CurrentRoom(RoomSnapshot snapshot)
    {
        Name = snapshot.Name;
        MaxPlayers = snapshot.MaxPlayers;
        IsOpen = snapshot.IsOpen;
        IsVisible = snapshot.IsVisible;
        IsLocked = snapshot.IsLocked;
        LobbyProperties = snapshot.LobbyProperties;
        Properties.Merge(CustomProperties, snapshot.CustomProperties);
    }

    public string Name { get; }
    public int MaxPlayers { get; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    /// <summary>The room has a password (the password itself never reaches a client).</summary>
    public bool IsLocked { get; }
    public IReadOnlyList<string> LobbyProperties { get; }
    public Dictionary<string, NetValue> CustomProperties { get; } = Properties.Empty();
    internal SortedDictionary<int, Player> PlayersByActor { get; } = new();

    public int PlayerCount => PlayersByActor.Count;
    public IReadOnlyCollection<Player> Players => PlayersByActor.Values;
    public Player? GetPlayer(int actor) => PlayersByActor.GetValueOrDefault(actor);
}

/// <summary>A networked object in the room: its view id, owner and where it was made.</summary>
public sealed record NetObjectInfo(int ViewId, int Owner, string Model, System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation, int Group);
