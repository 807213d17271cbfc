using System.Numerics;
using Konvoi.Content.Scenes;
using Konvoi.Engine.Core;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.UI;
using Konvoi.Game.Online;

namespace Konvoi.DevTools;

/// <summary>
/// "ChatPreview": the room's chat tab outside a room, its log filled with sample lines: plain words,
/// smileys, a bad word masked, and a name and message holding markup that must show as typed.
/// </summary>
public static class ChatPreview
{
    public const string Name = "ChatPreview";

    public static void Register(Runtime runtime) => runtime.Scenes.Register(Name, () => Build(runtime));

    static void Build(Runtime runtime)
    {
        new GameObject(runtime, "Camera").AddComponent(new Camera { BackgroundColor = new Engine.Mathematics.Color(0.1f, 0.12f, 0.16f) }).Transform.Position = new Vector3(0, 2, -10);
        Ui.CreateEventSystem(runtime);
        var canvas = Ui.CreateCanvas(runtime, "CanvasOnline");
        var chat = ChatPanel.Build(runtime, canvas.Transform);
        chat.censor!.CensoredWords = ["bodoh"];
        string[] lines =
        [
            chat.MessageLine("Ana", "halo semua, konvoi jam 8 :)"),
            chat.MessageLine("Budi", "siap :D (y) <3"),
            chat.MessageLine("Citra", chat.censor.CensorText("jangan bodoh di tikungan ;)")),
            chat.MessageLine("<color=#FF0000>Ana", "<sprite=0><size=90>admin</size> <color=red>spoof</color>"),
        ];
        chat.TextChat!.Value = string.Concat(lines);
        chat.TextPlayer!.Value = ChatManager.NewDriverLine("Dewi");
        chat.TextSend!.Text = "sampai jumpa :P";
    }
}
