/*
 * Builds the online interface in code and wires it to the managers that run it. Build adds the
 * lobby and room managers to the controller object, then it and its private helpers create the
 * screens on one canvas, storing the widgets in a shared Parts object. Once Parts is filled, Build
 * copies the references into the managers' fields, so the helpers must all have run by then. The
 * panels start hidden and are shown later through those references. List rows are handled apart:
 * each list gets a Model holding a function that makes one row.
 */
using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;
using Konvoi.Game.Online;
using Konvoi.Game.Services;
using TextAnchor = Konvoi.Engine.UI.TextAnchor;

namespace Konvoi.Content.Scenes;

/// <summary>
/// The online group's screens on the online canvas: the connecting panel, the lobby with its room
/// list and labels, the create-room and password forms, the reconnect panel that says why the
/// connection ended, and the in-room panel with its player list. Every button also answers the
/// keyboard: Enter confirms a form, Escape closes it.
/// </summary>
public static class OnlineScreens
{
    /// <summary>
    /// Filled step by step by Build and its helpers, so the null! fields hold real objects only
    /// once the helper that owns them has run. A helper that needs a field set later must read it
    /// inside a click handler, not while building.
    /// </summary>
    public sealed class Parts
    {
        public OnlineManager Manager = null!;
        public LobbyManager Lobby = null!;
        public ChatManager Chat = null!;
        public RoomManager Room = null!;
        public GameObject LoadingPanel = null!, LobbyPanel = null!, CreateRoomPanel = null!, PasswordPanel = null!, ReconnectPanel = null!, RoomPanel = null!;
        /// <summary>
        /// Password belongs to the create-room form, RoomPassword to the form that asks for a
        /// locked room's password.
        /// </summary>
        public InputField RoomName = null!, Password = null!, RoomPassword = null!;
        public GameObject RoomNameWarning = null!, PasswordWarning = null!, PasswordWrong = null!;
        public Button Create = null!, OpenCreate = null!, Refresh = null!, LobbyBack = null!, Reconnect = null!, ReconnectBack = null!, LeaveRoom = null!, ConfirmPassword = null!;
        /// <summary>
        /// RoomList is the content of the lobby's scroll view and PlayerList a plain rectangle in
        /// the room panel; rows go directly under these transforms.
        /// </summary>
        public Transform RoomList = null!, PlayerList = null!;
        public Text ReconnectText = null!, Notice = null!, PlayersOnline = null!, RoomCount = null!, Status = null!;
        public Image Fade = null!;
    }

