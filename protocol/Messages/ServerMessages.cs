/*
 * Defines the packets the server sends, laid out like the client's: an op byte, then untagged
 * fields in a fixed order. The server side goes from ToBytes through Write to WriteBody, and the
 * client side through ServerMessage.Decode, whose arms mirror those bodies. Nested data such as
 * rooms, players, properties, arguments and states is read and written by its own type, so a
 * layout change there affects several messages at once.
 */
using System.Numerics;
using Konvoi.Protocol.Wire;

namespace Konvoi.Protocol.Messages;

/// <summary>What the server tells a client; the first byte of every packet the server sends.</summary>
public enum ServerOp : byte
{
    /// <summary>
    /// A number space apart from ClientOp: byte 1 is Welcome here but SetNickname from a client, so
    /// a packet can be decoded only by knowing its direction.
    /// </summary>
    Welcome = 1,
    Counts = 2,
    LobbyJoined = 3,
    LobbyLeft = 4,
    RoomList = 5,
    RoomJoined = 6,
    OperationFailed = 7,
    RoomLeft = 8,
    PlayerEntered = 9,
    PlayerLeft = 10,
    MasterChanged = 11,
    PlayerPropertiesChanged = 12,
    RoomPropertiesChanged = 13,
    RoomFlagsChanged = 14,
    ObjectCreated = 15,
    ObjectDestroyed = 16,
    ActionReceived = 17,
    States = 18,
    Pong = 19,
    NicknameChanged = 20,
    Redirect = 21,
    Kicked = 22,
}

/// <summary>Why an operation was refused; the text that comes with it is for the player.</summary>
public enum FailureCode : byte
{
    /// <summary>
    /// Sent as a single byte and cast back without a range test, so code that switches over it
    /// needs a default arm.
    /// </summary>
    NotAllowed = 1,
    RoomExists = 2,
    RoomNotFound = 3,
    RoomFull = 4,
    RoomClosed = 5,
    WrongPassword = 6,
    InvalidName = 7,
    LimitReached = 8,
    AlreadyInRoom = 9,
    NotInRoom = 10,
    ServerFull = 11,
}

/// <summary>A message from the server to a client.</summary>
public abstract record ServerMessage
{
    public abstract ServerOp Op { get; }

    protected abstract void WriteBody(PacketWriter w);

    public void Write(PacketWriter w)
    {
        w.U8((byte)Op);
        WriteBody(w);
    }

    public byte[] ToBytes()
    {
        var w = new PacketWriter();
        Write(w);
        return w.ToArray();
    }

    /// <summary>
    /// Builds the record the op byte names and requires the packet to end with it; an unknown op
    /// throws MalformedPacketException.
    /// </summary>
    public static ServerMessage Decode(ReadOnlySpan<byte> packet)
    {
        var r = new PacketReader(packet);
        // Argument order is wire order here too. ObjectCreated starts with two ints, view id and
        // then owner, and swapping them would still compile and decode.
        ServerMessage message = (ServerOp)r.U8() switch
        {
            ServerOp.Welcome => new Welcome(r.I32(), r.F64(), r.I32()),
            ServerOp.Counts => new Counts(r.I32(), r.I32()),
            ServerOp.LobbyJoined => new LobbyJoined(),
            ServerOp.LobbyLeft => new LobbyLeft(),
            ServerOp.RoomList => ReadRoomList(ref r),
            ServerOp.RoomJoined => new RoomJoined(RoomSnapshot.Read(ref r)),
            ServerOp.OperationFailed => new OperationFailed((ClientOp)r.U8(), (FailureCode)r.U8(), r.Text(ProtocolLimits.MaxReasonLength)),
            ServerOp.RoomLeft => new RoomLeft(),
            ServerOp.PlayerEntered => new PlayerEntered(PlayerInfo.Read(ref r)),
            ServerOp.PlayerLeft => new PlayerLeft(r.I32()),
            ServerOp.MasterChanged => new MasterChanged(r.I32()),
            ServerOp.PlayerPropertiesChanged => new PlayerPropertiesChanged(r.I32(), Properties.Read(ref r)),
            ServerOp.RoomPropertiesChanged => new RoomPropertiesChanged(Properties.Read(ref r)),
            ServerOp.RoomFlagsChanged => new RoomFlagsChanged(r.Bool(), r.Bool()),
            ServerOp.ObjectCreated => new ObjectCreated(r.I32(), r.I32(), r.Text(ProtocolLimits.MaxModelNameLength), r.Vector(), r.Rotation(), r.I32()),
            ServerOp.ObjectDestroyed => new ObjectDestroyed(r.I32()),
            ServerOp.ActionReceived => new ActionReceived(r.I32(), r.I32(), r.Text(ProtocolLimits.MaxMethodNameLength), Arguments.Read(ref r)),
            ServerOp.States => new StateBatch(Messages.States.Read(ref r)),
            ServerOp.Pong => new Pong(r.F64(), r.F64()),
            ServerOp.NicknameChanged => new NicknameChanged(r.I32(), r.Text(ProtocolLimits.MaxNicknameLength)),
            ServerOp.Redirect => new Redirect(r.Text(ProtocolLimits.MaxHostLength), r.I32(), r.Text(ProtocolLimits.MaxTicketLength)),
            ServerOp.Kicked => new Kicked(r.Text(ProtocolLimits.MaxReasonLength)),
            var op => throw new MalformedPacketException($"unknown server message {(byte)op}"),
        };
        r.End();
        return message;
    }

