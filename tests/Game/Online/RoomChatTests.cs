/*
 * Follows the chat between two clients of one OnlineRoom, from the line that announces a joining
 * driver, through a sent message, to what is left after leaving; text sent on one screen is
 * awaited on the other.
 */
using Konvoi.Engine.UI;

namespace Konvoi.Tests.Game.Online;

/// <summary>The chat as the room screen holds it: its tab, the new driver on joining, the log on leaving.</summary>
public sealed class RoomChatTests
{
    [Fact]
    public void Joining_announces_the_new_driver_the_tab_sends_and_leaving_leaves_Leave_in_the_log()
    {
        using var room = new OnlineRoom();
        var ana = room.InLobby("Ana");
        room.CreateRoom(ana, "Konvoi");
        var budi = room.InLobby("Budi", carId: 1);
        room.JoinRoom(budi, "Konvoi");
        room.StepUntil(() => ana.Screens.Chat.TextPlayer!.Value.Contains("Budi", StringComparison.Ordinal)
            && budi.Screens.Chat.TextPlayer!.Value.Contains("Budi", StringComparison.Ordinal), "Budi announced");
        // The whole value is compared, so the host's own entry must not have been announced here.
        Assert.Equal("<color=#00FF00>New Driver:</color><color=#ffffffff>Budi</color>\n", ana.Screens.Chat.TextPlayer!.Value);

        budi.Screens.Room.TombolChat();
        Assert.True(budi.Screens.Chat.ChatPanel!.ActiveSelf);
        Assert.False(budi.Screens.Room.listPlayerPanel!.ActiveSelf);
        budi.Screens.Chat.TextSend!.Text = "ikut konvoi :)";
        budi.Screens.Chat.sendChatOfMasterViaBtn();
        room.StepUntil(() => ana.Screens.Chat.TextChat!.Value.Length > 0, "Budi's line at Ana's");
        // The smiley does not survive as plain text: once tags are stripped, two spaces remain
        // before the line break.
        Assert.Equal("Budi : ikut konvoi  \n", RichText.StripTags(ana.Screens.Chat.TextChat!.Value));

        budi.Manager.ButtonLeaveRoom();
        room.StepUntil(() => !budi.Client.InRoom, "Budi out");
        // The full text is just this word, so the lines chatted before are gone from the leaver's
        // log.
        Assert.Equal("Leave", budi.Screens.Chat.TextChat!.Value);
        Assert.False(budi.Screens.Chat.ChatPanel.ActiveSelf);
    }
}
