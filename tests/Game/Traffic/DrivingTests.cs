/*
 * The tests place vehicles in a TrafficFixture world, run it for a set time and check how they
 * steer, gather speed, queue and get removed. Removal rules are tested by stopping just before and
 * just after their time limit, and the driver's Removal value then tells which rule acted. The
 * torque tests switch the driver off and call CarMove.Move themselves. The last test brings these
 * together at a junction, where waiting at red must not count as being stuck.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Physics;
using Konvoi.Game;
using Konvoi.Game.Traffic;
using Konvoi.Tests.Engine.PhysicsTests;

namespace Konvoi.Tests.Game.Traffic;

public class DrivingTests
{
    /// <summary>
    /// The limit itself is still allowed: 400 stays, 401 goes.
    /// </summary>
    [Theory]
    [InlineData(400f, false)]
    [InlineData(401f, true)]
    public void A_vehicle_farther_than_400_from_the_player_goes_in_the_same_frame(float distance, bool removed)
    {
        using var fx = new TrafficFixture(ground: false);
        fx.Player(new Vector3(0, 0, distance));
        // A driver alone, with no body to move it: only the distance decides.
        var driver = new GameObject(fx.Runtime, "Driver").AddComponent<CarAIController>();
        fx.Host.Step();
        Assert.Equal(removed, driver.GameObject.IsDestroyed);
        Assert.Equal(removed ? TrafficRemoval.Distance : TrafficRemoval.None, driver.Removal);
        // The measured distance stays readable on the driver even when the vehicle was removed in
        // this frame.
        Assert.Equal(distance, driver.JarakMobil);
    }

    [Fact]
    public void A_vehicle_held_behind_another_goes_by_the_blocked_rule_and_its_stall_timer_stays_at_0()
    {
        using var fx = new TrafficFixture();
        var car = fx.Vehicle(new Vector3(0, 0.05f, 0), Quaternion.Identity);
        var driver = car.GetComponent<CarAIController>()!;
        // The obstacle is placed relative to the sensor and tagged as a car, so the driver finds
        // traffic ahead and sets tempStop.
        var nose = car.Transform.Find("Sensor")!.Position;
        PhysicsFixtures.StaticBox(fx.Runtime, nose + new Vector3(0, 0, 2.5f), new Vector3(2f, 2f, 1f)).Tag = GameTags.Car;

        // The two runs bracket the limit: the vehicle is there after 9.9 s and gone after 10.1 s.
        fx.Host.StepSeconds(9.9f);
        Assert.False(car.IsDestroyed);
        Assert.True(driver.tempStop);
        // waktuStop must not run while tempStop is set. Otherwise the stall rule, which has a
        // similar limit, could remove the vehicle first and give the wrong reason.
        Assert.Equal(0f, driver.waktuStop);
        Assert.Equal(0f, driver.curMoveSpeed);
        Assert.True(car.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f);

        fx.Host.StepSeconds(0.2f);
        Assert.True(car.IsDestroyed);
        Assert.Equal(TrafficRemoval.Blocked, driver.Removal);
    }

    [Fact]
    public void A_vehicle_that_cannot_move_while_nothing_is_in_the_way_goes_by_the_stall_rule()
    {
        using var fx = new TrafficFixture();
        var car = fx.Vehicle(new Vector3(0, 0.05f, 0), Quaternion.Identity);
        var driver = car.GetComponent<CarAIController>()!;
        // The brake holds the vehicle with a clear road ahead, so the wait has to be counted as a
        // stall and not as a blockage.
        driver.moveBrake = true;
        fx.Host.StepSeconds(9.8f);
        Assert.False(car.IsDestroyed);
        // The bracket is 9.8 to 10.2 s here.
        fx.Host.StepSeconds(0.4f);
        Assert.True(car.IsDestroyed);
        Assert.Equal(TrafficRemoval.Stalled, driver.Removal);
        Assert.Equal(0f, driver.waktu);
    }

    [Fact]
    public void A_vehicle_on_its_side_goes_a_little_after_5_seconds()
    {
        using var fx = new TrafficFixture();
        // A quarter turn about z, the driving direction, lays the vehicle on its side; it starts
        // 1.2 up so that it drops onto the ground.
        var car = fx.Vehicle(new Vector3(0, 1.2f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
        var driver = car.GetComponent<CarAIController>()!;
        fx.Host.StepSeconds(4.9f);
        Assert.False(car.IsDestroyed);
        // Up to two wheels may touch the ground, so the overturned rule must not depend on all
        // four being in the air.
        Assert.InRange(car.GetComponent<CarWheels>()!.WheelColliders.Count(w => w!.IsGrounded), 0, 2);
        fx.Host.StepSeconds(0.3f);
        Assert.True(car.IsDestroyed);
        Assert.Equal(TrafficRemoval.Overturned, driver.Removal);
    }

    /// <summary>
    /// The angle is that of the target's offset, atan2(x, z), clamped to 40 either way. For (3.64,
    /// 10) it is 20 degrees, and (10, 10) gives 45, cut to 40. Targets behind give nearly 180, so
    /// only the sign of x is left to choose the side.
    /// </summary>
    [Theory]
    // where the target lies from a vehicle at the origin facing +z, the front wheels' angle
    [InlineData(-1f, -20f, -40f)]
    [InlineData(1f, -20f, 40f)]
    [InlineData(10f, 10f, 40f)]
    [InlineData(3.64f, 10f, 20f)]
    [InlineData(0f, 30f, 0f)]
    public void The_front_wheels_point_at_the_target_within_40_degrees(float x, float z, float angle)
    {
        using var fx = new TrafficFixture();
        var car = fx.Vehicle(new Vector3(0, 0.05f, 0), Quaternion.Identity);
        var mover = car.GetComponent<MoverCar>()!;
        // One frame lets the components start before the test sets its own target; the next frame
        // steers towards it.
        fx.Host.Step();
        mover.finishPos = new Vector3(x, 0.05f, z);
        fx.Host.Step();
        var wheels = car.GetComponent<CarWheels>()!.WheelColliders;
        Assert.Equal(angle, wheels[0]!.SteerAngle, 0.5f);
        Assert.Equal(angle, wheels[1]!.SteerAngle, 0.5f);
        Assert.Equal(0f, wheels[2]!.SteerAngle);
        Assert.Equal(0f, wheels[3]!.SteerAngle);
    }

    [Fact]
    public void A_free_vehicle_gathers_speed_gently_and_holds_it_at_its_target_speed()
    {
        using var fx = new TrafficFixture();
        // 40 points 20 apart make a lane of 780, far more than the vehicle covers in 16 s, so the
        // end of the lane plays no part.
        var lane = fx.StraightLane("TrafficKiri", 0f, 0f, 40, spacing: 20f);
        var car = fx.Vehicle(lane, 1);
        var driver = car.GetComponent<CarAIController>()!;
        var body = car.GetComponent<Rigidbody>()!;
        fx.Host.StepSeconds(1f);
        Assert.InRange(driver.curMoveSpeed, 2f, 3.5f);
        fx.Host.StepSeconds(15f);
        Assert.InRange(driver.curMoveSpeed, 13f, 15f);
        // Capped each step, then pushed on by one step of full throttle.
        Assert.InRange(body.Velocity.Length(), driver.curMoveSpeed - 1.5f, driver.curMoveSpeed + 0.3f);
        // Starting from point 1 at z = 20, the vehicle has covered more than 100 while keeping
        // within 1 of the lane's middle.
        Assert.True(car.Transform.Position.Z > 120f);
        Assert.InRange(car.Transform.Position.X, -1f, 1f);
        var move = car.GetComponent<CarMove>()!;
        Assert.Equal(move.m_FullTorqueOverAllWheels, move.m_CurrentTorque);
        Assert.Equal(body.Velocity.Length() * 2.23693629f, move.CurrentSpeed, 3);
    }

    [Theory]
    [InlineData(CarDriveType.RearWheelDrive, new[] { 2, 3 })]
    [InlineData(CarDriveType.FrontWheelDrive, new[] { 0, 1 })]
    [InlineData(CarDriveType.FourWheelDrive, new[] { 0, 1, 2, 3 })]
    public void The_drive_type_says_which_wheels_get_torque(CarDriveType type, int[] driven)
    {
        using var fx = new TrafficFixture();
        var car = fx.Vehicle(new Vector3(0, 0.05f, 0), Quaternion.Identity);
        // An enabled driver would call Move with its own values and overwrite the torque under
        // test.
        car.GetComponent<CarAIController>()!.Enabled = false;
        var move = car.GetComponent<CarMove>()!;
        move.m_CarDriveType = type;
        // Half a second lets the vehicle settle on its wheels, as the grip expected below needs
        // contact with the ground.
        fx.Host.StepSeconds(0.5f);
        move.m_CurrentTorque = 400f;
        move.Move(1f, 0f, 0f, 0f);
        // The 400 is shared among the driven wheels: 200 each for two, 100 each for four. The
        // wheels carry shares of 400 although m_CurrentTorque ends at 420 or 440, so the torque is
        // handed out before traction control adjusts it for the next call.
        var wheels = car.GetComponent<CarWheels>()!.WheelColliders;
        for (int i = 0; i < 4; i++)
            Assert.Equal(driven.Contains(i) ? 400f / driven.Length : 0f, wheels[i]!.MotorTorque);
        // Gripping wheels give torque back, 10 per driven wheel.
        Assert.Equal(400f + 10f * driven.Length, move.m_CurrentTorque);
    }

    [Fact]
    public void Traction_control_takes_torque_away_from_a_spinning_wheel()
    {
        using var fx = new TrafficFixture();
        var car = fx.Vehicle(new Vector3(0, 0.05f, 0), Quaternion.Identity);
        car.GetComponent<CarAIController>()!.Enabled = false;
        var move = car.GetComponent<CarMove>()!;
        // Even a wheel without slip exceeds a limit below zero, so gripping wheels are treated as
        // spinning.
        move.m_SlipLimit = -1f;
        fx.Host.StepSeconds(0.5f);
        move.m_CurrentTorque = 100f;
        move.Move(1f, 0f, 0f, 0f);
        Assert.Equal(80f, move.m_CurrentTorque);
    }
}

/// <summary>
/// Runs a whole red phase and the green after it with three vehicles, and so covers the driver, the
/// stop line and the junction clock together.
/// </summary>
public class QueueAtRedTests
{
    [Fact]
    public void Three_vehicles_queue_at_a_red_lamp_stay_through_the_red_and_leave_in_order_at_green()
    {
        using var fx = new TrafficFixture();
        var lane = fx.StraightLane("TrafficKiri", 0f, 0f, 16, spacing: 20f);
        // Approach 1 of a junction: its red lamp carries the stop line across the lane at z = 150.
        var junction = new GameObject(fx.Runtime, "Perempatan").AddComponent<Perempatan>();
        // The stop line hangs under the red lamp's object, so it is in force only while that
        // object is active.
        junction.Merah1 = GameObject.Create("Merah1", junction.Transform);
        junction.Hijau1 = GameObject.Create("Hijau1", junction.Transform);
        var line = GameObject.Create("StopLine", junction.Merah1.Transform, new Vector3(0, 1.2f, 150.25f));
        // With a depth of 0.5 around z = 150.25 the trigger begins at exactly 150, and its width
        // of 7 covers the lane.
        line.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(7f, 2.4f, 0.5f) });
        line.AddComponent<StopLine>();
        // The cycle at 10 s: approach 1 has 39 s of red ahead of it.
        var clock = fx.Runtime.Clock;
        JunctionClock.For(fx.Runtime).Source = () => 10.0 + clock.TimeSinceStart;
        // The array runs from the front vehicle to the last: points 6, 5 and 4 are z = 120, 100
        // and 80. The order checks below rely on this.
        var cars = new[] { fx.Vehicle(lane, 6), fx.Vehicle(lane, 5), fx.Vehicle(lane, 4) };
        var drivers = cars.Select(c => c.GetComponent<CarAIController>()!).ToArray();

        // The run stops 0.2 s short of green. It is nearly four times as long as the limits for
        // blocked and stalled vehicles, so their survival shows that a queue at red is exempt.
        fx.Host.StepSeconds(38.8f);

        Assert.All(cars, c => Assert.False(c.IsDestroyed));
        Assert.All(drivers, d => Assert.True(d.queuedAtRed));
        Assert.All(drivers, d => Assert.Equal(0f, d.waktu));
        Assert.All(cars, c => Assert.True(c.GetComponent<Rigidbody>()!.Velocity.Length() < 0.2f));
        float[] z = cars.Select(c => c.Transform.Position.Z).ToArray();
        Assert.InRange(z[0], 140f, 150f);
        Assert.True(z[0] > z[1] && z[1] > z[2], $"queue at {string.Join(", ", z)}");
        Assert.True(z[0] - z[2] < 25f, $"queue at {string.Join(", ", z)}");
        Assert.False(junction.Hijau1.ActiveSelf);

        // Green: each crosses the line, the front one first.
        var crossed = new float?[3];
        // The loop gives up after 1500 frames of 0.02 s, or 30 s. Times count from its first
        // frame, which lies about 0.2 s before the change to green.
        for (int frame = 0; frame < 1500 && crossed.Any(c => c == null); frame++)
        {
            fx.Host.Step();
            for (int k = 0; k < 3; k++)
                if (crossed[k] == null && cars[k].Transform.Position.Z > 152f) crossed[k] = frame * 0.02f;
        }
        Assert.True(junction.Hijau1.ActiveSelf);
        // This comes before the order check because a comparison with a null time is false and
        // would report a vehicle that never crossed as a wrong order.
        Assert.All(crossed, c => Assert.NotNull(c));
        Assert.True(crossed[0] < crossed[1] && crossed[1] < crossed[2], $"crossed at {string.Join(", ", crossed)}");
        Assert.True(crossed[2] < 10f, $"the last left {crossed[2]} s into the green");
        Assert.All(cars, c => Assert.False(c.IsDestroyed));
    }
}
