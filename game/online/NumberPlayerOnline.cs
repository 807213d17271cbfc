using System.Globalization;
using Konvoi.Engine.Core;
using Konvoi.Engine.UI;
using Konvoi.Platform.Multiplayer;

namespace Konvoi.Game.Online;

/// <summary>The lobby's count of players online, with at least two digits, refreshed every 2 s while in the lobby.</summary>
public sealed class NumberPlayerOnline : Behaviour
{
    public const float Interval = 2f;
    public float time;
    public Text? numberPlayer;

    RoomClient? Client => NetworkScene.For(GameObject.Runtime)?.Client;

    protected override void Start() => Show();

    protected override void Update()
    {
        if (Client is not { InLobby: true }) return;
        time -= Time.DeltaTime;
        if (time > 0f) return;
        time = Interval;
        Show();
    }

    void Show()
    {
        if (numberPlayer != null) numberPlayer.Value = (Client?.CountOfPlayersOnline ?? 0).ToString("00", CultureInfo.InvariantCulture);
    }
}
