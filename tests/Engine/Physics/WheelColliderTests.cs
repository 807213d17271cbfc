/*
 * Stands a sprung four-wheeled cart on different grounds and checks what its wheels report and how
 * they carry, drive, steer and brake the body. The tests build it with Cart, and those on the
 * ground let it settle before they measure. Wheels are picked by index: 0 and 1 are the front pair
 * and get steered, 2 and 3 the rear pair and get driven. Expected values follow from the cart's
 * 1000 kg, its 0.3 m wheels and a 0.02 s step.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Physics;
using static Konvoi.Tests.Engine.PhysicsTests.PhysicsFixtures;

namespace Konvoi.Tests.Engine.PhysicsTests;

public class WheelColliderTests
{
    /// <summary>A 1 t cart: a box on four 0.3 m wheels 2 m apart each way, with 0.3 m of travel below their mounts.</summary>
    static (Rigidbody Body, WheelCollider[] Wheels) Cart(Runtime runtime, Vector3 position)
    {
        var root = new GameObject(runtime, "Cart");
        root.Transform.Position = position;
        var box = root.AddComponent<BoxCollider>();
        // The box's underside is 0.5 m above the root, so it stays clear of the ground and the
        // wheels alone carry the weight.
        box.Center = new Vector3(0, 0.8f, 0);
        box.Size = new Vector3(1.6f, 0.6f, 2.6f);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1000f;
        // Replaces the centre the collider would give, 0.8 m up, with a lower one.
        body.CenterOfMass = new Vector3(0, 0.4f, 0);
        var wheels = new List<WheelCollider>();
        // The order is part of the contract: z = 1 comes first, so the tests can steer wheels 0
        // and 1 and drive 2 and 3. Reordering these pairs would swap the two ends.
        foreach (var (x, z) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
        {
            // With 0.3 m of travel and a 0.3 m radius, a fully extended wheel reaches 0.1 m below
            // the root. A cart placed 0.1 m above the ground therefore starts with its tyres just
            // touching.
            var holder = GameObject.Create($"Wheel{wheels.Count}", root.Transform, new Vector3(x, 0.5f, z));
            var wheel = holder.AddComponent<WheelCollider>();
            wheel.Radius = 0.3f;
            wheel.SuspensionDistance = 0.3f;
            wheel.Spring = 40000f;
            wheel.Damper = 4000f;
            wheels.Add(wheel);
        }
        return (body, wheels.ToArray());
    }

    [Fact]
    public void Wheels_carry_the_body_on_their_springs_and_report_the_ground()
    {
        using var host = new HeadlessHost();
        var ground = Ground(host.Runtime);
        ground.GetComponent<MeshCollider>()!.Surface = SurfaceHardness.Soft;
        var (body, wheels) = Cart(host.Runtime, new Vector3(0, 0.1f, 0));
        host.Step(150, Step);

        Assert.True(body.Velocity.Length() < 0.01f);
        // Each spring carries a quarter of the weight and, preloaded with it, rests at its target position.
        var wheel = wheels[0];
        Assert.True(wheel.IsGrounded);
        Assert.True(wheel.GetGroundHit(out var hit));
        Assert.Equal(250f, wheel.SprungMass, 0);
        // A quarter of 1000 kg is 250 kg, and 250 · 9.81 ≈ 2452 N.
        Assert.Equal(2452f, hit.Force, 0);
        // Compression is a fraction of the travel, so 0.5 means 0.15 m. A spring without preload
        // would give only 2452 / 40000 ≈ 0.06 m, a fraction of about 0.2.
        Assert.Equal(0.5f, wheel.Compression, 2);
        Assert.Same(ground.GetComponent<MeshCollider>(), hit.Collider);
        Assert.Equal(SurfaceHardness.Soft, hit.Surface);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.Equal(0f, hit.Point.Y, 3);
        wheel.GetWorldPose(out var pose, out _);
        Assert.Equal(0.3f, pose.Y, 2); // the wheel centre one radius above the ground
    }

    [Fact]
    public void In_the_air_a_wheel_hangs_at_full_travel_and_has_no_ground_hit()
    {
        using var host = new HeadlessHost();
        var (_, wheels) = Cart(host.Runtime, new Vector3(0, 50, 0));
        host.Step(5, Step);
        Assert.False(wheels[0].IsGrounded);
        Assert.False(wheels[0].GetGroundHit(out var hit));
        Assert.Null(hit.Collider);
        Assert.Equal(0f, wheels[0].Compression);
        wheels[0].GetWorldPose(out var pose, out _);
        // Measured from the mount, which has fallen with the cart, so the 0.3 m is the full
        // suspension travel wherever the cart is by now.
        Assert.Equal(wheels[0].Transform.Position.Y - 0.3f, pose.Y, 3);
    }

    [Fact]
    public void Motor_torque_drives_the_cart_and_the_wheels_roll_with_it()
    {
        using var host = new HeadlessHost();
        Ground(host.Runtime);
        var (body, wheels) = Cart(host.Runtime, new Vector3(0, 0.1f, 0));
        host.Step(50, Step);
        for (int i = 0; i < 100; i++)
        {
            // 300 N·m on a 0.3 m radius is 1000 N a wheel, so two wheels push 1000 kg at 2 m/s².
            // Over 2 s that nears 4 m/s, and the 3 m/s asked for leaves room for losses.
            wheels[2].MotorTorque = wheels[3].MotorTorque = 300f;
            host.Step(Step);
        }
        float speed = body.Velocity.Z;
        Assert.True(speed > 3f, $"moving at {speed:F2} m/s");
        // Rolling without slip: rpm = v / r · 60 / 2π.
        float rolling = speed / 0.3f * 60f / (2f * MathF.PI);
        // Wheel 0 has no motor torque, so only the ground turns it; that is why its rpm has to
        // match the cart's speed within 1%.
        Assert.InRange(wheels[0].Rpm, rolling * 0.99f, rolling * 1.01f);
        Assert.True(wheels[0].GetGroundHit(out var hit) && MathF.Abs(hit.ForwardSlip) < 0.05f);

        // Steered and spun, the wheel pose turns about the body's up and right axes.
        wheels[0].SteerAngle = 20f;
        wheels[0].GetWorldPose(out _, out var rotation);
        var axle = Vector3.Transform(Rotations.Right, rotation);
        // Spin turns the wheel about its own axle and leaves the axle's direction alone, so only
        // the steering shows here: 20° swings the right axis to z = -sin 20° ≈ -0.34. No step is
        // run, so the pose has to use the new angle at once.
        Assert.Equal(MathF.Sin(20f * Mathf.Deg2Rad), -axle.Z, 2);
    }

    [Theory]
    [InlineData(SurfaceHardness.Hard)]
    [InlineData(SurfaceHardness.Soft)]
    public void Locked_wheels_slide_to_a_stop_sooner_on_hard_ground_than_on_soft(SurfaceHardness surface)
    {
        using var host = new HeadlessHost();
        Ground(host.Runtime).GetComponent<MeshCollider>()!.Surface = surface;
        var (body, wheels) = Cart(host.Runtime, new Vector3(0, 0.1f, 0));
        host.Step(50, Step);
        body.Velocity = new Vector3(0, 0, 15);
        // Far more than the tyres can resist: at a grip of 0.75 the ground turns a wheel with
        // about 0.75 · 2452 · 0.3 ≈ 550 N·m, so the wheels lock and stay locked.
        foreach (var wheel in wheels) wheel.BrakeTorque = 1e6f;
        var start = body.Position;
        host.Step(10, Step);
        Assert.True(wheels[0].GetGroundHit(out var hit) && hit.ForwardSlip < -0.9f, "locked and sliding");
        Assert.True(wheels[0].SlipSpeed > 10f);
        // Stopping takes about 2 s on hard ground and 3.4 s on soft, so the 4.2 s in all are
        // enough for both.
        host.Step(200, Step);

        float distance = body.Position.Z - start.Z;
        // v² / (2 μ g): slide grip 0.75 on hard ground, 0.6 of it on soft.
        float expected = 15f * 15f / (2f * 9.81f * 0.75f * (surface == SurfaceHardness.Soft ? 0.6f : 1f));
        // The expected distances are about 15.3 m on hard ground and 25.5 m on soft. The 15% bands
        // do not overlap, so a surface that had no effect would fail one of the cases.
        Assert.InRange(distance, expected * 0.85f, expected * 1.15f);
        Assert.True(body.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void A_rolling_wheel_corners_on_its_side_grip_instead_of_sliding()
    {
        using var host = new HeadlessHost();
        Ground(host.Runtime, size: 400f);
        var (body, wheels) = Cart(host.Runtime, new Vector3(0, 0.1f, 0));
        host.Step(50, Step);
        body.Velocity = new Vector3(0, 0, 8);
        host.Step(Step);
        wheels[0].SteerAngle = wheels[1].SteerAngle = 15f;
        float heading = 0f;
        for (int i = 0; i < 100; i++)
        {
            wheels[2].MotorTorque = wheels[3].MotorTorque = 60f;
            host.Step(Step);
        }
        heading = Rotations.ToEuler(body.Rotation).Y;
        // Wide on purpose of the check: the cart has to turn clearly toward the steered side, but
        // no exact path is asked for.
        Assert.InRange(heading, 20f, 120f);
        Assert.True(wheels[0].GetGroundHit(out var hit));
        // Below the peak the tyre takes a small slip angle, not a slide.
        Assert.InRange(MathF.Abs(hit.SidewaysSlip), 0.001f, 0.15f);
        Assert.True(wheels[0].SlipSpeed < 1f);
    }

    [Fact]
    public void A_wheel_on_a_dynamic_body_pushes_it_down()
    {
        using var host = new HeadlessHost();
        Ground(host.Runtime);
        var (plank, plankBody) = DynamicBox(host.Runtime, new Vector3(0, 0.1f, 0), new Vector3(6, 0.2f, 6), mass: 200f, name: "Plank");
        var (cart, _) = Cart(host.Runtime, new Vector3(0, 0.3f, 0));
        host.Step(150, Step);
        // On the ground the root settles at -0.05: the wheel centre is at 0.3, the mount 0.15
        // above it and the root 0.5 below that. The plank's 0.2 m top raises this to 0.15.
        Assert.InRange(cart.Position.Y, 0.12f, 0.17f); // 0.2 m higher than on the ground, where it rests 5 cm down
        Assert.True(plankBody.Velocity.Length() < 0.05f);
        Assert.InRange(plank.Transform.Position.Y, 0.05f, 0.15f);
    }
}
