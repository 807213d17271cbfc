/*
 * Runs a real room server on loopback and feeds it bad input from raw sockets, beside ordinary
 * clients that must stay unaffected. OnlineKit owns the server and the clients; each RawPeer is
 * handed to AddPump, because it moves only when pumped, and kit.Until then drives both kinds
 * together. The tests read the outcome from the peer's Disconnect and Notice, and from the
 * server's client count.
 */
using System.Numerics;
using Konvoi.Platform.Multiplayer;
using Konvoi.Protocol;
using Konvoi.Protocol.Messages;
using Konvoi.Tests.Protocol;
using DisconnectReason = LiteNetLib.DisconnectReason;
using DeliveryMethod = LiteNetLib.DeliveryMethod;

namespace Konvoi.Tests.Server;

public class MalformedPacketTests
{
    [Fact]
    public void FuzzedPacketsFromRawSocketsDropThoseSocketsAndTheRoomPlaysOn()
    {
        using var kit = new OnlineKit();
        var a = kit.Create("Ana", "Konvoi");
        var b = kit.Join("Budi", "Konvoi");
        int truck = a.CreateObject("Truck00", Vector3.Zero, Quaternion.Identity);
        kit.Until(() => b.Objects.ContainsKey(truck), "Budi sees the truck");

        // A fixed seed gives the same random numbers on each run. The loops below count 40 waves
        // of 60 packets, 2400 in all, which clears the check for 2000; the closing byte of each
        // wave is not counted.
        var random = new Random(20);
        var valid = MessageCodecTests.SampleClientMessages.Select(m => m.ToBytes()).ToArray();
        var attackers = new List<RawPeer>();
        int sent = 0;
        for (int wave = 0; wave < 40; wave++)
        {
            var attacker = new RawPeer(kit.Port, Handshake.Request($"Fuzz{wave}"));
            attackers.Add(attacker);
            kit.AddPump(attacker.Pump);
            kit.Until(() => attacker.Connected, "an attacker connected");
            attacker.Send(new JoinRoom("Konvoi", "").ToBytes());
            for (int i = 0; i < 60; i++, sent++)
                attacker.Send(Fuzz.Packet(random, valid), i % 2 == 0 ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
            // A last one that never decodes, so every attacker has broken the rules at least once.
            attacker.Send([255]);
        }
        kit.Until(() => attackers.All(x => x.Disconnect != null), "every attacker dropped", seconds: 20);
        Assert.True(sent >= 2000);
        Assert.All(attackers, x => Assert.Equal(CloseReason.MalformedPacket, x.Notice.Reason));

        // The two players are still served: an action goes through and the room holds just them.
        var seen = new Recorder(b);
        // The recorder was attached just before, so the line awaited next can only come from an
        // action sent after the attack. Its sender 1 is Ana, who made the room.
        a.SendAction(truck, "RPC_Bel", ActionTarget.Others);
        kit.Until(() => seen.Lines.Contains($"action {truck} RPC_Bel() from 1"), "the room still relays");
        kit.Until(() => a.Room!.PlayerCount == 2 && kit.Server.ClientCount == 2, "only the players left");
        Assert.Equal(ConnectionState.Joined, a.State);
        Assert.Equal(ConnectionState.Joined, b.State);
        foreach (var attacker in attackers) attacker.Dispose();
    }

    [Theory]
    [InlineData(ProtocolLimits.MaxMessageBytes + 1)]
    [InlineData(60000)]
    public void AnOversizePacketDropsItsSenderOnly(int size)
    {
        using var kit = new OnlineKit();
        var a = kit.Create("Ana", "Konvoi");
        var attacker = new RawPeer(kit.Port, Handshake.Request("Big"));
        kit.AddPump(attacker.Pump);
        kit.Until(() => attacker.Connected, "connected");
        var big = new byte[size];
        // A known operation code followed by zeros, so an unknown first byte is not what gets the
        // packet refused. Send's default reliable delivery lets LiteNetLib split 60000 bytes; an
        // unreliable send of that size would throw.
        big[0] = (byte)ClientOp.SetNickname;
        attacker.Send(big);
        kit.Until(() => attacker.Disconnect != null, "dropped");
        Assert.Equal(CloseReason.MalformedPacket, attacker.Notice.Reason);

        var b = kit.Join("Budi", "Konvoi");
        Assert.Equal(2, b.Room!.PlayerCount);
        Assert.Equal(ConnectionState.Joined, a.State);
        attacker.Dispose();
    }

    [Fact]
    public void ANonKonvoiHandshakeIsRefused()
    {
        using var kit = new OnlineKit();
        var stranger = new RawPeer(kit.Port, [1, 2, 3, 4, 5]);
        kit.AddPump(stranger.Pump);
        kit.Until(() => stranger.Disconnect != null, "refused");
        // LiteNetLib reports a refused request as a disconnect, without Connected having been set.
        // The server's own reason travels in the rejection's extra data, which the peer reads into
        // Notice.
        Assert.Equal(DisconnectReason.ConnectionRejected, stranger.Disconnect!.Value.Reason);
        Assert.Equal(CloseReason.BadHandshake, stranger.Notice.Reason);
        Assert.Equal(0, kit.Server.ClientCount);
        stranger.Dispose();
    }
}
