namespace Konvoi.Game.Gps;

/// <summary>A directed edge of the run-time graph: the neighbour it leads to, and whether it may be travelled.</summary>
public sealed class RnConnection(int connectedNodeID, bool disabled)
{
    public readonly int connectedNodeID = connectedNodeID;
    public bool disabled = disabled;

    /// <summary>The neighbour itself, found once by the search so that it never looks the ID up again.</summary>
    internal RnNode? Node;
}
