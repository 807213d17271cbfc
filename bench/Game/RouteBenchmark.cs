/*
 * Builds a town graph and a grid graph, draws repeatable start and target pairs on each, and puts
 * the searches through the same pairs. Measure handles one graph from end to end: it compares the
 * routes first, then times batches through SideBySide, and turns both outcomes into 0 or 1 for Run
 * to add up. The game's search and the plain-list search leave their result as parent links in the
 * shared nodes, so Route has to copy a route out before another search runs on that graph. The
 * textbook search keeps its state in its own collections.
 */
using System.Numerics;
using Konvoi.Bench.Engine;
using Konvoi.Content.World;
using Konvoi.Game.Gps;

namespace Konvoi.Bench.Game;

/// <summary>
/// Route searches on the town's road graph and on a 100 x 100 grid of 10,000 nodes: the game's
/// search (a heap on total cost and entry order) against a textbook binary-heap A* (a priority queue
/// with lazy deletion, maps for costs and parents, a closed set) and against the plain-list search
/// the heap stands in for, side by side on the same requests. Checks first that the game's routes
/// are the plain-list search's, node for node, and as long as the textbook's.
/// </summary>
public sealed class RouteBenchmark : IBenchmark
{
    public string Name => "route";
    public string Description => "route search on the town graph and a 10,000-node grid vs a textbook binary-heap A* (target <= 1.2x) and the plain-list search (same routes)";

    public int Run(TextWriter output, string[] args)
    {
        int rounds = SideBySide.IntOption(args, "--rounds", 9);
        int failures = 0;
        failures += Measure(output, "town", TownGraph(), SideBySide.IntOption(args, "--requests", 200), rounds, listRequests: 60);
        // Only the first 6 grid requests reach the plain-list search, against 60 on the town, so
        // the node-for-node check covers fewer of them here.
        failures += Measure(output, "grid", Grid(100, 100, 10f), SideBySide.IntOption(args, "--requests", 200), rounds, listRequests: 6);
        return failures == 0 ? 0 : 1;
    }

    static Dictionary<int, RnNode> TownGraph()
    {
        var world = TownScene.Data;
        // A repeated node id throws here, and a link naming an unknown id throws in the loop
        // below.
        var nodes = world.Nodes.ToDictionary(n => n.Id, n => new RnNode(n.Id, n.Position));
        foreach (var l in world.Links)
        {
            // The disabled flag travels with the edge instead of the edge being left out, so a
            // search has to skip it itself, as the textbook one does.
            if (l.Type != LinkType.UnidirectionalAToB) nodes[l.B].AddConnection(l.A, l.Disabled);
            if (l.Type == LinkType.Bidirectional) nodes[l.A].AddConnection(l.B, l.Disabled);
        }
        return nodes;
    }

