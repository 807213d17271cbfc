/*
 * Defines the packets a client sends: one op byte, then a body of fields with no names or tags.
 * Sending runs from ToBytes through Write to the record's own WriteBody; receiving runs through
 * ClientMessage.Decode, which picks the record by the op byte and reads its fields in the order
 * they were written. A WriteBody and its arm in Decode are therefore two halves of one format and
 * must change together. Arguments and States hold the list formats that the server's messages use
 * as well.
 */
using System.Numerics;
using Konvoi.Protocol.Wire;

namespace Konvoi.Protocol.Messages;

/// <summary>What a client asks of the server; the first byte of every packet a client sends.</summary>
public enum ClientOp : byte
{
    /// <summary>
    /// These numbers travel on the wire, and OperationFailed sends them back to name the refused
    /// request, so renumbering one changes the protocol. Zero is unassigned: a packet that starts
    /// with it is refused as unknown.
    /// </summary>
    SetNickname = 1,
    JoinLobby = 2,
    LeaveLobby = 3,
    CreateRoom = 4,
    JoinRoom = 5,
    LeaveRoom = 6,
    SetPlayerProperties = 7,
    SetRoomProperties = 8,
    SetRoomFlags = 9,
    CreateObject = 10,
    DestroyObject = 11,
    SendAction = 12,
    SendStates = 13,
    Ping = 14,
    KickPlayer = 15,
}

/// <summary>A message from a client to the server.</summary>
public abstract record ClientMessage
{
    public abstract ClientOp Op { get; }

    /// <summary>
    /// Writes the fields only, since Write has already put the op byte in front. The order must
    /// match the constructor arguments in this op's arm of Decode.
    /// </summary>
    protected abstract void WriteBody(PacketWriter w);

    /// <summary>
    /// Appends to the given writer: DestroyObject(3001) becomes the byte 11 and then the view id.
    /// </summary>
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

    /// <summary>Decodes one packet, all of it; anything else throws <see cref="MalformedPacketException"/>.</summary>
    public static ClientMessage Decode(ReadOnlySpan<byte> packet)
    {
        // Checked before anything is read, so an oversized packet costs no parsing or allocation;
        // 4096 bytes pass, 4097 throw.
        if (packet.Length > ProtocolLimits.MaxMessageBytes) throw new MalformedPacketException($"a packet of {packet.Length} bytes");
        var r = new PacketReader(packet);
        // C# evaluates arguments from left to right, so the order inside each arm is the wire
        // order. Casting an undefined byte to the enum does not throw; bytes such as 0 or 16 fall
        // to the last arm.
        ClientMessage message = (ClientOp)r.U8() switch
        {
            ClientOp.SetNickname => new SetNickname(r.Text(ProtocolLimits.MaxNicknameLength)),
            ClientOp.JoinLobby => new JoinLobby(),
            ClientOp.LeaveLobby => new LeaveLobby(),
            ClientOp.CreateRoom => new CreateRoom(r.Text(ProtocolLimits.MaxRoomNameLength), RoomOptions.Read(ref r), r.Text(ProtocolLimits.MaxTicketLength)),
            ClientOp.JoinRoom => new JoinRoom(r.Text(ProtocolLimits.MaxRoomNameLength), r.Text(ProtocolLimits.MaxPasswordLength), r.Text(ProtocolLimits.MaxTicketLength)),
            ClientOp.LeaveRoom => new LeaveRoom(),
            ClientOp.SetPlayerProperties => new SetPlayerProperties(Properties.Read(ref r)),
            ClientOp.SetRoomProperties => new SetRoomProperties(Properties.Read(ref r)),
            ClientOp.SetRoomFlags => new SetRoomFlags(ReadOptionalFlag(ref r), ReadOptionalFlag(ref r)),
            ClientOp.CreateObject => new CreateObject(r.I32(), r.Text(ProtocolLimits.MaxModelNameLength), r.Vector(), r.Rotation(), r.I32()),
            ClientOp.DestroyObject => new DestroyObject(r.I32()),
            ClientOp.SendAction => ReadAction(ref r),
            ClientOp.SendStates => new SendStates(States.Read(ref r)),
            ClientOp.Ping => new Ping(r.F64()),
            ClientOp.KickPlayer => new KickPlayer(r.I32()),
            var op => throw new MalformedPacketException($"unknown client message {(byte)op}"),
        };
        // Only now has the whole body been consumed, so this is where surplus bytes after a valid
        // message can be refused.
        r.End();
        return message;
    }

