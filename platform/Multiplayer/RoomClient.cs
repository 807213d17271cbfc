using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Konvoi.Protocol;
using Konvoi.Protocol.Messages;
using Konvoi.Protocol.Wire;
using LiteNetLib;

namespace Konvoi.Platform.Multiplayer;

/// <summary>How a room client runs.</summary>
public sealed record RoomClientOptions
{
    /// <summary>Where notifications run: the game passes its runtime's main-thread queue. Null: they wait for <see cref="RoomClient.DispatchPending"/>.</summary>
    public Action<Action>? Dispatch { get; init; }
    /// <summary>False: the caller drives the socket with <see cref="RoomClient.Pump"/> (many bots on a few threads).</summary>
    public bool OwnThread { get; init; } = true;
    /// <summary>The server silent this long counts as gone.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;
    public TimeSpan PingInterval { get; init; } = TimeSpan.FromSeconds(1);
    /// <summary>
    /// Where <see cref="RoomClient.ConnectUsingSettings"/> goes: the app's choice of a configured
    /// server, or the one it hosts or finds on this machine. Null when there is nowhere to go.
    /// </summary>
    public Func<RoomEndpoint?>? Locate { get; init; }
    /// <summary>Counts bytes and packets (<see cref="RoomClient.Traffic"/>), for measuring.</summary>
    public bool CountTraffic { get; init; }
}

