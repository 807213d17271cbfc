using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Physics;
using Konvoi.Game.Cameras;
using Play = Konvoi.Tests.Content.Scenes.PlaySceneTests.Play;

namespace Konvoi.Tests.Content.Scenes;

/// <summary>What the chase camera shows of each truck and of the road in front of it.</summary>
public class ChaseViewTests
{
    /// <summary>The road this far past the nose shows over the cab, where the route line runs on.</summary>
    const float RoadShownPastNose = 14f;

    public static TheoryData<int> Trucks => new() { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    [Theory]
    [MemberData(nameof(Trucks))]
    public void TheChaseViewShowsTheWholeTruckAndTheRoadJustPastItsNose(int carId)
    {
        using var play = new Play(carId: carId);
        play.Scene.Cameras.mode = CameraController.Mode.Follow;
        play.Host.StepSeconds(3f);
        var truck = play.Truck!.Transform;
        var box = play.Truck.GetComponent<BoxCollider>()!;
        var camera = play.Scene.MainCamera;
        var eye = truck.InverseTransformPoint(camera.Transform.Position);

        // The truck's root is where its wheels stand on the road.
        const float ground = 0f;
        var min = box.Center - box.Size / 2f;
        var max = box.Center + box.Size / 2f;
        var road = new Vector3(0f, ground, max.Z + RoadShownPastNose);
        Assert.False(SegmentHitsBox(eye, road, min, max), $"truck {carId}: the cab hides the road {RoadShownPastNose} m ahead (eye {eye}, box {min}..{max})");

        foreach (var x in new[] { min.X, max.X })
            foreach (var y in new[] { ground, max.Y })
                foreach (var z in new[] { min.Z, max.Z })
                {
                    var v = camera.WorldToViewportPoint(truck.TransformPoint(new Vector3(x, y, z)));
                    Assert.True(v is { X: >= 0f and <= 1f, Y: >= 0f and <= 1f, Z: > 0f }, $"truck {carId}: corner {new Vector3(x, y, z)} is out of the picture at {v}");
                }
    }

    /// <summary>Whether the segment from a to b passes through the box (slab test).</summary>
    static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        float enter = 0f, exit = 1f;
        var d = b - a;
        for (int axis = 0; axis < 3; axis++)
        {
            float start = a[axis], step = d[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(step) < 1e-6f)
            {
                if (start < lo || start > hi) return false;
                continue;
            }
            float t0 = (lo - start) / step, t1 = (hi - start) / step;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
            if (enter > exit) return false;
        }
        return true;
    }
}
