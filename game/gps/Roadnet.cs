using System.Collections;
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;

namespace Konvoi.Game.Gps;

/// <summary>
/// The road graph of the driving world and its route search. Built once when it starts from the
/// children of "Nodes" (<see cref="RoadnetNode"/>) and "Connections" (<see cref="RoadnetConnection"/>);
/// route requests are queued and served one at a time by <see cref="ProcessJob"/>, which pauses for
/// the next frame after every <see cref="pathfindFrameLimit"/> expansions. A newer request from the
/// same asker replaces its older one still waiting, so the queue holds at most one per asker however
/// fast they ask; the replaced request's callback is never called.
/// </summary>
public sealed class Roadnet : Behaviour
{
    public const string NodesName = "Nodes";
    public const string ConnectionsName = "Connections";

    /// <summary>The node objects, kept by the authoring tools; the search does not use it.</summary>
    public readonly List<GameObject> nodeList = new();
    public int pathfindFrameLimit = 200;

    readonly Dictionary<int, RnNode> nodeMap = new();
    RnNode[] allNodes = [];
    readonly RnSearch search = new();

#pragma warning disable IDE1006 // the graph's parts keep the names the route search is written with
    public IReadOnlyDictionary<int, RnNode> nodes => nodeMap;
    public readonly List<RnJob> jobs = new();
    public RnJob? activeJob { get; private set; }
    /// <summary>The node being expanded; after a search that found its target, the target.</summary>
    public int currentNodeID { get; private set; } = -1;
    /// <summary>The search's open set, in the order nodes entered it.</summary>
    public IEnumerable<int> openNodes => search.OpenNodes;
    public IReadOnlyList<int> closedNodes => search.closedNodes;

    /// <summary>The road graph requests go to: the most recently created one of this game.</summary>
    public static Roadnet? instance => Runtime.Current.Services.TryGet<Roadnet>(out var graph) && !graph.IsDestroyed ? graph : null;
#pragma warning restore IDE1006

    protected override void Awake() => GameObject.Runtime.Services.Set(this);

    protected override void OnDestroy()
    {
        if (GameObject.Runtime.Services.TryGet<Roadnet>(out var graph) && ReferenceEquals(graph, this)) GameObject.Runtime.Services.Remove<Roadnet>();
    }

    protected override void Start() => BuildGraph();

    /// <summary>Reads the graph from the "Nodes" and "Connections" children; false (logged) when one is missing.</summary>
    public bool BuildGraph()
    {
        jobs.Clear();
        var nodesRoot = Transform.Find(NodesName);
        if (nodesRoot == null)
        {
            Log.Error("Missing Roadnet child object 'Nodes'.");
            return false;
        }
        var connectionsRoot = Transform.Find(ConnectionsName);
        if (connectionsRoot == null)
        {
            Log.Error("Missing Roadnet child object 'Connections'.");
            return false;
        }
        nodeMap.Clear();
        foreach (var child in nodesRoot.Children)
            if (child.GameObject.GetComponent<RoadnetNode>() is { } node)
                nodeMap[node.nodeID] = new RnNode(node.nodeID, child.Position);
        allNodes = nodeMap.Values.ToArray();
        foreach (var child in connectionsRoot.Children)
        {
            if (child.GameObject.GetComponent<RoadnetConnection>() is not { } link) continue;
            if (!nodeMap.TryGetValue(link.nodeIDA, out var a) || !nodeMap.TryGetValue(link.nodeIDB, out var b))
            {
                Log.Error($"Roadnet connection '{child.Name}' joins {link.nodeIDA} and {link.nodeIDB}, which are not both nodes; it is left out.");
                continue;
            }
            switch (link.connectionType)
            {
                case RoadnetConnectionTypes.Bidirectional:
                    a.AddConnection(b.nodeID, link.disabled);
                    b.AddConnection(a.nodeID, link.disabled);
                    break;
                case RoadnetConnectionTypes.UnidirectionalAToB:
                    a.AddConnection(b.nodeID, link.disabled);
                    break;
                case RoadnetConnectionTypes.UnidirectionalBToA:
                    b.AddConnection(a.nodeID, link.disabled);
                    break;
            }
        }
        return true;
    }

    /// <summary>Asks the game's road graph for a route; false (and no callback) when the game has none.</summary>
    public static bool FindPath(Vector3 origin, Vector3 targetPosition, Action<RnWaypoint[]?> callback)
    {
        var graph = instance;
        if (graph == null) return false;
        graph.PathFind(origin, targetPosition, callback);
        return true;
    }