/// <summary>A room server's address.</summary>
public readonly record struct RoomEndpoint(string Host, int Port)
{
    public const int DefaultPort = 27015;

    /// <summary>"host" or "host:port"; null for empty or unreadable text.</summary>
    public static RoomEndpoint? Parse(string? text)
    {
        text = text?.Trim();
        if (string.IsNullOrEmpty(text)) return null;
        int colon = text.LastIndexOf(':');
        if (colon < 0) return new RoomEndpoint(text, DefaultPort);
        return int.TryParse(text[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port)
            && port is > 0 and <= 65535 && colon > 0
            ? new RoomEndpoint(text[..colon], port) : null;
    }

    public override string ToString() => $"{Host}:{Port}";
}

/// <summary>What a client's socket sent and received: UDP payloads, without the IP and UDP headers.</summary>
public readonly record struct TrafficCount(long BytesSent, long BytesReceived, long PacketsSent, long PacketsReceived);

/// <summary>
/// The client of the room server: connection, lobby and room list, rooms with their players, master
/// client and properties, networked objects, remote actions and state streams, and the room clock.
/// The socket runs on its own thread; every notification and every change of what this client
/// knows happens on the thread <see cref="RoomClientOptions.Dispatch"/> hands it to (the game's),
/// in the order the server sent it. Operations are called from that same thread.
/// </summary>
public sealed class RoomClient : IDisposable, INetEventListener
{
    readonly RoomClientOptions options;
    readonly Action<Action> dispatch;
    readonly ConcurrentQueue<Action> pending = new();
    readonly ConcurrentQueue<(byte[] Data, DeliveryMethod Method)> outgoing = new();
    readonly Stopwatch localClock = Stopwatch.StartNew();
    readonly Dictionary<int, NetObjectInfo> objects = new();
    readonly Dictionary<int, ushort> lastSequence = new();
    readonly object pumpGate = new();
    NetManager? manager;
    NetPeer? peer;
    /// <summary>The server a redirect leaves, kept until the next one has accepted.</summary>
    NetPeer? leaving;
    Thread? thread;
    volatile bool running, quitRequested;
    bool disconnectReported;
    (DisconnectCause Cause, string Text)? stopping;
    double nextPing;
    int quickPings;
    int nextViewNumber = 1;
    double nextStreamTurn, streamPhase;
    string nickname = "";
    /// <summary>The create or join last asked for, to ask again on the server a redirect names.</summary>
    ClientMessage? roomRequest;
    /// <summary>The local player's own properties as last set, to carry to the server a redirect names.</summary>
    volatile IReadOnlyDictionary<string, NetValue> ownProperties = Properties.Empty();
    volatile Redirect? pendingRedirect;
    volatile bool redirecting;
    /// <summary>Boxed, as the socket's thread changes it on a redirect while the game reads it.</summary>
    volatile object? endpoint;

    public RoomClient(RoomClientOptions? options = null)
    {
        this.options = options ?? new RoomClientOptions();
        dispatch = this.options.Dispatch ?? pending.Enqueue;
    }

    // ---- what the client knows (read on the game's thread) ----

    public ConnectionState State { get; private set; } = ConnectionState.Disconnected;
    public DisconnectCause Cause { get; private set; }
    /// <summary>What to tell the player about the end of the last connection.</summary>
    public string CauseText { get; private set; } = "";
    /// <summary>The server this client talks to (after a redirect, the room's).</summary>
    public RoomEndpoint? Endpoint => (RoomEndpoint?)endpoint;
    public bool IsConnected => State is not (ConnectionState.Disconnected or ConnectionState.Connecting);
    public bool InLobby { get; private set; }
    public bool InRoom => Room != null;
    public CurrentRoom? Room { get; private set; }
    public Player? LocalPlayer { get; private set; }
    public bool IsMasterClient => LocalPlayer?.IsMasterClient == true;
    public IReadOnlyCollection<Player> PlayerList => Room?.Players ?? (IReadOnlyCollection<Player>)[];
    /// <summary>Players connected to the server, as last reported (every 2 s in the lobby).</summary>
    public int CountOfPlayersOnline { get; private set; }
    public int CountOfRooms { get; private set; }
    /// <summary>State streams per second, as the server asks.</summary>
    public int SendRate { get; private set; } = 20;
    public IReadOnlyDictionary<int, NetObjectInfo> Objects => objects;
    public RoomClock Clock { get; } = new();

    public TrafficCount Traffic => manager?.Statistics is { } s
        ? new TrafficCount(s.BytesSent, s.BytesReceived, s.PacketsSent, s.PacketsReceived) : default;

    /// <summary>The room clock: the server's time in seconds, the same on every client of the server.</summary>
    public double ServerTime => Clock.ServerTime(LocalTime);

    double LocalTime => localClock.Elapsed.TotalSeconds;

    /// <summary>The name other players see; sent to the server at once when connected.</summary>
    public string NickName
    {
        get => nickname;
        set
        {
            string name = (value ?? "").Trim();
            nickname = name.Length > ProtocolLimits.MaxNicknameLength ? name[..ProtocolLimits.MaxNicknameLength] : name;
            if (IsConnected) Send(new SetNickname(nickname));
        }
    }

    // ---- notifications ----

    public event Action? ConnectedToMaster;
    /// <summary>The connection ended or never came; <see cref="Cause"/> and <see cref="CauseText"/> say why.</summary>
    public event Action<DisconnectCause, string>? Disconnected;
    public event Action? JoinedLobby;
    public event Action? LeftLobby;
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    public event Action? JoinedRoom;
    public event Action<FailureCode, string>? JoinRoomFailed;
    public event Action<FailureCode, string>? CreateRoomFailed;
    /// <summary>Any other refused operation, with the server's reason.</summary>
    public event Action<ClientOp, FailureCode, string>? OperationFailed;
    public event Action? LeftRoom;
    /// <summary>The room's master put this client out of the room, with the server's words; <see cref="LeftRoom"/> follows.</summary>
    public event Action<string>? KickedFromRoom;
    public event Action<Player>? PlayerEnteredRoom;
    public event Action<Player>? PlayerLeftRoom;
    public event Action<Player>? MasterClientSwitched;
    public event Action<Player, IReadOnlyDictionary<string, NetValue>>? PlayerPropertiesUpdated;
    public event Action<IReadOnlyDictionary<string, NetValue>>? RoomPropertiesUpdated;
    public event Action? RoomFlagsUpdated;
    public event Action<NetObjectInfo>? ObjectCreated;
    public event Action<int>? ObjectDestroyed;
    /// <summary>A remote action: view id, sender's actor number, method name, arguments.</summary>
    public event Action<int, int, string, NetValue[]>? ActionReceived;
    public event Action<StateEntry>? StateReceived;

    // ---- operations ----

    /// <summary>Starts connecting; <see cref="ConnectedToMaster"/> or <see cref="Disconnected"/> follows.</summary>
    public bool Connect(string host, int port)
    {
        if (State != ConnectionState.Disconnected) return false;
        State = ConnectionState.Connecting;
        Cause = DisconnectCause.None;
        CauseText = "";
        disconnectReported = false;
        quitRequested = false;
        Clock.Reset();
        quickPings = 5;
        manager = NewManager();
        if (!manager.StartInManualMode(IPAddress.Any, IPAddress.IPv6Any, 0)) return FailToConnect(DisconnectCause.NetworkError, "No network socket could be opened.");
        IPAddress? address = IPAddress.TryParse(host, out var parsed) ? parsed : ResolveIPv4(host);
        if (address == null)
        {
            manager.Stop();
            return FailToConnect(DisconnectCause.ServerUnreachable, $"No server named \"{host}\" is known.");
        }
        peer = manager.Connect(new IPEndPoint(address, port), Handshake.Request(nickname));
        endpoint = new RoomEndpoint(host, port);
        running = true;
        if (options.OwnThread)
        {
            thread = new Thread(RunSocket) { IsBackground = true, Name = "Konvoi room client" };
            thread.Start();
        }
        return true;
    }

    NetManager NewManager() => new(this)
    {
        DisconnectTimeout = options.DisconnectTimeoutMs,
        IPv6Enabled = false,
        AutoRecycle = true,
        ChannelsCount = 1,
        EnableStatistics = options.CountTraffic,
    };

    /// <summary>Connects where the app's settings say (the game's "connect with the stored settings").</summary>
    public bool ConnectUsingSettings()
    {
        if (State != ConnectionState.Disconnected) return false;
        RoomEndpoint? endpoint;
        try { endpoint = options.Locate?.Invoke(); }
        catch (Exception e) when (e is SocketException or InvalidOperationException)
        {
            return FailToConnect(DisconnectCause.ServerUnreachable, $"No room server could be started or found: {e.Message}");
        }
        return endpoint is { } where ? Connect(where.Host, where.Port) : FailToConnect(DisconnectCause.ServerUnreachable, "No room server is configured.");
    }

    bool FailToConnect(DisconnectCause cause, string text)
    {
        disconnectReported = false;
        Report(cause, text);
        return false;
    }

    static IPAddress? ResolveIPv4(string host)
    {
        try { return Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork); }
        catch (SocketException) { return null; }
    }

    /// <summary>Says goodbye to the server; <see cref="Disconnected"/> follows with <see cref="DisconnectCause.ClientQuit"/>.</summary>
    public void Disconnect()
    {
        if (State == ConnectionState.Disconnected) return;
        State = ConnectionState.Disconnecting;
        quitRequested = true;
    }

    public bool JoinLobby()
    {
        if (!IsConnected || InRoom || State == ConnectionState.Joining) return false;
        State = ConnectionState.JoiningLobby;
        return Send(new JoinLobby());
    }

    public bool LeaveLobby() => InLobby && Send(new LeaveLobby());

    /// <summary>Creates a room and joins it as its master; <see cref="JoinedRoom"/> or <see cref="CreateRoomFailed"/> follows.</summary>
    public bool CreateRoom(string name, RoomOptions options)
    {
        if (!IsConnected || InRoom) return false;
        string? problem = name.Length > ProtocolLimits.MaxRoomNameLength ? $"A room name has at most {ProtocolLimits.MaxRoomNameLength} characters."
            : options.Password.Length > ProtocolLimits.MaxPasswordLength ? $"A password has at most {ProtocolLimits.MaxPasswordLength} characters."
            : null;
        if (problem != null)
        {
            dispatch(() => CreateRoomFailed?.Invoke(FailureCode.InvalidName, problem));
            return false;
        }
        options.CheckLimits();
        State = ConnectionState.Joining;
        return Send(roomRequest = new CreateRoom(name, options));
    }

    /// <summary>Joins a room by name; the server checks the password. <see cref="JoinedRoom"/> or <see cref="JoinRoomFailed"/> follows.</summary>
    public bool JoinRoom(string name, string password = "")
    {
        if (!IsConnected || InRoom) return false;
        if (name.Length > ProtocolLimits.MaxRoomNameLength || password.Length > ProtocolLimits.MaxPasswordLength)
        {
            dispatch(() => JoinRoomFailed?.Invoke(FailureCode.RoomNotFound, $"No room named \"{name}\"."));
            return false;
        }
        State = ConnectionState.Joining;
        return Send(roomRequest = new JoinRoom(name, password));
    }

    public bool LeaveRoom()
    {
        if (!InRoom) return false;
        State = ConnectionState.Leaving;
        return Send(new LeaveRoom());
    }

    /// <summary>Asks the server to put player <paramref name="actor"/> out of the room; only the master client may.</summary>
    public bool KickPlayer(int actor) => InRoom && Send(new KickPlayer(actor));

    /// <summary>Changes the local player's properties (kept into the next room); a none value removes one.</summary>
    public bool SetPlayerProperties(IReadOnlyDictionary<string, NetValue> changes)
    {
        if (!IsConnected) return false;
        Properties.CheckLimits(changes);
        var own = new Dictionary<string, NetValue>(ownProperties, StringComparer.Ordinal);
        Properties.Merge(own, changes);
        ownProperties = own;
        return Send(new SetPlayerProperties(changes));
    }

    public bool SetRoomProperties(IReadOnlyDictionary<string, NetValue> changes)
    {
        if (!InRoom) return false;
        Properties.CheckLimits(changes);
        return Send(new SetRoomProperties(changes));
    }

    /// <summary>Opens or closes the room to joiners and shows or hides it in the lobby (null: unchanged).</summary>
    public bool SetRoomFlags(bool? isOpen, bool? isVisible) => InRoom && Send(new SetRoomFlags(isOpen, isVisible));

    /// <summary>
    /// A networked object of <paramref name="model"/> owned by the local player, made on every other
    /// client of the room (and on later joiners). Returns its view id, or 0 when not in a room.
    /// </summary>
    public int CreateObject(string model, Vector3 position, Quaternion rotation, int group = 0)
    {
        if (LocalPlayer == null) return 0;
        Names.Check(model, ProtocolLimits.MaxModelNameLength, "model name");
        int viewId;
        do viewId = LocalPlayer.ActorNumber * ProtocolLimits.ViewIdsPerActor + nextViewNumber++;
        while (objects.ContainsKey(viewId));
        objects[viewId] = new NetObjectInfo(viewId, LocalPlayer.ActorNumber, model, position, rotation, group);
        Send(new CreateObject(viewId, model, position, rotation, group));
        return viewId;
    }

    public bool DestroyObject(int viewId)
    {
        if (!objects.Remove(viewId)) return false;
        return Send(new DestroyObject(viewId));
    }

    /// <summary>
    /// A remote action through object <paramref name="viewId"/>. For <see cref="ActionTarget.All"/> and
    /// <see cref="ActionTarget.AllStored"/> the sender runs it at once, before this returns.
    /// </summary>
    public bool SendAction(int viewId, string method, ActionTarget target, params NetValue[] args)
    {
        if (LocalPlayer == null) return false;
        Names.Check(method, ProtocolLimits.MaxMethodNameLength, "method name");
        if (args.Length > ProtocolLimits.MaxArguments) throw new ArgumentException($"more than {ProtocolLimits.MaxArguments} arguments");
        foreach (var arg in args) arg.CheckLimits();
        Send(new SendAction(viewId, method, target, args));
        if (target is ActionTarget.All or ActionTarget.AllStored) ActionReceived?.Invoke(viewId, LocalPlayer.ActorNumber, method, args);
        return true;
    }

    /// <summary>
    /// How long before its room's tick this client sends: the protocol's lead, plus a frame for a
    /// game that checks <see cref="TakeStreamTurn"/> once a frame.
    /// </summary>
    public double StreamLead { get; set; } = ProtocolLimits.StreamLeadSeconds;

    /// <summary>
    /// Whether it is time to send the states: once per stream period, just ahead of the server's tick
    /// on the room clock, so every state waits only a few milliseconds at the server.
    /// </summary>
    public bool TakeStreamTurn()
    {
        if (!InRoom) return false;
        double period = 1.0 / Math.Max(1, SendRate);
        double now = Clock.IsSynchronised ? ServerTime : LocalTime;
        if (now < nextStreamTurn) return false;
        double shift = streamPhase - StreamLead;
        nextStreamTurn = (Math.Floor((now - shift) / period) + 1) * period + shift;
        return true;
    }

    /// <summary>The latest state of the local player's objects, unreliable and sequenced.</summary>
    public bool SendStates(StateEntry[] states)
    {
        if (!InRoom || states.Length == 0) return false;
        for (int start = 0; start < states.Length; start += ProtocolLimits.MaxStatesPerMessage)
            Send(new SendStates(states[start..Math.Min(states.Length, start + ProtocolLimits.MaxStatesPerMessage)]), DeliveryMethod.Sequenced);
        return true;
    }

    bool Send(ClientMessage message, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        if (!running) return false;
        outgoing.Enqueue((message.ToBytes(), method));
        return true;
    }

    /// <summary>Runs the notifications waiting when no dispatcher was given (tests and tools).</summary>
    public int DispatchPending()
    {
        int count = 0;
        while (pending.TryDequeue(out var action))
        {
            action();
            count++;
        }
        return count;
    }

    // ---- the socket's side ----

    void RunSocket()
    {
        while (running)
        {
            Pump();
            Thread.Sleep(1);
        }
    }

    /// <summary>One turn of the socket: receive, send what is queued, keep the clock, flush.</summary>
    public void Pump()
    {
        lock (pumpGate)
        {
            var m = manager;
            if (!running || m == null) return;
            if (quitRequested)
            {
                stopping ??= (DisconnectCause.ClientQuit, "You left the server.");
                m.DisconnectAll();
                m.ManualUpdate(1);
            }
            if (stopping == null) m.PollEvents();
            if (stopping == null && pendingRedirect is { } redirect)
            {
                pendingRedirect = null;
                SwitchServer(m, redirect);
            }
            if (peer is { ConnectionState: LiteNetLib.ConnectionState.Connected } p)
            {
                if (leaving != null)
                {
                    leaving.Disconnect();
                    leaving = null;
                }
                while (outgoing.TryDequeue(out var item)) p.Send(item.Data, item.Method);
                PingWhenDue(p);
            }
            // LiteNetLib cannot stop from inside its own callbacks, so the end waits for here.
            if (stopping is var (cause, text)) StopSocket(cause, text);
            else m.ManualUpdate(1);
        }
    }

    void PingWhenDue(NetPeer p)
    {
        double now = LocalTime;
        if (now < nextPing) return;
        // A few quick probes at first so the clock is good within a fraction of a second.
        nextPing = now + (quickPings-- > 0 ? 0.05 : options.PingInterval.TotalSeconds);
        p.Send(new Ping(now).ToBytes(), DeliveryMethod.Unreliable);
    }

    void StopSocket(DisconnectCause cause, string text)
    {
        running = false;
        stopping = null;
        // A server a failed redirect was leaving hears the goodbye too.
        manager?.Stop(leaving != null);
        manager = null;
        peer = null;
        leaving = null;
        dispatch(() => Report(cause, text));
    }

    /// <summary>
    /// The room is on another server of the deployment: on the socket's thread, in one turn, connect to
    /// that one with the join or the creation (and the player's own properties) in the connection
    /// request, so it answers right behind its accept. The first server is left once the second has
    /// accepted. The game sees only the join's or the creation's outcome.
    /// </summary>
    void SwitchServer(NetManager m, Redirect redirect)
    {
        ClientMessage? request = roomRequest switch
        {
            JoinRoom join => join with { Ticket = redirect.Ticket },
            CreateRoom create => create with { Ticket = redirect.Ticket },
            _ => null,
        };
        if (request == null) return;
        IPAddress? address = IPAddress.TryParse(redirect.Host, out var parsed) ? parsed : ResolveIPv4(redirect.Host);
        if (address == null)
        {
            stopping = (DisconnectCause.ServerUnreachable, $"No server named \"{redirect.Host}\" is known.");
            return;
        }
        if (peer != null && peer.Address.Equals(address) && peer.Port == redirect.Port)
        {
            // Sent back where it is (two names for one server): ask again on this connection.
            outgoing.Enqueue((request.ToBytes(), DeliveryMethod.ReliableOrdered));
            return;
        }
        byte[]? carrying = Handshake.Request(nickname, ownProperties, request);
        if (carrying == null)
        {
            // Too big for one datagram: connect plainly, then the properties and the request go first.
            var queued = new List<(byte[], DeliveryMethod)>();
            while (outgoing.TryDequeue(out var item)) queued.Add(item);
            if (ownProperties.Count > 0) outgoing.Enqueue((new SetPlayerProperties(ownProperties).ToBytes(), DeliveryMethod.ReliableOrdered));
            outgoing.Enqueue((request.ToBytes(), DeliveryMethod.ReliableOrdered));
            foreach (var item in queued) outgoing.Enqueue(item);
        }
        // Each server keeps its own clock.
        Clock.Reset();
        quickPings = 5;
        nextPing = 0;
        redirecting = true;
        leaving = peer;
        peer = m.Connect(new IPEndPoint(address, redirect.Port), carrying ?? Handshake.Request(nickname));
        endpoint = new RoomEndpoint(redirect.Host, redirect.Port);
    }

    void Report(DisconnectCause cause, string text)
    {
        if (disconnectReported) return;
        disconnectReported = true;
        bool wasInRoom = InRoom;
        pendingRedirect = null;
        redirecting = false;
        ClearRoom();
        InLobby = false;
        State = ConnectionState.Disconnected;
        Cause = cause;
        CauseText = text;
        while (outgoing.TryDequeue(out _)) { }
        if (wasInRoom) LeftRoom?.Invoke();
        Disconnected?.Invoke(cause, text);
    }

    void ClearRoom()
    {
        Room = null;
        LocalPlayer = null;
        objects.Clear();
        lastSequence.Clear();
        nextViewNumber = 1;
    }

    public void OnPeerConnected(NetPeer connected) { }

    public void OnPeerDisconnected(NetPeer disconnected, DisconnectInfo info)
    {
        // The server left behind on a redirect says goodbye too.
        if (disconnected != peer) return;
        var (reason, text) = info.AdditionalData.AvailableBytes > 0
            ? Handshake.ReadNotice(info.AdditionalData.GetRemainingBytesSpan()) : (CloseReason.None, "");
        var (cause, said) = info.Reason switch
        {
            DisconnectReason.ConnectionRejected => (DisconnectCause.Refused, text.Length > 0 ? text : "The server refused the connection."),
            DisconnectReason.RemoteConnectionClose or DisconnectReason.DisconnectPeerCalled => reason switch
            {
                CloseReason.ServerClosing => (DisconnectCause.HostClosed, text),
                CloseReason.MalformedPacket or CloseReason.TooManyActions => (DisconnectCause.DroppedByServer, text),
                _ => (DisconnectCause.HostClosed, text.Length > 0 ? text : "The server closed the connection."),
            },
            DisconnectReason.Timeout => (DisconnectCause.Timeout, "The connection to the server timed out."),
            DisconnectReason.ConnectionFailed => (DisconnectCause.ServerUnreachable, $"No server answered at {disconnected}."),
            _ => (DisconnectCause.NetworkError, $"The connection was lost ({info.Reason})."),
        };
        stopping ??= (cause, said);
    }

    public void OnNetworkReceive(NetPeer from, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        // The server left behind on a redirect may still talk until it hears the goodbye.
        if (from != peer) return;
        ServerMessage message;
        try
        {
            message = ServerMessage.Decode(reader.GetRemainingBytesSpan());
        }
        catch (MalformedPacketException e)
        {
            stopping ??= (DisconnectCause.NetworkError, $"The server sent something this game does not understand ({e.Message}).");
            manager?.DisconnectAll();
            return;
        }
        if (message is Redirect redirect)
        {
            if (roomRequest != null) pendingRedirect = redirect;
            return;
        }
        if (message is Pong pong)
        {
            // Timed here, on the socket's thread, so the game's frame does not stretch the round trip.
            Clock.AddSample(pong.ClientTime, pong.ServerTime, LocalTime);
            return;
        }
        dispatch(() => Apply(message));
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    public void OnNetworkLatencyUpdate(NetPeer from, int latency) { }
    public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
    public void OnMessageDelivered(NetPeer from, object userData) { }
    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    public void OnPeerAddressChanged(NetPeer from, IPEndPoint previousAddress) { }

    // ---- the game's side: what the server said ----

    void Apply(ServerMessage message)
    {
        if (State == ConnectionState.Disconnected) return;
        switch (message)
        {
            case Welcome m:
                SendRate = m.SendRate;
                if (redirecting)
                {
                    redirecting = false;
                    InLobby = false;
                    break;
                }
                if (State == ConnectionState.Connecting) State = ConnectionState.ConnectedToMaster;
                ConnectedToMaster?.Invoke();
                break;
            case Counts m:
                CountOfPlayersOnline = m.PlayersOnline;
                CountOfRooms = m.Rooms;
                break;
            case LobbyJoined:
                InLobby = true;
                State = ConnectionState.JoinedLobby;
                JoinedLobby?.Invoke();
                break;
            case LobbyLeft:
                InLobby = false;
                if (State == ConnectionState.JoinedLobby) State = ConnectionState.ConnectedToMaster;
                LeftLobby?.Invoke();
                break;
            case RoomList m:
                RoomListUpdated?.Invoke(m.Rooms);
                break;
            case RoomJoined m:
                EnterRoom(m.Room);
                break;
            case Protocol.Messages.OperationFailed m:
                Failed(m);
                break;
            case RoomLeft:
                ClearRoom();
                State = ConnectionState.ConnectedToMaster;
                LeftRoom?.Invoke();
                break;
            case Kicked m when Room != null:
                ClearRoom();
                State = ConnectionState.ConnectedToMaster;
                KickedFromRoom?.Invoke(m.Reason);
                LeftRoom?.Invoke();
                break;
            case PlayerEntered m when Room != null:
                var entered = new Player(m.Player.Actor, m.Player.Nickname, m.Player.CustomProperties, isLocal: false);
                Room.PlayersByActor[entered.ActorNumber] = entered;
                PlayerEnteredRoom?.Invoke(entered);
                break;
            case PlayerLeft m when Room != null:
                if (Room.PlayersByActor.Remove(m.Actor, out var left)) PlayerLeftRoom?.Invoke(left);
                break;
            case MasterChanged m when Room != null:
                foreach (var player in Room.Players) player.IsMasterClient = player.ActorNumber == m.Actor;
                if (Room.GetPlayer(m.Actor) is { } master) MasterClientSwitched?.Invoke(master);
                break;
            case NicknameChanged m when Room?.GetPlayer(m.Actor) is { } renamed:
                renamed.NickName = m.Nickname;
                break;
            case PlayerPropertiesChanged m when Room?.GetPlayer(m.Actor) is { } changed:
                Properties.Merge(changed.CustomProperties, m.Changes);
                PlayerPropertiesUpdated?.Invoke(changed, m.Changes);
                break;
            case RoomPropertiesChanged m when Room != null:
                Properties.Merge(Room.CustomProperties, m.Changes);
                RoomPropertiesUpdated?.Invoke(m.Changes);
                break;
            case RoomFlagsChanged m when Room != null:
                Room.IsOpen = m.IsOpen;
                Room.IsVisible = m.IsVisible;
                RoomFlagsUpdated?.Invoke();
                break;
            case Protocol.Messages.ObjectCreated m when Room != null:
                var info = new NetObjectInfo(m.ViewId, m.Owner, m.Model, m.Position, m.Rotation, m.Group);
                objects[m.ViewId] = info;
                ObjectCreated?.Invoke(info);
                break;
            case Protocol.Messages.ObjectDestroyed m when Room != null:
                if (objects.Remove(m.ViewId))
                {
                    lastSequence.Remove(m.ViewId);
                    ObjectDestroyed?.Invoke(m.ViewId);
                }
                break;
            case Protocol.Messages.ActionReceived m when Room != null:
                ActionReceived?.Invoke(m.ViewId, m.Sender, m.Method, m.Args);
                break;
            case StateBatch m when Room != null:
                foreach (var state in m.States)
                    if (IsNewer(state)) StateReceived?.Invoke(state);
                break;
        }
    }

    /// <summary>States of one object arrive in several packets; an older one than the last is stale.</summary>
    bool IsNewer(in StateEntry state)
    {
        if (lastSequence.TryGetValue(state.ViewId, out ushort last) && (short)(state.Sequence - last) <= 0) return false;
        lastSequence[state.ViewId] = state.Sequence;
        return true;
    }

    void EnterRoom(RoomSnapshot snapshot)
    {
        ClearRoom();
        var room = new CurrentRoom(snapshot);
        foreach (var p in snapshot.Players)
        {
            var player = new Player(p.Actor, p.Nickname, p.CustomProperties, isLocal: p.Actor == snapshot.LocalActor)
            {
                IsMasterClient = p.Actor == snapshot.MasterActor,
            };
            room.PlayersByActor[player.ActorNumber] = player;
            if (player.IsLocal) LocalPlayer = player;
        }
        Room = room;
        streamPhase = snapshot.StreamPhase;
        nextStreamTurn = 0;
        InLobby = false;
        State = ConnectionState.Joined;
        JoinedRoom?.Invoke();
    }

    void Failed(Protocol.Messages.OperationFailed m)
    {
        switch (m.Operation)
        {
            case ClientOp.JoinRoom:
                if (State == ConnectionState.Joining) State = ConnectionState.ConnectedToMaster;
                JoinRoomFailed?.Invoke(m.Code, m.Reason);
                break;
            case ClientOp.CreateRoom:
                if (State == ConnectionState.Joining) State = ConnectionState.ConnectedToMaster;
                CreateRoomFailed?.Invoke(m.Code, m.Reason);
                break;
            default:
                if (m.Operation == ClientOp.JoinLobby && State == ConnectionState.JoiningLobby) State = InRoom ? ConnectionState.Joined : ConnectionState.ConnectedToMaster;
                OperationFailed?.Invoke(m.Operation, m.Code, m.Reason);
                break;
        }
    }

    public void Dispose()
    {
        if (running)
        {
            quitRequested = true;
            if (thread == null) Pump();
        }
        thread?.Join(2000);
        thread = null;
        lock (pumpGate)
            if (running) StopSocket(DisconnectCause.ClientQuit, "You left the server.");
    }
}
