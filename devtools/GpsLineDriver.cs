using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Game;
using Konvoi.Platform.Vehicle;

namespace Konvoi.DevTools;

/// <summary>
/// A driver that follows the GPS line as a player would, with the keys and the stick: it aims at
/// a point a little way along the line, slows where the line bends ahead and stops at its end.
/// The line starts at the truck and goes on from the node after the nearest, so near a junction it
/// cuts the corner; like a player, the driver keeps the corner it saw until it has driven past it.
/// Used by the test that drives a whole route and by the GPS shots.
/// </summary>
public sealed class GpsLineDriver(Runtime runtime, LineRenderer line) : IInputBackend
{
    public float CruiseKmh { get; set; } = 30f;
    public float CornerKmh { get; set; } = 10f;
    public float LookAhead { get; set; } = 6f;
    /// <summary>The longest the line has been (m), and the most points: what the route was before it cleared.</summary>
    public float LongestLine { get; private set; }

    readonly List<Vector2> path = new();

    public void Poll(InputState state)
    {
        var truck = runtime.FindWithTag(GameTags.Player);
        var vehicle = truck?.GetComponent<IVehiclePhysics>();
        int n = line.PositionCount;
        if (truck == null || vehicle == null || n < 2)
        {
            Stop(state, vehicle);
            return;
        }
        var position = Flat(truck.Transform.Position);
        Remember(position, n);
        float length = Vector2.Distance(position, path[0]);
        for (int k = 1; k < path.Count; k++) length += Vector2.Distance(path[k - 1], path[k]);
        LongestLine = MathF.Max(LongestLine, length);

        var aim = PointAlong(position, LookAhead);
        var toAim = aim - position;
        float wanted = MathF.Atan2(toAim.X, toAim.Y) * Mathf.Rad2Deg;
        float error = Mathf.DeltaAngle(truck.Transform.EulerAngles.Y, wanted);
        state.LeftStick = new Vector2(Math.Clamp(error / 18f, -1f, 1f), 0f);

        // Slow for a bend within 30 m, and to a stop over the last 25.
        var near = PointAlong(position, 8f) - position;
        var far = PointAlong(position, 30f) - PointAlong(position, 8f);
        bool bend = near.LengthSquared() > 1f && far.LengthSquared() > 1f && Vector2.Dot(Vector2.Normalize(near), Vector2.Normalize(far)) < 0.9f;
        float target = length < 25f ? 6f : bend || MathF.Abs(error) > 25f ? CornerKmh : CruiseKmh;
        float speed = vehicle.Speed * 3.6f;
        state.SetKey(Key.W, speed < target - 1f);
        state.SetKey(Key.S, speed > target + 4f);
    }

    static void Stop(InputState state, IVehiclePhysics? vehicle)
    {
        state.LeftStick = Vector2.Zero;
        state.SetKey(Key.W, false);
        state.SetKey(Key.S, vehicle != null && vehicle.Speed > 0.3f);
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>The line after the truck, with the corner it last showed kept in front until the truck is past it.</summary>
    void Remember(Vector2 truck, int n)
    {
        Vector2? corner = path.Count > 0 ? path[0] : null;
        path.Clear();
        for (int k = 1; k < n; k++) path.Add(Flat(line.GetPosition(k)));
        if (corner is not { } c || path.Contains(c) || Vector2.Distance(truck, c) < 7f) return;
        // Past it once it lies behind the truck on the way to the next point.
        if (Vector2.Dot(c - truck, path[0] - c) < 0f || Vector2.Distance(c, path[0]) > 70f) return;
        path.Insert(0, c);
    }

    /// <summary>The point <paramref name="distance"/> along the remembered line from the truck, or its end.</summary>
    Vector2 PointAlong(Vector2 truck, float distance)
    {
        var a = truck;
        foreach (var b in path)
        {
            float d = Vector2.Distance(a, b);
            if (distance <= d && d > 0f) return Vector2.Lerp(a, b, distance / d);
            distance -= d;
            a = b;
        }
        return path[^1];
    }
}
