using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Game.Traffic;

namespace Konvoi.Tests.Game.Traffic;

public class TrafficPathTests
{
    [Theory]
    [InlineData(2, new int[0])]
    [InlineData(3, new[] { 1 })]
    [InlineData(5, new[] { 1, 2, 3 })]
    public void At_the_start_a_lane_fills_its_interior_points_only(int points, int[] filled)
    {
        using var fx = new TrafficFixture();
        fx.Player(new Vector3(0, 0, -50));
        var lane = fx.StraightLane("TrafficKiri", 0f, 0f, points, spacing: 40f, reSpawn: true);

        fx.Host.Step();

        var targets = fx.Vehicles().Select(v => v.GetComponent<MoverCar>()!.targetPoint - 1).Order().ToArray();
        Assert.Equal(filled, targets);
        Assert.All(fx.Vehicles(), v => Assert.Same(fx.Folder.Transform, v.Transform.Parent));
        Assert.All(fx.Vehicles(), v => Assert.Same(lane, v.GetComponent<MoverCar>()!.trafficPath));
    }

    [Fact]
    public void A_lane_without_respawn_or_without_a_player_spawns_nothing_and_keeps_its_timer_at_zero()
    {
        using var fx = new TrafficFixture();
        var orphan = fx.StraightLane("TrafficKiri", 0f, 0f, 3, reSpawn: true);
        fx.Host.StepSeconds(6f);
        Assert.Empty(fx.Vehicles());
        Assert.Equal(0f, orphan.timeDelta);

        using var other = new TrafficFixture();
        other.Player(Vector3.Zero);
        other.StraightLane("TrafficKiri", 0f, 20f, 3, reSpawn: false);
        other.Host.StepSeconds(1f);
        Assert.Empty(other.Vehicles());
    }

    [Theory]
    // distance of the interior point from the player, a vehicle there at the start, one from the outer ring within 6 s
    [InlineData(299f, true, false)]
    [InlineData(300f, false, false)]
    [InlineData(350f, false, false)]
    [InlineData(351f, false, true)]
    [InlineData(399f, false, true)]
    [InlineData(400f, false, false)]
    public void The_start_ring_reaches_300_and_the_outer_ring_lies_between_350_and_400(float distance, bool atStart, bool fromRing)
    {
        using var fx = new TrafficFixture();
        // At the height of the lane points, so the distances are exact.
        fx.Player(new Vector3(0, 0.5f, 0));
        // Across the line of sight from the player, so the interior point is the only one at that distance.
        var lane = fx.Lane("TrafficKiri", true, new Vector3(-60, 0.5f, distance), new Vector3(0, 0.5f, distance), new Vector3(60, 0.5f, distance));

        fx.Host.Step();
        Assert.Equal(atStart ? 1 : 0, fx.Vehicles().Length);
        // Keep the start's vehicle out of the free-space test.
        foreach (var v in fx.Vehicles()) fx.Runtime.DestroyImmediate(v);

        fx.Host.StepSeconds(4.9f);
        Assert.Empty(fx.Vehicles());
        fx.Host.StepSeconds(1.1f);
        Assert.Equal(fromRing ? 1 : 0, fx.Vehicles().Length);
        if (!fromRing) Assert.Equal(0f, lane.timeDelta);
    }

    [Fact]
    public void Points_that_share_a_lane_share_its_timer_and_a_vehicle_in_the_way_holds_it()
    {
        using var fx = new TrafficFixture();
        fx.Player(Vector3.Zero);
        // Two interior points in the ring, 60 apart: the lane's timer fills twice as fast.
        var lane = fx.Lane("TrafficKiri", true, new Vector3(-90, 0.5f, 370), new Vector3(-30, 0.5f, 370), new Vector3(30, 0.5f, 370), new Vector3(90, 0.5f, 370));
        fx.Host.StepSeconds(2.6f);
        Assert.Single(fx.Vehicles());

        // A vehicle within 20 of a point keeps that point from counting.
        using var held = new TrafficFixture();
        held.Player(Vector3.Zero);
        var blocked = held.Lane("TrafficKiri", true, new Vector3(-60, 0.5f, 370), new Vector3(0, 0.5f, 370), new Vector3(60, 0.5f, 370));
        var parked = held.Vehicle(new Vector3(10, 0.1f, 370), Quaternion.Identity);
        parked.GetComponent<CarAIController>()!.Enabled = false;
        held.Host.StepSeconds(6f);
        Assert.Single(held.Vehicles());
        Assert.Equal(0f, blocked.timeDelta);
    }

    [Fact]
    public void The_authoring_operations_take_the_children_in_order_reverse_them_or_forget_them()
    {
        using var fx = new TrafficFixture();
        var lane = fx.StraightLane("TrafficKanan", 0f, 0f, 4);
        var children = lane.Transform.Children.ToArray();

        lane.TrafficRight();
        Assert.Equal(children.Reverse(), lane.pathPositions);
        lane.TrafficLeft();
        Assert.Equal(children, lane.pathPositions);
        lane.Clean();
        Assert.Empty(lane.pathPositions);
    }
}
