/*
 * Plays online sessions end to end: an OnlineRoom holds one server and its clients, InLobby adds a
 * driver with screens and a log, and Bot adds a bare client to fill seats. A test presses a button
 * or calls a client, then steps the whole room, because a change on one client reaches another
 * only through the server. StepUntil waits for a named condition; StepFor runs a fixed time where
 * the expected outcome is that nothing changes and there is nothing to wait for. Two tests, on the
 * list row and the state stream, need no server and build their objects on a plain GameTest
 * instead.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.UI;
using Konvoi.Engine.Storage;
using Konvoi.Game.Custom;
using Konvoi.Game.Flow;
using Konvoi.Game.Online;
using Konvoi.Game.Truck;
using Konvoi.Platform.Multiplayer;
using Konvoi.Platform.Pictures;
using Konvoi.Protocol;

namespace Konvoi.Tests.Game.Online;

public class OnlineRoomTests
{
    /// <summary>
    /// Each row feeds one run of the theory below. The password rows sit on both sides of the
    /// limit: five characters stop the room, six lock it, and seven make it but leave it open, as
    /// an empty password does. The second row shows that a filtered name is replaced by as many
    /// stars, six for six, and so still passes the length rule.
    /// </summary>
    public static TheoryData<string, string, string?, bool> CreationRules => new()
    {
        // name typed, password typed, room made (null: none), locked
        { "abc", "", null, false },
        { "Fucker", "", "******", false },
        { "Konvoi", "12345", null, false },
        { "Konvoi", "123456", "Konvoi", true },
        { "Konvoi", "1234567", "Konvoi", false },
        { "Konvoi", "", "Konvoi", false },
    };

    [Theory]
    [MemberData(nameof(CreationRules))]
    public void ARoomIsMadeOnlyFromAFilteredNameOfSixAndAPasswordOfExactlySixLocksIt(string name, string password, string? made, bool locked)
    {
        using var room = new OnlineRoom();
        var host = room.InLobby("Ana");
        // The watcher never touches the form. Its list can only be filled by the server, so the
        // row checked below is what other players see.
        var watcher = room.InLobby("Budi");
        host.Screens.RoomName.Text = name;
        host.Screens.Password.Text = password;
        host.Manager.ButtonCreateRoom();
        // A refused form sends no event to wait for, so the room is stepped for a while before
        // checking that the server still has no room.
        if (made == null)
        {
            room.StepFor(0.3);
            Assert.False(host.Client.InRoom);
            Assert.Equal(0, room.Server.RoomCount);
            // The name's length tells which warning to expect: "abc" has three letters, so the
            // name's mark must show, while "Konvoi" has six, which leaves the five-character
            // password to blame.
            Assert.True(name.Length < 6 ? host.Screens.RoomNameWarning.ActiveSelf : host.Screens.PasswordWarning.ActiveSelf);
            return;
        }
        // The maker's own entry and the watcher's list update are separate messages, so both are
        // awaited before either is read. The list is keyed by the filtered name, not the typed
        // one.
        room.StepUntil(() => host.Client.InRoom && watcher.Screens.Lobby.roomListEntries.ContainsKey(made), "the room made and listed");
        Assert.Equal(made, host.Client.Room!.Name);
        var row = watcher.Screens.Lobby.roomListEntries[made].GetComponent<RoomListEntry>()!;
        Assert.Equal(locked, row.LockIcon!.ActiveSelf);
        // The two join buttons exclude each other: a locked room offers only the one that asks for
        // a password.
        Assert.Equal(locked, row.JoinRoomPasswordButton!.ActiveSelf);
        Assert.Equal(!locked, row.JoinRoomButton!.ActiveSelf);
        Assert.Equal("1 / 16", row.RoomPlayersText!.Value);
    }

    /// <summary>
    /// Tries a locked room twice through the same form, first with a wrong password and then with
    /// the right one, to show that a refusal leaves the guest able to try again.
    /// </summary>
    [Fact]
    public void TheServerChecksTheLockedRoomsPasswordAndTheFormStaysOpenWhenItIsWrong()
    {
        using var room = new OnlineRoom();
        var host = room.InLobby("Ana");
        room.CreateRoom(host, "Konvoi", "s3cret");
        var guest = room.InLobby("Budi");
        room.StepUntil(() => guest.Screens.Lobby.roomListEntries.ContainsKey("Konvoi"), "listed");
        guest.Screens.Lobby.roomListEntries["Konvoi"].GetComponent<RoomListEntry>()!.TombolJointRoomPassword();
        // As long as the real password, so a check of length alone could not turn it away.
        guest.Screens.RoomPassword.Text = "wrong1";
        guest.Screens.ConfirmPassword.OnClick.Invoke();
        room.StepUntil(() => guest.Screens.PasswordWrong.ActiveSelf, "the wrong-password mark");
        Assert.True(guest.Screens.PasswordPanel.ActiveSelf);
        Assert.False(guest.Client.InRoom);
        Assert.Contains("gagal joint room", string.Join("\n", guest.Log.Messages));

        // The row is awaited and looked up afresh, because the failed try may have changed the
        // list and an entry held from before could be stale.
        room.StepUntil(() => guest.Screens.Lobby.roomListEntries.ContainsKey("Konvoi"), "listed again");
        guest.Screens.Lobby.roomListEntries["Konvoi"].GetComponent<RoomListEntry>()!.TombolJointRoomPassword();
        guest.Screens.RoomPassword.Text = "s3cret";
        guest.Screens.ConfirmPassword.OnClick.Invoke();
        room.StepUntil(() => guest.Client.InRoom, "in the room");
        // Being in the room and the form closing are awaited one after the other, since they need
        // not fall in the same step.
        room.StepUntil(() => !guest.Screens.PasswordPanel.ActiveSelf, "the form closed");
    }

    [Fact]
    public void ASixteenthPlayerClosesAndHidesTheRoomAndALeaverOpensItAgain()
    {
        using var room = new OnlineRoom();
        var host = room.InLobby("Ana");
        room.CreateRoom(host, "Konvoi");
        // Range(2, 15) gives Bot2 to Bot16, fifteen bots, which with the host makes exactly
        // sixteen.
        var bots = Enumerable.Range(2, 15).Select(i => room.Bot($"Bot{i}")).ToList();
        foreach (var bot in bots) bot.JoinRoom("Konvoi");
        room.StepUntil(() => host.Client.Room!.PlayerCount == 16, "sixteen in the room");
        // The count reaches sixteen first; closing and hiding the room is a further change that
        // has to travel back to the host's client, hence a second wait.
        room.StepUntil(() => host.Client.Room is { IsOpen: false, IsVisible: false }, "closed and hidden");
        Assert.Equal(16, host.Manager.playerCounter);

        var late = room.InLobby("Cici");
        room.StepFor(0.3);
        Assert.Empty(late.Screens.Lobby.roomListEntries);
        // Joins by name on the client itself, going round the empty list, so the refusal shows
        // that the room is closed and not merely hidden.
        late.Client.JoinRoom("Konvoi");
        room.StepUntil(() => late.Log.Messages.Contains("gagal joint room"), "Cici refused");
        Assert.False(late.Client.InRoom);

        // One leaver takes the room from sixteen to fifteen. That must reopen it and bring it back
        // to the list of a player who was already waiting in the lobby.
        bots[^1].LeaveRoom();
        room.StepUntil(() => host.Client.Room is { IsOpen: true, IsVisible: true }, "open again");
        room.StepUntil(() => late.Screens.Lobby.roomListEntries.ContainsKey("Konvoi"), "listed again");
        Assert.Equal("15 / 16", late.Screens.Lobby.roomListEntries["Konvoi"].GetComponent<RoomListEntry>()!.RoomPlayersText!.Value);
    }

    [Fact]
    public void ARowOfAFullRoomSaysFullWithNoJoinButton()
    {
        using var game = new Kit.GameTest();
        var row = new GameObject(game.Runtime, "Row").AddComponent<RoomListEntry>();
        (row.RoomPlayersText, row.JoinRoomButton, row.JoinRoomPasswordButton, row.LockIcon) =
            (Ui(game), new GameObject(game.Runtime, "Join"), new GameObject(game.Runtime, "JoinLocked"), new GameObject(game.Runtime, "Lock"));
        // Sixteen of sixteen: the text gives way to "full", and both join buttons go even though
        // the room is unlocked.
        row.Initialize("Konvoi", isLocked: false, 16, 16);
        Assert.Equal("full", row.RoomPlayersText.Value);
        Assert.False(row.JoinRoomButton.ActiveSelf);
        Assert.False(row.JoinRoomPasswordButton.ActiveSelf);
        // The same row is filled in again, so this also shows that "full" does not stick once
        // there are seats.
        row.Initialize("Konvoi", isLocked: false, 3, 16);
        Assert.Equal("3 / 16", row.RoomPlayersText.Value);
    }

    static Text Ui(Kit.GameTest game) => new GameObject(game.Runtime, "Text").AddComponent<Text>();

    [Fact]
    public void TheEleventhPlayerStartsAtTheFirstOnesSpawnPoint()
    {
        using var room = new OnlineRoom();
        var ten = Enumerable.Range(1, 10).Select(i => room.Bot($"Bot{i}")).ToList();
        // A true result means only that the request went out; the room exists once the wait below
        // is over.
        Assert.True(ten[0].CreateRoom("Konvoi", new RoomOptions()));
        room.StepUntil(() => ten[0].InRoom, "created");
        foreach (var bot in ten.Skip(1)) bot.JoinRoom("Konvoi");
        // Actor numbers follow the order of joining. Waiting for all ten bots before the driver
        // joins is what guarantees that she gets number 11.
        room.StepUntil(() => ten[0].Room!.PlayerCount == 10, "ten in the room");
        var eleventh = room.InLobby("Ana");
        room.JoinRoom(eleventh, "Konvoi");
        Assert.Equal(11, eleventh.Client.LocalPlayer!.ActorNumber);
        // Ten spawn points are shared in turn, so 11 comes back to the place of 1. That place is
        // index 1 of Spawns, not index 0.
        Assert.Same(eleventh.Spawns[1], eleventh.Manager.SpawnPoint(11));
        Assert.Same(eleventh.Manager.SpawnPoint(1), eleventh.Manager.SpawnPoint(11));
        Assert.True(Vector3.Distance(eleventh.Spawns[1].Transform.Position, eleventh.Manager.Player!.Transform.Position) < 2f);
    }

    /// <summary>
    /// Fills the saved profile of truck 0 with values the livery test later looks for on the other
    /// clients' copies. The index 0 in each key has to match the carId the driver enters with.
    /// </summary>
    static void Dressed(MemoryPreferenceStore prefs, string liveryPath)
    {
        prefs.SetInt(ProfileKeys.ModelRims(0), 7);
        prefs.SetString(ProfileKeys.RimsColor(0), "#FFB400");
        prefs.SetInt(ProfileKeys.FirstDrive(0), ProfileKeys.Unlocked);
        prefs.SetFloat(ProfileKeys.CamberFront(0), 5f);
        prefs.SetFloat(ProfileKeys.TravelRear(0), 0.05f);
        prefs.SetString(ProfileKeys.Gambar(0), liveryPath);
    }

    /// <summary>
    /// Sets everything on the first driver's truck before the third player arrives, then compares
    /// the copy seen by someone who was present with the copy seen by the latecomer. The two must
    /// not differ.
    /// </summary>
    [Fact]
    public void ALateJoinerSeesLightsTuningRimsAndLiveryAndHearsTheKeptBellAndMelody()
    {
        // The random part of the name keeps parallel or repeated runs from sharing a file.
        string livery = Path.Combine(Path.GetTempPath(), $"konvoi-livery-{Guid.NewGuid():N}.jpg");
        File.WriteAllBytes(livery, JpegCodec.Encode(LiveryPicture.Pattern(700, seed: 5), 90));
        // The room lives inside this block, so it is disposed before the finally part deletes the
        // livery file, and the file goes even when an assertion fails.
        try
        {
            using var room = new OnlineRoom();
            var ana = room.InLobby("Ana", carId: 0, profile: p => Dressed(p, livery));
            room.CreateRoom(ana, "Konvoi");
            var budi = room.InLobby("Budi", carId: 1);
            room.JoinRoom(budi, "Konvoi");
            var anaTruck = ana.Manager.Player!;
            var sender = anaTruck.GetComponent<SendManager>()!;
            // The livery has to be sent in full before the third player joins; otherwise she might
            // simply catch the running transfer, and the late case would go untested.
            room.StepUntil(() => sender.Encoder.Sent == 1, "Ana's livery sent");
            anaTruck.GetComponent<LampOnline>()!.TombolLampu();
            anaTruck.GetComponent<LampOnline>()!.TombolBel();
            anaTruck.GetComponent<TeloletManager>()!.TombolTeloletV3(2);
            room.StepFor(0.3);

            var cici = room.InLobby("Cici", carId: 2);
            room.JoinRoom(cici, "Konvoi");
            // The truck's copy, its component and its picture turn up at different times, so each
            // may still be null while this waits.
            room.StepUntil(() => cici.TruckOf(ana)?.GetComponent<SendManager>()?.Decoder.Picture != null, "Cici has Ana's livery");
            // Long enough for the copy to have started: what came with it must stay on it.
            room.StepFor(0.2);
            foreach (var seer in new[] { budi, cici })
            {
                var copy = seer.TruckOf(ana)!;
                Assert.Equal("Car", copy.Tag);
                Assert.True(copy.GetComponent<LampOnline>()!.isShowing);
                var mod = copy.GetComponent<CarMod>()!;
                Assert.Equal(7, mod.RimsNumber);
                Assert.Equal("#FFB400", mod.colorCode);
                Assert.Equal(5f, mod.CamberFront);
                Assert.Equal(0.05f, mod.TravelRear);
                var picture = copy.GetComponent<SendManager>()!;
                // Shown must be the very picture that was decoded, not merely one like it.
                Assert.Same(picture.Decoder.Picture, picture.Shown);
                // The pattern was made with 700, yet it arrives as 1024 by 1024, so the picture is
                // brought to one size on its way.
                Assert.Equal((1024, 1024), (picture.Decoder.Picture!.Width, picture.Decoder.Picture.Height));
                Assert.Equal("Ana", copy.GetComponent<NetworkCar>()!.FrontPlate!.Text);
            }
            // The kept bell and melody were replayed to the latecomer on arrival.
            string melody = cici.TruckOf(ana)!.GetComponent<TeloletManager>()!.teloletV3[2].Name;
            // Heard holds bare clip names, so only the last part of the clip's path is compared.
            Assert.Contains(Konvoi.Content.Scenes.PlayTrucks.BellClip.Split('/')[^1], cici.Heard);
            Assert.Contains(melody, cici.Heard);
            // Budi's own truck is his on his screen, and another player's everywhere else.
            Assert.Equal("Player", budi.Manager.Player!.Tag);
            Assert.Equal("Car", cici.TruckOf(budi)!.Tag);
            // Without a rim model or livery of his own, Budi's truck wears the factory rim and the default livery for the others.
            var budiCopy = cici.TruckOf(budi)!;
            Assert.Equal(WheelTuning.FactoryRim, budiCopy.GetComponent<CarMod>()!.RimsNumber);
            var budiLivery = budiCopy.GetComponent<SendManager>()!;
            // ReferenceEquals with a message stands in for Assert.Same, so that a failure names
            // the default, shown and decoded pictures and the decoder's problem.
            Assert.True(ReferenceEquals(budiLivery.DefaultLivery, budiLivery.Shown), $"{budiLivery.DefaultLivery?.Name} / {budiLivery.Shown?.Name} / {budiLivery.Decoder.Picture?.Name} {budiLivery.Decoder.Problem}");
        }
        finally
        {
            File.Delete(livery);
        }
    }

    /// <summary>
    /// Presses the light button twice with no step in between, so the second press comes before any
    /// answer to the first. Off, on, off must end as off for the driver and for both watchers.
    /// </summary>
    [Fact]
    public void TwoQuickLightPressesLeaveTheLightsAsTheyWereOnEveryClient()
    {
        using var room = new OnlineRoom();
        var ana = room.InLobby("Ana");
        room.CreateRoom(ana, "Konvoi");
        var budi = room.InLobby("Budi");
        room.JoinRoom(budi, "Konvoi");
        var cici = room.InLobby("Cici");
        room.JoinRoom(cici, "Konvoi");
        var lamps = ana.Manager.Player!.GetComponent<LampOnline>()!;
        lamps.TombolLampu();
        lamps.TombolLampu();
        // The expected end state equals the starting one, so no condition could mark its arrival;
        // a fixed time is stepped instead.
        room.StepFor(0.3);
        Assert.False(lamps.isShowing);
        Assert.False(lamps.LampuDepan!.ActiveSelf);
        foreach (var seer in new[] { budi, cici })
        {
            var copy = seer.TruckOf(ana)!.GetComponent<LampOnline>()!;
            Assert.False(copy.isShowing);
            Assert.False(copy.LampuDepan!.ActiveSelf);
        }
        // A third press proves that the button still works and that the clients did not stay dark
        // just because nothing reached them.
        lamps.TombolLampu();
        room.StepUntil(() => budi.TruckOf(ana)!.GetComponent<LampOnline>()!.isShowing && cici.TruckOf(ana)!.GetComponent<LampOnline>()!.isShowing, "lights on everywhere");
        Assert.True(lamps.isShowing);
    }

    /// <summary>
    /// Checks both ways a copy follows its truck: a jump of 12 units, over the limit of ten, is
    /// taken at once, while a gap of about 6 is closed bit by bit.
    /// </summary>
    [Fact]
    public void ARemoteTruckSnapsAfterAJumpOfTenUnitsAndEasesAfterAShorterOne()
    {
        using var room = new OnlineRoom();
        var ana = room.InLobby("Ana");
        room.CreateRoom(ana, "Konvoi");
        var budi = room.InLobby("Budi");
        room.JoinRoom(budi, "Konvoi");
        var truck = ana.Manager.Player!;
        var copy = budi.TruckOf(ana)!;
        var pull = copy.GetComponent<NetworkCar>()!;
        // The first state must be in before the truck is moved, or the jump would be mistaken for
        // the copy's first placing.
        room.StepUntil(() => copy.GetComponent<NetworkView>()!.HasReceivedState, "a state arrived");

        var far = truck.Transform.Position + new Vector3(0f, 0f, 12f);
        truck.Transform.Position = far;
        // correctPlayerPos is the position the copy is pulled towards. It changes when the state
        // arrives, and the copy itself follows in the next step.
        room.StepUntil(() => Vector3.Distance(pull.correctPlayerPos, far) < 0.5f, "the far state");
        budi.Step();
        Assert.True(Vector3.Distance(copy.Transform.Position, far) < 1f, "snapped");

        var near = far + new Vector3(6f, 0f, 0f);
        // Held still, so each step shows the pull alone.
        pull.correctPlayerPos = near;
        var before = copy.Transform.Position;
        // Calls the pull directly with 0.02 seconds, which closes 8 percent of the gap: about 6
        // units leave about 5.52. The comparison holds to two decimals.
        pull.Correct(0.02f);
        float gap = Vector3.Distance(before, near), left = Vector3.Distance(copy.Transform.Position, near);
        Assert.Equal(gap * 0.92f, left, 2);
    }

    /// <summary>
    /// Pins down the byte layout that sender and receiver share. Changing the order on one side
    /// alone would make copies steer or brake by the wrong value.
    /// </summary>
    [Fact]
    public void TheStreamCarriesSteerThrottleHandbrakeThenBrakeThenThePose()
    {
        using var game = new Kit.GameTest();
        var truck = new GameObject(game.Runtime, "Truck");
        var input = truck.AddComponent<CarInput>();
        var car = truck.AddComponent<NetworkCar>();
        (input.Steer, input.Accell, input.Handbrake, input.Brake) = (-0.5f, 0.75f, 0.25f, 1f);
        truck.Transform.Position = new Vector3(1f, 2f, 3f);
        var writer = new StateWriter();
        car.OnStreamWrite(writer);
        var bytes = writer.ToArray();
        // 44 bytes have room for eleven floats of four bytes. The first seven, four inputs and the
        // position, are compared below; the last 16 bytes are covered by the length alone.
        Assert.Equal(44, bytes.Length);
        // Reads the i-th float: index 3, the brake, starts at byte 12.
        float At(int i) => BitConverter.ToSingle(bytes, i * 4);
        Assert.Equal([-0.5f, 0.75f, 0.25f, 1f, 1f, 2f, 3f], Enumerable.Range(0, 7).Select(At));

        // A copy reading it brakes: the fourth value is the brake.
        var other = new GameObject(game.Runtime, "Copy");
        var otherInput = other.AddComponent<CarInput>();
        var reader = new StateReader();
        reader.Reset(bytes);
        other.AddComponent<NetworkCar>().OnStreamRead(reader);
        // Brake and handbrake were written as 1 and 0.25, so reading them in swapped order would
        // fail here.
        Assert.Equal(1f, otherInput.Brake);
        Assert.Equal(0.25f, otherInput.Handbrake);
    }

    /// <summary>
    /// Disposes the server under a driver who is in a room. The client has to notice by itself,
    /// clear away the truck and the room screen, and offer the way back.
    /// </summary>
    [Fact]
    public void WhenTheServerGoesTheDriverIsToldWhyAndCanGoBackToTheMenu()
    {
        using var room = new OnlineRoom();
        var ana = room.InLobby("Ana");
        room.CreateRoom(ana, "Konvoi");
        room.Server.Dispose();
        room.StepUntil(() => ana.Screens.ReconnectPanel.ActiveSelf, "the reconnect panel");
        Assert.Equal("The host closed the session.", ana.Screens.ReconnectText.Value);
        Assert.Null(ana.Manager.Player);
        Assert.Null(ana.Manager.Screen);
        Assert.False(ana.Screens.RoomPanel.ActiveSelf);
        Assert.Contains("Player disconnected", ana.Log.Messages);

        ana.Screens.ReconnectBack.OnClick.Invoke();
        // The menu is not there at once after the press, so the scene change gets 1.3 seconds of
        // steps.
        room.StepFor(1.3);
        Assert.Equal(GameManager.MenuScene, ana.Runtime.Scenes.ActiveSceneName);
    }
}
