/*
 * Checks the room server's rules from the client's side: joining, mastership, the lobby,
 * passwords, objects, actions, states, limits, disconnects and kicks. Each test builds its own
 * OnlineKit with a server, adds clients by Create, Join or Connect, and waits with kit.Until for
 * what the server sends back. A Recorder turns a client's events into text lines in order of
 * arrival, so it has to be attached before the events that matter. RawPeer stands in where a test
 * needs the packets themselves or behaviour a RoomClient does not offer. A short kit.Wait before
 * checking that something did not happen gives a wrong message time to arrive.
 */
using System.Numerics;
using Konvoi.Platform.Multiplayer;
using Konvoi.Protocol;
using Konvoi.Protocol.Messages;
using Konvoi.Server.Rooms;

namespace Konvoi.Tests.Server;

/// <summary>
/// Actor numbers follow join order within a room, so the literals 1, 2 and 3 in the expected lines
/// depend on the order of the Create and Join calls above them.
/// </summary>
public class RoomServerTests
{
    /// <summary>
    /// Keys compare by exact characters, so "Map" and "map" are two keys. Giving the same key twice
    /// throws.
    /// </summary>
    static Dictionary<string, NetValue> Props(params (string Key, NetValue Value)[] values) =>
        values.ToDictionary(v => v.Key, v => v.Value, StringComparer.Ordinal);

    [Fact]
    public void ActorsCountFromOneInJoinOrderAndTheCreatorIsMaster()
    {
        using var kit = new OnlineKit();
        var a = kit.Create("Ana", "Konvoi");
        var b = kit.Join("Budi", "Konvoi");
        var c = kit.Join("Cici", "Konvoi");
        // Ana and Budi were in the room before the last join, so they learn of it by a later
        // message and the test must wait for that.
        kit.Until(() => a.Room!.PlayerCount == 3 && b.Room!.PlayerCount == 3, "everyone sees three players");

        Assert.Equal([1, 2, 3], new[] { a, b, c }.Select(x => x.LocalPlayer!.ActorNumber));
        Assert.True(a.IsMasterClient);
        Assert.False(b.IsMasterClient);
        Assert.Equal(["Ana", "Budi", "Cici"], c.PlayerList.Select(p => p.NickName));
        Assert.True(c.Room!.GetPlayer(1)!.IsMasterClient);
    }

    [Fact]
    public void ALateJoinerGetsPropertiesThenObjectsThenStoredActionsInSendOrder()
    {
        using var kit = new OnlineKit();
        var a = kit.Create("Ana", "Konvoi", new RoomOptions { CustomProperties = Props(("Map", "Town")) });
        a.SetPlayerProperties(Props(("CarID", 3)));
        a.SetRoomProperties(Props(("Weather", "Rain")));
        int truck = a.CreateObject("Truck03", new Vector3(1, 2, 3), Quaternion.Identity);
        // Five actions follow, of which four are stored. RPC_Bel goes to Others without storing,
        // so a late joiner must not see it, and RPC_Lampu is sent twice to show that repeats are
        // kept and not merged.
        a.SendAction(truck, "RPC_Lampu", ActionTarget.AllStored);
        a.SendAction(truck, "RPC_TeloletV3", ActionTarget.OthersStored, 4);
        a.SendAction(truck, "RPC_Bel", ActionTarget.Others);
        a.SendAction(truck, "SetFloat", ActionTarget.OthersStored, 1.5f, true, "#7C7C7C", new byte[] { 1, 2 });
        a.SendAction(truck, "RPC_Lampu", ActionTarget.AllStored);
        // Lets the server handle everything before Budi joins, so what he gets is the stored
        // replay and not live traffic.
        kit.Wait(0.1);

        var late = kit.Connect("Budi");
        // Attached after connecting and before joining, so the first line is the join itself.
        var seen = new Recorder(late);
        late.JoinRoom("Konvoi");
        kit.Until(() => seen.Lines.Count(l => l.StartsWith("action", StringComparison.Ordinal)) == 4, "the stored actions");

        // A property change in the room is recorded as a line of its own, as another test below
        // shows. None appears here, so the properties checked next came with the join and not as
        // separate changes.
        Assert.Equal(
        [
            "joined Konvoi as 2",
            $"object {truck} Truck03 of 1",
            $"action {truck} RPC_Lampu() from 1",
            $"action {truck} RPC_TeloletV3(4) from 1",
            $"action {truck} SetFloat(1.5, True, #7C7C7C, 2 bytes) from 1",
            $"action {truck} RPC_Lampu() from 1",
        ], seen.Lines);
        Assert.Equal(3, late.Room!.GetPlayer(1)!.CustomProperties["CarID"].AsInt);
        Assert.Equal("Rain", late.Room.CustomProperties["Weather"].AsText);
        Assert.Equal("Town", late.Room.CustomProperties["Map"].AsText);
        Assert.Equal(new Vector3(1, 2, 3), late.Objects[truck].Position);
    }