    /// <summary>Queues a request; its callback is called later, once, unless a newer request of the same asker replaces it first.</summary>
    public void PathFind(Vector3 origin, Vector3 targetPosition, Action<RnWaypoint[]?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var job = new RnJob(origin, targetPosition, callback);
        for (int k = jobs.Count - 1; k >= 0; k--)
            if (!ReferenceEquals(jobs[k], activeJob) && jobs[k].SameClient(job)) jobs.RemoveAt(k);
        jobs.Add(job);
    }

    protected override void Update()
    {
        if (jobs.Count > 0 && activeJob == null) StartCoroutine(ProcessJob(jobs[0]));
    }

    // A request cut short stays at the front, to be served again from the start.
    protected override void OnDisable()
    {
        StopAllCoroutines();
        activeJob = null;
    }

    /// <summary>The node nearest <paramref name="position"/> (the first of equally near ones), or -1 for an empty graph.</summary>
    public int ClosestNodeID(Vector3 position)
    {
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        foreach (var node in allNodes)
        {
            float d = Vector3.Distance(node.position, position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = node.nodeID;
            }
        }
        return best;
    }

    /// <summary>The straight-line length of the connection from one node to the other.</summary>
    public float CalculatePathLength(int nodeIDFrom, int nodeIDTo)
    {
        var from = nodeMap[nodeIDFrom];
        if (!from.connections.ContainsKey(nodeIDTo)) throw new ArgumentException($"node {nodeIDFrom} has no connection to node {nodeIDTo}");
        return Vector3.Distance(from.position, nodeMap[nodeIDTo].position);
    }

    /// <summary>The route found: the start node, every node on the way, the target node, then <paramref name="targetPosition"/>.</summary>
    public RnWaypoint[] TracePath(Vector3 targetPosition, int currentNodeID)
    {
        var route = new List<RnWaypoint> { new(targetPosition) };
        // Parent links of one search form a tree; the bound only guards against values left by hand.
        for (int id = currentNodeID, steps = 0; id != -1 && steps <= nodeMap.Count && nodeMap.TryGetValue(id, out var node); steps++)
        {
            route.Add(new RnWaypoint(node.position));
            id = node.parentNodeID;
        }
        route.Reverse();
        return route.ToArray();
    }

    /// <summary>Serves one request: the two nearest nodes, then A* between them, pausing after every <see cref="pathfindFrameLimit"/> expansions.</summary>
    public IEnumerator ProcessJob(RnJob job)
    {
        activeJob = job;
        int startID = ClosestNodeID(job.origin), targetID = ClosestNodeID(job.targetPosition);
        if (startID == -1 || targetID == -1)
        {
            Finish(job, null);
            yield break;
        }
        search.Begin(nodeMap, allNodes, nodeMap[startID], nodeMap[targetID]);
        currentNodeID = -1;
        int limit = Math.Max(1, pathfindFrameLimit);
        for (int counter = 1; search.Searching; counter++)
        {
            search.Expand();
            currentNodeID = search.CurrentNodeID;
            if (counter % limit == 0) yield return null;
        }
        Finish(job, search.Found ? TracePath(job.targetPosition, currentNodeID) : null);
    }

    void Finish(RnJob job, RnWaypoint[]? route)
    {
        try { job.callback(route); }
        catch (Exception e) { Log.Error($"Route callback failed: {e}"); }
        finally
        {
            jobs.Remove(job);
            activeJob = null;
        }
    }

    /// <summary>Destroys every node object in <see cref="nodeList"/> at once and empties it.</summary>
#pragma warning disable IDE1006 // the authoring operation keeps its name
    public void clearGPS()
    {
        foreach (var node in nodeList)
            if (GameObject.IsAlive(node)) GameObject.Runtime.DestroyImmediate(node);
        nodeList.Clear();
    }
#pragma warning restore IDE1006

    /// <summary>The two strokes of an arrow head at <paramref name="position"/> + <paramref name="direction"/>, for drawing the graph.</summary>
    public static (Vector3 From, Vector3 To)[] DrawArrow(Vector3 position, Vector3 direction)
    {
        var tip = position + direction;
        var along = direction.LengthSquared() > 0f ? Vector3.Normalize(direction) * 3f : Vector3.Zero;
        var left = Vector3.Transform(along, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 210f * MathF.PI / 180f));
        var right = Vector3.Transform(along, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 150f * MathF.PI / 180f));
        return [(tip, tip + left), (tip, tip + right)];
    }

    public static Vector3 RaiseHeight(Vector3 position) => position + new Vector3(0f, 0.01f, 0f);
}