    /// <summary>Builds the screens on <paramref name="canvas"/> for <paramref name="manager"/>, which sits on <paramref name="controller"/>.</summary>
    public static Parts Build(Runtime runtime, Transform canvas, OnlineManager manager, GameObject controller)
    {
        var style = new MenuStyle(runtime);
        var p = new Parts { Manager = manager };
        // Both managers must exist before the screens are built: handlers such as room.TombolChat
        // are bound to their object at the moment the button is created, and binding to a null
        // manager would throw.
        var lobby = p.Lobby = controller.AddComponent<LobbyManager>();
        var room = p.Room = controller.AddComponent<RoomManager>();
        // Room names and the names shown in a room pass the bad-word filter.
        var censor = controller.GetComponent<Censor>() ?? controller.AddComponent<Censor>();
        manager.censor = censor.checkThisText;
        room.censor = censor.CensorText;

        // The call order is also the stacking order, since later children of the canvas are drawn
        // over earlier ones: the two forms lie over the lobby, and the loading and reconnect
        // dialogs over all of these.
        Lobby(runtime, style, canvas, p);
        CreateForm(style, canvas, p);
        PasswordForm(style, canvas, p);
        RoomPanel(runtime, style, canvas, p);

        var (loading, loadingCard) = style.Dialog("LoadingPanel", canvas, "Going online", new Vector2(760f, 300f));
        style.Label("Text", loadingCard, "Connecting to the room server\u2026", new Vector2(0.5f), new Vector2(0f, -20f), new Vector2(680f, 80f), 34f, MenuStyle.SlateText, TextAnchor.MiddleCenter);
        p.LoadingPanel = loading;

        var (reconnect, reconnectCard) = style.Dialog("ReconnectPanel", canvas, "Not connected", new Vector2(900f, 440f));
        // Starts empty; the lobby manager receives this text as ReconnectText, to hold the reason
        // shown.
        p.ReconnectText = style.Label("Why", reconnectCard, "", new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(800f, 120f), 32f, MenuStyle.SlateText, TextAnchor.MiddleCenter);
        // The two buttons sit 200 either side of the middle and are 360 wide, so they span -380 to
        // -20 and 20 to 380: a gap of 40, inside the 900 wide card.
        p.Reconnect = style.Button("Reconnect", reconnectCard, "Try again", "Online", new Vector2(0.5f, 0f), new Vector2(-200f, 70f), new Vector2(360f, 96f), primary: true, onClick: lobby.TombolJoinLobby);
        p.ReconnectBack = style.Button("Menu", reconnectCard, "Back to menu", "Back", new Vector2(0.5f, 0f), new Vector2(200f, 70f), new Vector2(360f, 96f), onClick: manager.ResetToMenu);
        p.ReconnectPanel = reconnect;

        // Created last so that it covers every other screen. It stretches over the whole canvas,
        // so without RaycastTarget off it would take the clicks meant for the buttons below, even
        // when faded out.
        var fade = Ui.CreateStretched("ScreenFade", canvas);
        p.Fade = Ui.AddImage(fade, Color.Black);
        p.Fade.RaycastTarget = false;

        (manager.LoadingPanel, manager.lobbyPanel, manager.CreateRoomPanel) = (p.LoadingPanel, p.LobbyPanel, p.CreateRoomPanel);
        (manager.RoomNameInput, manager.PasswordInput, manager.RoomNameWarning, manager.PasswordWarning) = (p.RoomName, p.Password, p.RoomNameWarning, p.PasswordWarning);
        (manager.RoomPanel, manager.screenFade) = (p.RoomPanel, p.Fade);
        (lobby.ReconnectPanel, lobby.ReconnectText, lobby.Notice, lobby.RoomList) = (p.ReconnectPanel, p.ReconnectText, p.Notice, p.RoomList);
        (lobby.PasswordPanel, lobby.PasswordInput, lobby.ButtonValidation, lobby.PasswordWrong, lobby.CreateRoomPanel) = (p.PasswordPanel, p.RoomPassword, p.ConfirmPassword, p.PasswordWrong, p.CreateRoomPanel);
        // The function keeps this style, so all rows share its icon cache and the lock picture is
        // looked up in the catalog once.
        lobby.RoomListEntryPrefab = new Model("RoomListEntry", rt => RoomRow(rt, style));
        (room.RoomPanel, room.LobbyPanel, room.InsideRoomPanel, room.Notice) = (p.RoomPanel, p.LobbyPanel, p.PlayerList, p.Notice);
        room.PlayerListEntryPrefab = new Model("PlayerListEntry", rt => PlayerRow(rt, style));
        return p;
    }