    /// <summary>
    /// Node ids run row by row: with 100 columns and a spacing of 10, row 2, column 3 is node 203
    /// at (30, 0, 20).
    /// </summary>
    static Dictionary<int, RnNode> Grid(int columns, int rows, float spacing)
    {
        var nodes = new Dictionary<int, RnNode>();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
                nodes[r * columns + c] = new RnNode(r * columns + c, new Vector3(c * spacing, 0f, r * spacing));
        // A second pass, because linking looks up the right-hand and next-row neighbours, which
        // must already exist. Looking only those two ways still joins each neighbouring pair once
        // in both directions.
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                var node = nodes[r * columns + c];
                if (c + 1 < columns) { node.AddConnection(r * columns + c + 1, false); nodes[r * columns + c + 1].AddConnection(node.nodeID, false); }
                if (r + 1 < rows) { node.AddConnection((r + 1) * columns + c, false); nodes[(r + 1) * columns + c].AddConnection(node.nodeID, false); }
            }
        return nodes;
    }

    static int Measure(TextWriter output, string name, Dictionary<int, RnNode> nodes, int requestCount, int rounds, int listRequests)
    {
        var all = nodes.Values.ToArray();
        // The fixed seed gives the same pairs on each run with the same graph and request count. A
        // pair may have the same node at both ends.
        var random = new Random(19);
        var requests = Enumerable.Range(0, requestCount).Select(_ => (all[random.Next(all.Length)], all[random.Next(all.Length)])).ToArray();
        var ours = new RnSearch();
        var list = new RnListSearch();
        var textbook = new TextbookAStar();

        // The same routes: node for node as the plain-list search, as long as the textbook's.
        int same = 0, sameLength = 0, found = 0;
        for (int k = 0; k < requests.Length; k++)
        {
            var (start, target) = requests[k];
            var byOurs = Route(nodes, ours.Run(nodes, all, start, target));
            var byTextbook = textbook.Run(nodes, start, target);
            // byOurs is already an array, so the list search may overwrite the parent links. The
            // index test comes first to keep the list search from running past its share.
            if (k < listRequests && Route(nodes, list.Run(nodes, start.nodeID, target.nodeID)).SequenceEqual(byOurs)) same++;
            // Only lengths are compared, since equally short routes may pass through different
            // nodes. The tolerance is a thousandth of the length, at least 0.001: a route of 500
            // may differ by 0.5. Two missing routes, both -1, agree; a missing and a found one
            // never do.
            if (Length(nodes, byOurs) is var a && Length(nodes, byTextbook) is var b && MathF.Abs(a - b) <= 1e-3f * MathF.Max(1f, a)) sameLength++;
            if (byOurs.Length > 0) found++;
        }
        output.WriteLine($"{name}: {nodes.Count} nodes, {requests.Length} requests ({found} found); same routes as the plain-list search {same}/{Math.Min(listRequests, requests.Length)}, " +
                         $"as long as the textbook's {sameLength}/{requests.Length}");

        // Gathers the batches' results so that the searches have a use the JIT cannot drop;
        // KeepAlive below reads it.
        int sink = 0;
        void Ours() { foreach (var (s, t) in requests) sink += ours.Run(nodes, all, s, t); }
        void Textbook() { foreach (var (s, t) in requests) sink += textbook.Run(nodes, s, t).Length; }
        var result = SideBySide.Run(Ours, Textbook, requests.Length, warmupRounds: 2, rounds);
        output.WriteLine($"{name}: ours {result.MeasuredNanoseconds / 1000:0.0} us a request, textbook binary-heap A* {result.BaselineNanoseconds / 1000:0.0} us");

        var few = requests.Take(listRequests).ToArray();
        void OursFew() { foreach (var (s, t) in few) sink += ours.Run(nodes, all, s, t); }
        void ListFew() { foreach (var (s, t) in few) sink += list.Run(nodes, s.nodeID, t.nodeID); }
        // The list search is the baseline here, so baseline over measured gives how many times
        // faster ours is. This figure is only printed and does not affect the verdict.
        var plain = SideBySide.Run(OursFew, ListFew, few.Length, warmupRounds: 1, Math.Max(3, rounds / 3));
        output.WriteLine($"{name}: plain-list search {plain.BaselineNanoseconds / 1000:0.0} us a request, ours {plain.MeasuredNanoseconds / 1000:0.0} us ({plain.BaselineNanoseconds / plain.MeasuredNanoseconds:0.0}x faster)");
        GC.KeepAlive(sink);

        int verdict = SideBySide.Verdict(output, $"{name} route search against the textbook A*", result.Ratio, 1.2);
        if (same != Math.Min(listRequests, requests.Length) || sameLength != requests.Length)
        {
            output.WriteLine($"{name}: routes differ: MISSED");
            // Set rather than added, so a graph that is both slow and wrong still counts as one
            // failure.
            verdict = 1;
        }
        return verdict;
    }

    /// <summary>
    /// Walks the parent links back from the found node until -1, then reverses them into
    /// start-to-target order. A found value of -1 means no route and gives an empty array.
    /// </summary>
    static int[] Route(IReadOnlyDictionary<int, RnNode> nodes, int found)
    {
        if (found == -1) return [];
        var route = new List<int>();
        for (int id = found; id != -1; id = nodes[id].parentNodeID) route.Add(id);
        route.Reverse();
        return route.ToArray();
    }

    static float Length(IReadOnlyDictionary<int, RnNode> nodes, int[] route)
    {
        float total = 0f;
        for (int k = 1; k < route.Length; k++) total += Vector3.Distance(nodes[route[k - 1]].position, nodes[route[k]].position);
        // -1 keeps "no route" apart from a one-node route, whose length is 0.
        return route.Length == 0 ? -1f : total;
    }

    /// <summary>A* as the textbooks write it: a binary-heap priority queue with stale entries skipped, cost and parent maps, a closed set.</summary>
    sealed class TextbookAStar
    {
        readonly PriorityQueue<int, float> open = new();
        readonly Dictionary<int, float> cost = new();
        readonly Dictionary<int, int> parent = new();
        readonly HashSet<int> closed = new();

        public int[] Run(IReadOnlyDictionary<int, RnNode> nodes, RnNode start, RnNode target)
        {
            open.Clear();
            cost.Clear();
            parent.Clear();
            closed.Clear();
            cost[start.nodeID] = 0f;
            open.Enqueue(start.nodeID, Vector3.Distance(start.position, target.position));
            while (open.TryDequeue(out int id, out _))
            {
                // The queue cannot lower a priority, so a cheaper path adds a second entry. A node
                // queued at 12 and then at 9 is closed at 9, and the entry at 12 is dropped here.
                if (!closed.Add(id)) continue;
                // Tested on leaving the queue, not on entering it, because a cheaper way to the
                // target may still turn up while it waits.
                if (id == target.nodeID)
                {
                    var route = new List<int>();
                    for (int at = id; ; at = parent[at])
                    {
                        route.Add(at);
                        // The break comes before parent[at] is read, as the start has no parent
                        // entry.
                        if (at == start.nodeID) break;
                    }
                    route.Reverse();
                    return route.ToArray();
                }
                var node = nodes[id];
                float g0 = cost[id];
                foreach (var edge in node.connections)
                {
                    // Closed nodes need no second visit: edges cost their straight-line length, so
                    // the straight-line estimate never drops by more than an edge costs.
                    if (edge.disabled || closed.Contains(edge.connectedNodeID)) continue;
                    var next = nodes[edge.connectedNodeID];
                    float g = g0 + Vector3.Distance(node.position, next.position);
                    if (cost.TryGetValue(next.nodeID, out float known) && g >= known) continue;
                    cost[next.nodeID] = g;
                    parent[next.nodeID] = id;
                    open.Enqueue(next.nodeID, g + Vector3.Distance(next.position, target.position));
                }
            }
            return [];
        }
    }
}
