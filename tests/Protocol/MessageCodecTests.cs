/*
 * Checks the binary message codec from three sides: sample messages must survive encoding and
 * decoding, hand-made bad packets must be refused, and fuzzed packets must do one or the other.
 * The client samples serve both the round-trip test and, once encoded, as raw material for
 * Fuzz.Packet. MalformedPacketException is the one failure Decode may show; any other exception
 * fails the test that met it.
 */
using System.Numerics;
using Konvoi.Protocol;
using Konvoi.Protocol.Messages;
using Konvoi.Protocol.Wire;

namespace Konvoi.Tests.Protocol;

public class MessageCodecTests
{
    /// <summary>
    /// Holds an int, a float, a bool, a string, a byte array and None, so a message carrying it
    /// exercises each of those value encodings.
    /// </summary>
    static readonly Dictionary<string, NetValue> someProperties = new(StringComparer.Ordinal)
    {
        ["CarID"] = 3, ["Speed"] = 1.25f, ["Lit"] = true, ["Name"] = "Ana", ["Blob"] = new byte[] { 9, 8 }, ["Gone"] = NetValue.None,
    };

    /// <summary>
    /// A message added here is round-tripped and also becomes fuzz material. Since the fuzz picks
    /// by index from a seeded generator, changing this list changes its packets and counts.
    /// </summary>
    public static readonly ClientMessage[] SampleClientMessages =
    [
        new SetNickname("Ana ☺"),
        new JoinLobby(),
        new LeaveLobby(),
        new CreateRoom("Konvoi", new RoomOptions { MaxPlayers = 4, Password = "abc123", CustomProperties = someProperties, LobbyProperties = ["CarID"] }),
        new JoinRoom("Konvoi", "abc123"),
        new JoinRoom("Konvoi", "", "AQIDBA.signed"),
        new CreateRoom("Elsewhere", new RoomOptions(), "AQIDBA.signed"),
        new LeaveRoom(),
        new SetPlayerProperties(someProperties),
        new SetRoomProperties(someProperties),
        new SetRoomFlags(false, null),
        new CreateObject(1001, "Truck03", new Vector3(1, 2, 3), new Quaternion(0, 0.7f, 0, 0.7f), 0),
        new DestroyObject(1001),
        new SendAction(1001, "SetFloat", ActionTarget.OthersStored, [1.5f, 2, true, "#7C7C7C", new byte[] { 1, 2, 3 }]),
        new SendStates([new StateEntry(1001, 65535, new byte[44])]),
        new Ping(12.5),
    ];

    public static TheoryData<ClientMessage> ClientMessages() => new(SampleClientMessages);

    public static TheoryData<ServerMessage> ServerMessages() =>
    [
        new Welcome(7, 3.5, 20),
        new Counts(12, 3),
        new Redirect("10.0.0.2", 27016, "AQIDBA.signed"),
        new LobbyJoined(),
        new RoomList(true, [new RoomInfo("Konvoi", 3, 16, true, true, true, someProperties), new RoomInfo("Gone", 0, 16, false, false, false, Properties.Empty(), Removed: true)]),
        new RoomJoined(new RoomSnapshot("Konvoi", 16, true, true, false, 1, 2, someProperties, ["CarID"],
            [new PlayerInfo(1, "Ana", someProperties), new PlayerInfo(2, "Budi", Properties.Empty())])),
        new OperationFailed(ClientOp.JoinRoom, FailureCode.WrongPassword, "Wrong password."),
        new PlayerLeft(2),
        new MasterChanged(2),
        new NicknameChanged(2, "Budi"),
        new PlayerPropertiesChanged(2, someProperties),
        new RoomFlagsChanged(false, true),
        new ObjectCreated(1001, 1, "Truck03", Vector3.One, Quaternion.Identity, 0),
        new ActionReceived(1001, 1, "RPC_TeloletV3", [4]),
        new StateBatch([new StateEntry(1001, 1, [1]), new StateEntry(2001, 2, [2, 3])]),
        new Pong(1, 2),
    ];

    [Theory]
    [MemberData(nameof(ClientMessages))]
    public void EveryClientMessageComesBackAsSent(ClientMessage message)
    {
        byte[] bytes = message.ToBytes();
        var decoded = ClientMessage.Decode(bytes);
        Assert.Equal(message.GetType(), decoded.GetType());
        // Bytes are compared because the arrays and dictionaries inside messages compare by
        // reference, so two equal messages could look different.
        Assert.Equal(bytes, decoded.ToBytes());
    }

    [Theory]
    [MemberData(nameof(ServerMessages))]
    public void EveryServerMessageComesBackAsSent(ServerMessage message)
    {
        byte[] bytes = message.ToBytes();
        Assert.Equal(bytes, ServerMessage.Decode(bytes).ToBytes());
    }

