using Konvoi.Protocol.Messages;
using Konvoi.Protocol.Wire;

namespace Konvoi.Protocol;

/// <summary>Why the server closed or refused a connection; the text beside it is for the player.</summary>
public enum CloseReason : byte
{
    None = 0,
    VersionMismatch = 1,
    ServerFull = 2,
    BadHandshake = 3,
    MalformedPacket = 4,
    TooManyActions = 5,
    ServerClosing = 6,
}

/// <summary>What a connection request carries: who is knocking, and perhaps what it wants at once.</summary>
/// <param name="Properties">The player's own properties, to hold before <paramref name="RoomRequest"/> runs.</param>
/// <param name="RoomRequest">A join or a creation to run as soon as the connection is accepted (a redirect's), or null.</param>
public sealed record HandshakeRequest(ushort Version, string Nickname, IReadOnlyDictionary<string, NetValue> Properties, ClientMessage? RoomRequest);

/// <summary>
/// The connection request's payload (a tag, the protocol version, the nickname and, after a redirect,
/// the player's properties and the join or creation to run on acceptance) and the close notice the
/// server sends with a refusal or a disconnect.
/// </summary>
public static class Handshake
{
    /// <summary>"KNVI": anything else knocking on the port is refused without a word.</summary>
    public const int Tag = 0x49564E4B;

    /// <summary>
    /// A request with a room request in it fits one datagram of the smallest path MTU LiteNetLib
    /// starts on, its own header included; a bigger one connects plainly and asks afterwards.
    /// </summary>
    public const int MaxCarryingRequestBytes = 440;

    public static byte[] Request(string nickname, ushort version = ProtocolLimits.Version) => Write(nickname, version, null, null);

    /// <summary>A request that joins or creates a room in the same step; null when it would not fit one datagram.</summary>
    public static byte[]? Request(string nickname, IReadOnlyDictionary<string, NetValue> properties, ClientMessage roomRequest)
    {
        if (roomRequest is not (JoinRoom or CreateRoom)) throw new ArgumentException("only a join or a creation rides on a connection request", nameof(roomRequest));
        byte[] bytes = Write(nickname, ProtocolLimits.Version, properties, roomRequest);
        return bytes.Length <= MaxCarryingRequestBytes ? bytes : null;
    }

    static byte[] Write(string nickname, ushort version, IReadOnlyDictionary<string, NetValue>? properties, ClientMessage? roomRequest)
    {
        var w = new PacketWriter(64);
        w.I32(Tag);
        w.U16(version);
        w.Text(nickname);
        w.Bool(roomRequest != null);
        if (roomRequest != null)
        {
            Properties.Write(w, properties!);
            roomRequest.Write(w);
        }
        return w.ToArray();
    }

    /// <summary>What a request carries; throws <see cref="MalformedPacketException"/> on anything else.</summary>
    public static HandshakeRequest ReadRequest(ReadOnlySpan<byte> data)
    {
        var r = new PacketReader(data);
        if (r.I32() != Tag) throw new MalformedPacketException("not a Konvoi connection request");
        ushort version = r.U16();
        if (version != ProtocolLimits.Version)
        {
            // The rest may be in another shape; the version alone decides the answer.
            return new HandshakeRequest(version, "", Properties.Empty(), null);
        }
        string nickname = r.Text(ProtocolLimits.MaxNicknameLength);
        if (!r.Bool())
        {
            r.End();
            return new HandshakeRequest(version, nickname, Properties.Empty(), null);
        }
        var properties = Properties.Read(ref r);
        int at = data.Length - r.Remaining;
        var request = ClientMessage.Decode(data[at..]);
        if (request is not (JoinRoom or CreateRoom)) throw new MalformedPacketException($"a {request.Op} on a connection request");
        return new HandshakeRequest(version, nickname, properties, request);
    }

    public static byte[] Notice(CloseReason reason, string text)
    {
        var w = new PacketWriter(64);
        w.U8((byte)reason);
        w.Text(text.Length > ProtocolLimits.MaxReasonLength ? text[..ProtocolLimits.MaxReasonLength] : text);
        return w.ToArray();
    }

    /// <summary>The reason in a close notice, or none when the bytes are not one.</summary>
    public static (CloseReason Reason, string Text) ReadNotice(ReadOnlySpan<byte> data)
    {
        try
        {
            var r = new PacketReader(data);
            var reason = (CloseReason)r.U8();
            string text = r.Text(ProtocolLimits.MaxReasonLength);
            return (reason, text);
        }
        catch (MalformedPacketException)
        {
            return (CloseReason.None, "");
        }
    }
}