    /// <summary>
    /// Separate from the switch because the target must be checked between two reads. The reader
    /// comes by ref so that the caller's position advances too.
    /// </summary>
    static SendAction ReadAction(ref PacketReader r)
    {
        int view = r.I32();
        string method = r.Text(ProtocolLimits.MaxMethodNameLength);
        byte target = r.U8();
        // The cast below would accept any byte, so the range is tested here: 4 (Others) passes, 5
        // throws. A target numbered above Others needs this bound moved.
        if (target > (byte)ActionTarget.Others) throw new MalformedPacketException($"action target {target}");
        return new SendAction(view, method, (ActionTarget)target, Arguments.Read(ref r));
    }

    static bool? ReadOptionalFlag(ref PacketReader r) => r.U8() switch
    {
        0 => false,
        1 => true,
        2 => null,
        var b => throw new MalformedPacketException($"a flag of {b}"),
    };

    /// <summary>
    /// The inverse of ReadOptionalFlag: null needs a third value, 2, because a plain bool on the
    /// wire could not say "leave it".
    /// </summary>
    protected static void WriteOptionalFlag(PacketWriter w, bool? flag) => w.U8(flag switch { false => 0, true => 1, null => 2 });
}

public sealed record SetNickname(string Nickname) : ClientMessage
{
    public override ClientOp Op => ClientOp.SetNickname;
    protected override void WriteBody(PacketWriter w) => w.Text(Nickname);
}

public sealed record JoinLobby : ClientMessage
{
    public override ClientOp Op => ClientOp.JoinLobby;
    /// <summary>
    /// No fields, so the op byte alone is the packet.
    /// </summary>
    protected override void WriteBody(PacketWriter w) { }
}

public sealed record LeaveLobby : ClientMessage
{
    public override ClientOp Op => ClientOp.LeaveLobby;
    protected override void WriteBody(PacketWriter w) { }
}

/// <param name="Ticket">Empty, or the pass a <see cref="Redirect"/> gave: the room was placed on this server.</param>
public sealed record CreateRoom(string Name, RoomOptions Options, string Ticket = "") : ClientMessage
{
    public override ClientOp Op => ClientOp.CreateRoom;
    protected override void WriteBody(PacketWriter w)
    {
        w.Text(Name);
        Options.Write(w);
        // Written even when empty, because Decode reads a ticket in every case.
        w.Text(Ticket);
    }
}

/// <param name="Ticket">Empty, or the pass a <see cref="Redirect"/> gave: the password was already checked.</param>
public sealed record JoinRoom(string Name, string Password, string Ticket = "") : ClientMessage
{
    public override ClientOp Op => ClientOp.JoinRoom;
    /// <summary>
    /// Three texts in a row, with nothing on the wire to tell them apart: swapping two here would
    /// often still decode, but into the wrong fields.
    /// </summary>
    protected override void WriteBody(PacketWriter w)
    {
        w.Text(Name);
        w.Text(Password);
        w.Text(Ticket);
    }
}

public sealed record LeaveRoom : ClientMessage
{
    public override ClientOp Op => ClientOp.LeaveRoom;
    protected override void WriteBody(PacketWriter w) { }
}

/// <summary>Changes the sender's own player properties; a none value removes one.</summary>
public sealed record SetPlayerProperties(IReadOnlyDictionary<string, NetValue> Changes) : ClientMessage
{
    public override ClientOp Op => ClientOp.SetPlayerProperties;
    /// <summary>
    /// None values are written like the others, since they carry the removals. The message names no
    /// player.
    /// </summary>
    protected override void WriteBody(PacketWriter w) => Properties.Write(w, Changes);
}

public sealed record SetRoomProperties(IReadOnlyDictionary<string, NetValue> Changes) : ClientMessage
{
    public override ClientOp Op => ClientOp.SetRoomProperties;
    protected override void WriteBody(PacketWriter w) => Properties.Write(w, Changes);
}

/// <summary>Opens or closes the room, shows or hides it in the lobby; null leaves a flag as it is.</summary>
public sealed record SetRoomFlags(bool? IsOpen, bool? IsVisible) : ClientMessage
{
    public override ClientOp Op => ClientOp.SetRoomFlags;
    /// <summary>
    /// Both flags are written even if one is unchanged: (null, false) goes out as 2, 0.
    /// </summary>
    protected override void WriteBody(PacketWriter w)
    {
        WriteOptionalFlag(w, IsOpen);
        WriteOptionalFlag(w, IsVisible);
    }
}