    [Fact]
    public void ASendersStoredActionsAndObjectsGoWhenItLeaves()
    {
        using var kit = new OnlineKit();
        var a = kit.Create("Ana", "Konvoi");
        var b = kit.Join("Budi", "Konvoi");
        int aTruck = a.CreateObject("Truck00", Vector3.Zero, Quaternion.Identity);
        int bTruck = b.CreateObject("Truck01", Vector3.Zero, Quaternion.Identity);
        a.SendAction(aTruck, "RPC_Lampu", ActionTarget.AllStored);
        b.SendAction(bTruck, "RPC_Bel", ActionTarget.OthersStored);
        var aSeen = new Recorder(a);
        // Budi's truck and action must have reached Ana before he leaves, or there would be
        // nothing to see destroyed.
        kit.Until(() => a.Objects.ContainsKey(bTruck), "Ana sees Budi's truck");

        b.LeaveRoom();
        kit.Until(() => aSeen.Lines.Contains("left 2"), "Ana sees Budi leave");
        // Skips whatever was recorded before the action, since how much of that Ana's recorder
        // caught depends on timing. The literal 2001 is bTruck, the first object of actor 2. The
        // object goes before its owner does.
        Assert.Equal(["action 2001 RPC_Bel() from 2", "destroyed 2001", "left 2"], aSeen.Lines.Skip(aSeen.Lines.IndexOf("action 2001 RPC_Bel() from 2")));

        var late = kit.Connect("Cici");
        var seen = new Recorder(late);
        late.JoinRoom("Konvoi");
        kit.Until(() => seen.Lines.Any(l => l.StartsWith("action", StringComparison.Ordinal)), "the stored action");
        // Actions are replayed in send order, so Budi's would follow Ana's; the wait gives it time
        // to show if it had been kept. Cici is actor 3, as Budi's number is not given out again.
        kit.Wait(0.1);
        Assert.Equal(["joined Konvoi as 3", $"object {aTruck} Truck00 of 1", $"action {aTruck} RPC_Lampu() from 1"], seen.Lines);
    }

    [Fact]
    public void TheMasterPassesToTheLowestActorLeftAndEveryoneIsTold()
    {
        using var kit = new OnlineKit();
        var a = kit.Create("Ana", "Konvoi");
        var b = kit.Join("Budi", "Konvoi");
        var c = kit.Join("Cici", "Konvoi");
        var d = kit.Join("Dedi", "Konvoi");
        // Taking actor 3 out first leaves 2 and 4 once Ana goes, so the new master is found among
        // numbers with a gap.
        c.LeaveRoom();
        kit.Until(() => a.Room!.PlayerCount == 3, "Cici gone");
        var seen = new Recorder(d);

        a.Disconnect();
        kit.Until(() => seen.Lines.Contains("master 2") && b.IsMasterClient, "Budi and Dedi told of the new master");
        Assert.True(b.IsMasterClient);
        Assert.False(d.IsMasterClient);
        Assert.True(d.Room!.GetPlayer(2)!.IsMasterClient);

        // The master's actions now reach Budi, and only Budi.
        var bSeen = new Recorder(b);
        // The test creates no object, yet an action on id 1 still reaches its target.
        d.SendAction(1, "sendChatMaster", ActionTarget.MasterClient, false, "halo", "Dedi");
        kit.Until(() => bSeen.Lines.Any(l => l.Contains("sendChatMaster", StringComparison.Ordinal)), "the master gets the chat");
        kit.Wait(0.05);
        // Dedi is the sender and the one other player left, so his recorder is the place where a
        // wrong delivery would show.
        Assert.DoesNotContain(seen.Lines, l => l.Contains("sendChatMaster", StringComparison.Ordinal));
    }

