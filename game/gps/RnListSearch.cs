using System.Numerics;

namespace Konvoi.Game.Gps;

/// <summary>
/// The route search written the plain way: the open set a list scanned for its lowest total cost
/// (ties to the earliest), membership tests by scanning the lists. Kept as the reference the game's
/// search is checked against in tests and compared with in the benchmark, not used in play.
/// </summary>
public sealed class RnListSearch
{
    public readonly List<int> openNodes = new();
    public readonly List<int> closedNodes = new();
    public int currentNodeID = -1;

    /// <summary>Searches from <paramref name="startID"/> to <paramref name="targetID"/>; the target when found, else -1.</summary>
    public int Run(IReadOnlyDictionary<int, RnNode> nodes, int startID, int targetID)
    {
        foreach (var node in nodes.Values) node.ResetPathfindingVars();
        openNodes.Clear();
        closedNodes.Clear();
        openNodes.Add(startID);
        currentNodeID = -1;
        bool found = false;
        var goal = nodes[targetID].position;
        while (openNodes.Count > 0 && !found)
        {
            int best = 0;
            for (int k = 1; k < openNodes.Count; k++)
                if (nodes[openNodes[k]].FCost() < nodes[openNodes[best]].FCost()) best = k;
            currentNodeID = openNodes[best];
            openNodes.RemoveAt(best);
            closedNodes.Add(currentNodeID);
            if (currentNodeID == targetID)
            {
                found = true;
                break;
            }
            var current = nodes[currentNodeID];
            foreach (var edge in current.connections)
            {
                if (edge.disabled || closedNodes.Contains(edge.connectedNodeID)) continue;
                var next = nodes[edge.connectedNodeID];
                float g = current.gCost + Vector3.Distance(current.position, next.position);
                float h = Vector3.Distance(next.position, goal);
                if (openNodes.Contains(edge.connectedNodeID))
                {
                    if (g + h < next.gCost + next.hCost)
                    {
                        next.gCost = g;
                        next.hCost = h;
                        next.parentNodeID = currentNodeID;
                    }
                }
                else
                {
                    next.gCost = g;
                    next.hCost = h;
                    next.parentNodeID = currentNodeID;
                    openNodes.Add(edge.connectedNodeID);
                }
            }
        }
        return found ? currentNodeID : -1;
    }
}
