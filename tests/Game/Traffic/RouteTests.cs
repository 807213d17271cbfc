/*
 * The tests cover how road tiles find their neighbours, how lanes become linked to successors, and
 * how a vehicle's MoverCar goes from point to point and on to the next lane. Some link lanes by
 * hand through nextPaths; others set tiles on a grid and let the first frame fill the neighbour
 * slots and the links. TileAt builds those tiles, with an optional lane whose points are given in
 * world coordinates.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Physics;
using Konvoi.Game.Traffic;

namespace Konvoi.Tests.Game.Traffic;

/// <summary>Road tiles finding their neighbours and linking lanes, and vehicles walking the lanes.</summary>
public class RouteTests
{
    [Fact]
    public void A_vehicle_spawned_at_point_1_of_a_4_point_lane_visits_2_then_3_then_point_0_of_its_successor()
    {
        using var fx = new TrafficFixture();
        var lane = fx.StraightLane("TrafficKanan", 0f, 0f, 4, spacing: 20f);
        // The first lane's points lie at z = 0, 20, 40 and 60, so its successor begins 2 beyond
        // the last one.
        var next = fx.StraightLane("TrafficKanan", 0f, 62f, 3, spacing: 20f);
        lane.nextPaths = [next];
        var car = fx.Vehicle(lane, 1);
        var mover = car.GetComponent<MoverCar>()!;

        var visited = new List<(TrafficPath Lane, int Point)>();
        for (int frame = 0; frame < 1500 && visited.Count < 3; frame++)
        {
            fx.Host.Step();
            // The target is read each frame but recorded only when lane or point changes, so the
            // list holds the order of targets and not one entry per frame. The first entry is
            // point 2, as a vehicle set down at point 1 already aims at the next.
            var at = (mover.trafficPath!, mover.targetPoint);
            if (visited.Count == 0 || visited[^1] != at) visited.Add(at);
        }

        Assert.Equal([(lane, 2), (lane, 3), (next, 0)], visited);
        Assert.Equal("TrafficKanan", mover.Posisi);
        // The mover must hold the new lane's own list, and nextFinishPos must run one point ahead
        // of finishPos.
        Assert.Same(next.pathPositions, mover.pathPositions);
        Assert.Equal(3, mover.targetPointsTotal);
        Assert.Equal(next.pathPositions[1].Position, mover.nextFinishPos);
        Assert.Equal(next.pathPositions[0].Position, mover.finishPos);
    }

    /// <summary>
    /// Each side's identity stands for a fixed index: Kiri and TrafficKanan take 0, Kanan and
    /// TrafficKiri take 1. With a single successor index 1 does not exist, so those two come to a
    /// dead end and do not fall back to index 0. A name that fits none of them starts its own lane
    /// again.
    /// </summary>
    [Theory]
    // identity, successors, index taken (-1: the same lane again, -2: none, the target is kept)
    [InlineData("Kiri", 2, 0)]
    [InlineData("Kanan", 2, 1)]
    [InlineData("TrafficKiri", 2, 1)]
    [InlineData("TrafficKanan", 2, 0)]
    [InlineData("Lorong", 2, -1)]
    [InlineData("TrafficKiri", 1, -2)]
    [InlineData("Kanan", 1, -2)]
    public void At_the_end_of_a_lane_the_identity_chooses_the_successor(string posisi, int successors, int taken)
    {
        using var fx = new TrafficFixture(ground: false);
        var lane = fx.StraightLane("Lane", 0f, 0f, 3);
        var next = Enumerable.Range(0, successors).Select(k => fx.StraightLane($"Next{k}", 10f * k, 40f, 3)).ToList();
        lane.nextPaths = next;
        var mover = new GameObject(fx.Runtime, "Mover").AddComponent<MoverCar>();
        mover.trafficPath = lane;
        // Point 2 is the last of the three, so the next move has to leave the lane.
        mover.targetPoint = 2;
        // A single frame of 1 ms starts the mover with hardly any time passing. The identity is
        // set after it, so the case's own value is in force when MoveToNextPoint runs.
        fx.Host.Step(1, 0.001f);
        mover.Posisi = posisi;

        mover.MoveToNextPoint();

        // Both special cases stay on the same lane. They differ in the target: -1 goes back to
        // point 0, while -2 keeps point 2 and reports AtDeadEnd.
        var expected = taken switch { -1 => lane, -2 => lane, _ => next[taken] };
        Assert.Same(expected, mover.trafficPath);
        Assert.Equal(taken == -2 ? 2 : 0, mover.targetPoint);
        Assert.Equal(taken == -2, mover.AtDeadEnd);
        Assert.Equal(posisi, mover.Posisi);
        Assert.Equal(expected.pathPositions[mover.targetPoint].Position, mover.finishPos);
    }

    /// <summary>A road tile of 40 x 40 at a grid place, with its box and optionally one lane entering from the south edge.</summary>
    internal static Tile TileAt(TrafficFixture fx, string name, TileShape shape, int i, int j, float heading = 0f, bool mirrored = false, Vector3? laneStart = null)
    {
        var o = new GameObject(fx.Runtime, name);
        o.Transform.Position = new Vector3(40f * i, 0f, 40f * j);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f);
        // A negative z scale is what marks a tile as mirrored.
        if (mirrored) o.Transform.LocalScale = new Vector3(1, 1, -1);
        o.AddComponent(new BoxCollider { Center = new Vector3(0, -1.5f, 0), Size = new Vector3(40, 2, 40) });
        if (laneStart is { } start)
        {
            // The lane is laid out in world space and keeps its place when parented, so laneStart
            // does not shift with the tile's position or mirroring. It must be attached before the
            // Tile component is added, because the tile collects its lanes on creation.
            var lane = fx.Lane("TrafficKiri", false, start, start + new Vector3(0, 0, 20), start + new Vector3(0, 0, 40));
            lane.Transform.SetParent(o.Transform, worldPositionStays: true);
        }
        var tile = o.AddComponent<Tile>();
        // The shape is set only after AddComponent has returned, so it is available from the first
        // frame on but not during the tile's creation.
        tile.tileShape = shape;
        return tile;
    }

    [Fact]
    public void A_mirrored_turn_fills_slot_0_with_the_tile_behind_it_even_when_one_lies_in_front()
    {
        using var fx = new TrafficFixture(ground: false);
        var turn = TileAt(fx, "Turn", TileShape.Turn, 0, 0, mirrored: true);
        var front = TileAt(fx, "Front", TileShape.Straight, 0, 1);
        var back = TileAt(fx, "Back", TileShape.Straight, 0, -1);
        var left = TileAt(fx, "Left", TileShape.Straight, -1, 0);

        fx.Host.Step();

        Assert.Equal("Turn", turn.tipeRoad);
        // Slot 0 normally holds the tile in front and slot 3 the one to the left. For the mirrored
        // turn the tile behind goes into slot 0, and slot 1 stays empty.
        Assert.Same(back, turn.NeighborTiles[0]);
        Assert.Null(turn.NeighborTiles[1]);
        Assert.Same(left, turn.NeighborTiles[3]);
        // Not mirrored, the same piece keeps the tile in front.
        using var plain = new TrafficFixture(ground: false);
        // The same layout without mirroring is the control case; it runs in a world of its own so
        // that the two sets of tiles cannot find each other.
        var unmirrored = TileAt(plain, "Turn", TileShape.Turn, 0, 0);
        var ahead = TileAt(plain, "Front", TileShape.Straight, 0, 1);
        TileAt(plain, "Back", TileShape.Straight, 0, -1);
        plain.Host.Step();
        Assert.Same(ahead, unmirrored.NeighborTiles[0]);
        Assert.NotSame(front, turn.NeighborTiles[0]);
    }

    [Fact]
    public void Two_neighbour_lanes_beginning_within_reach_both_become_successors_in_slot_order()
    {
        using var fx = new TrafficFixture(ground: false);
        // A crossing whose lane ends at (3, 20). The tile to its right (slot 2, made first) has a lane
        // beginning 6 away, the tile in front (slot 0) one 4 away, the tile to its left one 12 away: too far.
        var cross = TileAt(fx, "Cross", TileShape.Cross, 0, 0, laneStart: new Vector3(3, 0.5f, -20));
        var right = TileAt(fx, "Right", TileShape.Straight, 1, 0, laneStart: new Vector3(3, 0.5f, 26));
        var front = TileAt(fx, "Front", TileShape.Straight, 0, 1, laneStart: new Vector3(7, 0.5f, 20));
        var left = TileAt(fx, "Left", TileShape.Straight, -1, 0, laneStart: new Vector3(-9, 0.5f, 20));

        fx.Host.Step();

        Assert.Equal("Cross", cross.tipeRoad);
        Assert.Same(front, cross.NeighborTiles[0]);
        // Slot 1 is the place behind the crossing, where no tile was made.
        Assert.Null(cross.NeighborTiles[1]);
        Assert.Same(right, cross.NeighborTiles[2]);
        Assert.Same(left, cross.NeighborTiles[3]);
        // The lane on the left tile must be missing although that tile is a neighbour: being
        // adjacent is not enough, the lane's beginning must also be near the end at (3, 20).
        Assert.Equal([front.paths[0], right.paths[0]], cross.paths.Single().nextPaths);
    }

    [Fact]
    public void A_mirrored_tile_reverses_its_lanes_when_it_is_created()
    {
        using var fx = new TrafficFixture(ground: false);
        var tile = TileAt(fx, "Straight", TileShape.Straight, 0, 0, mirrored: true, laneStart: new Vector3(3, 0.5f, -20));
        // There is no Step before this, so the reversal must have happened while the Tile
        // component was being added. The point names show it, since the lane was laid out as P0,
        // P1, P2.
        var lane = tile.paths.Single();
        Assert.Equal(new[] { "P2", "P1", "P0" }, lane.pathPositions.Select(p => p.Name));
    }
}