    [Fact]
    public void AFullRoomClosedAndHiddenLeavesTheLobbyAndComesBackWhenOneLeaves()
    {
        using var kit = new OnlineKit();
        var watcher = kit.Connect("Lobby");
        // Updates carry changes and not the whole list: a row with Removed set takes its room out,
        // any other row adds or replaces it.
        var listed = new Dictionary<string, RoomInfo>();
        watcher.RoomListUpdated += rooms =>
        {
            foreach (var room in rooms)
                if (room.Removed) listed.Remove(room.Name);
                else listed[room.Name] = room;
        };
        watcher.JoinLobby();
        var players = new List<RoomClient> { kit.Create("P1", "Penuh") };
        // The rule every client in the room runs on enter and leave.
        void Capacity(RoomClient c) => c.SetRoomFlags(c.Room!.PlayerCount < 16, c.Room.PlayerCount < 16);
        // Ana's place is taken by P1, who alone runs the rule here. With the 16th player in, both
        // flags turn false; when one leaves, 15 is below 16 and both turn true again.
        players[0].PlayerEnteredRoom += _ => Capacity(players[0]);
        players[0].PlayerLeftRoom += _ => Capacity(players[0]);
        for (int i = 2; i <= 16; i++) players.Add(kit.Join($"P{i}", "Penuh"));
        kit.Until(() => !listed.ContainsKey("Penuh"), "the full room leaves the list");

        var extra = kit.Connect("P17");
        var refusal = new Recorder(extra);
        extra.JoinRoom("Penuh");
        kit.Until(() => refusal.Lines.Count > 0, "the 17th is refused");
        // The room is both full and closed at this point, and the refusal names the closing.
        Assert.StartsWith("join failed RoomClosed", refusal.Lines[0]);

        players[^1].LeaveRoom();
        kit.Until(() => listed.TryGetValue("Penuh", out var row) && row.PlayerCount == 15 && row.IsOpen, "the room listed again with 15");
        extra.JoinRoom("Penuh");
        kit.Until(() => extra.InRoom, "the 17th joins now");
        // Numbers are never handed out twice here: P16 left and its 16 is gone for good. The
        // refused attempt used up none, or this would be 18.
        Assert.Equal(17, extra.LocalPlayer!.ActorNumber);
    }

    [Fact]
    public void AServerRefusesAJoinerPastTheMaximumEvenWhenTheRoomIsOpen()
    {
        using var kit = new OnlineKit();
        // Nobody runs the capacity rule in this room, so it stays open and the server's own
        // maximum is what stops the third player.
        kit.Create("Ana", "Dua", new RoomOptions { MaxPlayers = 2 });
        kit.Join("Budi", "Dua");
        var third = kit.Connect("Cici");
        var seen = new Recorder(third);
        third.JoinRoom("Dua");
        kit.Until(() => seen.Lines.Count > 0, "refusal");
        Assert.Equal("join failed RoomFull: The room is full.", seen.Lines[0]);
        Assert.False(third.InRoom);
    }

    [Fact]
    public void ThePasswordIsCheckedByTheServerAndNeverListed()
    {
        using var kit = new OnlineKit();
        var rows = new List<RoomInfo>();
        var watcher = kit.Connect("Lobby");
        // Keeps each row the lobby ever sends, and listens before the room exists, so no early
        // version of the row is missed.
        watcher.RoomListUpdated += rooms => rows.AddRange(rooms);
        watcher.JoinLobby();
        var owner = kit.Create("Ana", "Rahasia", new RoomOptions
        {
            Password = "abc123",
            CustomProperties = Props(("Map", "Town")),
            LobbyProperties = ["Map"],
        });
        kit.Until(() => rows.Any(r => r.Name == "Rahasia"), "the room is listed");
        var row = rows.Last(r => r.Name == "Rahasia");
        Assert.True(row.IsLocked);
        // Map is the one key named in LobbyProperties, so it must be the one key in the row; a
        // password entry would make this fail.
        Assert.Equal(["Map"], row.LobbyProperties.Keys);
        Assert.True(owner.Room!.IsLocked);

        var guest = kit.Connect("Budi");
        var seen = new Recorder(guest);
        // Differs from the right password in its last character only, so a check of a part of it
        // would let this through.
        guest.JoinRoom("Rahasia", "abc124");
        kit.Until(() => seen.Lines.Count == 1, "the wrong password refused");
        Assert.Equal("join failed WrongPassword: Wrong password.", seen.Lines[0]);
        Assert.False(guest.InRoom);
        // A refused join leaves the connection up, which lets the next attempt use the same
        // client.
        Assert.Equal(ConnectionState.ConnectedToMaster, guest.State);

        guest.JoinRoom("Rahasia", "abc123");
        kit.Until(() => guest.InRoom, "the right password lets in");
        // The kind is tested first, so AsText is read from text values only.
        Assert.DoesNotContain(guest.Room!.CustomProperties.Values, v => v.Kind == ValueKind.Text && v.AsText == "abc123");
    }

