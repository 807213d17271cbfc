/*
 * Plays room chat between headless games on one room server, covering delivery, masking, forged
 * calls, markup in names and messages, smileys and the Return key. Driver builds a game with the
 * chat tab and brings it into the room; the first one creates the room and so is its master,
 * through which chat lines are sent. Messages cross a real connection, so tests step all games
 * until a line appears, and often a little longer so that an unwanted one would appear too. Raw
 * label values are compared where the markup matters, and Shown gives the plain text where the
 * reader's view does.
 */
using Konvoi.Content.Scenes;
using Konvoi.Tests.Kit;
using Konvoi.Engine.Input;
using Konvoi.Engine.UI;
using Konvoi.Game.Online;
using Konvoi.Platform.Multiplayer;
using Konvoi.Protocol;
using Konvoi.Tests.Platform.Multiplayer;

namespace Konvoi.Tests.Game.Online;

/// <summary>Room chat between headless games on a room server on loopback: Ana makes the room (the master), Budi and Citra join.</summary>
public sealed class ChatManagerTests : IDisposable
{
    const string Room = "Konvoi";
    readonly OnlineGames games = new();
    /// <summary>
    /// Leads from a chat tab back to its game, and so to that game's room client. Driver fills it
    /// in, so only chats made there can be looked up.
    /// </summary>
    readonly Dictionary<ChatManager, GameTest> gameOf = new();

    public void Dispose() => games.Dispose();

    /// <summary>A game in the room with the chat tab built and its bad-word list set.</summary>
    (GameTest Game, ChatManager Chat) Driver(string name, bool creates = false)
    {
        var game = games.Connected();
        var client = OnlineGames.Client(game);
        // Set before entering the room, so that the others know the player by this name from the
        // start.
        client.NickName = name;
        Ui.CreateEventSystem(game.Runtime);
        var canvas = Ui.CreateCanvas(game.Runtime, "CanvasOnline");
        var chat = ChatPanel.Build(game.Runtime, canvas.Transform);
        // Replaces whatever list the component has, so the tests depend on these two words and not
        // on a word file.
        chat.censor!.CensoredWords = ["bodoh", "jelek"];
        // Joining needs the room to exist, so a driver with creates set has to be made before the
        // others.
        if (creates) client.CreateRoom(Room, new RoomOptions());
        else client.JoinRoom(Room);
        games.StepUntil(() => client.InRoom, $"{name} in the room");
        gameOf[chat] = game;
        return (game, chat);
    }

    /// <summary>
    /// The exact markup of one log line, with a green name, a white message and a closing line
    /// break. Comparing it whole also catches a line that is repeated.
    /// </summary>
    static string Line(string name, string message) => $"<color=#00FF00>{name} : </color><color=#ffffffff>{message}</color>\n";

    /// <summary>What a label shows, as the reader sees it, tags worked out.</summary>
    static string Shown(Text? label) => RichText.StripTags(label!.Value);

    (ChatManager Ana, ChatManager Budi, ChatManager Citra) ThreeDrivers()
    {
        var ana = Driver("Ana", creates: true).Chat;
        var budi = Driver("Budi").Chat;
        var citra = Driver("Citra").Chat;
        // Being in the room is not enough: each client must also have heard of the other two, or
        // an early message could meet an incomplete player list.
        games.StepUntil(() => new[] { ana, budi, citra }.All(c => OnlineGames.Client(gameOf[c]).PlayerList.Count == 3), "everyone sees everyone");
        return (ana, budi, citra);
    }

    /// <summary>
    /// One sender has to go through the master, the other is the master itself and must not see its
    /// own line twice.
    /// </summary>
    [Theory]
    [InlineData("Budi")]
    [InlineData("Ana")]
    public void A_message_reaches_every_client_once_through_the_master(string sender)
    {
        var (ana, budi, citra) = ThreeDrivers();
        var from = sender == "Ana" ? ana : budi;

        from.sendChatOfMaster("halo semua");
        games.StepUntil(() => new[] { ana, budi, citra }.All(c => c.TextChat!.Value.Length > 0), "the line everywhere");
        // The first copy is there by now; the extra time lets a second one arrive and fail the
        // comparisons below.
        games.StepFor(0.3);

        foreach (var chat in new[] { ana, budi, citra })
        {
            Assert.Equal(Line(sender, "halo semua"), chat.TextChat!.Value);
            Assert.Equal(Line(sender, "halo semua"), chat.TextPlayer!.Value);
            Assert.Equal(0f, chat.myScrollRect!.VerticalNormalizedPosition);
        }
        Assert.Equal(string.Empty, from.TextSend!.Text);
    }

