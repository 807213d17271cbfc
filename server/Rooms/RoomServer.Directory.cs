using Konvoi.Protocol;
using Konvoi.Protocol.Messages;
using Konvoi.Server.RoomDirectory;

namespace Konvoi.Server.Rooms;

/// <summary>
/// The room server in a deployment of several: its lobby lists every server's rooms, a new room goes
/// to the least-loaded server, and a join of a room held elsewhere is answered with a redirect: at
/// once to the server the directory's view has it on (listed or hidden), which checks the password
/// itself, or, for a room the view does not know yet, with a pass the directory signed once the
/// password matched. The directory
/// answers on other threads; each answer comes back to the server's thread through the inbox.
/// </summary>
public sealed partial class RoomServer
{
    static ListedRoom Listed(RoomInfo info) => new(info.Name, "", info.PlayerCount, info.MaxPlayers, info.IsOpen, info.IsVisible, info.IsLocked,
        PropertyBytes(info.LobbyProperties), info.Removed);

    static ListedRoom Unlisted(string name) => new(name, "", 0, 0, false, false, false, [], Removed: true);

    static byte[] PropertyBytes(IReadOnlyDictionary<string, NetValue> values)
    {
        var w = new Protocol.Wire.PacketWriter(64);
        Protocol.Properties.Write(w, values);
        return w.ToArray();
    }

    static RoomInfo Info(ListedRoom room)
    {
        var r = new Protocol.Wire.PacketReader(room.LobbyProperties);
        return new RoomInfo(room.Name, room.Players, room.MaxPlayers, room.IsOpen, room.IsVisible, room.IsLocked, Protocol.Properties.Read(ref r));
    }

    /// <summary>The deployment's lobby changed: this server's lobby hears what changed among the other servers' rooms.</summary>
    void ApplyLobby(LobbyView view)
    {
        if (directory == null) return;
        lobbyView = view;
        string me = directory.Address.ServerId;
        var elsewhere = view.Rooms.Where(r => r.ServerId != me && r.Players > 0 && !rooms.ContainsKey(r.Name)).ToArray();
        // Hidden rooms are known here only to send a join by name straight to their server; players never see them listed.
        var now = elsewhere.Where(r => r.IsVisible).ToDictionary(r => r.Name, Info, StringComparer.Ordinal);
        var addresses = view.Servers.ToDictionary(a => a.ServerId, StringComparer.Ordinal);
        remoteHolders.Clear();
        foreach (var room in elsewhere)
            if (addresses.TryGetValue(room.ServerId, out var address)) remoteHolders[room.Name] = address;
        var changes = new List<RoomInfo>();
        foreach (var (name, info) in now)
            if (!remoteRooms.TryGetValue(name, out var before) || !SameListing(before, info)) changes.Add(info);
        foreach (var (name, before) in remoteRooms)
            if (!now.ContainsKey(name) && !rooms.ContainsKey(name))
                changes.Add(before with { PlayerCount = 0, IsOpen = false, IsVisible = false, Removed = true });
        remoteRooms.Clear();
        foreach (var (name, info) in now) remoteRooms[name] = info;
        SendRoomChanges(changes);
    }

    static bool SameListing(RoomInfo a, RoomInfo b) =>
        a.PlayerCount == b.PlayerCount && a.MaxPlayers == b.MaxPlayers && a.IsOpen == b.IsOpen && a.IsVisible == b.IsVisible && a.IsLocked == b.IsLocked
        && a.LobbyProperties.Count == b.LobbyProperties.Count && a.LobbyProperties.All(kv => b.LobbyProperties.TryGetValue(kv.Key, out var v) && v.Equals(kv.Value));

    /// <summary>Runs <paramref name="then"/> on the server's thread once <paramref name="ask"/> answers, unless the client left meanwhile.</summary>
    void AskDirectory<T>(Session session, Task<T> ask, Action<T> then)
    {
        session.AwaitingDirectory = true;
        ask.ContinueWith(done => Post(() =>
        {
            session.AwaitingDirectory = false;
            if (!session.Closed) then(done.Result);
        }), TaskContinuationOptions.ExecuteSynchronously);
    }

    void CreateThroughDirectory(Session session, CreateRoom m, double now)
    {
        var link = directory!;
        if (m.Ticket.Length > 0)
        {
            if (CheckTicket(session, m.Ticket, TicketKind.Create, m.Name) is { } problem)
            {
                Fail(session, ClientOp.CreateRoom, FailureCode.NotAllowed, problem);
                return;
            }
            ClaimAndCreate(session, m, now);
            return;
        }
        AskDirectory(session, link.Place(m.Name, session.Nickname), placed =>
        {
            if (placed.Result != AdmissionResult.Admitted || placed.Server == null)
                Fail(session, ClientOp.CreateRoom, FailureCode.LimitReached, "The room directory does not answer; try again in a moment.");
            else if (placed.Server.ServerId == link.Address.ServerId) ClaimAndCreate(session, m, Time);
            else Send(session, new Redirect(placed.Server.Host, placed.Server.Port, placed.Ticket));
        });
    }

