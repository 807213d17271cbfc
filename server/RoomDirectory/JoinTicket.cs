using System.Security.Cryptography;
using System.Text;
using Konvoi.Protocol;
using Konvoi.Protocol.Wire;

namespace Konvoi.Server.RoomDirectory;

/// <summary>What a ticket lets its holder do on the server it names.</summary>
public enum TicketKind : byte
{
    /// <summary>Join a room whose password the directory already checked.</summary>
    Join = 1,
    /// <summary>Create a room the directory placed on that server.</summary>
    Create = 2,
}

/// <summary>The claims one ticket carries: for one room, one player (by nickname), one server, until a moment.</summary>
public sealed record TicketClaims(TicketKind Kind, string Room, string Nickname, string ServerId, long ExpiresAtMs, byte[] Nonce);

/// <summary>
/// Signs and checks the passes that send a player from one room server to another: the claims as
/// bytes, then an HMAC-SHA256 over them with the deployment's secret, both as base64url text. A
/// ticket lives seconds, names its room, its player and its server, and is good for one use (the
/// server that takes it remembers its nonce until it expires).
/// </summary>
public sealed class TicketSigner
{
    public const int MinimumSecretBytes = 32;
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(30);

    readonly byte[] secret;

    public TicketSigner(byte[] secret)
    {
        if (secret.Length < MinimumSecretBytes) throw new ArgumentException($"the directory secret needs at least {MinimumSecretBytes} bytes");
        this.secret = secret.ToArray();
    }

    public string Sign(TicketKind kind, string room, string nickname, string serverId, DateTimeOffset now)
    {
        var w = new PacketWriter(128);
        w.U8((byte)kind);
        w.Text(room);
        w.Text(nickname);
        w.Text(serverId);
        w.F64((now + Lifetime).ToUnixTimeMilliseconds());
        w.Raw(RandomNumberGenerator.GetBytes(16));
        byte[] payload = w.ToArray();
        return $"{Base64Url(payload)}.{Base64Url(HMACSHA256.HashData(secret, payload))}";
    }

    /// <summary>The claims of a ticket this deployment signed that has not expired; null with a reason otherwise.</summary>
    public TicketClaims? Check(string ticket, DateTimeOffset now, out string problem)
    {
        problem = "The pass to this room is not valid.";
        int dot = ticket.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0 || ticket.Length > ProtocolLimits.MaxTicketLength) return null;
        byte[]? payload = FromBase64Url(ticket[..dot]), mac = FromBase64Url(ticket[(dot + 1)..]);
        if (payload == null || mac == null || !CryptographicOperations.FixedTimeEquals(mac, HMACSHA256.HashData(secret, payload))) return null;
        TicketClaims claims;
        try
        {
            var r = new PacketReader(payload);
            var kind = (TicketKind)r.U8();
            string room = r.Text(ProtocolLimits.MaxRoomNameLength), nickname = r.Text(ProtocolLimits.MaxNicknameLength), server = r.Text(ProtocolLimits.MaxHostLength);
            long expires = (long)r.F64();
            byte[] nonce = new byte[16];
            for (int i = 0; i < nonce.Length; i++) nonce[i] = r.U8();
            r.End();
            claims = new TicketClaims(kind, room, nickname, server, expires, nonce);
        }
        catch (MalformedPacketException)
        {
            return null;
        }
        if (now.ToUnixTimeMilliseconds() > claims.ExpiresAtMs)
        {
            problem = "The pass to this room has expired; ask again.";
            return null;
        }
        return claims;
    }

    /// <summary>
    /// What a directory keeps instead of a room's password: a keyed hash, so neither the directory's
    /// storage nor its traffic holds a password anyone could read back.
    /// </summary>
    public byte[] SealPassword(string room, string password) =>
        password.Length == 0 ? [] : HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes($"room-password\0{room}\0{password}"));

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static byte[]? FromBase64Url(string text)
    {
        string padded = text.Replace('-', '+').Replace('_', '/');
        padded += new string('=', (4 - padded.Length % 4) % 4);
        try { return Convert.FromBase64String(padded); }
        catch (FormatException) { return null; }
    }
}