    /// <summary>
    /// Rows built with ToBytes show that encoding does not enforce the limits: a nickname of 33
    /// characters, a state of 257 bytes and 17 arguments are all written out, and it is Decode that
    /// has to refuse them. The label in each row is only the failure text.
    /// </summary>
    public static TheoryData<string, byte[]> BadPackets() => new()
    {
        { "empty", [] },
        { "unknown kind", [200] },
        { "truncated", new JoinRoom("Konvoi", "").ToBytes()[..4] },
        { "trailing bytes", [.. new JoinLobby().ToBytes(), 0] },
        { "flag of 7", [(byte)ClientOp.SetRoomFlags, 7, 0] },
        { "not UTF-8", [(byte)ClientOp.SetNickname, 2, 0, 0xC3, 0x28] },
        { "name too long", new SetNickname(new string('x', 33)).ToBytes() },
        { "NaN position", Nan(new CreateObject(1001, "T", Vector3.Zero, Quaternion.Identity, 0).ToBytes(), 1 + 4 + 2 + 1) },
        { "state too big", new SendStates([new StateEntry(1001, 0, new byte[257])]).ToBytes() },
        { "action target 9", Target(new SendAction(1, "M", ActionTarget.All, []).ToBytes(), 9) },
        { "too many arguments", new SendAction(1, "M", ActionTarget.All, Enumerable.Repeat((NetValue)1, 17).ToArray()).ToBytes() },
        { "oversize", new byte[ProtocolLimits.MaxMessageBytes + 1] },
    };

    /// <summary>
    /// Overwrites four bytes in place. The caller's offset is 8: one byte of kind, four of object
    /// id, two of text length and one for the letter T, which is where the position's first float
    /// begins.
    /// </summary>
    static byte[] Nan(byte[] bytes, int at)
    {
        BitConverter.GetBytes(float.NaN).CopyTo(bytes, at);
        return bytes;
    }

    /// <summary>
    /// The offset holds only for a one-letter action name: kind, id, length and the letter M fill
    /// bytes 0 to 7, so the target is byte 8.
    /// </summary>
    static byte[] Target(byte[] bytes, byte target)
    {
        bytes[1 + 4 + 2 + 1] = target;
        return bytes;
    }

    [Theory]
    [MemberData(nameof(BadPackets))]
    public void ABadPacketIsMalformedNeverAnythingElse(string what, byte[] packet)
    {
        // Assert.Throws wants exactly this type, so an index or argument error escaping from
        // Decode fails the row.
        var e = Assert.Throws<MalformedPacketException>(() => ClientMessage.Decode(packet));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    [Fact]
    public void ThousandsOfFuzzedPacketsEitherDecodeOrAreMalformed()
    {
        // The fixed seed replays the same packets on each run, so a failure can be reproduced.
        var random = new Random(20);
        var valid = SampleClientMessages.Select(m => m.ToBytes()).ToArray();
        int decoded = 0, malformed = 0;
        for (int i = 0; i < 20000; i++)
        {
            byte[] packet = Fuzz.Packet(random, valid);
            try
            {
                ClientMessage.Decode(packet);
                decoded++;
            }
            catch (MalformedPacketException)
            {
                malformed++;
            }
        }
        // Both branches are met: the fuzz is neither all noise nor all valid.
        Assert.True(decoded > 100 && malformed > 10000, $"{decoded} decoded, {malformed} malformed");
    }
}

/// <summary>Packets a broken or hostile client might send: noise, and valid messages cut, flipped or stretched.</summary>
static class Fuzz
{
    /// <summary>
    /// The default case hands back the shared sample array itself, so a caller must not write to
    /// the result.
    /// </summary>
    public static byte[] Packet(Random random, byte[][] valid)
    {
        byte[] basis = valid[random.Next(valid.Length)];
        switch (random.Next(5))
        {
            case 0:
                var noise = new byte[random.Next(0, 64)];
                random.NextBytes(noise);
                // A first byte below 16 gives noise a better chance of naming a known kind and
                // reaching the code that reads its fields. The length may be 0, hence the check.
                if (noise.Length > 0) noise[0] = (byte)random.Next(0, 16);
                return noise;
            case 1:
                // The upper bound is exclusive, so at least the last byte is lost, and the result
                // may be empty.
                return basis[..random.Next(0, basis.Length)];
            case 2:
                // Works on a copy, because the samples are reused for later packets.
                var flipped = (byte[])basis.Clone();
                // Flips one to three bits; hitting the same bit twice restores it, so a packet may
                // come out unchanged.
                for (int n = random.Next(1, 4); n > 0; n--) flipped[random.Next(flipped.Length)] ^= (byte)(1 << random.Next(8));
                return flipped;
            case 3:
                // The one to seven added bytes stay zero.
                var longer = new byte[basis.Length + random.Next(1, 8)];
                basis.CopyTo(longer, 0);
                return longer;
            default:
                return basis;
        }
    }
}
