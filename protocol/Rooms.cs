using Konvoi.Protocol.Wire;

namespace Konvoi.Protocol;

/// <summary>Custom properties of a player or a room: names to typed values.</summary>
public static class Properties
{
    public static Dictionary<string, NetValue> Empty() => new(StringComparer.Ordinal);

    public static void Write(PacketWriter w, IReadOnlyDictionary<string, NetValue> properties)
    {
        w.U8(checked((byte)properties.Count));
        foreach (var (name, value) in properties)
        {
            w.Text(name);
            value.Write(w);
        }
    }

    public static Dictionary<string, NetValue> Read(ref PacketReader r)
    {
        int count = r.Count(ProtocolLimits.MaxProperties);
        var result = Empty();
        for (int i = 0; i < count; i++)
        {
            string name = r.Text(ProtocolLimits.MaxPropertyNameLength);
            result[name] = NetValue.Read(ref r);
        }
        return result;
    }

    /// <summary>Applies a change: a <see cref="ValueKind.None"/> value removes the name.</summary>
    public static void Merge(Dictionary<string, NetValue> into, IReadOnlyDictionary<string, NetValue> change)
    {
        foreach (var (name, value) in change)
        {
            if (value.Kind == ValueKind.None) into.Remove(name);
            else into[name] = value;
        }
    }

    /// <summary>The sender's check of a change before it goes out.</summary>
    public static void CheckLimits(IReadOnlyDictionary<string, NetValue> properties)
    {
        if (properties.Count > ProtocolLimits.MaxProperties) throw new ArgumentException($"more than {ProtocolLimits.MaxProperties} properties");
        foreach (var (name, value) in properties)
        {
            Names.Check(name, ProtocolLimits.MaxPropertyNameLength, "property name");
            value.CheckLimits();
        }
    }
}

/// <summary>Checks of the texts a client sends, the same on both sides.</summary>
public static class Names
{
    public static void Check(string text, int maxLength, string what)
    {
        ArgumentNullException.ThrowIfNull(text, what);
        if (text.Length > maxLength) throw new ArgumentException($"{what} longer than {maxLength} characters: \"{text}\"");
    }
}

/// <summary>How a room is made.</summary>
public sealed record RoomOptions
{
    public bool IsVisible { get; init; } = true;
    public bool IsOpen { get; init; } = true;
    public int MaxPlayers { get; init; } = ProtocolLimits.MaxPlayersPerRoom;
    /// <summary>A leaving player's objects and stored actions are removed with them.</summary>
    public bool CleanupOnLeave { get; init; } = true;
    /// <summary>Empty for none. Checked by the server on join and never sent to anyone.</summary>
    public string Password { get; init; } = "";
    public IReadOnlyDictionary<string, NetValue> CustomProperties { get; init; } = Properties.Empty();
    /// <summary>Names of custom properties the lobby's room list shows.</summary>
    public IReadOnlyList<string> LobbyProperties { get; init; } = [];

    public void Write(PacketWriter w)
    {
        w.Bool(IsVisible);
        w.Bool(IsOpen);
        w.U8(checked((byte)MaxPlayers));
        w.Bool(CleanupOnLeave);
        w.Text(Password);
        Properties.Write(w, CustomProperties);
        w.U8(checked((byte)LobbyProperties.Count));
        foreach (string name in LobbyProperties) w.Text(name);
    }

    public static RoomOptions Read(ref PacketReader r)
    {
        bool visible = r.Bool(), open = r.Bool();
        int max = r.U8();
        bool cleanup = r.Bool();
        string password = r.Text(ProtocolLimits.MaxPasswordLength);
        var properties = Properties.Read(ref r);
        int count = r.Count(ProtocolLimits.MaxLobbyProperties);
        var lobby = new string[count];
        for (int i = 0; i < count; i++) lobby[i] = r.Text(ProtocolLimits.MaxPropertyNameLength);
        return new RoomOptions
        {
            IsVisible = visible, IsOpen = open, MaxPlayers = max, CleanupOnLeave = cleanup, Password = password,
            CustomProperties = properties, LobbyProperties = lobby,
        };
    }

    public void CheckLimits()
    {
        if (MaxPlayers is < 1 or > ProtocolLimits.MaxPlayersPerRoom) throw new ArgumentException($"a room holds 1 to {ProtocolLimits.MaxPlayersPerRoom} players");
        Names.Check(Password, ProtocolLimits.MaxPasswordLength, "password");
        Properties.CheckLimits(CustomProperties);
        if (LobbyProperties.Count > ProtocolLimits.MaxLobbyProperties) throw new ArgumentException($"more than {ProtocolLimits.MaxLobbyProperties} lobby properties");
        foreach (string name in LobbyProperties) Names.Check(name, ProtocolLimits.MaxPropertyNameLength, "lobby property name");
    }
}