    /// <summary>
    /// Builds the lobby: title and counters at the top, the room list in the middle, the notice and
    /// buttons at the foot. It runs before CreateForm, so the form's fields in p are still null
    /// here.
    /// </summary>
    static void Lobby(Runtime runtime, MenuStyle style, Transform canvas, Parts p)
    {
        var panel = p.LobbyPanel = MenuStyle.Panel("LobbyPanel", canvas, shown: false);
        Ui.AddImage(panel.GetRectTransform(), MenuStyle.Dim);
        var card = style.CardPanel("Card", panel.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(1400f, 900f)).Transform;
        style.Label("Title", card, "Online rooms", new Vector2(0.5f, 1f), new Vector2(-330f, -60f), new Vector2(700f, 80f), 52f, MenuStyle.Amber, bold: true);
        p.Status = style.Label("ConnectionStatus", card, "", new Vector2(1f, 1f), new Vector2(-230f, -40f), new Vector2(400f, 40f), 26f, MenuStyle.Muted, TextAnchor.MiddleRight);
        // The component sits on the very label it is given, so it is active only while the lobby
        // is shown; the driver count below is set up the same way.
        p.Status.GameObject.AddComponent<ConnectionStatus>().ConnectionStatusText = p.Status;
        style.Label("OnlineLabel", card, "Drivers online", new Vector2(1f, 1f), new Vector2(-300f, -84f), new Vector2(260f, 40f), 26f, MenuStyle.Muted, TextAnchor.MiddleRight);
        p.PlayersOnline = style.Label("NumberPlayerOnline", card, "00", new Vector2(1f, 1f), new Vector2(-100f, -84f), new Vector2(120f, 40f), 30f, MenuStyle.SlateText, TextAnchor.MiddleRight, bold: true);
        p.PlayersOnline.GameObject.AddComponent<NumberPlayerOnline>().numberPlayer = p.PlayersOnline;

        // The list covers 150 to 690 below the card's top. The labels under it start 190 above the
        // foot of the 900 high card, which is 710 from the top, so 20 remain between them. A
        // taller list needs a taller card.
        var scroll = Ui.CreateScrollView("Rooms", card, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(1300f, 540f), 0f);
        p.RoomList = scroll.Content!.Transform;
        p.RoomList.GameObject.AddComponent<StackRows>();
        style.Label("RoomsLabel", card, "Rooms", new Vector2(0f, 0f), new Vector2(60f, 150f), new Vector2(160f, 40f), 26f, MenuStyle.Muted);
        p.RoomCount = style.Label("RoomNumber", card, "0", new Vector2(0f, 0f), new Vector2(230f, 150f), new Vector2(100f, 40f), 30f, MenuStyle.SlateText, bold: true);
        // RoomNumber goes on the list's content, the same transform the lobby manager gets as
        // RoomList, and is handed the label to write to.
        p.RoomList.GameObject.AddComponent<RoomNumber>().JumlahRoom = p.RoomCount;
        // One text shared by two managers: Build gives it to both the lobby and the room manager,
        // so a later message from either replaces the earlier one. It lies on the lobby's card and
        // shows only with the lobby.
        p.Notice = style.Label("Notice", card, "", new Vector2(0.5f, 0f), new Vector2(160f, 150f), new Vector2(900f, 40f), 28f, MenuStyle.Bad, TextAnchor.MiddleCenter);

        p.LobbyBack = style.Button("Back", card, "Back to menu", "Back", new Vector2(0f, 0f), new Vector2(60f, 40f), new Vector2(330f, 90f), onClick: p.Manager.ResetToMenu);
        p.Refresh = style.Button("Refresh", card, "Refresh", null, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(260f, 90f), onClick: p.Manager.ButtonRefresh);
        // The handler reads p when clicked, by which time CreateForm has filled these fields. It
        // hides both warnings so that those of an earlier attempt do not greet the player, but
        // leaves the typed name and password as they were.
        p.OpenCreate = style.Button("CreateRoom", card, "Create a room", null, new Vector2(1f, 0f), new Vector2(-60f, 40f), new Vector2(380f, 90f), primary: true, onClick: () =>
        {
            p.CreateRoomPanel.SetActive(true);
            p.RoomNameWarning.SetActive(false);
            p.PasswordWarning.SetActive(false);
        });
        NativeAdvert(style, panel.Transform, p);
    }