    [Fact]
    public void GuessingPasswordsIsStoppedAfterAFew()
    {
        using var kit = new OnlineKit(new ServerOptions { WrongPasswordsPerMinute = 3 });
        kit.Create("Ana", "Rahasia", new RoomOptions { Password = "abc123" });
        var guesser = kit.Connect("Budi");
        var seen = new Recorder(guesser);
        // The four joins go out without waiting for answers. The first three are wrong and use up
        // the allowance of 3, so the fourth is refused although its password is right.
        foreach (string guess in new[] { "a", "b", "c", "abc123" }) guesser.JoinRoom("Rahasia", guess);
        kit.Until(() => seen.Lines.Count == 4, "four answers");
        Assert.StartsWith("join failed LimitReached", seen.Lines[3]);
        Assert.False(guesser.InRoom);
    }

    /// <summary>
    /// The empty name breaks the naming rule, and "Konvoi" is taken by the room Ana makes first.
    /// The comparison stops after the code, so the wording of the reason may change freely.
    /// </summary>
    [Theory]
    [InlineData("", "InvalidName")]
    [InlineData("Konvoi", "RoomExists")]
    public void ARoomCreationTheServerRefusesSaysWhy(string name, string code)
    {
        using var kit = new OnlineKit();
        kit.Create("Ana", "Konvoi");
        var b = kit.Connect("Budi");
        var seen = new Recorder(b);
        b.CreateRoom(name, new RoomOptions());
        kit.Until(() => seen.Lines.Count == 1, "refusal");
        Assert.StartsWith($"create failed {code}", seen.Lines[0]);
        Assert.Equal(ConnectionState.ConnectedToMaster, b.State);
    }

    [Fact]
    public void TheLobbyListsRoomsWithCountsAndFlagsAndDropsAnEmptyRoom()
    {
        using var kit = new OnlineKit();
        var watcher = kit.Connect("Lobby");
        var updates = new List<RoomInfo>();
        watcher.RoomListUpdated += rooms => updates.AddRange(rooms);
        var a = kit.Create("Ana", "Satu");
        kit.Create("Budi", "Dua", new RoomOptions { IsVisible = false });
        // Both rooms exist before the lobby is joined, so the first update is the full list and
        // can be compared as a whole.
        watcher.JoinLobby();
        kit.Until(() => watcher.InLobby && updates.Any(), "the full list");
        Assert.Equal([("Satu", 1, 16, true)], updates.Select(r => (r.Name, r.PlayerCount, r.MaxPlayers, r.IsOpen)));
        // On this single server the count takes in the hidden room, though the list does not: 2
        // rooms counted, 1 listed. The directory tests expect a hidden room to be left out of the
        // count as well. The three players are the watcher, Ana and Budi.
        Assert.Equal(2, watcher.CountOfRooms);
        Assert.Equal(3, watcher.CountOfPlayersOnline);

        // Forgets the full list, so the rows seen from here on are changes. An emptied room is
        // announced by a last row with Removed set and a count of 0.
        updates.Clear();
        a.LeaveRoom();
        kit.Until(() => updates.Any(r => r.Name == "Satu" && r.Removed && r.PlayerCount == 0), "the empty room dropped");
        Assert.DoesNotContain(updates, r => r.Name == "Dua");
    }

