using System.Numerics;

namespace Konvoi.Game.Gps;

/// <summary>
/// The A* search the road graph serves requests with, one expansion at a time so that the request
/// routine can pause between frames. It makes exactly the choices of the plain-list search
/// (<see cref="RnListSearch"/>) in fewer steps: the open set is a heap, membership is a flag on the node.
/// </summary>
internal sealed class RnSearch
{
    readonly RnOpenHeap open = new();
    IReadOnlyDictionary<int, RnNode> nodes = new Dictionary<int, RnNode>();
    RnNode? target;

    /// <summary>The expanded nodes, in the order they were expanded.</summary>
    public readonly List<int> closedNodes = new();
    public bool Found { get; private set; }
    /// <summary>The node last expanded: the target after a search that found it.</summary>
    public int CurrentNodeID { get; private set; } = -1;
    public bool Searching => open.Count > 0 && !Found;
    public int OpenCount => open.Count;
    public IEnumerable<int> OpenNodes => open.InEntryOrder().Select(n => n.nodeID);

    /// <param name="all">Every node of <paramref name="nodes"/>: their search values are reset.</param>
    public void Begin(IReadOnlyDictionary<int, RnNode> nodes, RnNode[] all, RnNode start, RnNode target)
    {
        this.nodes = nodes;
        this.target = target;
        open.Clear();
        foreach (var node in all) node.ResetPathfindingVars();
        closedNodes.Clear();
        CurrentNodeID = -1;
        Found = false;
        open.Push(start);
    }

    /// <summary>Expands the open node with the lowest total cost (the earliest of equal ones).</summary>
    public void Expand()
    {
        var current = open.Pop();
        current.Closed = true;
        closedNodes.Add(current.nodeID);
        CurrentNodeID = current.nodeID;
        if (ReferenceEquals(current, target))
        {
            Found = true;
            return;
        }
        var goal = target!.position;
        var edges = current.connections.Items;
        for (int k = 0; k < edges.Count; k++)
        {
            var edge = edges[k];
            if (edge.disabled) continue;
            var next = edge.Node ??= nodes.GetValueOrDefault(edge.connectedNodeID);
            if (next == null || next.Closed) continue;
            float g = current.gCost + Vector3.Distance(current.position, next.position);
            float h = Vector3.Distance(next.position, goal);
            if (next.HeapIndex >= 0)
            {
                if (g + h < next.F)
                {
                    next.gCost = g;
                    next.hCost = h;
                    next.parentNodeID = current.nodeID;
                    open.Lowered(next);
                }
            }
            else
            {
                next.gCost = g;
                next.hCost = h;
                next.parentNodeID = current.nodeID;
                open.Push(next);
            }
        }
    }

    /// <summary>A whole search at once; the node found, or -1.</summary>
    public int Run(IReadOnlyDictionary<int, RnNode> nodes, RnNode[] all, RnNode start, RnNode target)
    {
        Begin(nodes, all, start, target);
        while (Searching) Expand();
        return Found ? CurrentNodeID : -1;
    }
}