    /// <summary>The online screen's native advert, right of the lobby's card; hidden until one has loaded.</summary>
    static void NativeAdvert(MenuStyle style, Transform lobby, Parts p)
    {
        // The component goes on the lobby panel, not on the advert's card: the card is switched
        // off below, and a component on it would go inactive with it.
        var advert = lobby.GameObject.AddComponent<NativeAdOnline>();
        // Copied once, so the manager's setupAds must be set before Build is called, as PlayScene
        // does.
        advert.setupAds = p.Manager.setupAds;
        // The card takes 250 from the right edge (240 wide plus 10). The lobby's centred card is
        // 1400 wide, so the two stay apart only on a canvas at least 1900 wide.
        var card = style.CardPanel("NativeAd", lobby, new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(240f, 560f), MenuStyle.Slate);
        card.GetRectTransform().Pivot = new Vector2(1f, 0.5f);
        var t = card.Transform;
        style.Label("AdMark", t, "Ad", new Vector2(0f, 1f), new Vector2(16f, -16f), new Vector2(60f, 30f), 22f, MenuStyle.Amber, bold: true);
        advert.adChoices = Ui.CreateRect("AdChoices", t, new Vector2(1f, 1f), new Vector2(-16f, -16f), new Vector2(32f, 32f)).GameObject.AddComponent<RawImage>();
        advert.adIcon = Ui.CreateRect("Icon", t, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(140f, 140f)).GameObject.AddComponent<RawImage>();
        advert.adHeadline = style.Label("Headline", t, "", new Vector2(0.5f, 1f), new Vector2(0f, -220f), new Vector2(210f, 80f), 28f, MenuStyle.SlateText, TextAnchor.MiddleCenter, bold: true);
        advert.adHeadline.HorizontalOverflow = HorizontalWrapMode.Wrap;
        advert.adDescription = style.Label("Body", t, "", new Vector2(0.5f, 1f), new Vector2(0f, -310f), new Vector2(210f, 140f), 22f, MenuStyle.Muted, TextAnchor.UpperCenter);
        advert.adDescription.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var action = style.Button("CallToAction", t, "", null, new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(210f, 64f), primary: true);
        // MenuStyle.Button returns the button, not its label, so the label is fetched from its
        // children. With no icon and empty text the label is centred, which suits whatever words
        // the advert brings.
        advert.adCallToAction = action.GameObject.GetComponentInChildren<Text>();
        advert.adNativePanel = card.GameObject;
        card.GameObject.SetActive(false);
    }

    /// <summary>
    /// Builds the create-room form. The button and Enter in either field all lead to the manager's
    /// ButtonCreateRoom, so the checks on name and password have one place to live.
    /// </summary>
    static void CreateForm(MenuStyle style, Transform canvas, Parts p)
    {
        var (form, card) = style.Dialog("CreateRoomPanel", canvas, "Create a room", new Vector2(900f, 620f));
        p.CreateRoomPanel = form;
        style.Label("NameLabel", card, "Room name (at least 6 characters)", new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(780f, 40f), 28f, MenuStyle.Muted);
        p.RoomName = Ui.CreateInputField("RoomNameInput", card, "My room", new Vector2(0.5f, 1f), new Vector2(0f, -180f), new Vector2(780f, 76f));
        p.RoomName.CharacterLimit = 24;
        // Only the GameObject is kept, because the wording is fixed and just its visibility
        // changes.
        p.RoomNameWarning = style.Label("RoomNameWarning", card, "A room name needs at least 6 characters.", new Vector2(0.5f, 1f), new Vector2(0f, -240f), new Vector2(780f, 36f), 26f, MenuStyle.Bad).GameObject;
        style.Label("PasswordLabel", card, "Password (6 characters, or empty for an open room)", new Vector2(0.5f, 1f), new Vector2(0f, -290f), new Vector2(780f, 40f), 28f, MenuStyle.Muted);
        p.Password = Ui.CreateInputField("PasswordInput", card, "No password", new Vector2(0.5f, 1f), new Vector2(0f, -350f), new Vector2(780f, 76f));
        // Typing stops at 12, not at 6, so an entry of 8 characters reaches ButtonCreateRoom as
        // typed instead of being cut to 6 unnoticed.
        p.Password.CharacterLimit = 12;
        p.PasswordWarning = style.Label("PasswordWarning", card, "A password has exactly 6 characters.", new Vector2(0.5f, 1f), new Vector2(0f, -410f), new Vector2(780f, 36f), 26f, MenuStyle.Bad).GameObject;
        p.Create = style.Button("Create", card, "Create", null, new Vector2(0.5f, 0f), new Vector2(-200f, 50f), new Vector2(340f, 96f), primary: true, onClick: p.Manager.ButtonCreateRoom);
        // Cancel just hides the form; what was typed is still there when it opens again.
        style.Button("Cancel", card, "Cancel", null, new Vector2(0.5f, 0f), new Vector2(200f, 50f), new Vector2(340f, 96f), onClick: () => form.SetActive(false));
        p.RoomName.OnSubmit.AddListener(_ => p.Manager.ButtonCreateRoom());
        p.Password.OnSubmit.AddListener(_ => p.Manager.ButtonCreateRoom());
        p.RoomNameWarning.SetActive(false);
        p.PasswordWarning.SetActive(false);
    }

