/*
 * Checks which trigger and collision callbacks the physics steps deliver, how often, and to which
 * objects. PhysicsRecorder components are attached before the first step and collect the events;
 * the tests then drive bodies by velocity, MovePosition or gravity and compare the counts with
 * distance over speed. A step is 0.02 s, so 5 m/s means 0.1 m a step. Several tests record both
 * sides of a pair, because each side gets its own callback naming the other object.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Physics;
using static Konvoi.Tests.Engine.PhysicsTests.PhysicsFixtures;
using Konvoi.Game;

namespace Konvoi.Tests.Engine.PhysicsTests;

public class TriggerAndCollisionTests
{
    /// <summary>A floating box at 5 m/s along x through a 2 m zone at x = 10.</summary>
    static (HeadlessHost Host, PhysicsRecorder Zone, PhysicsRecorder Mover, GameObject ZoneObject) DriveThroughZone(bool kinematic = false)
    {
        // Not disposed here: the host is handed back running, and the caller has to dispose it
        // once it has read the recorders.
        var host = new HeadlessHost();
        var zone = Trigger(host.Runtime, new Vector3(10, 0, 0), new Vector3(2, 2, 2));
        var zoneRecorder = zone.AddComponent<PhysicsRecorder>();
        var (mover, body) = DynamicBox(host.Runtime, Vector3.Zero, Vector3.One, name: "Mover");
        body.UseGravity = false;
        body.IsKinematic = kinematic;
        var moverRecorder = mover.AddComponent<PhysicsRecorder>();
        host.Step(Step);
        // A dynamic body gets its speed once and coasts, with gravity off; a kinematic one is
        // given a new target before each step instead. Both cover 0.1 m a step, so one set of
        // expectations fits both.
        if (!kinematic) body.Velocity = new Vector3(5, 0, 0);
        // Two hundred steps take the box from x = 0 to 20. It overlaps the zone while its centre
        // is between 8.5 and 11.5, so it has entered and left well before the end.
        for (int i = 0; i < 200; i++)
        {
            if (kinematic) body.MovePosition(body.Position + new Vector3(5f * Step, 0, 0));
            host.Step(Step);
        }
        return (host, zoneRecorder, moverRecorder, zone);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_driven_through_a_trigger_enters_once_stays_every_step_and_exits_once_on_both_sides(bool kinematic)
    {
        var (host, zone, mover, _) = DriveThroughZone(kinematic);
        // Takes over the host the helper left open, so it is disposed when the test ends.
        using var _ = host;
        foreach (var side in new[] { zone, mover })
        {
            Assert.Equal(1, side.Enters);
            Assert.Equal(1, side.Exits);
            // The box (1 m) overlaps the zone (2 m) over 3 m of travel: 30 steps at 0.1 m a step.
            Assert.InRange(side.StepsAtExit - side.StepsAtEnter, 29, 31);
            // The steps that report enter and exit report no stay: entering at step 85 and leaving
            // at step 115 gives 29 stays, not 30.
            Assert.Equal(side.StepsAtExit - side.StepsAtEnter - 1, side.Stays);
        }
        Assert.Equal("enter Mover", zone.TriggerEvents[0]);
        Assert.Equal("exit Zone", mover.TriggerEvents[^1]);
    }

    [Fact]
    public void Static_colliders_in_a_static_trigger_report_nothing()
    {
        using var host = new HeadlessHost();
        var zone = Trigger(host.Runtime, Vector3.Zero, new Vector3(4, 4, 4)).AddComponent<PhysicsRecorder>();
        StaticBox(host.Runtime, Vector3.Zero, Vector3.One).AddComponent<PhysicsRecorder>();
        // The two overlap from the first step on, but neither has a Rigidbody, so overlap alone
        // must not raise an event.
        host.Step(20, Step);
        Assert.Empty(zone.TriggerEvents);
    }

    [Fact]
    public void Ignored_layer_pairs_neither_trigger_nor_collide()
    {
        using var host = new HeadlessHost();
        var ground = Ground(host.Runtime);
        ground.Layer = GameLayers.Road;
        var zone = Trigger(host.Runtime, new Vector3(0, 3, 0), new Vector3(4, 1, 4));
        zone.Layer = GameLayers.Trigger;
        var zoneRecorder = zone.AddComponent<PhysicsRecorder>();
        var (box, _) = DynamicBox(host.Runtime, new Vector3(0, 5, 0), Vector3.One);
        box.Layer = GameLayers.Car;
        Physics.IgnoreLayerCollision(GameLayers.Car, GameLayers.Road);
        Physics.IgnoreLayerCollision(GameLayers.Car, GameLayers.Trigger);
        // The pair was ignored as Car and Road and is asked for as Road and Car: the order of the
        // two layers must not matter.
        Assert.True(Physics.GetIgnoreLayerCollision(GameLayers.Road, GameLayers.Car));

        // Two seconds of free fall cover nearly 20 m, so from y = 5 the box passes the zone at y =
        // 3 and the ground at 0. Either one still active would show in the events or in the final
        // height.
        host.Step(100, Step);
        Assert.Empty(zoneRecorder.TriggerEvents);
        Assert.True(box.Transform.Position.Y < -5f, "falls through the road");
    }

    [Fact]
    public void A_falling_box_reports_one_collision_enter_with_its_impact_speed_on_both_sides()
    {
        using var host = new HeadlessHost();
        var ground = Ground(host.Runtime);
        var groundRecorder = ground.AddComponent<PhysicsRecorder>();
        var (box, _) = DynamicBox(host.Runtime, new Vector3(0, 5.5f, 0), Vector3.One);
        var boxRecorder = box.AddComponent<PhysicsRecorder>();

        host.Step(150, Step);

        // Single fails on a second entry as well as on none, so a box that bounced clear and
        // landed again within the 3 s would not pass.
        var hit = Assert.Single(boxRecorder.Collisions);
        Assert.Equal("Ground", hit.Collider.Name);
        // Falling 5 m: √(2 g h) ≈ 9.9 m/s; the ground rises toward the box at that speed.
        Assert.InRange(hit.RelativeVelocity.Y, 9.0f, 10.5f);
        Assert.True(hit.Normal.Y > 0.9f, "the normal points from the ground up to the box");
        Assert.InRange(hit.Point.Y, -0.1f, 0.1f);

        var seen = Assert.Single(groundRecorder.Collisions);
        Assert.Equal("Crate", seen.Collider.Name);
        // The relative velocity is the other object's minus one's own: 0 - (-9.9) upward for the
        // box, -9.9 - 0 downward for the ground.
        Assert.InRange(seen.RelativeVelocity.Y, -10.5f, -9.0f);
    }

    [Fact]
    public void Callbacks_reach_the_body_object_for_colliders_on_its_children()
    {
        using var host = new HeadlessHost();
        Trigger(host.Runtime, new Vector3(0, 0, 10), new Vector3(4, 4, 2));
        var root = new GameObject(host.Runtime, "Truck");
        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var rootRecorder = root.AddComponent<PhysicsRecorder>();
        // The only solid collider hangs on the child and the Rigidbody sits on the parent, so the
        // root's recorder can hear of the zone only through the cab.
        var cab = GameObject.Create("Cab", root.Transform, new Vector3(0, 0, 1));
        cab.AddComponent<BoxCollider>();
        var cabRecorder = cab.AddComponent<PhysicsRecorder>();
        host.Step(Step);
        body.Velocity = new Vector3(0, 0, 10);
        // Eighty steps at 0.2 m are 16 m. The cab, 1 m ahead of the root, overlaps the zone while
        // the root is between z = 7.5 and 10.5, so the exit falls within the run.
        host.Step(80, Step);

        Assert.Equal(1, rootRecorder.Enters);
        Assert.Equal(1, cabRecorder.Enters);
        Assert.Equal(1, rootRecorder.Exits);
    }

    [Fact]
    public void A_body_whose_box_and_trigger_child_both_overlap_a_zone_hears_of_it_once_a_step()
    {
        using var host = new HeadlessHost();
        Trigger(host.Runtime, new Vector3(0, 0, 10), new Vector3(4, 4, 2), name: "Stop");
        var root = new GameObject(host.Runtime, "Truck");
        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        root.AddComponent<BoxCollider>();
        var recorder = root.AddComponent<PhysicsRecorder>();
        // A little larger than the box, so it enters before the box and leaves after it.
        var volume = GameObject.Create("Trigger", root.Transform).AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(1.2f);
        host.Step(Step);
        body.Velocity = new Vector3(0, 0, 5);
        // The run covers 12 m. The 1.2 m volume overlaps the zone from z = 8.4 to 11.6, which is
        // 3.2 m or about 32 steps; the 1 m box alone would give 30.
        host.Step(120, Step);

        // Two colliders of one body overlap the zone, yet they count as one pair: it begins with
        // the first to enter and ends with the last to leave. Counted per collider, this would be
        // 2.
        Assert.Equal(1, recorder.Enters);
        Assert.Equal(1, recorder.Exits);
        Assert.Equal(recorder.StepsAtExit - recorder.StepsAtEnter - 1, recorder.Stays);
        Assert.InRange(recorder.StepsAtExit - recorder.StepsAtEnter, 30, 34);
    }

    [Fact]
    public void Destroying_an_object_inside_a_trigger_ends_its_pair_without_exit()
    {
        using var host = new HeadlessHost();
        var zone = Trigger(host.Runtime, Vector3.Zero, new Vector3(4, 4, 4)).AddComponent<PhysicsRecorder>();
        var (box, body) = DynamicBox(host.Runtime, Vector3.Zero, Vector3.One);
        body.UseGravity = false;
        host.Step(5, Step);
        // The box is created inside the zone and crosses no edge; the overlap found while stepping
        // is enough for an enter.
        Assert.Equal(1, zone.Enters);
        int stays = zone.Stays;

        host.Runtime.Destroy(box);
        host.Step(Step); // the box goes at the end of this frame, after its step
        // Taken after the step in which the box was still present, since that step may add one
        // more stay.
        stays = zone.Stays;
        host.Step(10, Step);
        // Code that counts occupants by enters and exits has to deal with destroyed objects
        // itself, as no exit arrives for them.
        Assert.Equal(0, zone.Exits);
        Assert.Equal(stays, zone.Stays);
    }
}
