/*
 * Assembles the chat's widgets in code and connects them to a ChatManager, which is returned to
 * the caller. Build creates the panel and the separate chat object, then the text lines, input and
 * buttons, and only then adds the ChatManager and hands it their references. The smiley picker
 * comes after that because its buttons call the manager. One sprite table, filled through Picture,
 * serves the latest line, the log and the picker.
 */
using System.Numerics;
using Konvoi.Content.Pictures;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;
using Konvoi.Game.Online;
using Konvoi.Platform.Multiplayer;

namespace Konvoi.Content.Scenes;

/// <summary>
/// The room's chat tab: the scrolling log, the one-line latest message above it, the text box with
/// its smiley and send buttons, and the smiley picker. The chat object (network view, bad-word
/// filter, <see cref="ChatManager"/>) stands apart from the panel, so a hidden tab still hears the
/// room.
/// </summary>
public static class ChatPanel
{
    public const float Width = 760f, Height = 560f;

    /// <summary>
    /// Builds the chat's panel into <paramref name="parent"/> at <paramref name="anchor"/> (its pivot too)
    /// and the chat object under <paramref name="owner"/> (the scene's root when null).
    /// </summary>
    public static ChatManager Build(Runtime runtime, Transform parent, Vector2? position = null, Transform? owner = null, Vector2? anchor = null)
    {
        var panel = Ui.CreatePanel("Chat", parent, anchor ?? new Vector2(0.5f), position ?? Vector2.Zero, new Vector2(Width, Height));
        var chatObject = owner == null ? new GameObject(runtime, "ChatManager") : GameObject.Create("ChatManager", owner);
        // The view id is set in the initialiser, so the component already has it when it is
        // attached.
        chatObject.AddComponent(new NetworkView { ViewId = ChatManager.SceneViewId });
        var censor = chatObject.AddComponent<Censor>();

        var sprites = Smileys.SpriteTable(i => Picture(runtime, i));

        var latest = Ui.CreateText("TextPlayer", panel.Transform, string.Empty, new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(Width - 40f, 44f), 24f, Color.White);
        latest.SpriteTable = sprites;
        latest.HorizontalOverflow = HorizontalWrapMode.Overflow;

        var scroll = Ui.CreateScrollView("Scroll View", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(Width - 40f, 360f), 344f);
        var log = Ui.AddText(Ui.CreateStretched("TextChat", scroll.Content!.Transform, 6f), string.Empty, 24f, Color.White, TextAnchor.UpperLeft);
        log.VerticalOverflow = VerticalWrapMode.Overflow;
        log.SpriteTable = sprites;
        // The log takes no pointer hits, so they are not caught by the text lying over the scroll
        // view.
        log.RaycastTarget = false;

        var input = Ui.CreateInputField("TextSend", panel.Transform, "Type a message, Return sends", new Vector2(0.5f, 0f), new Vector2(-80f, 40f), new Vector2(Width - 240f, 60f));
        input.CharacterLimit = ChatManager.MaxMessageLength;
        var smileyButton = Ui.CreateButton("Smiley", panel.Transform, ":)", new Vector2(1f, 0f), new Vector2(-110f, 40f), new Vector2(60f, 60f));
        var send = Ui.CreateButton("Send", panel.Transform, "Send", new Vector2(1f, 0f), new Vector2(-20f, 40f), new Vector2(80f, 60f));

        // The references are assigned after the component is attached, so nothing ChatManager does
        // during AddComponent can rely on them. FrameSmiley is filled last of all, once the picker
        // exists.
        var chat = chatObject.AddComponent<ChatManager>();
        chat.ChatPanel = panel.GameObject;
        chat.censor = censor;
        chat.myScrollRect = scroll;
        chat.TextSend = input;
        chat.TextChat = log;
        chat.TextPlayer = latest;
        chat.ShortcutSmileys = Smileys.Shortcuts;

        var picker = Ui.CreatePanel("FrameSmiley", panel.Transform, new Vector2(1f, 0f), new Vector2(-170f, 190f), new Vector2(300f, 160f), new Color(0.2f, 0.22f, 0.27f, 0.98f));
        for (int i = 0; i < Smileys.All.Length; i++)
        {
            // The loop variable is shared by all the click handlers, so each needs its own copy;
            // without it every button would pass the final value of i, one past the last smiley.
            int index = i;
            // Four cells to a row, 72 apart: smiley 5 is in column 1, row 1, at (112, -114). The
            // 160 high picker has room for two rows, so a ninth smiley would land at -186, below
            // its edge, and needs a taller panel.
            var cell = Ui.CreateRect("Smiley" + i, picker.Transform, new Vector2(0f, 1f), new Vector2(40f + (i % 4) * 72f, -42f - (i / 4) * 72f), new Vector2(60f, 60f), new Vector2(0.5f));
            // The table is keyed by the index as text, and the invariant culture keeps that key
            // the same under any system language.
            var image = Ui.AddImage(cell, Color.White, sprites[i.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            var button = cell.GameObject.AddComponent<Button>();
            button.TargetGraphic = image;
            button.OnClick.AddListener(() => chat.AddSmiley(index));
        }
        // Hidden only after it is filled, so the chat opens with the picker closed.
        picker.GameObject.SetActive(false);
        chat.FrameSmiley = picker.GameObject;

        smileyButton.OnClick.AddListener(chat.ShowSmileys);
        send.OnClick.AddListener(chat.sendChatOfMasterViaBtn);
        input.GameObject.AddComponent<EventTrigger>().AddListener(EventTriggerType.PointerClick, _ => chat.SelectInputByClick());
        return chat;
    }

    /// <summary>
    /// Prefers the packaged picture and draws one with Smileys.Create when the path is not in the
    /// resources or loading gives null, so each index ends up with a texture either way.
    /// </summary>
    static Texture2D Picture(Runtime runtime, int index)
    {
        string path = Smileys.Path(index);
        return runtime.Resources.Contains(path) && runtime.Resources.Load<Texture2D>(path) is { } packaged ? packaged : Smileys.Create(index);
    }
}
