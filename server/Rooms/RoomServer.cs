using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Konvoi.Protocol;
using Konvoi.Protocol.Messages;
using Konvoi.Protocol.Wire;
using Konvoi.Server.RoomDirectory;
using LiteNetLib;

namespace Konvoi.Server.Rooms;

/// <summary>
/// The room server: the lobby, rooms, actor numbers, the master client, properties, networked objects,
/// remote actions (stored ones kept in send order) and state streams, relayed over LiteNetLib. It
/// simulates nothing. One thread owns all state: it takes what the sockets received, handles it,
/// batches the streams per recipient and queues the packets, in a loop, so no lock is needed and a
/// room's order is the order of arrival; the sockets' own threads do the receiving and sending.
/// </summary>
public sealed partial class RoomServer : IDisposable, INetEventListener
{
    /// <summary>Bytes of one batched state packet before it goes out (under one MTU).</summary>
    const int StateBatchBytes = 1100;

    /// <summary>The longest a state waits for its room's tick: the lead clients aim for and a margin for their clock.</summary>
    const double MaxStateWait = ProtocolLimits.StreamLeadSeconds + 0.002;

    readonly ServerOptions options;
    readonly SocketGroup sockets;
    readonly Dictionary<string, Room> rooms = new(StringComparer.Ordinal);
    readonly HashSet<Session> lobby = new();
    readonly HashSet<string> dirtyRooms = new(StringComparer.Ordinal);
    /// <summary>This server's rooms its lobby members last saw listed.</summary>
    readonly HashSet<string> listedHere = new(StringComparer.Ordinal);
    readonly Dictionary<(IPAddress, int), HandshakeRequest> accepted = new();
    readonly HashSet<Session> lateStates = new();
    /// <summary>Recipients' batches in the order they began, to send any that waited <see cref="MaxStateWait"/>.</summary>
    readonly Queue<(Session Session, double Since)> waitingStates = new();
    readonly PacketWriter writer = new(1024);
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly ManualResetEventSlim started = new();
    /// <summary>Answers of the directory, run on the server's thread.</summary>
    readonly ConcurrentQueue<Action> inbox = new();
    /// <summary>Cuts the idle millisecond short when an answer of the directory comes in.</summary>
    readonly AutoResetEvent wake = new(false);
    /// <summary>Rooms of the other servers of the deployment, as this server's lobby lists them.</summary>
    readonly Dictionary<string, RoomInfo> remoteRooms = new(StringComparer.Ordinal);
    /// <summary>Where each room of the other servers lives, hidden ones too, as the directory last said.</summary>
    readonly Dictionary<string, ServerAddress> remoteHolders = new(StringComparer.Ordinal);
    /// <summary>Nonces of the tickets taken, with when they expire: each is good once.</summary>
    readonly Dictionary<string, long> usedTickets = new(StringComparer.Ordinal);
    DirectoryLink? directory;
    LobbyView? lobbyView;
    Thread? thread;
    volatile bool running, aborted;
    double nextCounts;
    long roomsMade;
    /// <summary>Peers' own ids repeat across the sockets of the group; a session's is the server's.</summary>
    int sessionsMade;
    int receivedThisTurn;
    bool sentThisTurn;
    int clientCount, roomCount, directoryJoins;
    Exception? startFailure;

    public RoomServer(ServerOptions? options = null)
    {
        this.options = options ?? new ServerOptions();
        sockets = new SocketGroup(this, this.options.Address, this.options.Port, this.options.NetworkThreads, this.options.DisconnectTimeoutMs);
    }

    /// <summary>The port listened on (the chosen one when the options asked for 0).</summary>
    public int Port { get; private set; }
    public int ClientCount => Volatile.Read(ref clientCount);
    public int RoomCount => Volatile.Read(ref roomCount);
    /// <summary>Joins this server asked the directory about, not knowing the room's server (the benchmark checks its path).</summary>
    internal int DirectoryJoins => Volatile.Read(ref directoryJoins);
    /// <summary>Connected clients on each of the sockets sharing the port.</summary>
    internal int[] PeersPerSocket => sockets.PeersPerSocket();
    /// <summary>Seconds since the server started: the room clock every client reads.</summary>
    public double Time => clock.Elapsed.TotalSeconds;

