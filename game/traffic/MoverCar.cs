using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;

namespace Konvoi.Game.Traffic;

/// <summary>
/// The route follower of a traffic vehicle: walks the points of its lane and, at the last one, moves
/// on to a successor lane chosen by the vehicle's lane identity <see cref="Posisi"/>. The driver
/// (<see cref="CarAIController"/>) steers toward <see cref="finishPos"/>.
/// </summary>
public sealed class MoverCar : Behaviour
{
    /// <summary>Nearer than this to its target, the vehicle takes the next one.</summary>
    public const float ReachDistance = 5f;
    public const string NoSuccessorLine = "Destroy this ";

    /// <summary>The lane being driven; set by the spawner.</summary>
    public TrafficPath? trafficPath;
    /// <summary>Index of the current target point in that lane; set by the spawner.</summary>
    public int targetPoint;
    public int targetPointsTotal;
    /// <summary>The current lane's lists (the lane's own list objects).</summary>
    public List<Transform> pathPositions = new();
    public List<TrafficPath> nextPaths = new();
    /// <summary>World position of the current target point.</summary>
    public Vector3 finishPos;
    /// <summary>World position of point 1 of the lane entered last; zero until the first change of lane.</summary>
    public Vector3 nextFinishPos;
    /// <summary>The vehicle's lane identity: the name of the lane it was born in.</summary>
    public string Posisi = "";

    bool saidNoSuccessor;

    /// <summary>Set when the vehicle stands at the end of a lane with no successor it can take.</summary>
    public bool AtDeadEnd { get; private set; }

    protected override void Start()
    {
        if (trafficPath == null) return;
        nextPaths = trafficPath.nextPaths;
        pathPositions = trafficPath.pathPositions;
        targetPointsTotal = pathPositions.Count;
        if (targetPoint >= 0 && targetPoint < pathPositions.Count) finishPos = pathPositions[targetPoint].Position;
        Posisi = trafficPath.Name;
    }

    protected override void FixedUpdate()
    {
        if (trafficPath == null) return;
        if (nextPaths.Count == 0 && !saidNoSuccessor)
        {
            // Said once per vehicle rather than every step: the log is for people.
            Log.Info(NoSuccessorLine);
            saidNoSuccessor = true;
        }
        if (Vector3.Distance(finishPos, Transform.Position) < ReachDistance) MoveToNextPoint();
    }

    /// <summary>The lane a vehicle of this identity takes after the current one, or null if it has none.</summary>
    public TrafficPath? NextLane() => NextLane(Posisi, nextPaths, trafficPath);

    public static TrafficPath? NextLane(string posisi, List<TrafficPath> successors, TrafficPath? current) => posisi switch
    {
        "Kiri" or "TrafficKanan" => successors.Count > 0 ? successors[0] : null,
        "Kanan" or "TrafficKiri" => successors.Count > 1 ? successors[1] : null,
        _ => current,
    };

    /// <summary>Nearer than this to the end of its lane, a vehicle signals the turn the next lane makes.</summary>
    public const float SignalDistance = 35f;

    /// <summary>Which way the vehicle turns now or at the coming junction: -1 left, +1 right, 0 straight on.</summary>
    public int UpcomingTurn()
    {
        if (trafficPath == null || pathPositions.Count < 2) return 0;
        int now = TurnOf(pathPositions);
        if (now != 0) return now;
        if (Vector3.Distance(Transform.Position, pathPositions[^1].Position) > SignalDistance) return 0;
        var next = NextLane();
        return next == null ? 0 : TurnOf(next.pathPositions);
    }

    /// <summary>A lane that leaves at more than 30 degrees from where it begins is a turn.</summary>
    public static int TurnOf(List<Transform> points)
    {
        if (points.Count < 2) return 0;
        float angle = CarAIController.AngleSigned(points[0].Forward, points[^1].Forward, Vector3.UnitY);
        return angle > 30f ? 1 : angle < -30f ? -1 : 0;
    }

    /// <summary>The next point of the lane, or at its end point 0 of the next lane.</summary>
    public void MoveToNextPoint()
    {
        if (pathPositions.Count == 0) return;
        if (targetPoint >= pathPositions.Count - 1)
        {
            var next = NextLane();
            if (next == null || next.pathPositions.Count == 0)
            {
                // No successor for this identity: hold the target; the driver takes the vehicle away.
                AtDeadEnd = true;
                return;
            }
            trafficPath = next;
            nextPaths = next.nextPaths;
            pathPositions = next.pathPositions;
            targetPointsTotal = pathPositions.Count;
            targetPoint = 0;
            if (pathPositions.Count > 1) nextFinishPos = pathPositions[1].Position;
        }
        else targetPoint++;
        finishPos = pathPositions[targetPoint].Position;
    }
}
