namespace Konvoi.Game.Custom;

/// <summary>
/// What a truck's own components need of its network view in online play: whether this copy is the
/// local player's, and ways to send a remote action that players joining later receive too.
/// </summary>
public interface ITruckNetworkView
{
    bool IsMine { get; }

    /// <summary>Sends <paramref name="method"/> with <paramref name="arguments"/> to the others, kept for late joiners.</summary>
    void SendToOthersBuffered(string method, params object[] arguments);

    /// <summary>Sends <paramref name="method"/> to everyone, this copy at once included, kept for late joiners.</summary>
    void SendToAllBuffered(string method, params object[] arguments);
}
