using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.UI;
using Konvoi.Platform.Multiplayer;
using Konvoi.Protocol.Messages;

namespace Konvoi.Game.Online;

/// <summary>
/// The in-room panel: the room's name, the player's own name, the head count and one row per
/// player (with the host's remove buttons), and the chat and player-list tabs. A refused join goes
/// back to the lobby; a player removed from the room is told why there.
/// </summary>
public sealed class RoomManager : Behaviour
{
    public GameObject? RoomPanel, LobbyPanel;
    /// <summary>Parent of the player rows.</summary>
    public Transform? InsideRoomPanel;
    public Text? TitleRoom, playerNumber, playerName;
    /// <summary>Makes one player row (with a <see cref="PlayerListEntry"/>).</summary>
    public Model? PlayerListEntryPrefab;
    /// <summary>Rows by actor number; null while not in a room.</summary>
    public Dictionary<int, GameObject>? playerListEntries;
    public Text? ChatText;
    /// <summary>The room chat: told of the local player when the room is joined.</summary>
    public ChatManager? chat;
    public GameObject? chatPanel, listPlayerPanel;
    /// <summary>The bad-word filter for names shown here; none leaves them as they are.</summary>
    public Func<string, string>? censor;
    /// <summary>Where the lobby says why the player was removed from a room; optional.</summary>
    public Text? Notice;

    RoomClient? client;

    protected override void Awake()
    {
        client = NetworkScene.For(GameObject.Runtime)?.Client;
        if (client == null) return;
        client.JoinedRoom += OnJoinedRoom;
        client.PlayerEnteredRoom += OnPlayerEntered;
        client.PlayerLeftRoom += OnPlayerLeft;
        client.LeftRoom += OnLeftRoom;
        client.JoinRoomFailed += OnJoinRoomFailed;
        client.KickedFromRoom += OnKicked;
        client.MasterClientSwitched += OnMasterSwitched;
    }

    protected override void OnDestroy()
    {
        if (client == null) return;
        client.JoinedRoom -= OnJoinedRoom;
        client.PlayerEnteredRoom -= OnPlayerEntered;
        client.PlayerLeftRoom -= OnPlayerLeft;
        client.LeftRoom -= OnLeftRoom;
        client.JoinRoomFailed -= OnJoinRoomFailed;
        client.KickedFromRoom -= OnKicked;
        client.MasterClientSwitched -= OnMasterSwitched;
    }

    string Filter(string text) => censor?.Invoke(text) ?? text;

    void OnJoinedRoom()
    {
        if (client?.Room is not { } room) return;
        LobbyPanel?.SetActive(false);
        RoomPanel?.SetActive(true);
        ShowCount();
        if (playerName != null) playerName.Value = Filter(client.NickName);
        playerListEntries ??= new();
        foreach (var player in room.Players) AddRow(player);
        if (TitleRoom != null) TitleRoom.Value = Filter(room.Name);
        chat?.SendMsgConnection(client.NickName);
    }

    void AddRow(Player player)
    {
        if (InsideRoomPanel == null || PlayerListEntryPrefab == null || playerListEntries == null) return;
        if (playerListEntries.Remove(player.ActorNumber, out var old) && GameObject.IsAlive(old)) Destroy(old);
        var row = GameObject.Runtime.Instantiate(PlayerListEntryPrefab);
        row.Transform.SetParent(InsideRoomPanel, worldPositionStays: false);
        row.Transform.LocalScale = System.Numerics.Vector3.One;
        row.GetComponent<PlayerListEntry>()?.Initialize(player.ActorNumber, player.NickName, CanKick(player));
        playerListEntries[player.ActorNumber] = row;
    }

    bool CanKick(Player player) => client is { IsMasterClient: true } && !player.IsLocal;

    void OnPlayerEntered(Player player)
    {
        AddRow(player);
        ShowCount();
    }

    void OnPlayerLeft(Player player)
    {
        if (playerListEntries != null && playerListEntries.Remove(player.ActorNumber, out var row) && GameObject.IsAlive(row)) Destroy(row);
        ShowCount();
    }

    /// <summary>A new host gets the remove buttons.</summary>
    void OnMasterSwitched(Player master)
    {
        if (playerListEntries == null || client?.Room is not { } room) return;
        foreach (var (actor, row) in playerListEntries)
            if (room.GetPlayer(actor) is { } player) row.GetComponent<PlayerListEntry>()?.KickButton?.SetActive(CanKick(player));
    }

    void ShowCount()
    {
        if (playerNumber != null && client?.Room is { } room) playerNumber.Value = room.PlayerCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    void OnLeftRoom()
    {
        RoomPanel?.SetActive(false);
        if (playerListEntries != null)
            foreach (var row in playerListEntries.Values)
                if (GameObject.IsAlive(row)) Destroy(row);
        playerListEntries = null;
        if (ChatText != null) ChatText.Value = "Leave";
        chatPanel?.SetActive(false);
        // After a lost connection the reconnect panel has the word, not the lobby.
        if (client is not { IsConnected: true }) return;
        LobbyPanel?.SetActive(true);
        client.JoinLobby();
    }

    void OnJoinRoomFailed(FailureCode code, string reason)
    {
        Log.Info("gagal joint room");
        client?.JoinLobby();
    }

    void OnKicked(string reason)
    {
        if (Notice != null) Notice.Value = reason;
    }

#pragma warning disable IDE1006 // the tabs' buttons know these names
    public void TombolChat()
    {
        chatPanel?.SetActive(true);
        listPlayerPanel?.SetActive(false);
    }

    public void TombolListPlayer()
    {
        chatPanel?.SetActive(false);
        listPlayerPanel?.SetActive(true);
    }
#pragma warning restore IDE1006
}
