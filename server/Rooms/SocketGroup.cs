using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Konvoi.Server.Rooms;

/// <summary>
/// One UDP port served by several LiteNetLib managers (Linux's port sharing: the kernel keeps every
/// client on one socket of the group), so receiving and sending, most of a relay's cost, spread over
/// their threads. Events of all of them come to the one thread that polls, so the rooms keep one owner.
/// </summary>
internal sealed class SocketGroup
{
    readonly NetManager[] managers;
    readonly IPAddress address;
    readonly int wantedPort;

    public SocketGroup(INetEventListener listener, IPAddress address, int port, int count, int disconnectTimeoutMs)
    {
        this.address = address;
        wantedPort = port;
        // Elsewhere a shared port hands each datagram to any socket, which would split a client's packets.
        count = OperatingSystem.IsLinux() ? Math.Max(1, count) : 1;
        managers = new NetManager[count];
        for (int i = 0; i < count; i++)
            managers[i] = new NetManager(listener)
            {
                DisconnectTimeout = disconnectTimeoutMs,
                IPv6Enabled = false,
                AutoRecycle = true,
                // Bounds what one reliable message can grow to (about 90 KB): anything up to it reaches the
                // decoder, which drops its sender; anything past it LiteNetLib throws away unassembled.
                MaxFragmentsCount = 64,
                ChannelsCount = 1,
                // Stopping waits for the receiving thread's poll: short, so a server (and a game hosting one) closes at once.
                ReceivePollingTime = 5000,
                ReuseAddress = count > 1,
                // The regular update sends pings and resends; the polling thread triggers one whenever it queued packets.
                UpdateTime = 5,
            };
    }

    public int Count => managers.Length;

    /// <summary>Connected clients on each socket (how the kernel spread them).</summary>
    public int[] PeersPerSocket() => managers.Select(m => m.ConnectedPeersCount).ToArray();
    public int Port { get; private set; }

    /// <summary>Binds every socket of the group and starts their threads; false when the port is taken.</summary>
    public bool Start()
    {
        // Sharing sockets would also let a second server onto a taken port: a plain bind first tells.
        if (managers.Length > 1 && wantedPort != 0 && !PortIsFree()) return false;
        int port = wantedPort;
        for (int i = 0; i < managers.Length; i++)
        {
            if (!managers[i].Start(address, IPAddress.IPv6Any, port))
            {
                for (int j = 0; j < i; j++) managers[j].Stop(false);
                return false;
            }
            port = managers[i].LocalPort;
        }
        Port = port;
        return true;
    }

    bool PortIsFree()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ExclusiveAddressUse = true };
        try
        {
            probe.Bind(new IPEndPoint(address, wantedPort));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void PollEvents()
    {
        foreach (var m in managers) m.PollEvents();
    }

    /// <summary>What the polling thread queued leaves now, not at the next regular update.</summary>
    public void TriggerUpdate()
    {
        foreach (var m in managers) m.TriggerUpdate();
    }

    public void DisconnectAll(byte[] notice)
    {
        foreach (var m in managers) m.DisconnectAll(notice, 0, notice.Length);
    }

    public void Stop(bool sendDisconnects)
    {
        foreach (var m in managers) m.Stop(sendDisconnects);
    }
}