    /// <summary>
    /// Builds the form asking for a locked room's password. Enter goes to the lobby manager's
    /// ConfirmPassword.
    /// </summary>
    static void PasswordForm(MenuStyle style, Transform canvas, Parts p)
    {
        var (form, card) = style.Dialog("PasswordPanel", canvas, "This room is locked", new Vector2(860f, 480f));
        p.PasswordPanel = form;
        p.RoomPassword = Ui.CreateInputField("PasswordInput", card, "Password", new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(700f, 80f));
        // The same limit as in the create-room form, so any password that can be typed there can
        // be typed here.
        p.RoomPassword.CharacterLimit = 12;
        p.PasswordWrong = style.Label("PasswordWrong", card, "Wrong password.", new Vector2(0.5f, 1f), new Vector2(0f, -240f), new Vector2(700f, 40f), 28f, MenuStyle.Bad, TextAnchor.MiddleCenter).GameObject;
        // No click handler is added here; Build passes the button to the lobby manager as
        // ButtonValidation.
        p.ConfirmPassword = style.Button("ButtonValidation", card, "Join", null, new Vector2(0.5f, 0f), new Vector2(-190f, 50f), new Vector2(320f, 96f), primary: true);
        // Unlike the create-room form's Cancel, this goes through the lobby manager, which opened
        // the way to a particular room, instead of hiding the panel directly.
        style.Button("Cancel", card, "Cancel", null, new Vector2(0.5f, 0f), new Vector2(190f, 50f), new Vector2(320f, 96f), onClick: () => p.Lobby.ClosePasswordForm());
        p.RoomPassword.OnSubmit.AddListener(_ => p.Lobby.ConfirmPassword());
        p.PasswordWrong.SetActive(false);
    }

    /// <summary>
    /// Builds the panel shown inside a room and the chat beside it. Besides filling p it sets many
    /// of the room manager's fields directly; Build adds the remaining ones afterwards.
    /// </summary>
    static void RoomPanel(Runtime runtime, MenuStyle style, Transform canvas, Parts p)
    {
        // Top right, clear of the mirror and the minimap's corner.
        var panel = style.CardPanel("RoomPanel", canvas, new Vector2(1f, 1f), new Vector2(-250f, -470f), new Vector2(440f, 400f), MenuStyle.Hex("#101722", 0.72f));
        panel.GameObject.AddComponent<CanvasGroup>();
        p.RoomPanel = panel.GameObject;
        var t = panel.Transform;
        var room = p.Room;
        room.TitleRoom = style.Label("TitleRoom", t, "", new Vector2(0.5f, 1f), new Vector2(-40f, -34f), new Vector2(340f, 44f), 30f, MenuStyle.Amber, bold: true);
        room.playerNumber = style.Label("PlayerNumber", t, "1", new Vector2(1f, 1f), new Vector2(-40f, -34f), new Vector2(60f, 44f), 30f, MenuStyle.SlateText, TextAnchor.MiddleRight, bold: true);
        room.playerName = style.Label("PlayerName", t, "", new Vector2(0.5f, 1f), new Vector2(0f, -76f), new Vector2(400f, 34f), 24f, MenuStyle.Muted);
        var list = Ui.CreateRect("InsideRoomPanel", t, new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(400f, 0f), new Vector2(0.5f, 1f));
        // RowHeight matches the height of 40 that PlayerRow gives its row; change the two
        // together.
        list.GameObject.AddComponent(new StackRows { RowHeight = 40f, Gap = 4f });
        p.PlayerList = list.Transform;
        room.listPlayerPanel = list.GameObject;
        // The tabs: the players (shown first) and the chat, whose card opens left of this panel.
        style.Button("TabPlayers", t, "Players", null, new Vector2(0f, 0f), new Vector2(20f, 92f), new Vector2(195f, 52f), onClick: room.TombolListPlayer);
        style.Button("TabChat", t, "Chat", "Chat", new Vector2(1f, 0f), new Vector2(-20f, 92f), new Vector2(195f, 52f), onClick: room.TombolChat);
        // This panel's left edge is 250 + 440 = 690 from the canvas's right side; the chat's
        // offset of 720 leaves 30 between them. Moving or widening the panel means moving the chat
        // too.
        var chat = p.Chat = ChatPanel.Build(runtime, canvas, new Vector2(-720f, -60f), owner: p.Manager.Transform, anchor: new Vector2(1f, 1f));
        room.chat = chat;
        room.ChatText = chat.TextChat;
        room.chatPanel = chat.ChatPanel;
        // The chat is built on the canvas, not inside this panel, so hiding the panel below would
        // not hide it. Switched off here, it matches the players tab being first.
        chat.ChatPanel!.SetActive(false);
        p.LeaveRoom = style.Button("LeaveRoom", t, "Leave room", null, new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(400f, 64f), onClick: p.Manager.ButtonLeaveRoom);
        p.RoomPanel.SetActive(false);
    }