    [Fact]
    public void StatesReachTheOthersInTheRoomAndStaleOnesAreDropped()
    {
        using var kit = new OnlineKit();
        var a = kit.Create("Ana", "Konvoi");
        var b = kit.Join("Budi", "Konvoi");
        var elsewhere = kit.Create("Cici", "Lain");
        int truck = a.CreateObject("Truck00", Vector3.Zero, Quaternion.Identity);
        var got = new List<(int View, ushort Seq, byte First)>();
        b.StateReceived += s => got.Add((s.ViewId, s.Sequence, s.Data[0]));
        var leak = new List<StateEntry>();
        // Two ways to leak share this list: a state crossing into Cici's room, and one coming back
        // to Ana, whether her own or Budi's for a truck that is not his.
        elsewhere.StateReceived += leak.Add;
        a.StateReceived += leak.Add;
        kit.Until(() => b.Objects.ContainsKey(truck), "Budi sees the truck");

        // State 5 must have arrived before 4 and 6 are sent, or 4 would not be stale. Budi then
        // drops 4 as older than 5 and takes 6, while 7 comes from another room and 8 from a player
        // who does not own the truck.
        a.SendStates([new StateEntry(truck, 5, [50])]);
        kit.Until(() => got.Count == 1, "the first state");
        a.SendStates([new StateEntry(truck, 4, [40])]);
        a.SendStates([new StateEntry(truck, 6, [60])]);
        // Another room's object and one not owned by the sender never reach anyone.
        elsewhere.SendStates([new StateEntry(truck, 7, [70])]);
        b.SendStates([new StateEntry(truck, 8, [80])]);
        kit.Until(() => got.Count == 2, "the newer state");
        kit.Wait(0.1);
        Assert.Equal([(truck, (ushort)5, (byte)50), (truck, (ushort)6, (byte)60)], got);
        Assert.Empty(leak);
    }

    [Fact]
    public void StatesGoOutOncePerTickInOnePacketPerRecipient()
    {
        using var kit = new OnlineKit();
        var a = kit.Create("Ana", "Konvoi");
        var b = kit.Join("Budi", "Konvoi");
        // A RoomClient hands over single states, which would hide how they were packed. The raw
        // peer keeps whole packets, and joins by sending the room message itself.
        var watcher = new RawPeer(kit.Port, Handshake.Request("Cici"));
        kit.AddPump(watcher.Pump);
        kit.Until(() => watcher.Connected, "the watcher connected");
        watcher.Send(new JoinRoom("Konvoi", "").ToBytes());
        kit.Until(() => a.Room!.PlayerCount == 3, "the watcher in the room");
        int aTruck = a.CreateObject("Truck00", Vector3.Zero, Quaternion.Identity);
        int bTruck = b.CreateObject("Truck01", Vector3.Zero, Quaternion.Identity);
        // Stream turns follow the room clock, so both clocks must be set before either truck
        // starts sending.
        kit.Until(() => a.Clock.IsSynchronised && b.Clock.IsSynchronised && a.Objects.ContainsKey(bTruck) && b.Objects.ContainsKey(aTruck), "clocks and trucks");

        int sent = 0;
        ushort sequence = 0;
        // The condition does the work: each poll sends whatever turn has come, and it turns true
        // after Ana's 20th state. Budi sends in step, which makes about 40 states in all.
        kit.Until(() =>
        {
            // Both send on the room clock's turns, as the game's streams do.
            if (a.TakeStreamTurn())
            {
                a.SendStates([new StateEntry(aTruck, sequence, new byte[44])]);
                sent++;
            }
            if (b.TakeStreamTurn()) b.SendStates([new StateEntry(bTruck, sequence++, new byte[44])]);
            return sent >= 20;
        }, "a second of streaming");
        // Lets the last states pass through a tick before the packets are counted.
        kit.Wait(0.2);

        // The first byte of a packet is its kind and the second is read as the number of states in
        // it. Perfect pairing would be 20 packets of 2; the checks accept two states missing, so
        // 38 of 40, and some packets of one.
        var batches = watcher.Packets.Where(p => p[0] == (byte)ServerOp.States).Select(p => p[1]).ToArray();
        Assert.True(batches.Sum(n => n) >= 2 * sent - 2, $"{batches.Sum(n => n)} states of {2 * sent}");
        // Ticks carry both trucks in one packet; a state that missed its tick (a busy machine) may go alone.
        Assert.True(batches.Length < 2 * sent && batches.Any(n => n == 2), $"batch sizes: {string.Join(" ", batches)}");
        watcher.Dispose();
    }