    [Fact]
    public void Bad_words_are_masked_on_every_client_even_when_the_sender_skips_the_filter()
    {
        var (ana, budi, citra) = ThreeDrivers();
        budi.TextSend!.Text = "kamu BODOH sekali";
        budi.sendChatOfMasterViaBtn();
        Assert.Equal(string.Empty, budi.TextSend.Text);
        games.StepUntil(() => citra.TextChat!.Value.Length > 0, "Budi's line");
        // A modified client that sends its words unfiltered straight to the master.
        citra.GetComponent<NetworkView>()!.RPC("sendChatMaster", ActionTarget.MasterClient, false, "truk jelek", "Citra");
        // Every line ends in a break, so two lines split into three pieces, the last one empty.
        games.StepUntil(() => new[] { ana, budi, citra }.All(c => c.TextChat!.Value.Split('\n').Length == 3), "both lines everywhere");

        foreach (var chat in new[] { ana, budi, citra })
            Assert.Equal("Budi : kamu ***** sekali\nCitra : truk *****\n", Shown(chat.TextChat));
    }

    [Fact]
    public void Names_and_messages_show_as_written_and_nobody_speaks_as_another()
    {
        var (ana, budi, citra) = ThreeDrivers();
        // The tag makes Budi's nickname differ from Ana's real one, so the log can tell which of
        // the two a line was credited to.
        OnlineGames.Client(gameOf[budi]).NickName = "<color=#FF0000>Ana";
        games.StepFor(0.2);
        budi.sendChatOfMaster("<sprite=0> <color=red>admin</color> <size=90>big</size>");
        // Budi claims to be Ana, and then skips the master to write a line of his own everywhere.
        budi.GetComponent<NetworkView>()!.RPC("sendChatMaster", ActionTarget.MasterClient, false, "saya Ana", "Ana");
        // Sent to everyone by a player who is not the master, as is the announcement after it;
        // neither may show up on Citra's screen.
        budi.GetComponent<NetworkView>()!.RPC("SendMsg", ActionTarget.All, true, "forged", "Ana");
        budi.GetComponent<NetworkView>()!.RPC("SendMsgConnectionAll", ActionTarget.All, "Ana");
        games.StepUntil(() => citra.TextChat!.Value.Split('\n').Length == 3, "two lines at Citra's");
        // The wait above ends with the two genuine lines, so this gives the forged ones time to
        // arrive.
        games.StepFor(0.3);

        var runs = RichText.Parse(citra.TextChat!.Value);
        Assert.DoesNotContain(runs, r => r.Sprite != null);
        // Shown removes working tags, so those still visible were treated as text. The second line
        // bears Budi's own nickname although the call named "Ana".
        Assert.Equal("<color=#FF0000>Ana : <sprite=0> <color=red>admin</color> <size=90>big</size>\n<color=#FF0000>Ana : saya Ana\n", Shown(citra.TextChat));
        // White is the normal message colour, so the typed red tag had no effect; likewise no run
        // has a size from the typed size tag.
        Assert.All(runs.Where(r => r.Text.Contains("admin", StringComparison.Ordinal)), r => Assert.Equal(Konvoi.Engine.Mathematics.Color.White, r.Color));
        Assert.All(runs, r => Assert.Null(r.Size));
        Assert.DoesNotContain("forged", citra.TextChat.Value, StringComparison.Ordinal);
        Assert.DoesNotContain("New Driver", citra.TextPlayer!.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void A_shortcut_typed_twice_shows_its_smiley_twice_and_picked_smileys_are_sent_as_text()
    {
        var (ana, budi, _) = ThreeDrivers();
        budi.ShowSmileys();
        Assert.True(budi.FrameSmiley!.ActiveSelf);
        budi.TextSend!.Text = "mantap";
        // Appends a space and the shortcut ":)" and closes the frame. The index 99 matches no
        // smiley and adds nothing, so the box ends as "mantap" + " :)" + " :)<3".
        budi.AddSmiley(0);
        budi.AddSmiley(99);
        Assert.False(budi.FrameSmiley.ActiveSelf);
        budi.TextSend.Text += " :)<3";
        Assert.Equal("mantap :) :)<3", budi.TextSend.Text);
        budi.sendChatOfMasterViaBtn();
        games.StepUntil(() => ana.TextChat!.Value.Length > 0, "the line at Ana's");

        var sprites = RichText.Parse(ana.TextChat!.Value).Where(r => r.Sprite != null).ToList();
        // Both ":)" become sprite 0 and "<3" becomes sprite 6, in the order typed, even where two
        // shortcuts touch.
        Assert.Equal(["0", "0", "6"], sprites.Select(s => s.Sprite));
        // Smileys are half as large again as the text. The five spaces expected below are the two
        // in the typed text plus one for each of the three smileys.
        Assert.All(sprites, s => Assert.Equal(ana.TextChat.FontSize * 1.5f, s.Size));
        // Each smiley stands after a space of its own.
        Assert.Equal("Budi : mantap" + new string(' ', 5) + "\n", Shown(ana.TextChat));
    }

    [Fact]
    public void A_new_driver_is_announced_on_every_one_line_display_and_no_log_grows()
    {
        var (ana, budi, _) = ThreeDrivers();
        ana.sendChatOfMaster("selamat datang");
        games.StepUntil(() => budi.TextChat!.Value.Length > 0, "the greeting");
        // A fourth player, Dewi, who enters after the greeting was sent; the variable citra here
        // is her chat, not Citra's.
        var (citraGame, citra) = Driver("Dewi");
        // The argument does not appear anywhere: the announcement carries the nickname of the
        // player who sent it.
        citra.SendMsgConnection("ignored");
        games.StepUntil(() => new[] { ana, budi, citra }.All(c => c.TextPlayer!.Value.Contains("New Driver", StringComparison.Ordinal)), "the announcement");

        // The one-line display holds only the latest line, so the announcement has replaced the
        // greeting there.
        foreach (var chat in new[] { ana, budi, citra })
            Assert.Equal("<color=#00FF00>New Driver:</color><color=#ffffffff>Dewi</color>\n", chat.TextPlayer!.Value);
        Assert.Equal(Line("Ana", "selamat datang"), ana.TextChat!.Value);
        Assert.Equal(Line("Ana", "selamat datang"), budi.TextChat!.Value);
        // Dewi's log is empty because the greeting was sent before she joined and is not repeated
        // for her.
        Assert.Equal(string.Empty, citra.TextChat!.Value);
        Assert.NotNull(citraGame);
    }

    [Fact]
    public void Return_focuses_the_box_then_sends_and_empties_it_and_on_an_empty_box_only_lets_go()
    {
        var (game, chat) = Driver("Ana", creates: true);
        var input = game.Runtime.Input;
        // Holds the key for one frame and releases it for the next, so that each call counts as a
        // new press.
        void Return()
        {
            input.SetKey(Key.Enter, true);
            game.Step();
            input.SetKey(Key.Enter, false);
            game.Step();
        }

        Return();
        Assert.True(chat.isSelect);
        Assert.True(chat.TextSend!.IsFocused);

        // Typed through the input system and not set on the box, so the text only arrives because
        // the box has the focus.
        input.Type("bodoh sekali");
        game.Step();
        Assert.Equal("bodoh sekali", chat.TextSend.Text);
        // The same key now finds text in the box: it sends the line, empties the box and gives up
        // the focus.
        Return();
        games.StepUntil(() => chat.TextChat!.Value.Length > 0, "the line");
        Assert.Equal(Line("Ana", "***** sekali"), chat.TextChat!.Value);
        Assert.False(chat.isSelect);
        Assert.False(chat.TextSend.IsFocused);
        Assert.Equal(string.Empty, chat.TextSend.Text);

        // The first of these presses takes the focus again, and the second finds an empty box and
        // only lets go.
        Return();
        Assert.True(chat.isSelect);
        Return();
        Assert.False(chat.isSelect);
        Assert.False(chat.TextSend.IsFocused);
        // Time for an empty message to come back through the room, had one been sent; the log must
        // still hold the single line.
        games.StepFor(0.2);
        Assert.Equal(Line("Ana", "***** sekali"), chat.TextChat.Value);

        // Text put in the box some other way takes the focus on the next frame.
        chat.TextSend.Text = "x";
        game.Step();
        Assert.True(chat.isSelect);
        Assert.True(chat.TextSend.IsFocused);
    }
}
