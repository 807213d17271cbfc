/*
 * Checks who gets into a password-protected room when two servers share one directory. Fixture
 * starts the servers, has a host make the room and works out which server holds it; Knock then
 * sends a join from a raw socket, Ticket signs passes for it and Answer waits for the server's
 * verdict. One test asks the directory's grain directly, and the last follows a full client from
 * the wrong server to the right one. Each test builds its own Fixture, so no pass or room carries
 * over between cases.
 */
using Konvoi.Platform.Multiplayer;
using Konvoi.Protocol;
using Konvoi.Protocol.Messages;
using Konvoi.Server.RoomDirectory;

namespace Konvoi.Tests.Server;

/// <summary>
/// The join that rides on a redirect's connection request: the server takes it with the same checks
/// as a join sent after connecting, and a pass is good only as signed, only here, only once.
/// </summary>
[Collection(nameof(RoomDirectoryTests))]
public class RedirectJoinTests
{
    /// <summary>Two servers; a locked room made by a bot of the first, wherever the directory put it.</summary>
    sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            Kit = new DirectoryKit(servers: 2);
            Host = Kit.Bot("host", Kit.Servers[0]);
            Kit.Until(() => Host.State == ConnectionState.ConnectedToMaster, "host connected");
            Host.CreateRoom("Locked", new RoomOptions { Password = "sesame" });
            Kit.Until(() => Host.InRoom, "the locked room made");
            // The directory may have placed the room on either server, so the holder is found from
            // the port the host ended up connected to, not assumed to be the one it first dialled.
            Holder = Kit.Servers.FindIndex(s => s.Port == Host.Endpoint!.Value.Port);
            // Signs with the cluster's own secret, so the servers accept these passes as they
            // would the directory's.
            Signer = new TicketSigner(Kit.Cluster.Secret);
        }

        public DirectoryKit Kit { get; }
        public RoomClient Host { get; }
        /// <summary>The index of the server holding the room; its id is "s" and one more.</summary>
        public int Holder { get; }
        public TicketSigner Signer { get; }
        public string HolderId => $"s{Holder + 1}";
        public int HolderPort => Kit.Servers[Holder].Port;
        public int OtherPort => Kit.Servers[1 - Holder].Port;

        /// <summary>
        /// With only a nickname this makes a valid pass: right room, right server, signed now. A
        /// test overrides one argument to spoil just that claim.
        /// </summary>
        public string Ticket(string nickname, string room = "Locked", string? server = null, DateTimeOffset? at = null) =>
            Signer.Sign(TicketKind.Join, room, nickname, server ?? HolderId, at ?? DateTimeOffset.UtcNow);

        /// <summary>What the server answered a join: the room joined, where to go, or the refusal.</summary>
        public ServerMessage Answer(RawPeer peer)
        {
            // The peer is not among the kit's clients, so the condition pumps it by hand. Each
            // round decodes the packets from the first one on and passes over anything that does
            // not answer a join; a second call on the same peer would therefore return the same
            // first answer.
            ServerMessage? answer = null;
            Kit.Until(() =>
            {
                peer.Pump();
                answer = peer.Packets.Select(p => ServerMessage.Decode(p)).FirstOrDefault(m => m is RoomJoined or Redirect or OperationFailed { Operation: ClientOp.JoinRoom });
                return answer != null;
            }, "the join's answer");
            return answer!;
        }

        /// <summary>Joins with <paramref name="join"/> in the connection request, or sent once connected.</summary>
        public RawPeer Knock(string nickname, JoinRoom join, bool carried, int? port = null)
        {
            // A carried join returns at once, before the connection is up, and Answer does the
            // pumping. Otherwise the join can only be sent once the peer is connected, hence the
            // wait.
            var peer = new RawPeer(port ?? HolderPort, carried ? Handshake.Request(nickname, Properties.Empty(), join)! : Handshake.Request(nickname));
            if (!carried)
            {
                Kit.Until(() =>
                {
                    peer.Pump();
                    return peer.Connected;
                }, $"{nickname} connected");
                peer.Send(join.ToBytes());
            }
            return peer;
        }

        public void Dispose() => Kit.Dispose();
    }

    /// <summary>
    /// The flag says whether the join is carried in the connection request. Three faults are tried
    /// both ways and three only carried, nine cases in all.
    /// </summary>
    public static TheoryData<string, bool> Refusals() => new()
    {
        { "tampered", true }, { "tampered", false },
        { "expired", true }, { "expired", false },
        { "for another server", true }, { "for another server", false },
        { "for another room", true },
        { "for another player", true },
        { "of another deployment", true },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_pass_not_signed_for_this_room_player_and_server_or_out_of_date_lets_nobody_in(string what, bool carried)
    {
        using var f = new Fixture();
        string good = f.Ticket("Eve");
        int dot = good.IndexOf('.');
        // Tampering swaps the character two places before the dot for a different one, so length
        // and layout stay the same. The expired pass is one second past its lifetime. For the
        // other server, holder index 0 (s1) gives s2 and index 1 (s2) gives s1. The last arm signs
        // correct claims with a key that is not the cluster's.
        string ticket = what switch
        {
            "tampered" => good[..(dot - 2)] + (good[dot - 2] == 'A' ? 'B' : 'A') + good[(dot - 1)..],
            "expired" => f.Ticket("Eve", at: DateTimeOffset.UtcNow - TicketSigner.Lifetime - TimeSpan.FromSeconds(1)),
            "for another server" => f.Ticket("Eve", server: $"s{2 - f.Holder}"),
            "for another room" => f.Ticket("Eve", room: "Other"),
            "for another player" => f.Ticket("Mallory"),
            _ => new TicketSigner(new byte[32]).Sign(TicketKind.Join, "Locked", "Eve", f.HolderId, DateTimeOffset.UtcNow),
        };
        using var eve = f.Knock("Eve", new JoinRoom("Locked", "", ticket), carried);
        var answer = Assert.IsType<OperationFailed>(f.Answer(eve));
        Assert.Equal(FailureCode.NotAllowed, answer.Code);
        Assert.Equal(1, f.Host.Room!.PlayerCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_good_pass_lets_in_once_whether_it_rides_on_the_connection_or_follows_it(bool carried)
    {
        using var f = new Fixture();
        string ticket = f.Ticket("Ana");
        using (var ana = f.Knock("Ana", new JoinRoom("Locked", "", ticket), carried))
            Assert.IsType<RoomJoined>(f.Answer(ana));
        // Ana's socket was stopped without a goodbye when its using block ended, so the server
        // still counts her until it notices. Waiting here proves the first join really reached the
        // room.
        f.Kit.Until(() => f.Host.Room!.PlayerCount == 2, "the host sees Ana");
        using var again = f.Knock("Ana", new JoinRoom("Locked", "", ticket), carried);
        var refused = Assert.IsType<OperationFailed>(f.Answer(again));
        // The reason is checked, not just the failure, because a refusal on other grounds would
        // not show that the pass was spent.
        Assert.Contains("used already", refused.Reason);
    }

    [Fact]
    public void A_join_on_the_connection_checks_the_rooms_password_like_any_other()
    {
        using var f = new Fixture();
        using var wrong = f.Knock("Eve", new JoinRoom("Locked", "open sesame"), carried: true);
        Assert.Equal(FailureCode.WrongPassword, Assert.IsType<OperationFailed>(f.Answer(wrong)).Code);
        using var right = f.Knock("Ana", new JoinRoom("Locked", "sesame"), carried: true);
        Assert.IsType<RoomJoined>(f.Answer(right));
    }

    [Theory]
    [InlineData("wrong", false)]
    [InlineData("sesame", true)]
    public void A_join_its_server_knows_no_holder_for_is_checked_by_the_directory_which_gives_a_pass_to_the_rooms_server(string password, bool admitted)
    {
        using var f = new Fixture();
        // A redirected join that lands where the room is not: the server asks the directory rather than sending it on.
        using var eve = f.Knock("Eve", new JoinRoom("Locked", password), carried: true, port: f.OtherPort);
        var answer = f.Answer(eve);
        if (!admitted)
        {
            Assert.Equal(FailureCode.WrongPassword, Assert.IsType<OperationFailed>(answer).Code);
            return;
        }
        var redirect = Assert.IsType<Redirect>(answer);
        Assert.Equal(f.HolderPort, redirect.Port);
        // Checking the pass with the cluster's secret proves the directory signed it, and its
        // claims must tie it to this room, this player and the holder.
        var claims = f.Signer.Check(redirect.Ticket, DateTimeOffset.UtcNow, out _);
        Assert.NotNull(claims);
        Assert.Equal((TicketKind.Join, "Locked", "Eve", f.HolderId), (claims.Kind, claims.Room, claims.Nickname, claims.ServerId));
    }

    [Theory]
    [InlineData("none", "sesame", AdmissionResult.Admitted)]
    [InlineData("the holder", "sesame", AdmissionResult.Admitted)]
    [InlineData("another", "sesame", AdmissionResult.Admitted)]
    [InlineData("the holder", "wrong", AdmissionResult.WrongPassword)]
    [InlineData("none", "wrong", AdmissionResult.WrongPassword)]
    public async Task The_directory_takes_the_rooms_server_from_the_callers_live_servers_when_it_is_among_them(string known, string password, AdmissionResult result)
    {
        using var f = new Fixture();
        // A made-up port for the holder shows which address the answer came from.
        var asCallerSees = new ServerAddress(f.HolderId, "127.0.0.1", 1);
        ServerAddress[] live = known switch
        {
            "the holder" => [asCallerSees],
            "another" => [new ServerAddress($"s{2 - f.Holder}", "127.0.0.1", f.OtherPort)],
            _ => [],
        };
        // Asks the room's grain as a server would, with the password sealed for that room and the
        // servers the caller believes are live.
        var admission = await f.Kit.Grains.GetGrain<IRoomEntryGrain>("Locked").Admit("Eve", f.Signer.SealPassword("Locked", password), live);
        Assert.Equal(result, admission.Result);
        if (result != AdmissionResult.Admitted) return;
        // If the caller listed the holder, its address comes back unchanged, port 1 included. With
        // an empty list or only the other server, the directory supplies the holder's real port.
        Assert.Equal(known == "the holder" ? asCallerSees : new ServerAddress(f.HolderId, "127.0.0.1", f.HolderPort), admission.Server);
        Assert.Equal(f.HolderId, f.Signer.Check(admission.Ticket, DateTimeOffset.UtcNow, out _)!.ServerId);
    }

    /// <summary>
    /// Four bytes of livery leave room for the join in the connection request. A livery as large as
    /// the whole limit cannot fit along with the rest, which forces the other path.
    /// </summary>
    [Theory]
    [InlineData(false, 4)]
    [InlineData(true, 4)]
    [InlineData(false, Handshake.MaxCarryingRequestBytes)]
    public void A_player_sent_to_the_rooms_server_gets_in_only_with_the_password_and_keeps_its_properties(bool hidden, int liveryBytes)
    {
        using var f = new Fixture();
        const string room = "Locked";
        var other = f.Kit.Servers[1 - f.Holder];
        // The watcher sits in the other server's lobby, so its rows show when that server has
        // learned of the room, and later that it has been hidden.
        var watcher = f.Kit.Bot("watcher", other);
        var lobby = new LobbyWatcher(watcher);
        f.Kit.Until(() => watcher.State == ConnectionState.ConnectedToMaster, "watcher connected");
        watcher.JoinLobby();
        f.Kit.Until(() => lobby.Rooms.ContainsKey(room), "the other server lists the room", seconds: 10);
        if (hidden)
        {
            // Not listed, yet the first server knows where it is: the join goes there all the same.
            f.Host.SetRoomFlags(null, false);
            f.Kit.Until(() => !lobby.Rooms.ContainsKey(room), "the other server no longer lists the room", seconds: 10);
        }

        var ana = f.Kit.Bot("Ana", other);
        var failures = new List<FailureCode>();
        ana.JoinRoomFailed += (code, _) => failures.Add(code);
        f.Kit.Until(() => ana.State == ConnectionState.ConnectedToMaster, "Ana connected");
        // Big properties do not fit the connection request: they and the join follow the connection.
        ana.SetPlayerProperties(new Dictionary<string, NetValue> { ["Livery"] = new byte[liveryBytes] });
        ana.JoinRoom(room, "wrong");
        f.Kit.Until(() => failures.Count == 1, "the wrong password refused");
        Assert.Equal(FailureCode.WrongPassword, failures[0]);
        Assert.False(ana.InRoom);
        // The room's own server refused her: the first one sent her there without asking the directory.
        Assert.Equal(f.HolderPort, ana.Endpoint!.Value.Port);

        // Ana is now on the holder and tries again from there. Her properties were set once,
        // before the redirect, so the livery seen below must have survived the move.
        ana.JoinRoom(room, "sesame");
        f.Kit.Until(() => ana.InRoom && f.Host.Room!.PlayerCount == 2, "Ana in the room");
        Assert.Equal(f.HolderPort, ana.Endpoint!.Value.Port);
        var seen = f.Host.Room!.Players.Single(p => p.NickName == "Ana");
        // The livery may reach the host after the news that Ana joined, so it gets a wait of its
        // own before its length is compared.
        f.Kit.Until(() => seen.CustomProperties.ContainsKey("Livery"), "the host sees Ana's livery");
        Assert.Equal(liveryBytes, seen.CustomProperties["Livery"].AsBytes.Length);
        Assert.Equal(ConnectionState.Joined, ana.State);
        // The first server let go of her.
        f.Kit.Until(() => other.ClientCount == 1, "Ana gone from the first server");
    }
}
