using Konvoi.Engine.Core;
using Konvoi.Engine.UI;
using Konvoi.Platform.Multiplayer;

namespace Konvoi.Game.Online;

/// <summary>The lobby's line with the room client's connection state, every frame.</summary>
public sealed class ConnectionStatus : Behaviour
{
    public Text? ConnectionStatusText;

    protected override void Update()
    {
        if (ConnectionStatusText == null) return;
        ConnectionStatusText.Value = NetworkScene.For(GameObject.Runtime)?.Client.State.ToString() ?? nameof(ConnectionState.Disconnected);
    }
}
