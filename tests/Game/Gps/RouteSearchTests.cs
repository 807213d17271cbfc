/*
 * Compares two route searches, RnSearch and the plainer RnListSearch, on random graphs.
 * RandomGraph builds a repeatable graph from a seed; the test then runs both searches on the same
 * nodes and compares the node found, the route and the order of expansion. Both leave parent links
 * in the shared nodes, so each route must be read before the other search runs.
 */
using System.Numerics;
using Konvoi.Game.Gps;

namespace Konvoi.Tests.Game.Gps;

public class RouteSearchTests
{
    /// <summary>
    /// A random road graph: nodes on a coarse lattice (so equal costs and ties are common), links to
    /// near nodes in a random order, some one-way, some disabled, and a few removed and added again.
    /// </summary>
    internal static Dictionary<int, RnNode> RandomGraph(int seed, int count)
    {
        var random = new Random(seed);
        var nodes = new Dictionary<int, RnNode>();
        // IDs are spread with gaps and then shuffled, so an ID never serves as an index by luck.
        // They are distinct only while count is not a multiple of 7, which holds for the counts
        // used here.
        var ids = Enumerable.Range(0, count).Select(k => k * 7 % (count * 3)).OrderBy(_ => random.Next()).ToArray();
        foreach (int id in ids) nodes[id] = new RnNode(id, new Vector3(random.Next(0, 12) * 10f, random.Next(0, 2) * 5f, random.Next(0, 12) * 10f));
        var all = nodes.Values.ToArray();
        foreach (var a in all)
            foreach (var b in all.OrderBy(_ => random.Next()))
            {
                if (a == b || Vector3.Distance(a.position, b.position) > 25f || random.NextDouble() < 0.3) continue;
                bool disabled = random.NextDouble() < 0.1;
                a.AddConnection(b.nodeID, disabled);
                // About one link in five gets no way back from this draw.
                if (random.NextDouble() < 0.8) b.AddConnection(a.nodeID, disabled);
            }
        foreach (var a in all.Where(_ => random.NextDouble() < 0.1))
            if (a.connections.Count > 1)
            {
                // The connection is taken out and put back enabled, whatever its state was, so the
                // searches also meet lists that changed after they were built.
                int id = a.connections.First().connectedNodeID;
                a.RemoveConnection(id);
                a.AddConnection(id, false);
            }
        return nodes;
    }

    static int[] Route(IReadOnlyDictionary<int, RnNode> nodes, int found)
    {
        var route = new List<int>();
        // The parent links lead from the node found back to the start, whose parent is -1, so the
        // list is reversed afterwards.
        for (int id = found; id != -1; id = nodes[id].parentNodeID) route.Add(id);
        route.Reverse();
        return route.ToArray();
    }

    [Theory]
    [InlineData(1, 40)]
    [InlineData(2, 80)]
    [InlineData(3, 120)]
    [InlineData(4, 160)]
    [InlineData(5, 200)]
    [InlineData(6, 300)]
    public void The_heap_search_expands_the_same_nodes_and_finds_the_same_routes_as_the_plain_list_search(int seed, int count)
    {
        var nodes = RandomGraph(seed, count);
        var all = nodes.Values.ToArray();
        var random = new Random(seed * 31);
        // Both searches are reused for all 40 requests, so state left over from one would show up
        // in the next.
        var heap = new RnSearch();
        var list = new RnListSearch();
        int found = 0;
        for (int request = 0; request < 40; request++)
        {
            var start = all[random.Next(all.Length)];
            var target = all[random.Next(all.Length)];

            int byList = list.Run(nodes, start.nodeID, target.nodeID);
            var listRoute = byList == -1 ? [] : Route(nodes, byList);
            // The closed nodes are copied at once, as the comparison comes only after the second
            // search.
            var listClosed = list.closedNodes.ToArray();
            int byHeap = heap.Run(nodes, all, start, target);
            var heapRoute = byHeap == -1 ? [] : Route(nodes, byHeap);

            Assert.Equal(byList, byHeap);
            Assert.Equal(listRoute, heapRoute);
            // The order counts here as well, so ties must be broken alike in both searches.
            Assert.Equal(listClosed, heap.closedNodes);
            if (byHeap != -1) found++;
        }
        // Without this check, a graph on which nearly every search fails would pass by comparing
        // empty routes.
        Assert.True(found > 5, $"only {found} of the requests found a route");
    }
}
