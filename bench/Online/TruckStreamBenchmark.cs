/*
 * Runs a room server and its clients in one process, streams a truck state from each client and
 * compares the bytes per player with the bare values. Step gives every client one turn on the
 * calling thread, and the filling, warm-up and measuring phases are loops around it. The result is
 * the difference between two readings of each client's traffic counters, with packet headers
 * added. An entry of 0 in views means that client has no object yet, which holds back its sending
 * and, for client 0, the others' joining.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using Konvoi.Bench.Engine;
using Konvoi.Platform.Multiplayer;
using Konvoi.Protocol;
using Konvoi.Server.Rooms;

namespace Konvoi.Bench.Online;

/// <summary>
/// Bytes per second one player sends and receives for the truck stream (four inputs, position,
/// rotation) in a full room of 16 on loopback, counted at the socket, against the bare values
/// (44 bytes, 20 times a second, to and from every other player).
/// </summary>
public sealed class TruckStreamBenchmark : IBenchmark
{
    /// <summary>IPv4 and UDP headers of every datagram, which the socket's counts leave out.</summary>
    const int HeaderBytes = 28;

    public string Name => "truck-stream";
    public string Description => "bytes per second per player of the truck stream in a room of 16, against the bare 44-byte values";

    public int Run(TextWriter output, string[] args)
    {
        int players = SideBySide.IntOption(args, "--players", 16);
        int seconds = SideBySide.IntOption(args, "--seconds", 10);
        using var server = new RoomServer(new ServerOptions { Port = 0, Address = IPAddress.Loopback }).Start();
        var clients = Enumerable.Range(0, players)
            .Select(_ => new RoomClient(new RoomClientOptions { OwnThread = false, Dispatch = a => a(), CountTraffic = true }))
            .ToArray();
        var views = new int[players];
        var writer = new StateWriter();
        var random = new Random(5);
        for (int i = 0; i < players; i++)
        {
            // The handler runs later, when i has moved on, so it captures a copy of its own.
            int index = i;
            clients[i].JoinedRoom += () => views[index] = clients[index].CreateObject("Truck00", Vector3.Zero, Quaternion.Identity);
            clients[i].Connect("127.0.0.1", server.Port);
        }
        var sequences = new ushort[players];

        void Step()
        {
            for (int i = 0; i < players; i++)
            {
                var c = clients[i];
                if (c.State == ConnectionState.ConnectedToMaster)
                {
                    // Client 0 makes the room; the others wait until it has its object, which
                    // shows that the room is there to join.
                    if (i == 0) c.CreateRoom("Konvoi", new RoomOptions());
                    else if (views[0] != 0) c.JoinRoom("Konvoi");
                }
                if (views[i] != 0 && c.TakeStreamTurn())
                {
                    // The truck's six values, as its stream writer puts them.
                    writer.Reset();
                    // Four floats, a vector and a quaternion make 16 + 12 + 16 = 44 bytes, the
                    // bare size the stream is compared with. The fixed seed repeats the sequence
                    // of values from run to run.
                    for (int v = 0; v < 4; v++) writer.Write((float)random.NextDouble());
                    writer.Write(new Vector3(random.NextSingle() * 500, 2, random.NextSingle() * 500));
                    writer.Write(Quaternion.Normalize(new Quaternion(0, random.NextSingle(), 0, 1)));
                    // The ushort sequence wraps from 65,535 to 0, after about 55 minutes at 20
                    // states a second.
                    c.SendStates([new StateEntry(views[i], sequences[i]++, writer.ToArray())]);
                }
                c.Pump();
            }
            Thread.Sleep(1);
        }

        var setup = Stopwatch.StartNew();
        while (views.Any(v => v == 0) || clients.Any(c => !c.Clock.IsSynchronised))
        {
            if (setup.Elapsed.TotalSeconds > 20) throw new TimeoutException("the room did not fill");
            Step();
        }
        // Two seconds of streaming before the first reading keep the joining traffic out of the
        // result.
        for (var warm = Stopwatch.StartNew(); warm.Elapsed.TotalSeconds < 2;) Step();
        var before = clients.Select(c => c.Traffic).ToArray();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) Step();
        double elapsed = clock.Elapsed.TotalSeconds;
        // Read before the clients are disposed, so that closing the connections adds nothing.
        var after = clients.Select(c => c.Traffic).ToArray();
        foreach (var c in clients) c.Dispose();

        double up = 0, down = 0, upPackets = 0, downPackets = 0;
        for (int i = 0; i < players; i++)
        {
            // The counters leave headers out, so 20 datagrams with 1,200 bytes of payload count as
            // 1,200 + 20 × 28 = 1,760 bytes.
            up += after[i].BytesSent - before[i].BytesSent + HeaderBytes * (after[i].PacketsSent - before[i].PacketsSent);
            down += after[i].BytesReceived - before[i].BytesReceived + HeaderBytes * (after[i].PacketsReceived - before[i].PacketsReceived);
            upPackets += after[i].PacketsSent - before[i].PacketsSent;
            downPackets += after[i].PacketsReceived - before[i].PacketsReceived;
        }
        // Totals over all players become a rate for one: 16 players over 10 s divide by 160.
        up /= players * elapsed;
        down /= players * elapsed;
        upPackets /= players * elapsed;
        downPackets /= players * elapsed;
        // 44 × 20 is 880 B/s up; with 16 players, 15 times that comes down, 13,200 B/s.
        double bareUp = 44 * 20.0, bareDown = bareUp * (players - 1);
        output.WriteLine($"{players} players, {seconds} s: per player up {up:N0} B/s in {upPackets:0.0} datagrams/s, down {down:N0} B/s in {downPackets:0.0} datagrams/s (IP and UDP headers included, pings and acks too)");
        output.WriteLine($"bare values: up {bareUp:N0} B/s, down {bareDown:N0} B/s; the stream costs {up / bareUp:0.00}x up, {down / bareDown:0.00}x down, {(up + down) / (bareUp + bareDown):0.00}x in all");
        output.WriteLine($"per player in all: {(up + down) / 1024:0.0} KiB/s ({(up + down) * 8 / 1000:0.0} kbit/s)");
        return 0;
    }
}
