using System.Globalization;
using System.Text;
using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Engine.UI;
using Konvoi.Platform.Multiplayer;
using Konvoi.Protocol;

namespace Konvoi.Game.Online;

/// <summary>
/// The room chat, on the chat object with its network view and its <see cref="Censor"/>. Every
/// message goes to the room's master client, which relays it to everyone (itself included), so each
/// client shows it once; a joining driver is announced the same way. Names and messages are shown
/// as written: markup typed by a player shows as its characters, and only the smiley shortcuts
/// become pictures. The master relays under the sender's name as the room server knows it, and
/// lines are shown only when the master relayed them, so no player can speak as another.
/// </summary>
public sealed class ChatManager : Behaviour
{
    /// <summary>The chat object's view id: a scene object every client authors the same.</summary>
    public const int SceneViewId = 2;
    /// <summary>Longest message relayed; a longer one (from a modified client) is cut.</summary>
    public const int MaxMessageLength = 120;

    public Censor? censor;
    /// <summary>The chat tab's panel (the room screen shows and hides it).</summary>
    public GameObject? ChatPanel;
    public ScrollRect? myScrollRect;
    public InputField? TextSend;
    /// <summary>The log; grows with every message.</summary>
    public Text? TextChat;
    /// <summary>One line: the latest message or the latest new driver.</summary>
    public Text? TextPlayer;
    public GameObject? FrameSmiley;
    /// <summary>Shortcut i is drawn as sprite "i" of the labels' sprite table.</summary>
    public string[] ShortcutSmileys = [];
    /// <summary>True while the input field is taken as focused for sending with Return.</summary>
    public bool isSelect;

    NetworkView? view;

    RoomClient? Client => NetworkScene.For(GameObject.Runtime)?.Client;

    protected override void Awake()
    {
        view = GetComponent<NetworkView>();
        censor ??= GetComponent<Censor>();
    }

    // ---- sending ----

    /// <summary>Sends a message that is already filtered; an empty one sends nothing.</summary>
#pragma warning disable IDE1006 // the screens know these operations by their names
    public void sendChatOfMaster(string msg)
    {
        if (string.IsNullOrEmpty(msg)) return;
        var client = Client;
        view?.RPC(nameof(sendChatMaster), ActionTarget.MasterClient, client?.IsMasterClient == true, msg, client?.NickName ?? string.Empty);
        if (TextSend != null) TextSend.Text = string.Empty;
    }

    /// <summary>The send button: filters the typed text and sends it.</summary>
    public void sendChatOfMasterViaBtn()
    {
        string filtered = Filter(TextSend?.Text ?? string.Empty);
        if (filtered.Length == 0) return;
        sendChatOfMaster(filtered);
        if (TextSend != null) TextSend.Text = string.Empty;
    }
#pragma warning restore IDE1006

    /// <summary>Announces the local player to the room (the room screen calls it on joining); the argument is not used.</summary>
    public void SendMsgConnection(string pse) =>
        view?.RPC(nameof(SendMsgConnectionMaster), ActionTarget.MasterClient, Client?.NickName ?? string.Empty);

    string Filter(string text) => censor != null ? censor.CensorText(text) : text;

    // ---- remote actions ----

#pragma warning disable IDE1006, IDE0060 // remote-action names and arguments are the wire's contract
    /// <summary>On the master client: relay a message to everyone.</summary>
    void sendChatMaster(bool master, string msg, string pse)
    {
        if (Client?.IsMasterClient != true) return;
        // The sender's name as the server knows it; the text filtered again, in case a client skipped it.
        string name = view?.Sender?.NickName ?? pse;
        string text = Filter(msg.Length > MaxMessageLength ? msg[..MaxMessageLength] : msg);
        if (text.Length == 0) return;
        view?.RPC(nameof(SendMsg), ActionTarget.All, master, text, name);
    }

    /// <summary>On every client: show a message the master relayed.</summary>
    void SendMsg(bool master, string msg, string pse)
    {
        if (!FromMaster()) return;
        string line = MessageLine(pse, msg);
        if (TextChat != null)
        {
            TextChat.Value += line;
            FitLog();
        }
        if (TextPlayer != null) TextPlayer.Value = line;
        if (myScrollRect != null) myScrollRect.VerticalNormalizedPosition = 0f;
    }

    /// <summary>On the master client: announce a new driver to everyone.</summary>
    void SendMsgConnectionMaster(string pse)
    {
        if (Client?.IsMasterClient != true) return;
        view?.RPC(nameof(SendMsgConnectionAll), ActionTarget.All, view.Sender?.NickName ?? pse);
    }