    /// <summary>Binds the socket and starts the server's thread; throws when the port is taken.</summary>
    public RoomServer Start()
    {
        if (thread != null) throw new InvalidOperationException("the server is already running");
        running = true;
        thread = new Thread(Run) { IsBackground = true, Name = "Konvoi room server" };
        thread.Start();
        started.Wait();
        if (startFailure != null) throw startFailure;
        if (options.Directory is { } settings)
        {
            try
            {
                directory = DirectoryLink.StartAsync(settings, Port, () => ClientCount, view => Post(() => ApplyLobby(view)), options.Log)
                    .GetAwaiter().GetResult();
            }
            catch
            {
                Dispose();
                throw;
            }
            Log($"room server {settings.ServerId} in the directory as {settings.PublicHost}:{Port}");
        }
        return this;
    }

    void Run()
    {
        // LiteNetLib's own threads take the socket work (receiving, and sending on its update), which is
        // most of a relay's cost; this thread keeps every room's state and only queues what goes out.
        if (!sockets.Start())
        {
            startFailure = new SocketException((int)SocketError.AddressAlreadyInUse);
            running = false;
            started.Set();
            return;
        }
        Port = sockets.Port;
        Log($"room server listening on {options.Address}:{Port}{(sockets.Count > 1 ? $" ({sockets.Count} sockets)" : "")}");
        started.Set();
        while (running)
        {
            sockets.PollEvents();
            while (inbox.TryDequeue(out var answer))
            {
                answer();
                sentThisTurn = true;
            }
            Tick();
            FlushLobby();
            SendCountsWhenDue();
            if (sentThisTurn || receivedThisTurn > 0) sockets.TriggerUpdate();
            sentThisTurn = false;
            // Busy: straight on to the next packets; idle: give the core back for a millisecond.
            if (receivedThisTurn == 0) wake.WaitOne(1);
            receivedThisTurn = 0;
        }
        if (aborted)
        {
            sockets.Stop(false);
            return;
        }
        // Tell everyone why; the goodbye packets leave at once, before the socket closes.
        sockets.DisconnectAll(Handshake.Notice(CloseReason.ServerClosing, "The host closed the session."));
        sockets.Stop(true);
    }

    public void Dispose()
    {
        // The directory first, so the rooms leave every lobby before their players hear the server went.
        var link = Interlocked.Exchange(ref directory, null);
        link?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        if (!running && thread == null) return;
        running = false;
        thread?.Join();
        thread = null;
    }

    /// <summary>Stops as a crash would: no goodbye to the clients or to the directory (tests of failure).</summary>
    internal void Abort()
    {
        aborted = true;
        var link = Interlocked.Exchange(ref directory, null);
        link?.AbortAsync().AsTask().GetAwaiter().GetResult();
        Dispose();
    }

    void Log(string line) => options.Log?.Invoke(line);

    /// <summary>Runs <paramref name="action"/> on the server's thread, at once if it is idle.</summary>
    void Post(Action action)
    {
        inbox.Enqueue(action);
        wake.Set();
    }

    // ---- connections ----

    public void OnConnectionRequest(ConnectionRequest request)
    {
        // Comings and goings are traffic too: what they answer leaves this turn.
        receivedThisTurn++;
        if (ClientCount >= options.MaxClients)
        {
            request.Reject(Handshake.Notice(CloseReason.ServerFull, "The server is full; try again later."));
            return;
        }
        HandshakeRequest knock;
        try
        {
            knock = Handshake.ReadRequest(request.Data.GetRemainingBytesSpan());
        }
        catch (MalformedPacketException)
        {
            request.Reject(Handshake.Notice(CloseReason.BadHandshake, "Not a Konvoi client."));
            return;
        }
        if (knock.Version != ProtocolLimits.Version)
        {
            request.Reject(Handshake.Notice(CloseReason.VersionMismatch,
                $"This server speaks version {ProtocolLimits.Version} and the game version {knock.Version}; update the game."));
            return;
        }
        accepted[(request.RemoteEndPoint.Address, request.RemoteEndPoint.Port)] = knock with { Nickname = knock.Nickname.Trim() };
        request.Accept();
    }