    [Fact]
    public void AStateFromAClientWhoseClockRunsAheadDoesNotWaitForTheTick()
    {
        // Half a second between ticks, so a state that waited for one would show.
        using var kit = new OnlineKit(new ServerOptions { SendRate = 2 });
        var a = kit.Create("Ana", "Konvoi");
        var b = kit.Join("Budi", "Konvoi");
        int truck = a.CreateObject("Truck00", Vector3.Zero, Quaternion.Identity);
        var arrived = new List<double>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        b.StateReceived += _ => arrived.Add(watch.Elapsed.TotalSeconds);
        kit.Until(() => a.Clock.IsSynchronised && b.Objects.ContainsKey(truck), "the clock and the truck");
        // The first turn comes at once; the next is the one just ahead of a tick.
        kit.Until(a.TakeStreamTurn, "a first turn", 2);
        // Taking a turn changes the clock's record of it, so each call that returns true uses one
        // up. The last argument is the time allowed, in seconds.
        kit.Until(a.TakeStreamTurn, "a turn just ahead of the tick", 2);

        // Sent well ahead of the next tick, as from a clock 0.2 s fast.
        kit.Wait(0.3);
        // The second turn came StreamLeadSeconds ahead of a tick. After waiting 0.3 s of the 0.5 s
        // between ticks, the next one is still 0.2 s plus that lead away, so arrival within 0.1 s
        // shows the state did not wait for it.
        double sentAt = watch.Elapsed.TotalSeconds;
        a.SendStates([new StateEntry(truck, 1, new byte[44])]);
        kit.Until(() => arrived.Count == 1, "the state");
        Assert.True(arrived[0] - sentAt < 0.1, $"the state took {(arrived[0] - sentAt) * 1000:0} ms; the tick was {(0.2 + ProtocolLimits.StreamLeadSeconds) * 1000:0} ms away");
    }

    [Fact]
    public void ActionsCannotReachAnotherRoomsObjects()
    {
        using var kit = new OnlineKit();
        var a = kit.Create("Ana", "Satu");
        var b = kit.Join("Budi", "Satu");
        var intruder = kit.Create("Cici", "Dua");
        int truck = a.CreateObject("Truck00", Vector3.Zero, Quaternion.Identity);
        kit.Until(() => b.Objects.ContainsKey(truck), "Budi sees the truck");
        var seen = new Recorder(b);
        // Cici tries a real object of the other room and then a bare id. Ana's action goes last as
        // a marker: Budi must end up with that one line and nothing before it.
        intruder.SendAction(truck, "RPC_Lampu", ActionTarget.All);
        intruder.SendAction(5, "SendMsg", ActionTarget.All, false, "spam", "Cici");
        a.SendAction(truck, "RPC_Bel", ActionTarget.Others);
        kit.Until(() => seen.Lines.Count > 0, "Ana's own action");
        kit.Wait(0.05);
        Assert.Equal([$"action {truck} RPC_Bel() from 1"], seen.Lines);
    }

    [Fact]
    public void ObjectsPastTheLimitAreRefusedWithAReason()
    {
        using var kit = new OnlineKit(new ServerOptions { ObjectsPerClient = 2 });
        var a = kit.Create("Ana", "Konvoi");
        var b = kit.Join("Budi", "Konvoi");
        var seen = new Recorder(a);
        // CreateObject does not throw on the third call; the refusal comes back later as a
        // recorded failure. Objects that succeed add no line to their owner's recorder, which is
        // why a single line is expected.
        for (int i = 0; i < 3; i++) a.CreateObject("Truck00", Vector3.Zero, Quaternion.Identity);
        kit.Until(() => seen.Lines.Count == 1, "the refusal");
        Assert.Equal("CreateObject failed LimitReached: At most 2 objects per player.", seen.Lines[0]);
        kit.Until(() => b.Objects.Count == 2, "two objects made");
        kit.Wait(0.05);
        Assert.Equal(2, b.Objects.Count);
    }

