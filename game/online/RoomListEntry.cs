using Konvoi.Engine.Core;
using Konvoi.Engine.UI;

namespace Konvoi.Game.Online;

/// <summary>
/// One row of the lobby's room list: the room's name and head count, and a join button, or a lock
/// and a button that opens the lobby's password form. The server checks the password.
/// </summary>
public sealed class RoomListEntry : Behaviour
{
    public Text? RoomNameText, RoomPlayersText;
    public GameObject? JoinRoomButton, JoinRoomPasswordButton, LockIcon;
    public string roomName = "";
    /// <summary>True when the lobby says the room has a password.</summary>
    public bool locked;
    /// <summary>The lobby whose password form this row opens.</summary>
    public LobbyManager? lobby;

    public void Initialize(string name, bool isLocked, int currentPlayers, int maxPlayers)
    {
        roomName = name;
        locked = isLocked;
        if (RoomNameText != null) RoomNameText.Value = name;
        if ((byte)currentPlayers == OnlineManager.MaxPlayers)
        {
            JoinRoomButton?.SetActive(false);
            JoinRoomPasswordButton?.SetActive(false);
            if (RoomPlayersText != null) RoomPlayersText.Value = "full";
            return;
        }
        if (RoomPlayersText != null) RoomPlayersText.Value = $"{(byte)currentPlayers} / {(byte)maxPlayers}";
        if (!isLocked)
        {
            JoinRoomButton?.SetActive(true);
            LockIcon?.SetActive(false);
        }
        else
        {
            LockIcon?.SetActive(true);
            JoinRoomPasswordButton?.SetActive(true);
        }
    }

#pragma warning disable IDE1006 // the buttons know these names
    public void TombolJointRoom() => lobby?.Join(roomName, "");

    public void TombolJointRoomPassword() => lobby?.OpenPasswordForm(this);

    /// <summary>The password form's confirm button, for the row that opened it: the server says whether the password is right.</summary>
    public void TombolValidasiJointRoomPassword(string typed) => lobby?.Join(roomName, typed);
#pragma warning restore IDE1006
}