    public void OnPeerConnected(NetPeer peer)
    {
        receivedThisTurn++;
        // Accept may call this before it returns, so the session is made here. (A peer hashes by its id, hence the address key.)
        if (!accepted.Remove((peer.Address, peer.Port), out var knock)) return;
        var session = new Session(peer, ++sessionsMade, knock.Nickname, options);
        peer.Tag = session;
        Interlocked.Increment(ref clientCount);
        Send(session, new Welcome(session.Id, Time, options.SendRate));
        // A redirected player's join rides on its request: answered right behind the accept, with the checks of any join.
        if (knock.RoomRequest is { } roomRequest)
        {
            if (knock.Properties.Count > 0) Take(session, new SetPlayerProperties(knock.Properties), Time);
            session.Redirected = true;
            if (!session.Closed) Take(session, roomRequest, Time);
            session.Redirected = false;
        }
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        receivedThisTurn++;
        accepted.Remove((peer.Address, peer.Port));
        if (peer.Tag is Session session) Close(session);
    }

    void Close(Session session)
    {
        if (session.Closed) return;
        session.Closed = true;
        if (session.Room != null) LeaveRoom(session, tellLeaver: false);
        lobby.Remove(session);
        Interlocked.Decrement(ref clientCount);
    }

    /// <summary>Drops a client that broke the rules; everyone else goes on.</summary>
    void Kick(Session session, CloseReason reason, string text)
    {
        Log($"dropping client {session.Id} ({session.Nickname}): {text}");
        Close(session);
        session.Peer.Disconnect(Handshake.Notice(reason, text));
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => Log($"socket error {socketError} from {endPoint}");
    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    public void OnMessageDelivered(NetPeer peer, object userData) { }
    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        receivedThisTurn++;
        if (peer.Tag is not Session { Closed: false } session) return;
        var packet = reader.GetRemainingBytesSpan();
        double now = Time;
        ClientMessage message;
        try
        {
            message = ClientMessage.Decode(packet);
        }
        catch (MalformedPacketException e)
        {
            Kick(session, CloseReason.MalformedPacket, $"Malformed packet: {e.Message}");
            return;
        }
        if (message is SendStates states)
        {
            if (session.States.TryTake(now)) RelayStates(session, states, now);
            return;
        }
        if (message is Ping ping)
        {
            SendUnreliable(session, new Pong(ping.ClientTime, Time));
            return;
        }
        Take(session, message, now);
    }

    /// <summary>A request that is not a stream or a ping: counted against the sender's allowance, and its faults kept to that sender.</summary>
    void Take(Session session, ClientMessage message, double now)
    {
        if (!session.Actions.TryTake(now))
        {
            Kick(session, CloseReason.TooManyActions, "Too many messages per second.");
            return;
        }
        try
        {
            Handle(session, message, now);
        }
        catch (Exception e)
        {
            // A fault of ours must not take the server down; the client that met it goes.
            Log($"fault handling {message.Op}: {e}");
            Kick(session, CloseReason.MalformedPacket, "The server could not handle a request.");
        }
    }

    void Handle(Session session, ClientMessage message, double now)
    {
        switch (message)
        {
            case SetNickname m: SetNickname(session, m.Nickname); break;
            case Protocol.Messages.JoinLobby: JoinLobby(session); break;
            case Protocol.Messages.LeaveLobby: LeaveLobby(session); break;
            case CreateRoom m: CreateRoom(session, m, now); break;
            case JoinRoom m: JoinRoom(session, m, now); break;
            case Protocol.Messages.LeaveRoom:
                if (session.Room == null) Fail(session, ClientOp.LeaveRoom, FailureCode.NotInRoom, "Not in a room.");
                else LeaveRoom(session, tellLeaver: true);
                break;
            case SetPlayerProperties m: SetPlayerProperties(session, m); break;
            case SetRoomProperties m: SetRoomProperties(session, m); break;
            case SetRoomFlags m: SetRoomFlags(session, m); break;
            case CreateObject m: CreateObject(session, m); break;
            case DestroyObject m: DestroyObject(session, m); break;
            case SendAction m: RelayAction(session, m); break;
            case KickPlayer m: KickFromRoom(session, m.Actor); break;
        }
    }