/// <summary>
/// One row of the lobby's room list. A room that closed, filled to invisibility or was hidden is
/// reported once with <see cref="Removed"/> set and a player count of 0.
/// </summary>
public sealed record RoomInfo(
    string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool IsVisible, bool IsLocked,
    IReadOnlyDictionary<string, NetValue> LobbyProperties, bool Removed = false)
{
    public void Write(PacketWriter w)
    {
        w.Text(Name);
        w.U8((byte)PlayerCount);
        w.U8((byte)MaxPlayers);
        w.Bool(IsOpen);
        w.Bool(IsVisible);
        w.Bool(IsLocked);
        w.Bool(Removed);
        Properties.Write(w, LobbyProperties);
    }

    public static RoomInfo Read(ref PacketReader r)
    {
        string name = r.Text(ProtocolLimits.MaxRoomNameLength);
        int count = r.U8(), max = r.U8();
        bool open = r.Bool(), visible = r.Bool(), locked = r.Bool(), removed = r.Bool();
        return new RoomInfo(name, count, max, open, visible, locked, Properties.Read(ref r), removed);
    }
}

/// <summary>A player in a room.</summary>
public sealed record PlayerInfo(int Actor, string Nickname, IReadOnlyDictionary<string, NetValue> CustomProperties)
{
    public void Write(PacketWriter w)
    {
        w.I32(Actor);
        w.Text(Nickname);
        Properties.Write(w, CustomProperties);
    }

    public static PlayerInfo Read(ref PacketReader r) =>
        new(r.I32(), r.Text(ProtocolLimits.MaxNicknameLength), Properties.Read(ref r));
}

/// <summary>Everything a player learns about a room on joining it, before its objects and stored actions.</summary>
/// <param name="StreamPhase">Where in each stream period (seconds from the room clock's whole periods) the room's tick falls.</param>
public sealed record RoomSnapshot(
    string Name, int MaxPlayers, bool IsOpen, bool IsVisible, bool IsLocked, int MasterActor, int LocalActor,
    IReadOnlyDictionary<string, NetValue> CustomProperties, IReadOnlyList<string> LobbyProperties, IReadOnlyList<PlayerInfo> Players,
    double StreamPhase = 0)
{
    public void Write(PacketWriter w)
    {
        w.Text(Name);
        w.U8((byte)MaxPlayers);
        w.Bool(IsOpen);
        w.Bool(IsVisible);
        w.Bool(IsLocked);
        w.I32(MasterActor);
        w.I32(LocalActor);
        Properties.Write(w, CustomProperties);
        w.U8((byte)LobbyProperties.Count);
        foreach (string name in LobbyProperties) w.Text(name);
        w.U8((byte)Players.Count);
        foreach (var player in Players) player.Write(w);
        w.F64(StreamPhase);
    }

    public static RoomSnapshot Read(ref PacketReader r)
    {
        string name = r.Text(ProtocolLimits.MaxRoomNameLength);
        int max = r.U8();
        bool open = r.Bool(), visible = r.Bool(), locked = r.Bool();
        int master = r.I32(), local = r.I32();
        var properties = Properties.Read(ref r);
        var lobby = new string[r.Count(ProtocolLimits.MaxLobbyProperties)];
        for (int i = 0; i < lobby.Length; i++) lobby[i] = r.Text(ProtocolLimits.MaxPropertyNameLength);
        var players = new PlayerInfo[r.Count(ProtocolLimits.MaxPlayersPerRoom)];
        for (int i = 0; i < players.Length; i++) players[i] = PlayerInfo.Read(ref r);
        return new RoomSnapshot(name, max, open, visible, locked, master, local, properties, lobby, players, r.F64());
    }
}

/// <summary>Who a remote action goes to.</summary>
public enum ActionTarget : byte
{
    /// <summary>Every player; the sender runs it at once.</summary>
    All = 0,
    /// <summary>Every player, and kept for players who join later until the sender leaves.</summary>
    AllStored = 1,
    /// <summary>Every player but the sender, and kept for later joiners.</summary>
    OthersStored = 2,
    /// <summary>Only the room's master client (the sender too, when it is the master).</summary>
    MasterClient = 3,
    Others = 4,
}

/// <summary>One object's latest state in a stream message.</summary>
public readonly record struct StateEntry(int ViewId, ushort Sequence, byte[] Data);