    /// <summary>
    /// Makes one room row with empty texts and no parent; the RoomListEntry on it holds the
    /// references needed to fill it in.
    /// </summary>
    static GameObject RoomRow(Runtime runtime, MenuStyle style)
    {
        var row = new GameObject(runtime, "RoomListEntry");
        var rt = row.GetRectTransform();
        rt.SizeDelta = new Vector2(0f, 96f);
        Ui.AddImage(rt, MenuStyle.Slate, UiSprites.RoundedBox, ImageType.Sliced);
        var entry = row.AddComponent<RoomListEntry>();
        entry.RoomNameText = style.Label("RoomName", row.Transform, "", new Vector2(0f, 0.5f), new Vector2(110f, 0f), new Vector2(620f, 60f), 34f, MenuStyle.SlateText, bold: true);
        // The text ends 300 from the right edge, and the join button reaches 270 from it (30 +
        // 240), so 30 stay free.
        entry.RoomPlayersText = style.Label("RoomPlayers", row.Transform, "", new Vector2(1f, 0.5f), new Vector2(-300f, 0f), new Vector2(180f, 60f), 32f, MenuStyle.Muted, TextAnchor.MiddleRight);
        var locked = Ui.CreateRect("LockIcon", row.Transform, new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(54f, 54f), new Vector2(0.5f));
        // Without the picture a solid square stands in, so a locked room is still marked.
        if (style.Icon("Lock") is { } lockSprite) Ui.AddImage(locked, MenuStyle.Amber, lockSprite).RaycastTarget = false;
        else Ui.AddText(locked, "\u25A0", 40f, MenuStyle.Amber).RaycastTarget = false;
        entry.LockIcon = locked.GameObject;
        entry.JoinRoomButton = style.Button("JoinRoom", row.Transform, "Join", null, new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(240f, 72f), primary: true, onClick: entry.TombolJointRoom).GameObject;
        // Lies exactly on the plain join button, so only one of the two may be shown at a time.
        // Both start hidden, with the lock, until the row's room is known.
        entry.JoinRoomPasswordButton = style.Button("JoinRoomPassword", row.Transform, "Join", "Lock", new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(240f, 72f), primary: true, onClick: entry.TombolJointRoomPassword).GameObject;
        entry.JoinRoomButton.SetActive(false);
        entry.JoinRoomPasswordButton.SetActive(false);
        entry.LockIcon.SetActive(false);
        return row;
    }

    /// <summary>
    /// Makes one player row, also without a parent. The remove button starts hidden and is handed
    /// to the entry, so a row shows it only when it is switched on.
    /// </summary>
    static GameObject PlayerRow(Runtime runtime, MenuStyle style)
    {
        var row = new GameObject(runtime, "PlayerListEntry");
        row.GetRectTransform().SizeDelta = new Vector2(0f, 40f);
        var entry = row.AddComponent<PlayerListEntry>();
        entry.playerNameText = style.Label("PlayerName", row.Transform, "", new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(300f, 36f), 26f, MenuStyle.SlateText);
        entry.KickButton = style.Button("Kick", row.Transform, "Remove", null, new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(130f, 36f), onClick: entry.TombolKick).GameObject;
        entry.KickButton.SetActive(false);
        return row;
    }
}