    // ---- lobby ----

    void SetNickname(Session session, string nickname)
    {
        session.Nickname = nickname.Trim();
        if (session.Room is { } room) SendToRoom(room, new NicknameChanged(session.Actor, session.Nickname), except: null);
    }

    void JoinLobby(Session session)
    {
        if (session.Room != null)
        {
            Fail(session, ClientOp.JoinLobby, FailureCode.AlreadyInRoom, "Leave the room first.");
            return;
        }
        lobby.Add(session);
        session.InLobby = true;
        Send(session, new LobbyJoined());
        var listed = rooms.Values.Where(r => r.IsVisible && r.Players.Count > 0).Select(r => r.Info()).Concat(remoteRooms.Values).ToArray();
        for (int start = 0; start == 0 || start < listed.Length; start += ProtocolLimits.MaxRoomsPerList)
            Send(session, new RoomList(start == 0, listed.Skip(start).Take(ProtocolLimits.MaxRoomsPerList).ToArray()));
        Send(session, CurrentCounts());
    }

    /// <summary>The deployment's counts when there is a directory, this server's alone otherwise.</summary>
    Counts CurrentCounts() => lobbyView is { } view ? new Counts(view.PlayersOnline, view.RoomCount) : new Counts(ClientCount, RoomCount);

    void LeaveLobby(Session session)
    {
        if (!session.InLobby) return;
        lobby.Remove(session);
        session.InLobby = false;
        Send(session, new LobbyLeft());
    }

    void FlushLobby()
    {
        if (dirtyRooms.Count == 0) return;
        var changes = new List<RoomInfo>();
        foreach (string name in dirtyRooms)
        {
            // The directory hears of hidden rooms too, so every server knows where a join by name goes.
            if (directory != null)
                directory.RoomChanged(rooms.TryGetValue(name, out var held) ? Listed(held.Info()) : Unlisted(name));
            if (rooms.TryGetValue(name, out var room) && room.IsVisible && room.Players.Count > 0)
            {
                changes.Add(room.Info());
                listedHere.Add(name);
            }
            else if (listedHere.Remove(name))
            {
                // Gone or hidden: reported once with no players, the way the lobby drops a row; a room never listed is never named.
                changes.Add(new RoomInfo(name, 0, room?.MaxPlayers ?? 0, false, false, room?.IsLocked ?? false, Properties.Empty(), Removed: true));
            }
        }
        dirtyRooms.Clear();
        SendRoomChanges(changes);
    }

    void SendRoomChanges(List<RoomInfo> changes)
    {
        if (changes.Count == 0 || lobby.Count == 0) return;
        for (int start = 0; start < changes.Count; start += ProtocolLimits.MaxRoomsPerList)
        {
            writer.Reset();
            new RoomList(false, changes.Skip(start).Take(ProtocolLimits.MaxRoomsPerList).ToArray()).Write(writer);
            foreach (var member in lobby) member.Peer.Send(writer.Written, DeliveryMethod.ReliableOrdered);
        }
    }

    void SendCountsWhenDue()
    {
        double now = Time;
        if (now < nextCounts) return;
        nextCounts = now + options.CountsInterval.TotalSeconds;
        if (lobby.Count == 0) return;
        sentThisTurn = true;
        writer.Reset();
        CurrentCounts().Write(writer);
        foreach (var member in lobby) member.Peer.Send(writer.Written, DeliveryMethod.ReliableOrdered);
    }

    // ---- rooms ----