    /// <summary>
    /// The flag comes before the count, as in RoomList.WriteBody. Rows vary in length, so they can
    /// only be read one after another.
    /// </summary>
    static RoomList ReadRoomList(ref PacketReader r)
    {
        bool full = r.Bool();
        var rooms = new RoomInfo[r.Count(ProtocolLimits.MaxRoomsPerList)];
        for (int i = 0; i < rooms.Length; i++) rooms[i] = RoomInfo.Read(ref r);
        return new RoomList(full, rooms);
    }
}

/// <summary>The first message after the connection is accepted.</summary>
/// <param name="SendRate">The state streams' rate, per second.</param>
public sealed record Welcome(int ConnectionId, double ServerTime, int SendRate) : ServerMessage
{
    public override ServerOp Op => ServerOp.Welcome;
    /// <summary>
    /// ServerTime gives the client a first reading of the server's clock; later ones come with each
    /// Pong.
    /// </summary>
    protected override void WriteBody(PacketWriter w)
    {
        w.I32(ConnectionId);
        w.F64(ServerTime);
        w.I32(SendRate);
    }
}

/// <summary>Players connected to the server and rooms open on it.</summary>
public sealed record Counts(int PlayersOnline, int Rooms) : ServerMessage
{
    public override ServerOp Op => ServerOp.Counts;
    /// <summary>
    /// Two ints of the same size: only their order tells players from rooms.
    /// </summary>
    protected override void WriteBody(PacketWriter w)
    {
        w.I32(PlayersOnline);
        w.I32(Rooms);
    }
}

public sealed record LobbyJoined : ServerMessage
{
    public override ServerOp Op => ServerOp.LobbyJoined;
    protected override void WriteBody(PacketWriter w) { }
}

public sealed record LobbyLeft : ServerMessage
{
    public override ServerOp Op => ServerOp.LobbyLeft;
    protected override void WriteBody(PacketWriter w) { }
}

/// <summary>Rooms of the lobby: the whole list (<paramref name="IsFullList"/>, first part) or the changed rows.</summary>
public sealed record RoomList(bool IsFullList, RoomInfo[] Rooms) : ServerMessage
{
    public override ServerOp Op => ServerOp.RoomList;
    protected override void WriteBody(PacketWriter w)
    {
        w.Bool(IsFullList);
        // checked guards the one-byte count, but the reader's cap is 64 rows, so the caller has to
        // split longer lists: 150 rooms take three messages of 64, 64 and 22.
        w.U8(checked((byte)Rooms.Length));
        foreach (var room in Rooms) room.Write(w);
    }
}

public sealed record RoomJoined(RoomSnapshot Room) : ServerMessage
{
    public override ServerOp Op => ServerOp.RoomJoined;
    /// <summary>
    /// The snapshot contains LocalActor, the recipient's own number, so each joining player needs
    /// one made for them.
    /// </summary>
    protected override void WriteBody(PacketWriter w) => Room.Write(w);
}

/// <summary>
/// There is no request number: the client can match a failure to its request only by the operation.
/// A CreateRoom refused because the name is taken starts with the bytes 7, 4, 2, followed by the
/// reason.
/// </summary>
public sealed record OperationFailed(ClientOp Operation, FailureCode Code, string Reason) : ServerMessage
{
    public override ServerOp Op => ServerOp.OperationFailed;
    protected override void WriteBody(PacketWriter w)
    {
        w.U8((byte)Operation);
        w.U8((byte)Code);
        w.Text(Reason);
    }
}

public sealed record RoomLeft : ServerMessage
{
    public override ServerOp Op => ServerOp.RoomLeft;
    protected override void WriteBody(PacketWriter w) { }
}

public sealed record PlayerEntered(PlayerInfo Player) : ServerMessage
{
    public override ServerOp Op => ServerOp.PlayerEntered;
    /// <summary>
    /// The same layout as a player inside RoomSnapshot, so a newcomer and those already present are
    /// read by the same code.
    /// </summary>
    protected override void WriteBody(PacketWriter w) => Player.Write(w);
}

public sealed record PlayerLeft(int Actor) : ServerMessage
{
    public override ServerOp Op => ServerOp.PlayerLeft;
    protected override void WriteBody(PacketWriter w) => w.I32(Actor);
}

public sealed record MasterChanged(int Actor) : ServerMessage
{
    public override ServerOp Op => ServerOp.MasterChanged;
    /// <summary>
    /// The body is identical to PlayerLeft's; only the op byte, 11 against 10, separates them.
    /// </summary>
    protected override void WriteBody(PacketWriter w) => w.I32(Actor);
}