    [Fact]
    public void AClientFloodingActionsIsDroppedAndTheRoomGoesOn()
    {
        using var kit = new OnlineKit(new ServerOptions { ActionsPerSecond = 20, ActionBurst = 40 });
        var a = kit.Create("Ana", "Konvoi");
        var flooder = kit.Join("Budi", "Konvoi");
        var seen = new Recorder(flooder);
        // 200 actions in one go are far above a burst of 40 refilled at 20 a second.
        for (int i = 0; i < 200; i++) flooder.SendAction(1, "SendMsg", ActionTarget.Others, false, "x", "Budi");
        kit.Until(() => flooder.State == ConnectionState.Disconnected, "the flooder dropped");
        Assert.Equal(DisconnectCause.DroppedByServer, flooder.Cause);
        Assert.Contains("Too many messages", flooder.CauseText);
        kit.Until(() => a.Room!.PlayerCount == 1, "Ana alone");
        // The limit falls on the sender alone: Ana stays in the room with her connection
        // untouched.
        Assert.Equal(ConnectionState.Joined, a.State);
    }

    [Fact]
    public void PlayersOfAnotherVersionAreRefusedWithAReason()
    {
        using var kit = new OnlineKit();
        // Handshake.Request accepts a version, so the raw peer can claim one higher than the
        // server's. The refusal comes while connecting, so the reason has to travel with the
        // rejection for the player to read it.
        var raw = new RawPeer(kit.Port, Handshake.Request("Old", version: ProtocolLimits.Version + 1));
        kit.AddPump(raw.Pump);
        kit.Until(() => raw.Disconnect != null, "the refusal");
        Assert.Equal(LiteNetLib.DisconnectReason.ConnectionRejected, raw.Disconnect!.Value.Reason);
        Assert.Equal(CloseReason.VersionMismatch, raw.Notice.Reason);
        Assert.Contains("update the game", raw.Notice.Text);
        raw.Dispose();
    }

    [Fact]
    public void WhenTheHostStopsEveryoneIsToldWhy()
    {
        var kit = new OnlineKit();
        var a = kit.Create("Ana", "Konvoi");
        var b = kit.Join("Budi", "Konvoi");
        var seen = new Recorder(b);
        // The server goes while the kit stays, because the clients still have to be run to receive
        // the notice. The kit is disposed by hand at the end.
        kit.Server.Dispose();
        kit.Until(() => b.State == ConnectionState.Disconnected && a.State == ConnectionState.Disconnected, "both told");
        Assert.Equal(DisconnectCause.HostClosed, b.Cause);
        Assert.Equal("The host closed the session.", b.CauseText);
        Assert.Equal("disconnected HostClosed: The host closed the session.", seen.Lines[^1]);
        Assert.False(b.InRoom);
        kit.Dispose();
    }

    [Fact]
    public void ConnectingWhereNoServerListensEndsWithAReason()
    {
        using var kit = new OnlineKit();
        // Taking the port of a server that has just stopped gives an address where nothing
        // listens.
        int port = kit.Port;
        kit.Server.Dispose();
        var client = kit.Add(new RoomClient(new RoomClientOptions { DisconnectTimeoutMs = 500 }));
        client.Connect("127.0.0.1", port);
        kit.Until(() => client.State == ConnectionState.Disconnected, "given up", seconds: 15);
        // Either cause may come up: the system may report the port as unreachable, or nothing may
        // answer until the 500 ms run out.
        Assert.True(client.Cause is DisconnectCause.ServerUnreachable or DisconnectCause.Timeout, client.Cause.ToString());
        Assert.NotEmpty(client.CauseText);
    }

    [Fact]
    public void AClientKilledWithoutAGoodbyeLeavesItsRoomWithinTheTimeOut()
    {
        using var kit = new OnlineKit(new ServerOptions { DisconnectTimeoutMs = 1000 });
        var a = kit.Create("Ana", "Konvoi");
        var victim = new RawPeer(kit.Port, Handshake.Request("Budi"));
        kit.AddPump(victim.Pump);
        kit.Until(() => victim.Connected, "the raw client connected");
        victim.Send(new JoinRoom("Konvoi", "").ToBytes());
        kit.Until(() => a.Room!.PlayerCount == 2, "Budi in the room");

        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Nothing is sent on the way out, so the server can learn of the loss only by silence.
        // With a limit of 1 s Ana must be alone within 3 s, and the server must have let go of the
        // connection as well.
        victim.Kill();
        kit.Until(() => a.Room!.PlayerCount == 1, "Budi gone", seconds: 4);
        Assert.InRange(watch.Elapsed.TotalSeconds, 0, 3);
        Assert.Equal(1, kit.Server.ClientCount);
    }