    void CreateRoom(Session session, CreateRoom m, double now)
    {
        string name = m.Name.Trim();
        var o = m.Options;
        if (session.AwaitingDirectory)
        {
            Fail(session, ClientOp.CreateRoom, FailureCode.NotAllowed, "Wait for the last request to finish.");
            return;
        }
        string? refusal =
            session.Room != null ? "Leave the room first." :
            name.Length == 0 ? "A room needs a name." :
            rooms.ContainsKey(name) ? $"A room named \"{name}\" already exists." :
            o.MaxPlayers is < 1 or > ProtocolLimits.MaxPlayersPerRoom ? $"A room holds 1 to {ProtocolLimits.MaxPlayersPerRoom} players." :
            rooms.Count >= options.MaxRooms ? "The server has no room for another room." :
            session.RoomCreations.IsFull(now) ? "Too many rooms created; wait a minute." :
            null;
        if (refusal != null)
        {
            var code = session.Room != null ? FailureCode.AlreadyInRoom
                : name.Length == 0 || o.MaxPlayers is < 1 or > ProtocolLimits.MaxPlayersPerRoom ? FailureCode.InvalidName
                : rooms.ContainsKey(name) ? FailureCode.RoomExists : FailureCode.LimitReached;
            Fail(session, ClientOp.CreateRoom, code, refusal);
            return;
        }
        if (directory != null)
        {
            CreateThroughDirectory(session, m with { Name = name }, now);
            return;
        }
        CreateHere(session, name, o, now);
    }

    void CreateHere(Session session, string name, RoomOptions o, double now)
    {
        session.RoomCreations.Add(now);
        // Golden-ratio steps spread the rooms' ticks evenly over the period, however many there are.
        double period = 1.0 / options.SendRate;
        roomsMade++;
        var room = new Room(name, o, roomsMade * 0.6180339887 % 1.0 * period);
        room.NextTick = NextTickAfter(now, period, room.StreamPhase);
        rooms.Add(name, room);
        Interlocked.Increment(ref roomCount);
        Enter(session, room);
    }

