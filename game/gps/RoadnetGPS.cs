using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Game.Gps;

/// <summary>
/// The route line from the player's truck to the object tagged "Finish". Every frame it asks the road
/// graph for a route and draws the last route it got, its first point replaced by the truck and its
/// last by the destination, so both ends follow them while the search for the next route runs.
/// </summary>
public sealed class RoadnetGPS : Behaviour
{
    public const string NotFound = "Path to target position not found!";

    public GameObject? startPoint;
    public GameObject? finishPoint;
    public LineRenderer? lineRenderer;
    /// <summary>The last route received; none until the first arrives.</summary>
    public RnWaypoint[]? waypoints;

    Action<RnWaypoint[]?>? callback;
    Vector3[] points = [];

    protected override void Start()
    {
        startPoint ??= GameObject.FindWithTag(GameTags.Player);
        finishPoint ??= GameObject.FindWithTag(GameTags.Finish);
        lineRenderer ??= GameObject.GetComponent<LineRenderer>();
        // One delegate for every request: it is how the graph knows a newer request replaces an older one.
        callback = FindPathCallback;
    }

    protected override void Update()
    {
        if (startPoint == null || finishPoint == null || !GameObject.IsAlive(startPoint) || !GameObject.IsAlive(finishPoint)) return;
        Roadnet.FindPath(startPoint.Transform.Position, finishPoint.Transform.Position, callback!);
        DrawLine();
    }

    void DrawLine()
    {
        if (waypoints is not { Length: > 0 } route || lineRenderer == null) return;
        int n = route.Length;
        if (points.Length != n + 1) points = new Vector3[n + 1];
        points[0] = startPoint!.Transform.Position;
        for (int k = 1; k < n; k++) points[k] = route[k].position;
        points[n] = finishPoint!.Transform.Position;
        lineRenderer.SetPositions(points);
    }

    public void FindPathCallback(RnWaypoint[]? path)
    {
        if (path == null)
        {
            Log.Warning(NotFound);
            return;
        }
        waypoints = path;
    }

    /// <summary>Forgets the route and empties the line (on arrival); the next route found draws it again.</summary>
    public void ClearRoute()
    {
        waypoints = null;
        if (lineRenderer != null) lineRenderer.PositionCount = 0;
    }
}
