using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Engine.Mathematics;
using Konvoi.Platform.Vehicle;

namespace Konvoi.DevTools;

/// <summary>
/// A driver for scripts and benchmarks: follows a list of points along the town's lanes by working
/// the keys and the game-pad stick as a player would (W to speed up, S to slow down, the stick to
/// steer), slowing before each corner.
/// </summary>
public sealed class DriveRoute(Vector2 start, IReadOnlyList<(string Name, Vector2 To, float Kmh)> legs)
{
    /// <summary>Out of the garage street and round the block south of it, keeping left as the town's traffic does.</summary>
    public static readonly Vector2 GarageStreet = new(-860f, -814.75f);

    public static readonly IReadOnlyList<(string Name, Vector2 To, float Kmh)> BlockSouthOfTheGarage =
    [
        ("garage street", new Vector2(-614.75f, -814.75f), 32f),
        ("west side", new Vector2(-614.75f, -1014.75f), 32f),
        ("bottom street", new Vector2(-425.25f, -1014.75f), 30f),
        ("east side", new Vector2(-425.25f, -825.25f), 32f),
        ("top street", new Vector2(-614.75f, -825.25f), 32f),
    ];

    /// <summary>Speed taken into each corner, km/h.</summary>
    public float CornerKmh { get; set; } = 14f;
    /// <summary>Starts again from the first leg after the last.</summary>
    public bool Loop { get; set; }

    /// <summary>The leg being driven (its count when the route is done).</summary>
    public int Leg { get; private set; }
    public bool Done => Leg >= legs.Count;
    public string LegName => Done ? "done" : legs[Leg].Name;

    Vector2 From => Leg > 0 ? legs[Leg - 1].To : start;

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Works the controls for this frame; true when a new leg begins.</summary>
    public bool Drive(InputState state, Transform truck, IVehiclePhysics vehicle)
    {
        if (Done) return false;
        var position = Flat(truck.Position);
        var (_, to, kmh) = legs[Leg];
        var along = Vector2.Normalize(to - From);
        bool next = false;
        if (Vector2.Dot(to - position, along) < 6f)
        {
            Leg++;
            if (Done && Loop) Leg = 0;
            if (Done) return true;
            (_, to, kmh) = legs[Leg];
            along = Vector2.Normalize(to - From);
            next = true;
        }
        // Aim a little way along the lane past the nearest point, so the truck settles onto it.
        float progress = Vector2.Dot(position - From, along);
        var aim = From + along * MathF.Min(progress + 14f, Vector2.Distance(From, to) + 6f);
        var toAim = aim - position;
        float wanted = MathF.Atan2(toAim.X, toAim.Y) * Mathf.Rad2Deg;
        float error = Mathf.DeltaAngle(truck.EulerAngles.Y, wanted);
        state.LeftStick = new Vector2(Math.Clamp(error / 18f, -1f, 1f), 0f);

        bool cornerAhead = Leg + 1 < legs.Count || Loop;
        float target = cornerAhead && Vector2.Distance(position, to) < 35f ? CornerKmh : kmh;
        float speed = vehicle.Speed * 3.6f;
        state.SetKey(Key.W, speed < target - 1f);
        state.SetKey(Key.S, speed > target + 5f);
        return next;
    }

    /// <summary>Hands the controls back: nothing pressed.</summary>
    public static void Release(InputState state)
    {
        state.LeftStick = Vector2.Zero;
        state.SetKey(Key.W, false);
        state.SetKey(Key.S, false);
    }
}
