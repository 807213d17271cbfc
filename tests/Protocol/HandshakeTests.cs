/*
 * Sends handshake requests through Handshake.Request and back through Handshake.ReadRequest, and
 * checks the refusals on both sides. Building answers null when the request would not fit and
 * throws when the attached message is of the wrong kind; reading throws MalformedPacketException.
 * The tests share no state, so they can run in any order.
 */
using Konvoi.Protocol;
using Konvoi.Protocol.Messages;
using Konvoi.Protocol.Wire;

namespace Konvoi.Tests.Protocol;

public class HandshakeTests
{
    [Fact]
    public void A_request_carries_a_join_or_a_creation_with_the_players_properties_and_a_plain_one_carries_none()
    {
        var properties = new Dictionary<string, NetValue>(StringComparer.Ordinal) { ["CarID"] = 4 };
        var join = new JoinRoom("Konvoi", "pw", "AQID.sig");
        var read = Handshake.ReadRequest(Handshake.Request("Ana", properties, join)!);
        Assert.Equal((ProtocolLimits.Version, "Ana", join), (read.Version, read.Nickname, read.RoomRequest));
        Assert.Equal(4, read.Properties["CarID"].AsInt);

        var create = new CreateRoom("Elsewhere", new RoomOptions { MaxPlayers = 4 }, "AQID.sig");
        // Comparing bytes covers the encoded options without relying on how CreateRoom defines
        // equality.
        Assert.Equal(create.ToBytes(), Handshake.ReadRequest(Handshake.Request("Ana", Properties.Empty(), create)!).RoomRequest!.ToBytes());

        var plain = Handshake.ReadRequest(Handshake.Request("Budi"));
        Assert.Equal(("Budi", null), (plain.Nickname, plain.RoomRequest));
        Assert.Empty(plain.Properties);
    }

    [Fact]
    public void A_request_too_big_for_one_datagram_is_not_made_and_only_a_join_or_a_creation_rides_on_one()
    {
        // The livery alone uses up the whole allowance, so the nickname and the join on top of it
        // must exceed the limit.
        var big = new Dictionary<string, NetValue>(StringComparer.Ordinal) { ["Livery"] = new byte[Handshake.MaxCarryingRequestBytes] };
        Assert.Null(Handshake.Request("Ana", big, new JoinRoom("Konvoi", "")));
        Assert.Throws<ArgumentException>(() => Handshake.Request("Ana", Properties.Empty(), new LeaveRoom()));

        // Made by hand, as a client of its own could: a request that is not a join is refused on reading.
        var w = new PacketWriter();
        // These writes must keep the field order ReadRequest expects, or the packet would be
        // refused before LeaveRoom is reached.
        w.I32(Handshake.Tag);
        w.U16(ProtocolLimits.Version);
        w.Text("Ana");
        w.Bool(true);
        Properties.Write(w, Properties.Empty());
        new LeaveRoom().Write(w);
        Assert.Throws<MalformedPacketException>(() => Handshake.ReadRequest(w.ToArray()));
        byte[] cut = Handshake.Request("Ana", Properties.Empty(), new JoinRoom("Konvoi", ""))!;
        Assert.Throws<MalformedPacketException>(() => Handshake.ReadRequest(cut.AsSpan(0, cut.Length - 1)));
    }
}
