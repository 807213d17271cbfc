/*
 * Wraps a LiteNetLib manager in manual mode, where no background thread runs: packets, timers and
 * callbacks advance only inside Pump. The constructor starts the connection, the caller pumps
 * until Connected or Disconnect is set, and the callbacks leave their results in properties for
 * the test to read. After Kill or Dispose, Pump does nothing.
 */
using System.Net;
using System.Net.Sockets;
using Konvoi.Protocol;
using LiteNetLib;

namespace Konvoi.Tests.Server;

/// <summary>A bare LiteNetLib socket that speaks whatever a test makes it say: a misbehaving or dying client.</summary>
sealed class RawPeer : INetEventListener, IDisposable
{
    readonly NetManager manager;
    readonly NetPeer peer;
    /// <summary>
    /// Keeps Pump and Kill apart, so the manager is not stopped halfway through a pump.
    /// </summary>
    readonly object gate = new();
    bool stopped;

    public RawPeer(int port, byte[] handshake)
    {
        manager = new NetManager(this) { IPv6Enabled = false, AutoRecycle = true, DisconnectTimeout = 3000 };
        manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        peer = manager.Connect(new IPEndPoint(IPAddress.Loopback, port), handshake);
    }

    public bool Connected { get; private set; }
    public DisconnectInfo? Disconnect { get; private set; }
    public (CloseReason Reason, string Text) Notice { get; private set; }
    public int Received { get; private set; }

    public void Send(byte[] data, DeliveryMethod method = DeliveryMethod.ReliableOrdered) => peer.Send(data, method);

    public void Pump()
    {
        lock (gate)
        {
            if (stopped) return;
            manager.PollEvents();
            // The argument is elapsed milliseconds, so the library's timers advance by one per
            // pump, whatever the clock says: the 3000 ms disconnect timeout takes about 3000
            // pumps.
            manager.ManualUpdate(1);
        }
    }

    /// <summary>Gone without a goodbye, as a killed process is.</summary>
    public void Kill()
    {
        lock (gate)
        {
            stopped = true;
            // False sends no disconnect message, so the server has to notice the silence by
            // itself.
            manager.Stop(false);
        }
    }

    public void Dispose()
    {
        if (!stopped) Kill();
    }

    public void OnPeerConnected(NetPeer connected) => Connected = true;

    public void OnPeerDisconnected(NetPeer disconnected, DisconnectInfo info)
    {
        Connected = false;
        Disconnect = info;
        // A disconnect without extra data, such as a timeout, leaves Notice at its default value.
        if (info.AdditionalData.AvailableBytes > 0) Notice = Handshake.ReadNotice(info.AdditionalData.GetRemainingBytesSpan());
    }

    /// <summary>Every packet the server sent, as bytes.</summary>
    public List<byte[]> Packets { get; } = new();

    public void OnNetworkReceive(NetPeer from, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        Received++;
        // AutoRecycle takes the reader back after this callback, so the bytes are copied out here.
        Packets.Add(reader.GetRemainingBytes());
    }
    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    public void OnNetworkLatencyUpdate(NetPeer from, int latency) { }
    public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
    public void OnMessageDelivered(NetPeer from, object userData) { }
    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    public void OnPeerAddressChanged(NetPeer from, IPEndPoint previousAddress) { }
}
