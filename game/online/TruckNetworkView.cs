using Konvoi.Game.Custom;
using Konvoi.Platform.Multiplayer;
using Konvoi.Protocol;

namespace Konvoi.Game.Online;

/// <summary>A truck's components talk to the room through this, over the truck's real network view.</summary>
public sealed class TruckNetworkView(NetworkView view) : ITruckNetworkView
{
    public NetworkView View { get; } = view;
    public bool IsMine => View.IsMine;
    public void SendToOthersBuffered(string method, params object[] arguments) => View.RPC(method, ActionTarget.OthersStored, arguments);
    public void SendToAllBuffered(string method, params object[] arguments) => View.RPC(method, ActionTarget.AllStored, arguments);
}
