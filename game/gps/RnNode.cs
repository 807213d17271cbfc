using System.Collections;
using System.Numerics;

namespace Konvoi.Game.Gps;

/// <summary>A node of the run-time road graph, with its edges and the search values of the request being served.</summary>
public sealed class RnNode(int nodeID, Vector3 position)
{
    public readonly int nodeID = nodeID;
    public readonly Vector3 position = position;
    /// <summary>Edges by the neighbour they lead to, in the order they were added.</summary>
    public readonly RnConnections connections = new();
    public float gCost;
    public float hCost;
    public int parentNodeID = -1;

    // Search bookkeeping: where the node sits in the open heap (-1: not open), when it entered it, whether it is closed.
    internal int HeapIndex = -1;
    internal long Entry;
    internal bool Closed;
    internal float F;

    /// <summary>Adds an edge to the neighbour, or sets the flag of the one there is.</summary>
    public void AddConnection(int connectedNodeID, bool disabled)
    {
        if (connections.TryGetValue(connectedNodeID, out _)) UpdateConnection(connectedNodeID, disabled);
        else connections.Add(new RnConnection(connectedNodeID, disabled));
    }

    public void UpdateConnection(int connectedNodeID, bool isDisabled)
    {
        if (connections.TryGetValue(connectedNodeID, out var edge)) edge.disabled = isDisabled;
    }

    public void DisableConnection(int connectedNodeID) => UpdateConnection(connectedNodeID, true);

    public void EnableConnection(int connectedNodeID) => UpdateConnection(connectedNodeID, false);

    public void RemoveConnection(int connectedNodeID) => connections.Remove(connectedNodeID);

    public void ResetPathfindingVars()
    {
        gCost = 0f;
        hCost = 0f;
        parentNodeID = -1;
        HeapIndex = -1;
        Closed = false;
        F = 0f;
    }

    public float FCost() => gCost + hCost;

    public override string ToString() => $"node {nodeID} at {position}";
}

/// <summary>
/// A node's edges keyed by neighbour, kept in the order they were added (a removed edge added again
/// goes last). Nodes have a handful of edges, so a list searched in order is the quickest map.
/// </summary>
public sealed class RnConnections : IEnumerable<RnConnection>
{
    internal readonly List<RnConnection> Items = new(4);

    public int Count => Items.Count;

    public RnConnection this[int connectedNodeID] =>
        TryGetValue(connectedNodeID, out var edge) ? edge : throw new KeyNotFoundException($"no connection to node {connectedNodeID}");

    public bool ContainsKey(int connectedNodeID) => TryGetValue(connectedNodeID, out _);

    public bool TryGetValue(int connectedNodeID, out RnConnection edge)
    {
        foreach (var item in Items)
            if (item.connectedNodeID == connectedNodeID)
            {
                edge = item;
                return true;
            }
        edge = null!;
        return false;
    }

    internal void Add(RnConnection edge) => Items.Add(edge);

    internal void Remove(int connectedNodeID)
    {
        for (int k = 0; k < Items.Count; k++)
            if (Items[k].connectedNodeID == connectedNodeID)
            {
                Items.RemoveAt(k);
                return;
            }
    }

    public List<RnConnection>.Enumerator GetEnumerator() => Items.GetEnumerator();
    IEnumerator<RnConnection> IEnumerable<RnConnection>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
