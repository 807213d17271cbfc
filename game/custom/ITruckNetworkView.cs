namespace Konvoi.Game.Custom;

/// <summary>
/// What the truck set-up needs of a truck's network view in online play: whether this copy is the
/// local player's, and a way to send a remote action to the other players that players joining
/// later receive too.
/// </summary>
public interface ITruckNetworkView
{
    bool IsMine { get; }

    /// <summary>Sends <paramref name="method"/> with <paramref name="arguments"/> to the others, kept for late joiners.</summary>
    void SendToOthersBuffered(string method, params object[] arguments);
}
