/*
 * Runs three room servers behind one directory on loopback and checks that players meet them as a
 * single lobby; it also checks the signed tickets that name a room, a player and a server. The two
 * deployment tests build a DirectoryKit, connect bots through it and wait with kit.Until for each
 * effect, because calls such as CreateRoom and JoinRoom only start a request. Watch adds a lobby
 * client on a chosen server. Later steps compare with what earlier ones found, such as which
 * server holds which room, so their order matters. The ticket tests start no server and share one
 * static signer and one fixed time.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Konvoi.Platform.Multiplayer;
using Konvoi.Protocol;
using Konvoi.Protocol.Messages;
using Konvoi.Server.RoomDirectory;
using Konvoi.Server.Rooms;

namespace Konvoi.Tests.Server;

/// <summary>Four servers and 300 bots on loopback: run alone, so a busy machine does not pass for a dead server.</summary>
[CollectionDefinition(nameof(RoomDirectoryTests), DisableParallelization = true)]
public sealed class DeploymentCollection;

/// <summary>
/// Joins the collection that DeploymentCollection defines with parallel runs off. Both sides take
/// the name from nameof of this class, so they have to stay equal for the setting to apply.
/// </summary>
[Collection(nameof(RoomDirectoryTests))]
public class RoomDirectoryTests
{
    /// <summary>
    /// Rooms is a multiple of the three servers, so all ten players of a room start on the same
    /// server: bots 7, 37 and 67 belong to room 7 and all connect to server 1. The wait messages
    /// and the spread limits below have these sizes written in.
    /// </summary>
    const int Rooms = 30, PlayersPerRoom = 10;

    /// <summary>
    /// Two digits after a four-letter prefix: room 7 is "Room07". The Lap check below cuts off the
    /// first four characters and parses the rest back to 7.
    /// </summary>
    static string RoomName(int k) => $"Room{k:D2}";
    /// <summary>Every third room is locked.</summary>
    static string Password(int k) => k % 3 == 0 ? $"pw{k:D3}" : "";

    /// <summary>
    /// The kill comes last, since the lobby, count and password checks before it need all three
    /// servers up and every room at exactly ten players.
    /// </summary>
    [Fact]
    public void Three_servers_share_one_lobby_place_rooms_evenly_redirect_joins_and_outlive_a_killed_server()
    {
        using var kit = new DirectoryKit(servers: 3);
        var servers = kit.Servers;
        var bots = new RoomClient[Rooms * PlayersPerRoom];
        for (int i = 0; i < bots.Length; i++) bots[i] = kit.Bot($"bot{i:D3}", servers[i % 3]);
        kit.Until(() => bots.All(b => b.State == ConnectionState.ConnectedToMaster), "300 bots connected");
        // The clients being connected is not enough: the directory's own count must also reach 300
        // before the first room is placed.
        kit.UntilDirectoryCounts(bots.Length);

        // Bot k creates room k, wherever the directory puts it; then the others join, from any server.
        for (int k = 0; k < Rooms; k++)
            Assert.True(bots[k].CreateRoom(RoomName(k), new RoomOptions { MaxPlayers = 16, Password = Password(k), LobbyProperties = ["Lap"] }));
        // A true result from CreateRoom does not yet mean a room exists. Only once the creator is
        // inside does its Endpoint tell which server holds the room.
        kit.Until(() => bots.Take(Rooms).All(b => b.InRoom), "30 rooms created");
        var holder = new Dictionary<string, int>();
        for (int k = 0; k < Rooms; k++)
        {
            // Servers are told apart by port alone, since they all run on loopback. Lap is set to
            // the room's number here, so that a surviving room can later prove it kept its
            // properties.
            holder[RoomName(k)] = servers.FindIndex(s => s.Port == bots[k].Endpoint!.Value.Port);
            bots[k].SetRoomProperties(new Dictionary<string, NetValue> { ["Lap"] = k });
        }
        string spread = string.Join(", ", Enumerable.Range(0, 3).Select(s => holder.Values.Count(h => h == s)));
        // An even split of 30 rooms would be ten per server; anything from 5 to 15 passes, so 8,
        // 9, 13 is fine and 4, 10, 16 fails with the spread in the message.
        Assert.True(Enumerable.Range(0, 3).All(s => holder.Values.Count(h => h == s) is >= 5 and <= 15), $"rooms per server: {spread}");
        for (int i = Rooms; i < bots.Length; i++) Assert.True(bots[i].JoinRoom(RoomName(i % Rooms), Password(i % Rooms)));
        kit.Until(() => bots.All(b => b.Room?.PlayerCount == PlayersPerRoom), "every room full of its ten", seconds: 30);
        for (int i = 0; i < bots.Length; i++)
        {
            Assert.Equal(RoomName(i % Rooms), bots[i].Room!.Name);
            // Whatever server a bot began on, it must now be connected to the one its room's
            // creator ended up on.
            Assert.Equal(servers[holder[bots[i].Room!.Name]].Port, bots[i].Endpoint!.Value.Port);
        }
        // A bot's index modulo 3 gives its first server, so a different port now means it was
        // redirected. Without this check the test could pass with hardly any join crossing
        // servers.
        Assert.True(bots.Count(b => b.Endpoint!.Value.Port != servers[bots.ToList().IndexOf(b) % 3].Port) > 100, "most joins went across servers");

        // Every server's lobby lists each room once, with its true count.
        var watchers = servers.Select((s, n) => Watch(kit, $"watcher{n}", s)).ToArray();
        kit.Until(() => watchers.All(w => w.Watcher.Rooms.Count == Rooms && w.Watcher.Rooms.Values.All(r => r.PlayerCount == PlayersPerRoom)), "every lobby shows 30 rooms of 10");
        foreach (var (_, watcher, _) in watchers)
        {
            // Looks at the first full list rather than the Rooms dictionary, because a dictionary
            // would hide a room that was sent twice.
            Assert.Equal(watcher.FirstFullList!.Distinct().Count(), watcher.FirstFullList!.Count);
            Assert.Equal(Enumerable.Range(0, Rooms).Select(k => Password(k).Length > 0), Enumerable.Range(0, Rooms).Select(k => watcher.Rooms[RoomName(k)].IsLocked));
        }
        // The online count covers the 300 bots and the three watchers, so 303, and each server
        // must report the whole deployment rather than its own share.
        kit.Until(() => watchers.All(w => w.Client.CountOfPlayersOnline == bots.Length + 3 && w.Client.CountOfRooms == Rooms), "the deployment's counts");

        // The password rule holds across servers: wrong refused by the directory, right admitted.
        int locked = Enumerable.Range(0, Rooms).First(k => Password(k).Length > 0 && holder[RoomName(k)] != 0);
        var intruder = kit.Bot("intruder", servers[0]);
        var failures = new List<FailureCode>();
        intruder.JoinRoomFailed += (code, _) => failures.Add(code);
        kit.Until(() => intruder.State == ConnectionState.ConnectedToMaster, "intruder connected");
        intruder.JoinRoom(RoomName(locked), "wrong!");
        kit.Until(() => failures.Count == 1, "wrong password refused");
        Assert.Equal(FailureCode.WrongPassword, failures[0]);
        Assert.False(intruder.InRoom);
        intruder.JoinRoom(RoomName(locked), Password(locked));
        kit.Until(() => intruder.InRoom, "the right password lets in from another server");
        Assert.Equal(servers[holder[RoomName(locked)]].Port, intruder.Endpoint!.Value.Port);
        // Puts the room back to ten players, the number every later check expects.
        intruder.LeaveRoom();
        kit.Until(() => !intruder.InRoom, "intruder left");

        // A room server dies: its rooms leave every other lobby within 10 s; the rest stays as it was.
        int dead = 2;
        // Both sets come from the holder map taken before the kill, so they do not depend on what
        // clients or lobbies report afterwards.
        var deadRooms = holder.Where(h => h.Value == dead).Select(h => h.Key).ToHashSet();
        var liveRooms = holder.Where(h => h.Value != dead).Select(h => h.Key).ToHashSet();
        var killed = Stopwatch.StartNew();
        servers[dead].Abort();
        // The watcher on the dead server is left out, as no update can reach it any more. The
        // stopwatch started before Abort, so the time measured covers the whole delay.
        kit.Until(() => watchers.Where(w => w.Server != servers[dead]).All(w => !w.Watcher.Rooms.Keys.Any(deadRooms.Contains)), "the dead server's rooms unlisted", seconds: 10);
        double unlistedAfter = killed.Elapsed.TotalSeconds;
        Assert.True(unlistedAfter < 10, $"unlisted after {unlistedAfter:F1} s");
        foreach (var (_, watcher, _) in watchers.Take(2))
        {
            Assert.Equal(liveRooms.Order(), watcher.Rooms.Keys.Order());
            Assert.All(watcher.Rooms.Values, r => Assert.Equal(PlayersPerRoom, r.PlayerCount));
        }
        // A bot without a room yields an empty name, which is in no set, so it is passed over
        // instead of throwing. The count that follows then shows that no player of a live room was
        // lost.
        var survivors = bots.Where(b => liveRooms.Contains(b.Room?.Name ?? "")).ToArray();
        Assert.Equal(liveRooms.Count * PlayersPerRoom, survivors.Length);
        Assert.All(survivors, b =>
        {
            Assert.Equal(PlayersPerRoom, b.Room!.PlayerCount);
            Assert.Equal(int.Parse(b.Room.Name[4..], System.Globalization.CultureInfo.InvariantCulture), b.Room.CustomProperties["Lap"].AsInt);
        });

        // Its players find out, go to a live server and meet again: the first remakes the room, the rest join.
        var orphans = bots.Where(b => deadRooms.Contains(RoomName(Array.IndexOf(bots, b) % Rooms))).ToArray();
        kit.Until(() => orphans.All(b => b.State == ConnectionState.Disconnected), "the dead server's players disconnected", seconds: 10);
        // Server 2 is the dead one, so n % 2 spreads the orphans over the live servers 0 and 1.
        for (int n = 0; n < orphans.Length; n++) Assert.True(orphans[n].Connect("127.0.0.1", servers[n % 2].Port));
        kit.Until(() => orphans.All(b => b.State == ConnectionState.ConnectedToMaster), "orphans reconnected");
        // Bots below 30 created the rooms the first time and do so again. The others wait until
        // those rooms exist, or their joins would have nothing to find.
        var makers = orphans.Where(b => Array.IndexOf(bots, b) < Rooms).ToArray();
        foreach (var maker in makers)
        {
            int k = Array.IndexOf(bots, maker);
            maker.CreateRoom(RoomName(k), new RoomOptions { Password = Password(k) });
        }
        kit.Until(() => makers.All(b => b.InRoom), "the dead rooms remade on live servers");
        foreach (var joiner in orphans.Except(makers))
        {
            int k = Array.IndexOf(bots, joiner) % Rooms;
            joiner.JoinRoom(RoomName(k), Password(k));
        }
        kit.Until(() => orphans.All(b => b.Room?.PlayerCount == PlayersPerRoom), "the orphans together again");
        Assert.All(orphans, b => Assert.NotEqual(servers[dead].Port, b.Endpoint!.Value.Port));
        kit.Until(() => watchers.Take(2).All(w => w.Watcher.Rooms.Count == Rooms && w.Watcher.Rooms.Values.All(r => r.PlayerCount == PlayersPerRoom)), "both lobbies show all 30 rooms again");
        Assert.All(survivors, b => Assert.Equal(PlayersPerRoom, b.Room?.PlayerCount));
    }

    [Fact]
    public void A_hidden_room_is_never_listed_or_counted_on_any_server_and_a_join_by_name_goes_straight_to_its_server()
    {
        using var kit = new DirectoryKit(servers: 3);
        var servers = kit.Servers;
        var watchers = servers.Select((s, n) => Watch(kit, $"watcher{n}", s)).ToArray();
        var hider = kit.Bot("hider", servers[0]);
        var opener = kit.Bot("opener", servers[1]);
        kit.Until(() => hider.State == ConnectionState.ConnectedToMaster && opener.State == ConnectionState.ConnectedToMaster, "hosts connected");
        hider.CreateRoom("Hidden", new RoomOptions { IsVisible = false, Password = "sesame" });
        kit.Until(() => hider.InRoom, "the hidden room made");
        int holder = servers.FindIndex(s => s.Port == hider.Endpoint!.Value.Port);
        // Listing blocks here until the directory answers, and a null answer counts as not yet.
        // The directory's own listing does hold hidden rooms, with IsVisible false; it is the
        // lobbies that must leave them out.
        kit.Until(() => kit.Lobby.Listing(-1).GetAwaiter().GetResult()?.Rooms.Any(r => r.Name == "Hidden" && !r.IsVisible) == true, "the directory knows the hidden room");
        // A lobby that shows a room made after the hidden one has a view with the hidden one in it.
        opener.CreateRoom("Open", new RoomOptions());
        // Two rooms exist by now, so a count of 1 shows that the hidden one is left out of the
        // totals too.
        kit.Until(() => opener.InRoom && watchers.All(w => w.Watcher.Rooms.ContainsKey("Open") && w.Client.CountOfRooms == 1), "every lobby shows one room");

        // From each of the other servers a join by name is sent to the holder, which refuses the wrong password itself.
        var joiners = new List<RoomClient>();
        foreach (int from in Enumerable.Range(0, 3).Where(i => i != holder))
        {
            var joiner = kit.Bot($"joiner{from}", servers[from]);
            joiners.Add(joiner);
            var failures = new List<FailureCode>();
            joiner.JoinRoomFailed += (code, _) => failures.Add(code);
            kit.Until(() => joiner.State == ConnectionState.ConnectedToMaster, "joiner connected");
            joiner.JoinRoom("Hidden", "wrong!");
            kit.Until(() => failures.Count == 1, "the wrong password refused");
            Assert.Equal(FailureCode.WrongPassword, failures[0]);
            // The port is checked straight after the refusal: the client had already been moved to
            // the holder, so the refusal came from there. The second join then starts from that
            // server.
            Assert.Equal(servers[holder].Port, joiner.Endpoint!.Value.Port);
            joiner.JoinRoom("Hidden", "sesame");
            kit.Until(() => joiner.InRoom, "the right password lets in");
            Assert.Equal(servers[holder].Port, joiner.Endpoint!.Value.Port);
        }
        kit.Until(() => hider.Room!.PlayerCount == 3, "the host sees both joiners");
        kit.Until(() => kit.Lobby.Listing(-1).GetAwaiter().GetResult()?.Rooms.Any(r => r.Name == "Hidden" && r.Players == 3) == true, "the directory counts the hidden room's three");
        // Its players go and it closes: no lobby hears even of its end.
        foreach (var player in joiners.Append(hider)) player.LeaveRoom();
        kit.Until(() => kit.Lobby.Listing(-1).GetAwaiter().GetResult()?.Rooms.All(r => r.Name != "Hidden") == true, "the hidden room gone from the directory");
        var second = kit.Bot("second", servers[2]);
        kit.Until(() => second.State == ConnectionState.ConnectedToMaster, "second connected");
        second.JoinRoom("Open");
        // Eight players are the three watchers, hider, opener, two joiners and second. Waiting for
        // this later change gives each lobby time to have let slip the hidden room's end.
        kit.Until(() => watchers.All(w => w.Watcher.Rooms.TryGetValue("Open", out var r) && r.PlayerCount == 2 && w.Client.CountOfPlayersOnline == 8),
            "every lobby shows the open room's two and the deployment's players");
        Assert.All(watchers, w =>
        {
            Assert.DoesNotContain("Hidden", w.Watcher.EverNamed);
            Assert.Equal(1, w.Client.CountOfRooms);
        });

        // Hidden, a listed room leaves every lobby and count; shown again, it is back.
        opener.SetRoomFlags(null, false);
        kit.Until(() => watchers.All(w => w.Watcher.Rooms.Count == 0 && w.Client.CountOfRooms == 0), "every lobby drops the room");
        opener.SetRoomFlags(null, true);
        kit.Until(() => watchers.All(w => w.Watcher.Rooms.TryGetValue("Open", out var r) && r.PlayerCount == 2 && w.Client.CountOfRooms == 1), "every lobby shows the room again");
    }

    /// <summary>
    /// The LobbyWatcher is attached before JoinLobby, so it is already listening when the first
    /// full list arrives.
    /// </summary>
    static (RoomClient Client, LobbyWatcher Watcher, RoomServer Server) Watch(DirectoryKit kit, string name, RoomServer server)
    {
        var client = kit.Bot(name, server);
        var watcher = new LobbyWatcher(client);
        kit.Until(() => client.State == ConnectionState.ConnectedToMaster, $"{name} connected");
        client.JoinLobby();
        return (client, watcher, server);
    }

    /// <summary>
    /// One random key for the whole run: BadTickets signs with the same signer that the test checks
    /// with, so a refusal comes from the ticket's fault and not from a different key.
    /// </summary>
    static readonly TicketSigner signer = new(RandomNumberGenerator.GetBytes(32));
    /// <summary>
    /// A fixed time, passed in to both Sign and Check, keeps expiry independent of the machine's
    /// clock.
    /// </summary>
    static readonly DateTimeOffset now = DateTimeOffset.FromUnixTimeSeconds(1_700_000_000);

    public static TheoryData<string, string, DateTimeOffset> BadTickets()
    {
        string good = signer.Sign(TicketKind.Join, "Konvoi", "Ana", "s1", now);
        int dot = good.IndexOf('.');
        // Replaces the payload's second last character by one sure to differ: "wxyz.sig" becomes
        // "wxAz.sig", and an A there would become B. The signature stays as it was, so it no
        // longer matches.
        char flipped = good[dot - 2] == 'A' ? 'B' : 'A';
        return new()
        {
            { "payload changed", good[..(dot - 2)] + flipped + good[(dot - 1)..], now },
            { "another deployment's", new TicketSigner(RandomNumberGenerator.GetBytes(32)).Sign(TicketKind.Join, "Konvoi", "Ana", "s1", now), now },
            { "expired", good, now + TicketSigner.Lifetime + TimeSpan.FromSeconds(1) },
            { "no signature", good[..dot], now },
            { "not base64", "@@@.@@@", now },
        };
    }

    [Theory]
    [MemberData(nameof(BadTickets))]
    public void A_ticket_not_signed_here_for_now_is_refused(string what, string ticket, DateTimeOffset at)
    {
        // Each case's name is the failure message. A refusal is a null result together with a
        // problem text that is not empty.
        Assert.True(signer.Check(ticket, at, out string problem) == null, what);
        Assert.NotEmpty(problem);
    }

    [Fact]
    public void A_ticket_carries_its_room_player_and_server_and_a_password_seal_depends_on_the_room()
    {
        var claims = signer.Check(signer.Sign(TicketKind.Create, "Konvoi", "Ana", "s2", now), now + TimeSpan.FromSeconds(29), out _);
        Assert.Equal((TicketKind.Create, "Konvoi", "Ana", "s2"), (claims!.Kind, claims.Room, claims.Nickname, claims.ServerId));
        // The same input signed twice must give two different tickets, so a ticket cannot be told
        // by comparing it with a freshly signed one.
        Assert.NotEqual(signer.Sign(TicketKind.Join, "Konvoi", "Ana", "s1", now), signer.Sign(TicketKind.Join, "Konvoi", "Ana", "s1", now));
        Assert.Empty(signer.SealPassword("Konvoi", ""));
        Assert.NotEqual(signer.SealPassword("Konvoi", "abc123"), signer.SealPassword("Other", "abc123"));
        // A 16-byte key is turned down in the constructor, while the 32 bytes used above are
        // accepted.
        Assert.Throws<ArgumentException>(() => new TicketSigner(new byte[16]));
    }
}