public sealed record NicknameChanged(int Actor, string Nickname) : ServerMessage
{
    public override ServerOp Op => ServerOp.NicknameChanged;
    protected override void WriteBody(PacketWriter w)
    {
        w.I32(Actor);
        w.Text(Nickname);
    }
}

/// <summary>
/// None values survive the trip, so the receiver can apply the changes with Properties.Merge: {a=1,
/// b=2} with the change {a=None} becomes {b=2}.
/// </summary>
public sealed record PlayerPropertiesChanged(int Actor, IReadOnlyDictionary<string, NetValue> Changes) : ServerMessage
{
    public override ServerOp Op => ServerOp.PlayerPropertiesChanged;
    protected override void WriteBody(PacketWriter w)
    {
        w.I32(Actor);
        Properties.Write(w, Changes);
    }
}

public sealed record RoomPropertiesChanged(IReadOnlyDictionary<string, NetValue> Changes) : ServerMessage
{
    public override ServerOp Op => ServerOp.RoomPropertiesChanged;
    /// <summary>
    /// No actor in front, unlike the player version, because the properties belong to the room.
    /// </summary>
    protected override void WriteBody(PacketWriter w) => Properties.Write(w, Changes);
}

/// <summary>
/// Plain bools, where SetRoomFlags has optional ones: a request may leave a flag alone, but this
/// message gives a value for both.
/// </summary>
public sealed record RoomFlagsChanged(bool IsOpen, bool IsVisible) : ServerMessage
{
    public override ServerOp Op => ServerOp.RoomFlagsChanged;
    protected override void WriteBody(PacketWriter w)
    {
        w.Bool(IsOpen);
        w.Bool(IsVisible);
    }
}

public sealed record ObjectCreated(int ViewId, int Owner, string Model, Vector3 Position, Quaternion Rotation, int Group) : ServerMessage
{
    public override ServerOp Op => ServerOp.ObjectCreated;
    /// <summary>
    /// CreateObject's fields with the owner inserted after the view id; the remaining fields keep
    /// the same order in both messages.
    /// </summary>
    protected override void WriteBody(PacketWriter w)
    {
        w.I32(ViewId);
        w.I32(Owner);
        w.Text(Model);
        w.Vector(Position);
        w.Rotation(Rotation);
        w.I32(Group);
    }
}

public sealed record ObjectDestroyed(int ViewId) : ServerMessage
{
    public override ServerOp Op => ServerOp.ObjectDestroyed;
    protected override void WriteBody(PacketWriter w) => w.I32(ViewId);
}

/// <summary>
/// Carries the sender in place of the target: who should get the action is settled before this
/// message is written, and the receiver learns only who sent it.
/// </summary>
public sealed record ActionReceived(int ViewId, int Sender, string Method, NetValue[] Args) : ServerMessage
{
    public override ServerOp Op => ServerOp.ActionReceived;
    protected override void WriteBody(PacketWriter w)
    {
        w.I32(ViewId);
        w.I32(Sender);
        w.Text(Method);
        Arguments.Write(w, Args);
    }
}

/// <summary>
/// Named differently from its op, ServerOp.States. Entries carry no sender; the view id alone says
/// which object each belongs to.
/// </summary>
public sealed record StateBatch(StateEntry[] States) : ServerMessage
{
    public override ServerOp Op => ServerOp.States;
    /// <summary>
    /// The namespace prefix reaches the static class, which the States property would otherwise
    /// hide.
    /// </summary>
    protected override void WriteBody(PacketWriter w) => Messages.States.Write(w, States);
}

/// <summary>
/// ClientTime lets the client measure without remembering its probes: a Ping stamped 10.00 whose
/// Pong arrives at 10.08 on the same clock took 0.08 for the round trip.
/// </summary>
public sealed record Pong(double ClientTime, double ServerTime) : ServerMessage
{
    public override ServerOp Op => ServerOp.Pong;
    protected override void WriteBody(PacketWriter w)
    {
        w.F64(ClientTime);
        w.F64(ServerTime);
    }
}

/// <summary>
/// The room asked for lives (or was placed) on another server: the client connects to it and asks
/// again with <paramref name="Ticket"/>, a short-lived pass for that room and that player only.
/// </summary>
public sealed record Redirect(string Host, int Port, string Ticket) : ServerMessage
{
    public override ServerOp Op => ServerOp.Redirect;
    /// <summary>
    /// The ticket goes back in the Ticket field of CreateRoom or JoinRoom on the new server; all
    /// three messages read it with the same 400 limit, so it fits wherever it is repeated.
    /// </summary>
    protected override void WriteBody(PacketWriter w)
    {
        w.Text(Host);
        w.I32(Port);
        w.Text(Ticket);
    }
}

/// <summary>The room's master put this client out of the room; it is back outside every room.</summary>
public sealed record Kicked(string Reason) : ServerMessage
{
    public override ServerOp Op => ServerOp.Kicked;
    /// <summary>
    /// Read with the same length limit as OperationFailed's reason, 200.
    /// </summary>
    protected override void WriteBody(PacketWriter w) => w.Text(Reason);
}
