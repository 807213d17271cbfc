using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.UI;
using Konvoi.Platform.Multiplayer;

namespace Konvoi.Game.Online;

/// <summary>One row of the in-room player list: the name, and for the room's host a button that removes that player.</summary>
public sealed class PlayerListEntry : Behaviour
{
    public Text? playerNameText;
    public GameObject? KickButton;
    public string playerName = "";
    public int actorNumber;

    public void Initialize(int actor, string name, bool canKick)
    {
        actorNumber = actor;
        playerName = name;
        if (playerNameText != null) playerNameText.Value = name;
        KickButton?.SetActive(canKick);
    }

    /// <summary>Asks the server to remove this row's player; the server does it only for the room's master.</summary>
    public void TombolKick()
    {
        var client = NetworkScene.For(GameObject.Runtime)?.Client;
        if (client?.Room?.GetPlayer(actorNumber) is not { IsLocal: false } player) return;
        client.KickPlayer(player.ActorNumber);
        Log.Info("Kick " + playerName);
    }
}
