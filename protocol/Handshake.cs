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

/// <summary>
/// The connection request's payload (a tag, the protocol version and the nickname) and the close
/// notice the server sends with a refusal or a disconnect.
/// </summary>
public static class Handshake
{
    /// <summary>"KNVI": anything else knocking on the port is refused without a word.</summary>
    public const int Tag = 0x49564E4B;

    public static byte[] Request(string nickname, ushort version = ProtocolLimits.Version)
    {
        var w = new PacketWriter(64);
        w.I32(Tag);
        w.U16(version);
        w.Text(nickname);
        return w.ToArray();
    }

    /// <summary>The version and nickname of a request; throws <see cref="MalformedPacketException"/> on anything else.</summary>
    public static (ushort Version, string Nickname) ReadRequest(ReadOnlySpan<byte> data)
    {
        var r = new PacketReader(data);
        if (r.I32() != Tag) throw new MalformedPacketException("not a Konvoi connection request");
        ushort version = r.U16();
        if (version != ProtocolLimits.Version)
        {
            // The rest may be in another shape; the version alone decides the answer.
            return (version, "");
        }
        string nickname = r.Text(ProtocolLimits.MaxNicknameLength);
        r.End();
        return (version, nickname);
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