    [Fact]
    public void TwoClientsAgreeOnTheRoomClock()
    {
        using var kit = new OnlineKit();
        var a = kit.Create("Ana", "Konvoi");
        var b = kit.Join("Budi", "Konvoi");
        kit.Until(() => a.Clock.IsSynchronised && b.Clock.IsSynchronised, "both clocks set");
        // Gives both clocks more time to settle after their first synchronisation.
        kit.Wait(0.5);
        double difference = Math.Abs(a.ServerTime - b.ServerTime);
        Assert.True(difference < 0.020, $"clocks differ by {difference * 1000:0.0} ms");
        // Comparing with the server's own time rules out two clients that agree with each other
        // but are both wrong.
        Assert.True(Math.Abs(a.ServerTime - kit.Server.Time) < 0.020);
    }

    [Fact]
    public void PropertiesChangedInTheRoomReachEveryoneIncludingTheSender()
    {
        using var kit = new OnlineKit();
        var a = kit.Create("Ana", "Konvoi");
        var b = kit.Join("Budi", "Konvoi");
        var aSeen = new Recorder(a);
        var bSeen = new Recorder(b);
        b.SetPlayerProperties(Props(("CarID", 7)));
        a.SetRoomProperties(Props(("Mode", "Race")));
        // A bare time-out would not say which change was missing, so a failure here prints what
        // each client recorded.
        try { kit.Until(() => aSeen.Lines.Count == 2 && bSeen.Lines.Count == 2, "both changes everywhere"); }
        catch (Exception) { Assert.Fail($"[{string.Join("; ", aSeen.Lines)}] [{string.Join("; ", bSeen.Lines)}]"); }
        // The two changes come from different clients and may arrive in either order, so the lines
        // are sorted before comparing.
        Assert.Equal(["player 2 CarID=7", "room Mode=Race"], aSeen.Lines.Order());
        Assert.Equal(7, a.Room!.GetPlayer(2)!.CustomProperties["CarID"].AsInt);
        Assert.Equal("Race", b.Room!.CustomProperties["Mode"].AsText);
    }
}

/// <summary>
/// Covers removal by the master. Ana, Budi and Cici are actors 1, 2 and 3, which is what the
/// numbers passed to KickPlayer refer to.
/// </summary>
public class RoomKickTests
{
    [Fact]
    public void OnlyTheMasterRemovesAPlayerWhoThenCannotComeBack()
    {
        using var kit = new OnlineKit();
        var host = kit.Create("Ana", "Konvoi");
        var budi = kit.Join("Budi", "Konvoi");
        var cici = kit.Join("Cici", "Konvoi");
        var budiSeen = new Recorder(budi);
        var ciciSeen = new Recorder(cici);
        string? kicked = null;
        cici.KickedFromRoom += reason => kicked = reason;

        // Not the master: refused, and nobody moves.
        budi.KickPlayer(3);
        kit.Until(() => budiSeen.Lines.Any(l => l.StartsWith("KickPlayer failed NotAllowed", StringComparison.Ordinal)), "Budi refused");
        // Read after the refusal has come back, so the request had been handled and still removed
        // nobody.
        Assert.Equal(3, host.Room!.PlayerCount);

        host.KickPlayer(3);
        kit.Until(() => !cici.InRoom && host.Room!.PlayerCount == 2, "Cici out of the room");
        Assert.Contains("removed you", kicked);
        // A kick ends the stay in the room and not the connection, so Cici can ask to join again
        // straight away and be turned down by the room.
        Assert.Equal(ConnectionState.ConnectedToMaster, cici.State);
        Assert.True(cici.IsConnected);
        kit.Until(() => budiSeen.Lines.Contains("left 3"), "Budi sees Cici go");

        cici.JoinRoom("Konvoi");
        kit.Until(() => ciciSeen.Lines.Any(l => l.StartsWith("join failed NotAllowed", StringComparison.Ordinal)), "Cici turned away");

        // The master cannot remove itself or someone who is not there.
        var hostSeen = new Recorder(host);
        host.KickPlayer(1);
        host.KickPlayer(9);
        // Actor 1 is the host itself and no actor 9 ever joined. Both calls must be answered with
        // a failure, and Ana and Budi are still there.
        kit.Until(() => hostSeen.Lines.Count(l => l.StartsWith("KickPlayer failed", StringComparison.Ordinal)) == 2, "both refused");
        Assert.Equal(2, host.Room!.PlayerCount);
    }
}
