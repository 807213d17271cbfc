/*
 * Drives rigid bodies through a headless engine host and compares positions, velocities and body
 * counts with figures worked out by hand. A test builds its scene with the PhysicsFixtures
 * helpers, advances it with host.Step, then reads the Transform or the Rigidbody. The step is 0.02
 * s, so 50 steps make one second, and the step counts and tolerances below depend on it. Each test
 * owns its host through a using declaration, so no scene carries over to the next test.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Physics;
using static Konvoi.Tests.Engine.PhysicsTests.PhysicsFixtures;

namespace Konvoi.Tests.Engine.PhysicsTests;

public class RigidbodyTests
{
    [Fact]
    public void A_dropped_box_falls_onto_triangle_ground_and_rests_on_it()
    {
        using var host = new HeadlessHost();
        Ground(host.Runtime);
        var (box, body) = DynamicBox(host.Runtime, new Vector3(0, 5, 0), Vector3.One);

        // Ten steps are 0.2 s of free fall: about 0.2 m down at nearly 2 m/s, so both thresholds
        // below sit at roughly half the expected value.
        host.Step(10, Step);
        Assert.True(box.Transform.Position.Y < 5f - 0.1f, "gravity pulls the box down");
        Assert.True(body.Velocity.Y < -1f);

        host.Step(150, Step);
        // A 1 m box on ground at y = 0 has its centre at 0.5. The range lets it sink 5 cm into the
        // contact but float only 2 cm above it.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(body.Velocity.Length() < 0.1f);
    }

    /// <summary>
    /// The second value is the distance from the object's origin to its underside: the radius for
    /// the sphere and the hull, half of the 2 m height for the capsule, half of the 3 m height for
    /// the scaled box.
    /// </summary>
    [Theory]
    [InlineData("sphere", 0.5f)]
    [InlineData("capsule", 1.0f)]
    [InlineData("hull", 0.5f)]
    [InlineData("scaled box", 1.5f)]
    public void Every_collider_shape_rests_on_the_ground_at_its_size(string shape, float restingHeight)
    {
        using var host = new HeadlessHost();
        Ground(host.Runtime);
        var go = new GameObject(host.Runtime, shape);
        go.Transform.Position = new Vector3(0, restingHeight + 0.3f, 0);
        switch (shape)
        {
            case "sphere": go.AddComponent<SphereCollider>().Radius = 0.5f; break;
            case "capsule": go.AddComponent<CapsuleCollider>().Height = 2f; break;
            case "hull": go.AddComponent<MeshCollider>().Mesh = Konvoi.Engine.Rendering.MeshBuilder.CreateSphere(0.5f, 12); break;
            // Reached by "scaled box", and by any name without a case of its own. The collider's
            // size is left alone, so a resting height of 1.5 comes out only if the transform's
            // scale of 3 reaches the physics shape.
            default:
                go.Transform.LocalScale = new Vector3(1, 3, 1);
                go.AddComponent<BoxCollider>();
                break;
        }
        var body = go.AddComponent<Rigidbody>();
        body.FreezeRotation = true; // upright, so the height is the shape's own
        host.Step(200, Step);
        Assert.InRange(go.Transform.Position.Y, restingHeight - 0.04f, restingHeight + 0.02f);
    }

    /// <summary>
    /// At 100 m/s the ball covers 2 m a step, so from z = 0 it is at 8 and then at 10, while the
    /// wall fills only 8.975 to 9.025. Discrete detection finds no overlap at either place and the
    /// ball flies on; continuous detection sweeps the path between them and holds it before z = 9.
    /// </summary>
    [Theory]
    [InlineData(CollisionDetectionMode.Discrete, false)]
    [InlineData(CollisionDetectionMode.Continuous, true)]
    public void Continuous_detection_stops_a_fast_ball_at_a_thin_wall(CollisionDetectionMode mode, bool stopped)
    {
        using var host = new HeadlessHost();
        StaticBox(host.Runtime, new Vector3(0, 0, 9), new Vector3(4, 4, 0.05f)); // between two steps of the ball
        var ball = new GameObject(host.Runtime, "Ball");
        ball.AddComponent<SphereCollider>().Radius = 0.1f;
        var body = ball.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.CollisionDetection = mode;
        // With no gravity and no velocity yet, this step leaves the ball at the origin, which
        // keeps its later positions at multiples of 2 m, clear of the wall.
        host.Step(Step);
        body.Velocity = new Vector3(0, 0, 100);
        host.Step(10, Step);
        Assert.Equal(stopped, ball.Transform.Position.Z < 9f);
    }

    [Fact]
    public void Impulse_and_velocity_change_act_on_the_next_step_by_mass()
    {
        using var host = new HeadlessHost();
        var (_, heavy) = DynamicBox(host.Runtime, new Vector3(0, 0, 0), Vector3.One, mass: 4f, name: "Heavy");
        var (_, light) = DynamicBox(host.Runtime, new Vector3(10, 0, 0), Vector3.One, mass: 4f, name: "Light");
        heavy.UseGravity = false;
        light.UseGravity = false;
        host.Step(Step);

        // Both bodies weigh 4 kg and get the same vector, so only the mode can separate them: the
        // impulse is divided by mass, 8 / 4 = 2 m/s, while the velocity change is taken as it is,
        // 8 m/s.
        heavy.AddForce(new Vector3(8, 0, 0), ForceMode.Impulse);
        light.AddForce(new Vector3(8, 0, 0), ForceMode.VelocityChange);
        Assert.Equal(0f, heavy.Velocity.X, 3); // not before the step
        host.Step(Step);

        Assert.Equal(2f, heavy.Velocity.X, 1);
        Assert.Equal(8f, light.Velocity.X, 1);
    }

    [Fact]
    public void Force_and_acceleration_over_a_second_give_the_expected_speed()
    {
        using var host = new HeadlessHost();
        var (_, pushed) = DynamicBox(host.Runtime, Vector3.Zero, Vector3.One, mass: 5f);
        var (_, accelerated) = DynamicBox(host.Runtime, new Vector3(10, 0, 0), Vector3.One, mass: 50f);
        pushed.UseGravity = accelerated.UseGravity = false;
        // Fifty steps of 0.02 s at 2 m/s² give 2 m/s. The push is added again before each step
        // because it acts for one step only; if it lasted longer, the calls would pile up and the
        // speed would far exceed 2.
        for (int i = 0; i < 50; i++)
        {
            pushed.AddForce(new Vector3(0, 0, 10));                                // 2 m/s² on 5 kg
            accelerated.AddForce(new Vector3(0, 0, 2), ForceMode.Acceleration);   // 2 m/s² whatever the mass
            host.Step(Step);
        }
        Assert.Equal(2f, pushed.Velocity.Z, 1);
        Assert.Equal(2f, accelerated.Velocity.Z, 1);
    }

    [Fact]
    public void Drag_slows_a_body_and_freeze_rotation_keeps_it_from_turning()
    {
        using var host = new HeadlessHost();
        var (_, body) = DynamicBox(host.Runtime, Vector3.Zero, Vector3.One);
        body.UseGravity = false;
        body.Drag = 1f;
        body.FreezeRotation = true;
        host.Step(Step);
        body.Velocity = new Vector3(10, 0, 0);
        // The torque goes in before the stepping starts, so a body that ignored FreezeRotation
        // would have the whole second to turn away from identity.
        body.AddTorque(new Vector3(0, 100, 0), ForceMode.Impulse);
        host.Step(50, Step);

        // v / (1 + dt)^50 = 10 / 1.02^50 ≈ 3.7
        Assert.InRange(body.Velocity.X, 3.3f, 4.1f);
        Assert.True(Rotations.Angle(body.Rotation, Quaternion.Identity) < 0.01f);
    }

    [Fact]
    public void Kinematic_body_ignores_gravity_and_moves_where_told_pushing_a_dynamic_box()
    {
        using var host = new HeadlessHost();
        Ground(host.Runtime);
        var (pusher, pusherBody) = DynamicBox(host.Runtime, new Vector3(-3, 1.0f, 0), new Vector3(1, 2, 3), name: "Pusher");
        pusherBody.IsKinematic = true;
        var (crate, _) = DynamicBox(host.Runtime, new Vector3(0, 0.5f, 0), Vector3.One, mass: 5f);
        host.Step(20, Step);
        Assert.Equal(1.0f, pusher.Transform.Position.Y, 3);

        // The pusher travels 2 · 0.02 = 0.04 m a step, 4 m in all, from x = -3 to x = 1. Its front
        // face ends at 1.5, which puts the centre of a crate pushed ahead of it near 2, well past
        // the 1.2 asked for.
        for (int i = 0; i < 100; i++)
        {
            // The target is built on the position the last step reached, so a step that fell short
            // would not be made up later and the final x would miss 1.
            pusherBody.MovePosition(pusherBody.Position + new Vector3(2f * Step, 0, 0));
            host.Step(Step);
        }
        Assert.Equal(1f, pusher.Transform.Position.X, 2);
        Assert.True(crate.Transform.Position.X > 1.2f, $"the crate is pushed ahead, at {crate.Transform.Position.X}");
    }

    [Fact]
    public void Moving_the_transform_teleports_the_body()
    {
        using var host = new HeadlessHost();
        var (box, body) = DynamicBox(host.Runtime, Vector3.Zero, Vector3.One);
        body.UseGravity = false;
        host.Step(Step);
        box.Transform.Position = new Vector3(50, 2, -3);
        // The step carries the pose written to the transform over to the body. Gravity is off and
        // the body is at rest, so nothing else moves it and both positions can be compared
        // exactly.
        host.Step(Step);
        Assert.Equal(new Vector3(50, 2, -3), body.Position);
        Assert.Equal(new Vector3(50, 2, -3), box.Transform.Position);
    }

    [Fact]
    public void Interpolated_body_shows_a_pose_between_the_last_two_steps()
    {
        using var host = new HeadlessHost();
        var (box, body) = DynamicBox(host.Runtime, Vector3.Zero, Vector3.One);
        body.UseGravity = false;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        host.Step(Step);
        body.Velocity = new Vector3(10, 0, 0);
        host.Step(Step);          // one step: body at 0.2
        host.Step(Step / 2f);     // half way to the next step

        // Half a step of frame time completes no physics step, so the body stays at 0.2 while the
        // transform shows the blend half way from 0 to 0.2, about 0.1. Code that needs the
        // simulated place has to read the body, not the transform.
        Assert.Equal(0.2f, body.Position.X, 3);
        Assert.InRange(box.Transform.Position.X, 0.05f, 0.15f);
    }

    [Fact]
    public void Centre_of_mass_follows_the_colliders_until_set()
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Runtime, "Lopsided");
        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(1, 0, 0);
        var body = go.AddComponent<Rigidbody>();
        // Read before any step has run: the centre comes from the collider's offset as soon as the
        // body is added.
        Assert.Equal(1f, body.CenterOfMass.X, 3);

        body.CenterOfMass = new Vector3(0, -0.5f, 0);
        Assert.Equal(new Vector3(0, -0.5f, 0), body.CenterOfMass);
        // The object sits unrotated at the origin, so the local and the world centre are the same
        // numbers.
        Assert.Equal(new Vector3(0, -0.5f, 0), body.WorldCenterOfMass);
        body.ResetCenterOfMass();
        Assert.Equal(1f, body.CenterOfMass.X, 3);
    }

    [Fact]
    public void Disabling_or_destroying_takes_bodies_out_of_the_world()
    {
        using var host = new HeadlessHost();
        var (box, body) = DynamicBox(host.Runtime, new Vector3(0, 10, 0), Vector3.One);
        host.Step(5, Step);
        var world = PhysicsWorld.For(host.Runtime);
        Assert.Equal(1, world.BodyCount);

        body.Enabled = false;
        host.Step(5, Step);
        // The collider stays, now as a static one; the box no longer falls.
        float y = box.Transform.Position.Y;
        // The height is taken after the body was disabled, so even a small leftover fall during
        // these steps would break the exact comparison.
        host.Step(20, Step);
        Assert.Equal(y, box.Transform.Position.Y);
        Assert.Null(box.GetComponent<BoxCollider>()!.AttachedRigidbody);

        body.Enabled = true;
        // Twenty steps from rest are 0.4 s of fall, about 0.8 m, against the 0.5 m asked for.
        host.Step(20, Step);
        Assert.True(box.Transform.Position.Y < y - 0.5f, "falls again once enabled");

        host.Runtime.Destroy(box);
        host.Step(Step);
        // Zero means the box's collider is gone as well, not merely turned into a static body as
        // it was when the Rigidbody was disabled.
        Assert.Equal(0, world.BodyCount);
    }

    [Fact]
    public void Static_colliders_sleep_from_the_start_yet_hold_and_wake_what_rests_on_them()
    {
        using var host = new HeadlessHost();
        var runtime = host.Runtime;
        // A 20 by 20 grid at 3 m spacing, so the 1 m boxes never touch: i = 45 lands at x = 15, z
        // = 6. The grid ends at x = 57, far from the floor at 100.
        for (int i = 0; i < 400; i++) StaticBox(runtime, new Vector3(i % 20 * 3f, 0f, i / 20 * 3f), Vector3.One);
        var floor = StaticBox(runtime, new Vector3(100f, 0f, 0f), new Vector3(4f, 1f, 4f), "Floor");
        var (box, _) = DynamicBox(runtime, new Vector3(100f, 2f, 0f), Vector3.One);
        host.Step(Step);
        var physics = PhysicsWorld.For(runtime);
        // Only the box is awake: the first steps do not walk the statics until they fall asleep.
        Assert.Equal(1, physics.AwakeBodyCount);

        host.Step(150, Step);
        // The floor's top is at 0.5 and the box's half height is 0.5, so its centre rests at 1.
        // Three seconds are enough for it to land and fall asleep too, which brings the awake
        // count to zero.
        Assert.InRange(box.Transform.Position.Y, 0.95f, 1.05f);
        Assert.Equal(0, physics.AwakeBodyCount);

        // Moving the floor away wakes the box, which falls.
        floor.Transform.Position = new Vector3(100f, -50f, 0f);
        // Forty steps are 0.8 s, in which the box falls a little over 3 m from y = 1. That only
        // just clears the limit of -2, so a shorter run or a late wake-up would fail here.
        host.Step(40, Step);
        Assert.True(box.Transform.Position.Y < -2f, $"the box falls once its floor is gone, at {box.Transform.Position.Y}");
    }

    [Fact]
    public void A_non_positive_mass_is_refused_with_an_error()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var (_, body) = DynamicBox(host.Runtime, Vector3.Zero, Vector3.One, mass: 3f);
        body.Mass = 0f;
        // NaN compares false with everything, so a guard written as "mass <= 0" would let it
        // through. Each refused value leaves the 3 kg in place and logs one error, hence two.
        body.Mass = float.NaN;
        Assert.Equal(3f, body.Mass);
        Assert.Equal(2, log.Errors.Count());
    }
}
