using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Input;
using Konvoi.Engine.UI;
using Konvoi.Platform.Multiplayer;
using Konvoi.Protocol;
using Konvoi.Protocol.Messages;

namespace Konvoi.Game.Online;

/// <summary>
/// The lobby: the list of open rooms kept current from the room list's updates, the shared password
/// form, and the reconnect panel that says why the connection ended. Enter confirms the open form;
/// Escape closes it.
/// </summary>
public sealed class LobbyManager : Behaviour
{
    public GameObject? ReconnectPanel;
    /// <summary>Why the connection ended or never came.</summary>
    public Text? ReconnectText;
    /// <summary>A line in the lobby that says why a join was refused; optional.</summary>
    public Text? Notice;
    /// <summary>Parent of the rows.</summary>
    public Transform? RoomList;
    /// <summary>Makes one row (with a <see cref="RoomListEntry"/>).</summary>
    public Model? RoomListEntryPrefab;
    public GameObject? PasswordPanel;
    public InputField? PasswordInput;
    public Button? ButtonValidation;
    public GameObject? PasswordWrong;
    /// <summary>The create-room form, closed by Escape as the password form is.</summary>
    public GameObject? CreateRoomPanel;

    /// <summary>The rooms last reported, by name, in the order their names first came.</summary>
    public readonly Dictionary<string, RoomInfo> cachedRoomList = new(StringComparer.Ordinal);
    readonly List<string> cachedOrder = new();
    public readonly Dictionary<string, GameObject> roomListEntries = new(StringComparer.Ordinal);

    RoomClient? client;
    RoomListEntry? passwordRow;

    protected override void Awake()
    {
        client = NetworkScene.For(GameObject.Runtime)?.Client;
        ButtonValidation?.OnClick.AddListener(ConfirmPassword);
        if (client == null) return;
        client.RoomListUpdated += OnRoomListUpdate;
        client.JoinedLobby += OnJoinedLobby;
        client.LeftLobby += OnLeftLobby;
        client.Disconnected += OnDisconnected;
        client.JoinRoomFailed += OnJoinFailed;
        client.CreateRoomFailed += OnCreateFailed;
        client.JoinedRoom += OnJoinedRoom;
    }

    protected override void OnDestroy()
    {
        if (client == null) return;
        client.RoomListUpdated -= OnRoomListUpdate;
        client.JoinedLobby -= OnJoinedLobby;
        client.LeftLobby -= OnLeftLobby;
        client.Disconnected -= OnDisconnected;
        client.JoinRoomFailed -= OnJoinFailed;
        client.CreateRoomFailed -= OnCreateFailed;
        client.JoinedRoom -= OnJoinedRoom;
    }

    // ---- buttons ----

    /// <summary>The reconnect button: connect again where the settings say; the lobby follows once connected.</summary>
    public void TombolJoinLobby()
    {
        if (client == null) return;
        ReconnectPanel?.SetActive(false);
        if (!client.IsConnected) client.ConnectUsingSettings();
        else if (!client.InLobby) client.JoinLobby();
    }

    public void OnBackButtonClicked()
    {
        if (client is { InLobby: true }) client.LeaveLobby();
    }

    public void OnRoomListButtonClicked()
    {
        if (client is { InLobby: false }) client.JoinLobby();
    }

    /// <summary>Asks to join <paramref name="roomName"/>, leaving the lobby first.</summary>
    public void Join(string roomName, string password)
    {
        if (client == null) return;
        Say("");
        if (client.InLobby) client.LeaveLobby();
        client.JoinRoom(roomName, password);
    }

    public void OpenPasswordForm(RoomListEntry row)
    {
        passwordRow = row;
        if (PasswordInput != null) PasswordInput.Text = "";
        PasswordPanel?.SetActive(true);
        PasswordWrong?.SetActive(false);
    }

    public void ConfirmPassword() => passwordRow?.TombolValidasiJointRoomPassword(PasswordInput?.Text ?? "");

    public void ClosePasswordForm()
    {
        PasswordPanel?.SetActive(false);
        passwordRow = null;
    }

    protected override void Update()
    {
        var input = GameObject.Runtime.Input;
        bool passwordOpen = PasswordPanel?.ActiveInHierarchy == true, createOpen = CreateRoomPanel?.ActiveInHierarchy == true;
        if (input.GetKeyDown(Key.Escape))
        {
            if (passwordOpen) ClosePasswordForm();
            else if (createOpen) CreateRoomPanel!.SetActive(false);
        }
        else if ((input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter)) && passwordOpen) ConfirmPassword();
    }

    // ---- what the room service says ----

    void OnJoinedLobby() => ClearAll();

    void OnLeftLobby() => ClearAll();

    void OnDisconnected(DisconnectCause cause, string text)
    {
        Log.Info("Player disconnected");
        if (ReconnectText != null) ReconnectText.Value = text.Length > 0 ? text : "The connection to the room server ended.";
        ReconnectPanel?.SetActive(true);
        PasswordPanel?.SetActive(false);
        ClearAll();
    }

    void OnJoinedRoom()
    {
        PasswordPanel?.SetActive(false);
        passwordRow = null;
    }

    void OnJoinFailed(FailureCode code, string reason)
    {
        // A wrong password keeps the form open with its mark; anything else says why in the lobby.
        if (code == FailureCode.WrongPassword && passwordRow != null)
        {
            PasswordPanel?.SetActive(true);
            PasswordWrong?.SetActive(true);
            return;
        }
        PasswordPanel?.SetActive(false);
        Say(reason);
    }

    void OnCreateFailed(FailureCode code, string reason) => Say(reason);

    void Say(string line)
    {
        if (Notice != null) Notice.Value = line;
    }

    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        ClearListView();
        UpdateCachedRoomList(rooms);
        UpdateListView();
    }

    void UpdateCachedRoomList(IReadOnlyList<RoomInfo> rooms)
    {
        foreach (var info in rooms)
        {
            // A room gone, full or hidden is dropped at once rather than left with its last count.
            if (info.Removed || info.PlayerCount == 0)
            {
                if (cachedRoomList.Remove(info.Name)) cachedOrder.Remove(info.Name);
                continue;
            }
            if (!cachedRoomList.ContainsKey(info.Name)) cachedOrder.Add(info.Name);
            cachedRoomList[info.Name] = info;
        }
    }

    void UpdateListView()
    {
        if (RoomList == null || RoomListEntryPrefab == null) return;
        foreach (string name in cachedOrder)
        {
            var info = cachedRoomList[name];
            var row = GameObject.Runtime.Instantiate(RoomListEntryPrefab);
            row.Transform.SetParent(RoomList, worldPositionStays: false);
            row.Transform.LocalScale = System.Numerics.Vector3.One;
            if (row.GetComponent<RoomListEntry>() is { } entry)
            {
                entry.lobby = this;
                entry.Initialize(info.Name, info.IsLocked, info.PlayerCount, info.MaxPlayers);
            }
            roomListEntries[name] = row;
        }
    }

    void ClearListView()
    {
        foreach (var row in roomListEntries.Values)
            if (GameObject.IsAlive(row)) Destroy(row);
        roomListEntries.Clear();
    }

    void ClearAll()
    {
        cachedRoomList.Clear();
        cachedOrder.Clear();
        ClearListView();
    }
}
