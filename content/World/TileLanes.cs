using System.Numerics;

namespace Konvoi.Content.World;

/// <summary>
/// Lays the lanes of a road tile. Traffic keeps to the left: on every arm a vehicle enters in the
/// outer lane ("TrafficKiri", next to the kerb) or the inner lane ("TrafficKanan"), and each entry
/// lane goes straight on or turns (left from the outer lane, right from the inner lane). Turns are
/// quarter circles about the tile corner between the two arms, so the lanes of a turn run side by side.
/// </summary>
/// <remarks>
/// On every arm the inner lane comes first and the outer lane second. A lane that ends at that arm
/// of a neighbour therefore gets the two successors [inner, outer]: a vehicle born in a
/// "TrafficKanan" lane always takes successor 0 and stays inner, one born in "TrafficKiri" takes
/// successor 1 and stays outer.
/// </remarks>
public static class TileLanes
{
    public const string Outer = "TrafficKiri";
    public const string Inner = "TrafficKanan";
    /// <summary>Lane points float this far above the asphalt, so that vehicles made at them drop onto the road.</summary>
    public const float PointHeight = 0.5f;
    const float HalfTile = 20f;
    const float Spacing = 10f;

    /// <summary>Where a vehicle on the entry lane of one arm leaves the tile.</summary>
    public readonly record struct ArmChoice(GridDirection OuterExit, GridDirection InnerExit);

    public sealed record Lane(string Name, GridDirection Entry, GridDirection Exit, Vector3[] Points);

    /// <summary>
    /// The exits a vehicle entering by <paramref name="entry"/> may take: straight on or left from the
    /// outer lane, straight on or right from the inner lane. Only where a piece leaves neither (a turn
    /// the other way) does the lane follow the one way there is.
    /// </summary>
    public static List<GridDirection> Options(int mask, GridDirection entry, bool outer)
    {
        var straight = TileArms.Turn(entry, 2);
        // Facing into the tile from the entry arm, a left turn leads to the arm on the driver's left.
        var left = TileArms.Turn(entry, 1);
        var right = TileArms.Turn(entry, -1);
        var near = outer ? left : right;
        var far = outer ? right : left;
        var result = new List<GridDirection>();
        if (TileArms.Has(mask, straight)) result.Add(straight);
        if (TileArms.Has(mask, near)) result.Add(near);
        if (result.Count == 0 && TileArms.Has(mask, far)) result.Add(far);
        return result;
    }

    /// <summary>The lanes of a tile centred on <paramref name="center"/> (world x, z), in child order.</summary>
    public static List<Lane> Build(Vector2 center, int mask, IReadOnlyDictionary<GridDirection, ArmChoice> choices)
    {
        var lanes = new List<Lane>();
        for (int d = 0; d < 4; d++)
        {
            var entry = (GridDirection)d;
            if (!TileArms.Has(mask, entry)) continue;
            var choice = choices[entry];
            lanes.Add(new Lane(Inner, entry, choice.InnerExit, Points(center, entry, choice.InnerExit, TileArms.InnerLane)));
            lanes.Add(new Lane(Outer, entry, choice.OuterExit, Points(center, entry, choice.OuterExit, TileArms.OuterLane)));
        }
        return lanes;
    }

    /// <summary>The driver's left of a direction on the ground (x right, z forward).</summary>
    public static Vector2 LeftOf(Vector2 d) => new(-d.Y, d.X);

    /// <summary>Points from the entry arm to the exit arm at <paramref name="offset"/> left of the centre line.</summary>
    public static Vector3[] Points(Vector2 center, GridDirection entry, GridDirection exit, float offset)
    {
        Vector2 e = TileArms.Vector(entry), f = TileArms.Vector(exit);
        Vector2 start = center + e * HalfTile + LeftOf(-e) * offset;
        Vector2 end = center + f * HalfTile + LeftOf(f) * offset;
        var points = new List<Vector2>();
        if (exit == TileArms.Turn(entry, 2))
        {
            points.Add(start);
            points.Add((start + end) / 2f);
            points.Add(end);
        }
        else
        {
            Vector2 corner = center + (e + f) * HalfTile;
            Vector2 a = start - corner, b = end - corner;
            float radius = a.Length();
            float a0 = MathF.Atan2(a.Y, a.X), a1 = MathF.Atan2(b.Y, b.X);
            float sweep = a1 - a0;
            while (sweep > MathF.PI) sweep -= MathF.Tau;
            while (sweep < -MathF.PI) sweep += MathF.Tau;
            int segments = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) * radius / Spacing));
            for (int i = 0; i <= segments; i++)
            {
                float t = a0 + sweep * i / segments;
                points.Add(corner + new Vector2(MathF.Cos(t), MathF.Sin(t)) * radius);
            }
            points[^1] = end;
        }
        return points.Select(p => new Vector3(p.X, PointHeight, p.Y)).ToArray();
    }
}