    void JoinRoom(Session session, JoinRoom m, double now)
    {
        if (session.Room != null)
        {
            Fail(session, ClientOp.JoinRoom, FailureCode.AlreadyInRoom, "Leave the room first.");
            return;
        }
        if (session.AwaitingDirectory)
        {
            Fail(session, ClientOp.JoinRoom, FailureCode.NotAllowed, "Wait for the last request to finish.");
            return;
        }
        if (directory != null && m.Ticket.Length > 0)
        {
            JoinWithTicket(session, m);
            return;
        }
        if (!rooms.TryGetValue(m.Name.Trim(), out var room))
        {
            if (directory != null && !session.Redirected && remoteHolders.TryGetValue(m.Name.Trim(), out var holder)) RedirectToHolder(session, holder, now);
            else if (directory != null) JoinThroughDirectory(session, m, now);
            else Fail(session, ClientOp.JoinRoom, FailureCode.RoomNotFound, $"No room named \"{m.Name}\".");
            return;
        }
        if (room.IsLocked)
        {
            if (session.WrongPasswords.IsFull(now))
            {
                Fail(session, ClientOp.JoinRoom, FailureCode.LimitReached, "Too many wrong passwords; wait a minute.");
                return;
            }
            if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(m.Password), Encoding.UTF8.GetBytes(room.Password)))
            {
                session.WrongPasswords.Add(now);
                Fail(session, ClientOp.JoinRoom, FailureCode.WrongPassword, "Wrong password.");
                return;
            }
        }
        EnterIfRoom(session, room);
    }

    /// <summary>The checks after the password's: not removed from it, the room open and not full.</summary>
    void EnterIfRoom(Session session, Room room)
    {
        if (room.Kicked.Contains(session))
        {
            Fail(session, ClientOp.JoinRoom, FailureCode.NotAllowed, "You were removed from this room.");
            return;
        }
        if (!room.IsOpen)
        {
            Fail(session, ClientOp.JoinRoom, FailureCode.RoomClosed, "The room is closed.");
            return;
        }
        if (room.Players.Count >= room.MaxPlayers)
        {
            Fail(session, ClientOp.JoinRoom, FailureCode.RoomFull, "The room is full.");
            return;
        }
        Enter(session, room);
    }

    /// <summary>
    /// The joiner gets the room (properties and players), then its objects, then its stored actions in
    /// the order they were sent; the others get the new player.
    /// </summary>
    void Enter(Session session, Room room)
    {
        lobby.Remove(session);
        session.InLobby = false;
        session.Room = room;
        session.Actor = room.NextActor++;
        session.ObjectCount = 0;
        session.StoredActionCount = 0;
        room.Players.Add(session.Actor, session);
        if (room.MasterActor == 0) room.MasterActor = session.Actor;
        Send(session, new RoomJoined(room.Snapshot(session.Actor)));
        foreach (var o in room.Objects) session.Peer.Send(o.Creation, DeliveryMethod.ReliableOrdered);
        foreach (var a in room.StoredActions) session.Peer.Send(a.Message, DeliveryMethod.ReliableOrdered);
        SendToRoom(room, new PlayerEntered(session.Info()), except: session);
        dirtyRooms.Add(room.Name);
    }

    void LeaveRoom(Session session, bool tellLeaver)
    {
        var room = session.Room!;
        int actor = session.Actor;
        room.Players.Remove(actor);
        session.Room = null;
        session.Actor = 0;
        // States still waiting for the leaver belong to the room it left.
        session.PendingStateCount = 0;
        if (room.CleanupOnLeave)
        {
            foreach (var o in room.Objects.Where(o => o.Owner == actor).ToArray())
            {
                room.Objects.Remove(o);
                room.StoredActions.RemoveAll(a => a.ViewId == o.ViewId);
                SendToRoom(room, new ObjectDestroyed(o.ViewId), except: null);
            }
            room.StoredActions.RemoveAll(a => a.Sender == actor);
        }
        SendToRoom(room, new PlayerLeft(actor), except: null);
        if (room.Players.Count == 0)
        {
            rooms.Remove(room.Name);
            Interlocked.Decrement(ref roomCount);
            if (directory is { } link) _ = link.Release(room.Name);
        }
        else if (room.MasterActor == actor)
        {
            room.MasterActor = room.Players.Keys.First();
            SendToRoom(room, new MasterChanged(room.MasterActor), except: null);
        }
        dirtyRooms.Add(room.Name);
        if (tellLeaver) Send(session, new RoomLeft());
    }

    /// <summary>Only the room's master may put a player out, never itself; the player may not come back into that room.</summary>
    void KickFromRoom(Session session, int actor)
    {
        if (session.Room is not { } room)
        {
            Fail(session, ClientOp.KickPlayer, FailureCode.NotInRoom, "Not in a room.");
            return;
        }
        if (room.MasterActor != session.Actor)
        {
            Fail(session, ClientOp.KickPlayer, FailureCode.NotAllowed, "Only the room's host can remove a player.");
            return;
        }
        if (actor == session.Actor || !room.Players.TryGetValue(actor, out var target))
        {
            Fail(session, ClientOp.KickPlayer, FailureCode.NotAllowed, $"No other player {actor} in the room.");
            return;
        }
        Log($"{session.Nickname} removed {target.Nickname} from room {room.Name}");
        room.Kicked.Add(target);
        LeaveRoom(target, tellLeaver: false);
        Send(target, new Kicked($"The host of \"{room.Name}\" removed you from the room."));
    }

    void SetPlayerProperties(Session session, SetPlayerProperties m)
    {
        var merged = new Dictionary<string, NetValue>(session.Properties, StringComparer.Ordinal);
        Properties.Merge(merged, m.Changes);
        if (merged.Count > ProtocolLimits.MaxProperties)
        {
            Fail(session, ClientOp.SetPlayerProperties, FailureCode.LimitReached, $"A player has at most {ProtocolLimits.MaxProperties} properties.");
            return;
        }
        Properties.Merge(session.Properties, m.Changes);
        if (session.Room is { } room) SendToRoom(room, new PlayerPropertiesChanged(session.Actor, m.Changes), except: null);
    }

    void SetRoomProperties(Session session, SetRoomProperties m)
    {
        if (session.Room is not { } room)
        {
            Fail(session, ClientOp.SetRoomProperties, FailureCode.NotInRoom, "Not in a room.");
            return;
        }
        var merged = new Dictionary<string, NetValue>(room.Properties, StringComparer.Ordinal);
        Properties.Merge(merged, m.Changes);
        if (merged.Count > ProtocolLimits.MaxProperties)
        {
            Fail(session, ClientOp.SetRoomProperties, FailureCode.LimitReached, $"A room has at most {ProtocolLimits.MaxProperties} properties.");
            return;
        }
        Properties.Merge(room.Properties, m.Changes);
        SendToRoom(room, new RoomPropertiesChanged(m.Changes), except: null);
        if (m.Changes.Keys.Any(room.LobbyProperties.Contains)) dirtyRooms.Add(room.Name);
    }

    void SetRoomFlags(Session session, SetRoomFlags m)
    {
        if (session.Room is not { } room)
        {
            Fail(session, ClientOp.SetRoomFlags, FailureCode.NotInRoom, "Not in a room.");
            return;
        }
        bool open = m.IsOpen ?? room.IsOpen, visible = m.IsVisible ?? room.IsVisible;
        if (open == room.IsOpen && visible == room.IsVisible) return;
        room.IsOpen = open;
        room.IsVisible = visible;
        SendToRoom(room, new RoomFlagsChanged(open, visible), except: null);
        dirtyRooms.Add(room.Name);
    }

    // ---- objects, actions, streams ----

    void CreateObject(Session session, CreateObject m)
    {
        if (session.Room is not { } room)
        {
            Fail(session, ClientOp.CreateObject, FailureCode.NotInRoom, "Not in a room.");
            return;
        }
        string? refusal =
            m.ViewId / ProtocolLimits.ViewIdsPerActor != session.Actor || m.ViewId % ProtocolLimits.ViewIdsPerActor == 0 ? $"View id {m.ViewId} is not yours." :
            room.FindObject(m.ViewId) != null ? $"View id {m.ViewId} is in use." :
            m.Model.Length == 0 ? "An object needs a model name." :
            session.ObjectCount >= options.ObjectsPerClient ? $"At most {options.ObjectsPerClient} objects per player." :
            null;
        if (refusal != null)
        {
            var code = session.ObjectCount >= options.ObjectsPerClient ? FailureCode.LimitReached : FailureCode.NotAllowed;
            Fail(session, ClientOp.CreateObject, code, refusal);
            return;
        }
        var created = new ObjectCreated(m.ViewId, session.Actor, m.Model, m.Position, m.Rotation, m.Group);
        room.Objects.Add(new NetObject(m.ViewId, session.Actor, created.ToBytes()));
        session.ObjectCount++;
        SendToRoom(room, created, except: session);
    }

    void DestroyObject(Session session, DestroyObject m)
    {
        if (session.Room is not { } room) return;
        var o = room.FindObject(m.ViewId);
        if (o == null) return;
        if (o.Owner != session.Actor)
        {
            Fail(session, ClientOp.DestroyObject, FailureCode.NotAllowed, $"Object {m.ViewId} is not yours.");
            return;
        }
        room.Objects.Remove(o);
        session.ObjectCount--;
        int dropped = room.StoredActions.RemoveAll(a => a.ViewId == o.ViewId && a.Sender == session.Actor);
        session.StoredActionCount -= dropped;
        room.StoredActions.RemoveAll(a => a.ViewId == o.ViewId);
        SendToRoom(room, new ObjectDestroyed(o.ViewId), except: session);
    }

    /// <summary>Scene objects (ids below one actor's range) exist in every copy of the scene, with no record here.</summary>
    static bool IsSceneView(int viewId) => viewId is > 0 and < ProtocolLimits.ViewIdsPerActor;

    void RelayAction(Session session, SendAction m)
    {
        if (session.Room is not { } room) return;
        // An action for an object that is gone is dropped, as the game expects.
        if (!IsSceneView(m.ViewId) && room.FindObject(m.ViewId) == null) return;
        if (m.Method.Length == 0) return;
        bool store = m.Target is ActionTarget.AllStored or ActionTarget.OthersStored;
        if (store && session.StoredActionCount >= options.StoredActionsPerClient)
        {
            Fail(session, ClientOp.SendAction, FailureCode.LimitReached, $"At most {options.StoredActionsPerClient} kept actions per player.");
            return;
        }
        var message = new ActionReceived(m.ViewId, session.Actor, m.Method, m.Args);
        if (m.Target == ActionTarget.MasterClient)
        {
            if (room.Players.TryGetValue(room.MasterActor, out var master)) Send(master, message);
            return;
        }
        // The sender of All and AllStored has run the action already.
        byte[] bytes = message.ToBytes();
        foreach (var player in room.Players.Values)
            if (player != session) player.Peer.Send(bytes, DeliveryMethod.ReliableOrdered);
        if (store)
        {
            room.StoredActions.Add(new StoredAction(session.Actor, m.ViewId, bytes));
            session.StoredActionCount++;
        }
    }

    void RelayStates(Session session, SendStates m, double now)
    {
        if (session.Room is not { } room) return;
        // A state that just missed its tick goes out at the end of this turn rather than a whole period later.
        bool late = now - room.LastTick < 0.5 / options.SendRate;
        foreach (var state in m.States)
        {
            bool mine = IsSceneView(state.ViewId)
                ? room.MasterActor == session.Actor
                : state.ViewId / ProtocolLimits.ViewIdsPerActor == session.Actor && room.FindObject(state.ViewId) != null;
            if (!mine) continue;
            foreach (var player in room.Players.Values)
            {
                if (player == session) continue;
                QueueState(player, state, now);
                if (late) lateStates.Add(player);
            }
        }
    }

    void QueueState(Session to, in StateEntry state, double now)
    {
        var w = to.PendingStates;
        if (to.PendingStateCount == 0)
        {
            w.Reset();
            w.U8((byte)ServerOp.States);
            to.PendingCountPosition = w.Placeholder();
            to.PendingSince = now;
            waitingStates.Enqueue((to, now));
        }
        States.WriteEntry(w, state);
        to.PendingStateCount++;
        if (to.PendingStateCount >= ProtocolLimits.MaxStatesPerMessage || w.Length >= StateBatchBytes) SendPendingStates(to);
    }

    void SendPendingStates(Session to)
    {
        if (to.PendingStateCount == 0) return;
        to.PendingStates.Patch(to.PendingCountPosition, (byte)to.PendingStateCount);
        to.PendingStateCount = 0;
        if (to.Closed) return;
        to.Peer.Send(to.PendingStates.Written, DeliveryMethod.Sequenced);
        sentThisTurn = true;
    }

    /// <summary>
    /// The stream ticks: once per send period, at each room's phase on the room clock, every state that
    /// came to the room since its last tick goes out, one packet per recipient. Clients send just before
    /// their room's tick (<see cref="ProtocolLimits.StreamLeadSeconds"/>), so a state waits only that long;
    /// one from a client whose clock runs ahead waits no longer than <see cref="MaxStateWait"/>.
    /// </summary>
    void Tick()
    {
        double now = Time, period = 1.0 / options.SendRate;
        foreach (var room in rooms.Values)
        {
            if (now < room.NextTick) continue;
            room.LastTick = now;
            room.NextTick = NextTickAfter(now, period, room.StreamPhase);
            foreach (var player in room.Players.Values) SendPendingStates(player);
        }
        foreach (var session in lateStates) SendPendingStates(session);
        lateStates.Clear();
        while (waitingStates.TryPeek(out var waiting) && now - waiting.Since >= MaxStateWait)
        {
            waitingStates.Dequeue();
            // Sent or dropped since, this entry is stale: the batch it stood for is gone.
            if (waiting.Session.PendingStateCount > 0 && waiting.Session.PendingSince == waiting.Since) SendPendingStates(waiting.Session);
        }
    }

    static double NextTickAfter(double now, double period, double phase) => (Math.Floor((now - phase) / period) + 1) * period + phase;

    // ---- sending ----

    void Send(Session to, ServerMessage message)
    {
        writer.Reset();
        message.Write(writer);
        to.Peer.Send(writer.Written, DeliveryMethod.ReliableOrdered);
    }

    void SendUnreliable(Session to, ServerMessage message)
    {
        writer.Reset();
        message.Write(writer);
        to.Peer.Send(writer.Written, DeliveryMethod.Unreliable);
    }

    void SendToRoom(Room room, ServerMessage message, Session? except)
    {
        writer.Reset();
        message.Write(writer);
        foreach (var player in room.Players.Values)
            if (player != except) player.Peer.Send(writer.Written, DeliveryMethod.ReliableOrdered);
    }

    void Fail(Session session, ClientOp op, FailureCode code, string reason) => Send(session, new OperationFailed(op, code, reason));
}
