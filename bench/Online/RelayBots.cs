/*
 * Generates the load for comparing the room server with a minimal relay, and supplies that relay.
 * A caller repeatedly calls Turn on each bot, which stamps and sends a payload when one is due and
 * then pumps the network; payloads arriving from other bots go to the shared RelayMetrics.
 * KonvoiBot enters its room through RoomClient, while BareBot announces a room number to BareRelay
 * over a plain LiteNetLib connection. BareRelay runs its own blocking loop until told to stop.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Konvoi.Platform.Multiplayer;
using Konvoi.Protocol;
using Konvoi.Server.Rooms;
using LiteNetLib;

namespace Konvoi.Bench.Online;

/// <summary>One bot: a client socket that joins its room and streams a truck-sized state at 20 Hz.</summary>
internal abstract class RelayBot(RelayMetrics metrics)
{
    public const int PayloadBytes = 44;
    public const double SendInterval = 1.0 / 20;
    protected readonly RelayMetrics Metrics = metrics;
    protected readonly byte[] Payload = new byte[PayloadBytes];
    /// <summary>
    /// In seconds on the caller's clock; NaN means no phase has been drawn yet.
    /// </summary>
    double nextSend = double.NaN;

    public abstract bool Ready { get; }

    /// <summary>
    /// Sending comes before pumping, so a BareBot's state is already queued when the same turn's
    /// manual update runs.
    /// </summary>
    public void Turn(double now)
    {
        if (Ready && SendDue(now))
        {
            RelayMetrics.Stamp(Payload);
            Send();
        }
        Pump();
    }

    /// <summary>The bare relay's bots each keep a phase of their own, as players without a room clock would.</summary>
    protected virtual bool SendDue(double now)
    {
        // The first due time falls randomly within one interval, spreading the bots out. With now
        // = 10.00 and a draw of 0.4, sends fall due at 10.02, 10.07, 10.12 and so on.
        if (double.IsNaN(nextSend)) nextSend = now + Random.Shared.NextDouble() * SendInterval;
        if (now < nextSend) return false;
        // Advances from the due time rather than from now, so a late turn does not shift the
        // phase. A bot several intervals behind sends once per turn until it has caught up.
        nextSend += SendInterval;
        return true;
    }

    protected abstract void Send();
    protected abstract void Pump();
    public abstract void Stop();
}

/// <summary>A bot that plays by the room server's rules through the game's room client.</summary>
internal sealed class KonvoiBot : RelayBot
{
    readonly RoomClient client;
    readonly string room;
    readonly bool leader;
    /// <summary>
    /// Shared by the bots and indexed by room: the leader sets its entry once inside, and followers
    /// read it before joining. The volatile access lets them run on different threads.
    /// </summary>
    readonly bool[] roomMade;
    readonly int roomIndex;
    /// <summary>
    /// Zero until the truck object exists, which is what Ready tests.
    /// </summary>
    int viewId;
    ushort sequence;
    /// <summary>
    /// Earliest time for the next room request, in seconds on the Now clock; zero lets the first
    /// one go at once.
    /// </summary>
    double retryAt;

    public KonvoiBot(RelayMetrics metrics, int port, int roomIndex, bool leader, bool[] roomMade) : base(metrics)
    {
        room = $"Room{roomIndex:000}";
        this.roomIndex = roomIndex;
        this.leader = leader;
        this.roomMade = roomMade;
        // Dispatch invokes each callback on the spot instead of queueing it for later.
        client = new RoomClient(new RoomClientOptions { OwnThread = false, Dispatch = a => a(), DisconnectTimeoutMs = 15000 });
        client.NickName = $"bot{roomIndex}";
        client.JoinedRoom += () =>
        {
            viewId = client.CreateObject("Truck00", Vector3.Zero, Quaternion.Identity);
            if (leader) Volatile.Write(ref roomMade[roomIndex], true);
        };
        // Without this pause, a refused follower would ask again on the very next turn.
        client.JoinRoomFailed += (_, _) => retryAt = Now + 0.1;
        client.StateReceived += state => Metrics.Record(state.Data);
        client.Connect("127.0.0.1", port);
    }

    static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public override bool Ready => viewId != 0;

    /// <summary>As the game does: just ahead of the server's tick on the room clock.</summary>
    protected override bool SendDue(double now) => client.TakeStreamTurn();

    protected override void Send() => client.SendStates([new StateEntry(viewId, sequence++, Payload)]);

    /// <summary>
    /// A follower sends no join until its leader's flag is set, since the room would not exist yet.
    /// </summary>
    protected override void Pump()
    {
        if (client.State == Platform.Multiplayer.ConnectionState.ConnectedToMaster && Now >= retryAt)
        {
            if (leader) client.CreateRoom(room, new RoomOptions());
            else if (Volatile.Read(ref roomMade[roomIndex])) client.JoinRoom(room);
        }
        client.Pump();
    }

    public override void Stop() => client.Dispose();
}

/// <summary>A bot of the bare relay: says its room once, then sends the bare state.</summary>
internal sealed class BareBot : RelayBot, INetEventListener
{
    readonly NetManager manager;
    readonly int roomIndex;
    NetPeer? peer;
    bool joined;

    public BareBot(RelayMetrics metrics, int port, int roomIndex) : base(metrics)
    {
        this.roomIndex = roomIndex;
        // AutoRecycle reclaims the reader once the receive handler returns, so the bytes must be
        // used inside it.
        manager = new NetManager(this) { IPv6Enabled = false, AutoRecycle = true, DisconnectTimeout = 15000 };
        // Manual mode starts no LiteNetLib threads, so traffic moves only when Pump runs; port 0
        // lets the system pick a free one.
        manager.StartInManualMode(IPAddress.Any, IPAddress.IPv6Any, 0);
        peer = manager.Connect(new IPEndPoint(IPAddress.Loopback, port), "bare");
    }

    public override bool Ready => joined;

    protected override void Send() => peer?.Send(Payload, DeliveryMethod.Sequenced);

    protected override void Pump()
    {
        manager.PollEvents();
        // Reports one elapsed millisecond per turn, so LiteNetLib's timers advance by turns, not
        // by the clock.
        manager.ManualUpdate(1);
    }

    public override void Stop() => manager.Stop(true);

    public void OnPeerConnected(NetPeer connected)
    {
        connected.Send(BitConverter.GetBytes(roomIndex), DeliveryMethod.ReliableOrdered);
        joined = true;
    }

    public void OnNetworkReceive(NetPeer from, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod) =>
        Metrics.Record(reader.GetRemainingBytesSpan());

    /// <summary>
    /// Ends sending for good, as nothing here reconnects.
    /// </summary>
    public void OnPeerDisconnected(NetPeer disconnected, DisconnectInfo disconnectInfo) => joined = false;
    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    public void OnNetworkLatencyUpdate(NetPeer from, int latency) { }
    public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
    public void OnMessageDelivered(NetPeer from, object userData) { }
    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    public void OnPeerAddressChanged(NetPeer from, IPEndPoint previousAddress) { }
}

/// <summary>
/// The baseline: a LiteNetLib server that forwards every state to the others of its room at once,
/// on the room server's sockets (the same group of them, with their receiving and sending threads)
/// and with its loop (poll, trigger the sending, sleep a millisecond when idle), and nothing else.
/// </summary>
internal sealed class BareRelay : INetEventListener
{
    readonly SocketGroup sockets;
    readonly Dictionary<int, List<NetPeer>> rooms = new();
    /// <summary>
    /// Messages handled in the current pass of Run; zero means the loop may sleep.
    /// </summary>
    int received;

    public BareRelay(int port, int threads)
    {
        sockets = new SocketGroup(this, IPAddress.Loopback, port, threads, 15000);
        if (!sockets.Start()) throw new SocketException((int)SocketError.AddressAlreadyInUse);
    }

    /// <summary>
    /// Blocks the calling thread, and closes the sockets itself once keepGoing returns false.
    /// </summary>
    public void Run(Func<bool> keepGoing)
    {
        while (keepGoing())
        {
            sockets.PollEvents();
            if (received > 0) sockets.TriggerUpdate();
            else Thread.Sleep(1);
            received = 0;
        }
        sockets.Stop(true);
    }

    public void OnConnectionRequest(ConnectionRequest request) => request.AcceptIfKey("bare");

    /// <summary>
    /// A peer's first accepted message must be its room number, sent reliably as exactly four
    /// bytes; it is not forwarded. States that overtake it are dropped, because the peer has no
    /// room yet. Afterwards Tag holds the room's list, sparing a lookup per state. In a room of 8,
    /// one state becomes 7 sends.
    /// </summary>
    public void OnNetworkReceive(NetPeer from, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        received++;
        if (from.Tag is not List<NetPeer> room)
        {
            if (deliveryMethod != DeliveryMethod.ReliableOrdered || reader.AvailableBytes != 4) return;
            int index = reader.GetInt();
            if (!rooms.TryGetValue(index, out room!)) rooms[index] = room = new List<NetPeer>();
            room.Add(from);
            from.Tag = room;
            return;
        }
        var data = reader.GetRemainingBytesSpan();
        foreach (var other in room)
            if (other != from) other.Send(data, DeliveryMethod.Sequenced);
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        // A peer that never announced a room has no list to leave.
        if (peer.Tag is List<NetPeer> room) room.Remove(peer);
    }

    public void OnPeerConnected(NetPeer peer) { }
    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    public void OnMessageDelivered(NetPeer peer, object userData) { }
    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