/// <summary>A networked object of the model <paramref name="Model"/>, with a view id from the sender's range.</summary>
public sealed record CreateObject(int ViewId, string Model, Vector3 Position, Quaternion Rotation, int Group) : ClientMessage
{
    public override ClientOp Op => ClientOp.CreateObject;
    /// <summary>
    /// No owner is sent, as the id implies it: the first object of actor 3 is 3 * 1000 + 1 = 3001.
    /// </summary>
    protected override void WriteBody(PacketWriter w)
    {
        w.I32(ViewId);
        w.Text(Model);
        w.Vector(Position);
        w.Rotation(Rotation);
        w.I32(Group);
    }
}

public sealed record DestroyObject(int ViewId) : ClientMessage
{
    public override ClientOp Op => ClientOp.DestroyObject;
    protected override void WriteBody(PacketWriter w) => w.I32(ViewId);
}

public sealed record SendAction(int ViewId, string Method, ActionTarget Target, NetValue[] Args) : ClientMessage
{
    public override ClientOp Op => ClientOp.SendAction;
    protected override void WriteBody(PacketWriter w)
    {
        w.I32(ViewId);
        w.Text(Method);
        // Written unchecked; ReadAction tests the range on arrival.
        w.U8((byte)Target);
        Arguments.Write(w, Args);
    }
}

/// <summary>The latest state of the sender's objects, sent unreliably at the stream rate.</summary>
public sealed record SendStates(StateEntry[] States) : ClientMessage
{
    public override ClientOp Op => ClientOp.SendStates;
    /// <summary>
    /// Qualified because the record's own States property hides the static class of that name.
    /// </summary>
    protected override void WriteBody(PacketWriter w) => Messages.States.Write(w, States);
}

/// <summary>A clock probe: the server answers with its time at once.</summary>
public sealed record Ping(double ClientTime) : ClientMessage
{
    public override ClientOp Op => ClientOp.Ping;
    protected override void WriteBody(PacketWriter w) => w.F64(ClientTime);
}

/// <summary>The master client asks the server to put a player out of the room.</summary>
public sealed record KickPlayer(int Actor) : ClientMessage
{
    public override ClientOp Op => ClientOp.KickPlayer;
    protected override void WriteBody(PacketWriter w) => w.I32(Actor);
}

/// <summary>The argument list of a remote action.</summary>
public static class Arguments
{
    public static void Write(PacketWriter w, NetValue[] args)
    {
        // The count is one byte, so checked makes 256 arguments throw instead of wrapping to 0.
        // The reader's cap is lower, at 16.
        w.U8(checked((byte)args.Length));
        foreach (var arg in args) arg.Write(w);
    }

    public static NetValue[] Read(ref PacketReader r)
    {
        // The count is read against its cap before the array is allocated.
        var args = new NetValue[r.Count(ProtocolLimits.MaxArguments)];
        for (int i = 0; i < args.Length; i++)
        {
            args[i] = NetValue.Read(ref r);
            // None is legal as a property, where it means removal, but an action argument must
            // hold a value. Write does not test for it, so a default NetValue in the array is
            // refused here.
            if (args[i].Kind == ValueKind.None) throw new MalformedPacketException("an argument without a value");
        }
        return args;
    }
}

/// <summary>A list of object states, the same both ways.</summary>
public static class States
{
    /// <summary>
    /// Takes a span, so a slice of a larger buffer can be sent without copying it.
    /// </summary>
    public static void Write(PacketWriter w, ReadOnlySpan<StateEntry> states)
    {
        w.U8(checked((byte)states.Length));
        foreach (var state in states) WriteEntry(w, state);
    }

    public static void WriteEntry(PacketWriter w, in StateEntry state)
    {
        w.I32(state.ViewId);
        w.U16(state.Sequence);
        w.Bytes(state.Data);
    }

    /// <summary>
    /// Sixteen entries of 256 data bytes already make 4096 before ids and sequences, so in a client
    /// packet the total size limit is reached before both caps here are.
    /// </summary>
    public static StateEntry[] Read(ref PacketReader r)
    {
        var states = new StateEntry[r.Count(ProtocolLimits.MaxStatesPerMessage)];
        for (int i = 0; i < states.Length; i++) states[i] = new StateEntry(r.I32(), r.U16(), r.Bytes(ProtocolLimits.MaxStateBytes));
        return states;
    }
}
