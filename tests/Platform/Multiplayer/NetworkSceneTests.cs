/*
 * Plays networked scenes between headless games that share a real room server on loopback, and
 * checks that objects, streamed state and remote actions reach the other players. Each test
 * connects its games through OnlineGames, makes or joins a room, spawns TestTruck objects and
 * steps all games until the effect shows on the other side. Nothing crosses between games without
 * stepping, so checks on another game's copy wait in StepUntil, while effects on the caller's own
 * truck can be checked at once.
 */
using System.Numerics;
using Konvoi.Platform.Multiplayer;
using Konvoi.Protocol;

namespace Konvoi.Tests.Platform.Multiplayer;

public class NetworkSceneTests
{
    [Fact]
    public void AnotherPlayersTruckAppearsMovesAndRunsItsActionsOnTheGamesThread()
    {
        using var games = new OnlineGames();
        var a = games.Connected();
        var b = games.Connected();
        OnlineGames.Client(a).CreateRoom("Konvoi", new RoomOptions());
        games.StepUntil(() => OnlineGames.Client(a).InRoom, "room made");
        var mine = OnlineGames.Scene(a).Instantiate("TestTruck", new Vector3(5, 0, 0), Quaternion.Identity)!;
        // The truck was spawned before this game joined, so its copy has to come from what the
        // room already holds.
        OnlineGames.Client(b).JoinRoom("Konvoi");
        games.StepUntil(() => b.Runtime.FindAllOfType<TestTruck>().Length == 1, "Budi sees Ana's truck");

        var copy = b.Runtime.FindFirstOfType<TestTruck>()!;
        var copyView = copy.GetComponent<NetworkView>()!;
        Assert.True(mine.GetComponent<NetworkView>()!.IsMine);
        Assert.False(copyView.IsMine);
        // Ana made the room and so is actor 1; the copy names her as owner and not the player who
        // sees it.
        Assert.Equal(1, copyView.OwnerActorNumber);
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.Position);

        mine.Transform.Position = new Vector3(7, 1, 2);
        // TestTruck only records what it reads from the stream, so Received is compared here and
        // not the copy's own position.
        games.StepUntil(() => copy.Received == new Vector3(7, 1, 2), "the stream carries the move");

        var mineTruck = mine.GetComponent<TestTruck>()!;
        mine.GetComponent<NetworkView>()!.RPC("RPC_Lampu", ActionTarget.AllStored);
        // No frame has been stepped since the call, so AllStored must run the action on the caller
        // at once.
        Assert.True(mineTruck.Lit);
        games.StepUntil(() => copy.Lit, "the lamp on Budi's copy");
        // StepUntil steps the games on the test's thread, so an action run straight from a network
        // thread would record another id.
        Assert.Equal(Environment.CurrentManagedThreadId, copy.ActionThread);
    }

    [Fact]
    public void ALateJoinerEndsWithTheStateTheStoredActionsLeft()
    {
        using var games = new OnlineGames();
        var a = games.Connected();
        OnlineGames.Client(a).CreateRoom("Konvoi", new RoomOptions());
        games.StepUntil(() => OnlineGames.Client(a).InRoom, "room made");
        var view = OnlineGames.Scene(a).Instantiate("TestTruck", Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!;
        // The lamp toggles, so three calls go on, off, on. The late copy is lit only if an odd
        // number of them is replayed; keeping just the last two would leave it dark.
        view.RPC("RPC_Lampu", ActionTarget.AllStored);
        view.RPC("RPC_Lampu", ActionTarget.AllStored);
        view.RPC("RPC_Lampu", ActionTarget.AllStored);
        view.RPC("RPC_TeloletV3", ActionTarget.OthersStored, 4);

        var late = games.Connected();
        OnlineGames.Client(late).JoinRoom("Konvoi");
        // The horn was stored last, so once it has sounded on the copy, the lamp's actions should
        // have been replayed before it.
        games.StepUntil(() => late.Runtime.FindFirstOfType<TestTruck>() is { Horns: 1 }, "the replay");
        var copy = late.Runtime.FindFirstOfType<TestTruck>()!;
        Assert.True(copy.Lit);
        Assert.Equal(4, copy.LastHornSet);
        // OthersStored leaves out the sender, whose own truck must not have counted a horn.
        Assert.Equal(0, view.GetComponent<TestTruck>()!.Horns);
    }

    [Fact]
    public void APlayersTruckGoesWithThemAndLeavingTheRoomClearsTheRoomsObjects()
    {
        using var games = new OnlineGames();
        var a = games.Connected();
        var b = games.Connected();
        OnlineGames.Client(a).CreateRoom("Konvoi", new RoomOptions());
        games.StepUntil(() => OnlineGames.Client(a).InRoom, "room made");
        OnlineGames.Client(b).JoinRoom("Konvoi");
        games.StepUntil(() => OnlineGames.Client(b).InRoom, "joined");
        OnlineGames.Scene(a).Instantiate("TestTruck", Vector3.Zero, Quaternion.Identity);
        OnlineGames.Scene(b).Instantiate("TestTruck", Vector3.Zero, Quaternion.Identity);
        // Waiting for two trucks on both sides matters: otherwise the counts after leaving could
        // match simply because a copy had not arrived yet.
        games.StepUntil(() => a.Runtime.FindAllOfType<TestTruck>().Length == 2 && b.Runtime.FindAllOfType<TestTruck>().Length == 2, "both trucks everywhere");

        OnlineGames.Client(b).LeaveRoom();
        // The player who leaves ends with no trucks, their own included, while the one who stays
        // loses only the leaver's.
        games.StepUntil(() => a.Runtime.FindAllOfType<TestTruck>().Length == 1 && b.Runtime.FindAllOfType<TestTruck>().Length == 0, "Budi's truck gone, Budi's copies gone");
        Assert.True(a.Runtime.FindFirstOfType<TestTruck>()!.GetComponent<NetworkView>()!.IsMine);
    }
}