    /// <summary>On every client: the one-line display names the new driver; the log is left alone.</summary>
    void SendMsgConnectionAll(string pse)
    {
        if (!FromMaster()) return;
        if (TextPlayer != null) TextPlayer.Value = NewDriverLine(pse);
    }
#pragma warning restore IDE1006, IDE0060

    /// <summary>The scroll view's content grows with the log so that all of it can be scrolled to.</summary>
    void FitLog()
    {
        if (myScrollRect?.Content is not { } content || TextChat == null) return;
        float needed = TextChat.PreferredHeight + 12f;
        if (needed > content.SizeDelta.Y) content.SizeDelta = content.SizeDelta with { Y = needed };
    }

    /// <summary>Lines come only through the master; one sent straight to everyone by another client (or by a player already gone) is dropped.</summary>
    bool FromMaster() => view?.Sender is { IsMasterClient: true };

    // ---- lines ----

    /// <summary>A log line: the name in green, the message in white with its smileys as pictures.</summary>
    public string MessageLine(string nickname, string message) =>
        "<color=#00FF00>" + RichText.Escape(nickname) + " : </color><color=#ffffffff>" + WithSmileys(message) + "</color>\n";

    public static string NewDriverLine(string nickname) =>
        "<color=#00FF00>New Driver:</color><color=#ffffffff>" + RichText.Escape(nickname) + "</color>\n";

    /// <summary>
    /// The message as markup: every shortcut (in list order, each over the text the earlier ones left)
    /// becomes its smiley at one and a half times the log's size; everything else shows as written.
    /// </summary>
    public string WithSmileys(string message)
    {
        // Pieces of plain text, and smiley numbers where a shortcut stood.
        var pieces = new List<(string Text, int Smiley)> { (message, -1) };
        for (int i = 0; i < ShortcutSmileys.Length; i++)
        {
            string shortcut = ShortcutSmileys[i];
            if (string.IsNullOrEmpty(shortcut)) continue;
            var next = new List<(string, int)>();
            foreach (var piece in pieces)
            {
                if (piece.Smiley >= 0)
                {
                    next.Add(piece);
                    continue;
                }
                string[] parts = piece.Text.Split(shortcut);
                for (int p = 0; p < parts.Length; p++)
                {
                    if (p > 0) next.Add((string.Empty, i));
                    if (parts[p].Length > 0) next.Add((parts[p], -1));
                }
            }
            pieces = next;
        }
        string size = ((TextChat?.FontSize ?? 14f) * 1.5f).ToString("0.##", CultureInfo.InvariantCulture);
        var markup = new StringBuilder();
        foreach (var (text, smiley) in pieces)
        {
            if (smiley < 0) markup.Append(RichText.Escape(text));
            else markup.Append(" <size=").Append(size).Append("><sprite=").Append(smiley.ToString(CultureInfo.InvariantCulture)).Append("></size>");
        }
        return markup.ToString();
    }

    // ---- smileys ----

    public void ShowSmileys() => FrameSmiley?.SetActive(!FrameSmiley.ActiveSelf);

    /// <summary>Appends shortcut <paramref name="idSmiley"/> to the input and closes the picker; a number outside the list adds nothing.</summary>
    public void AddSmiley(int idSmiley)
    {
        if (idSmiley < 0 || idSmiley >= ShortcutSmileys.Length) return;
        if (TextSend != null) TextSend.Text = TextSend.Text + " " + ShortcutSmileys[idSmiley];
        FrameSmiley?.SetActive(false);
    }

    // ---- the input field and Return ----

    public void SelectInputByClick()
    {
        if (!isSelect) isSelect = true;
    }

    /// <summary>After every Update, so the input field has already seen this frame's Return.</summary>
    protected override void LateUpdate()
    {
        if (TextSend == null) return;
        var input = GameObject.Runtime.Input;
        bool pressed = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter);
        bool typed = TextSend.Text.Length > 0;
        if (pressed && !isSelect)
        {
            Focus();
        }
        else if (pressed && typed)
        {
            isSelect = false;
            string filtered = Filter(TextSend.Text);
            Unfocus();
            sendChatOfMaster(filtered);
            TextSend.Text = string.Empty;
        }
        else if (pressed)
        {
            isSelect = false;
            Unfocus();
            TextSend.Text = string.Empty;
        }
        else if (!isSelect && typed)
        {
            Focus();
        }
    }

    void Focus()
    {
        TextSend!.ActivateInputField();
        isSelect = true;
    }

    void Unfocus()
    {
        UiSystem.Of(GameObject.Runtime).EventSystem?.SetSelectedGameObject(null);
        TextSend?.DeactivateInputField();
    }
}