    /// <summary>Takes the name in the directory (names are unique across servers), then makes the room here.</summary>
    void ClaimAndCreate(Session session, CreateRoom m, double now)
    {
        var link = directory!;
        AskDirectory(session, link.Claim(m.Name, link.Signer.SealPassword(m.Name, m.Options.Password)), claimed =>
        {
            if (!claimed || rooms.ContainsKey(m.Name))
                Fail(session, ClientOp.CreateRoom, FailureCode.RoomExists, $"A room named \"{m.Name}\" already exists.");
            else if (session.Room != null)
                Fail(session, ClientOp.CreateRoom, FailureCode.AlreadyInRoom, "Leave the room first.");
            else CreateHere(session, m.Name, m.Options, now);
        });
    }

    /// <summary>
    /// A room the directory's view has on another server: the player goes there with its join, no pass needed,
    /// as that server holds the room and checks its password like any join's.
    /// </summary>
    void RedirectToHolder(Session session, ServerAddress holder, double now)
    {
        if (session.WrongPasswords.IsFull(now))
        {
            Fail(session, ClientOp.JoinRoom, FailureCode.LimitReached, "Too many wrong passwords; wait a minute.");
            return;
        }
        Send(session, new Redirect(holder.Host, holder.Port, ""));
    }

    void JoinThroughDirectory(Session session, JoinRoom m, double now)
    {
        var link = directory!;
        string name = m.Name.Trim();
        if (session.WrongPasswords.IsFull(now))
        {
            Fail(session, ClientOp.JoinRoom, FailureCode.LimitReached, "Too many wrong passwords; wait a minute.");
            return;
        }
        Interlocked.Increment(ref directoryJoins);
        AskDirectory(session, link.Admit(name, session.Nickname, link.Signer.SealPassword(name, m.Password), lobbyView?.Servers ?? []), admitted =>
        {
            switch (admitted.Result)
            {
                case AdmissionResult.WrongPassword:
                    session.WrongPasswords.Add(Time);
                    Fail(session, ClientOp.JoinRoom, FailureCode.WrongPassword, "Wrong password.");
                    break;
                case AdmissionResult.Admitted when admitted.Server != null && admitted.Server.ServerId != link.Address.ServerId:
                    Send(session, new Redirect(admitted.Server.Host, admitted.Server.Port, admitted.Ticket));
                    break;
                case AdmissionResult.Admitted when rooms.TryGetValue(name, out var room):
                    // Made here while the directory was asked: the password passed there.
                    EnterIfRoom(session, room);
                    break;
                default:
                    Fail(session, ClientOp.JoinRoom, FailureCode.RoomNotFound, $"No room named \"{m.Name}\".");
                    break;
            }
        });
    }

    void JoinWithTicket(Session session, JoinRoom m)
    {
        string name = m.Name.Trim();
        if (CheckTicket(session, m.Ticket, TicketKind.Join, name) is { } problem)
            Fail(session, ClientOp.JoinRoom, FailureCode.NotAllowed, problem);
        else if (!rooms.TryGetValue(name, out var room))
            Fail(session, ClientOp.JoinRoom, FailureCode.RoomNotFound, $"No room named \"{m.Name}\".");
        else EnterIfRoom(session, room);
    }

    /// <summary>Null when the ticket was signed for this room, this player and this server, is fresh and is used for the first time.</summary>
    string? CheckTicket(Session session, string ticket, TicketKind kind, string room)
    {
        var link = directory!;
        var now = DateTimeOffset.UtcNow;
        var claims = link.Signer.Check(ticket, now, out string problem);
        if (claims == null) return problem;
        if (claims.Kind != kind || claims.Room != room || claims.Nickname != session.Nickname || claims.ServerId != link.Address.ServerId)
            return "The pass to this room is not valid.";
        long nowMs = now.ToUnixTimeMilliseconds();
        foreach (var (nonce, expires) in usedTickets.Where(t => t.Value < nowMs).ToArray()) usedTickets.Remove(nonce);
        return usedTickets.TryAdd(Convert.ToHexString(claims.Nonce), claims.ExpiresAtMs) ? null : "The pass to this room was used already.";
    }
}
