/*
 * Drives a simulated truck through VehiclePhysics and checks its performance, handling, input
 * rules and life in the physics world. Most tests take a settled truck from OnFlatGround, while
 * those that need a slope, a special road or a drop build their own host and TruckRig. They then
 * drive for simulated seconds and compare the outcome with ranges, not exact figures, since it
 * comes from a simulation. Measured values go to the test output, which helps when a range has to
 * be judged again. Whoever obtains a host must dispose it.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Physics;
using Konvoi.Engine.Rendering;
using Konvoi.Platform.Vehicle;
using Xunit.Abstractions;
using Konvoi.Game;

namespace Konvoi.Tests.Platform.Vehicle;

public class VehiclePhysicsTests(ITestOutputHelper output)
{
    /// <summary>
    /// The caller takes over the host, hence the "using var _ = host" in the tests. The ground is
    /// made before the truck so that the wheels have something to land on during the settling
    /// second.
    /// </summary>
    static (HeadlessHost Host, TruckRig Truck) OnFlatGround(VehicleTuning? tuning = null)
    {
        var host = new HeadlessHost();
        TruckRig.FlatGround(host.Runtime);
        var truck = new TruckRig(host, tuning);
        truck.Drive(1f); // settle on the suspension
        return (host, truck);
    }

    [Fact]
    public void From_rest_at_full_throttle_it_passes_60_and_tops_out_between_80_and_130()
    {
        var (host, truck) = OnFlatGround();
        using var _ = host;
        // AccelerateTo gives up silently after 40 s, so the speed is asserted separately.
        float to60 = truck.AccelerateTo(60f, maxSeconds: 40f);
        Assert.True(truck.SpeedKmh >= 60f, $"only {truck.SpeedKmh:F1} km/h after 40 s");

        // Another full minute, enough for the speed to level off, so the reading is the top speed
        // and not a point on the way up.
        truck.Drive(60f, throttle: 1f);
        float top = truck.SpeedKmh;
        output.WriteLine($"0-60 km/h in {to60:F1} s; top speed {top:F1} km/h in gear {truck.Vehicle.Gear} at {truck.Vehicle.EngineRpm:F0} rpm");
        Assert.InRange(top, 80f, 130f);
        Assert.InRange(truck.Vehicle.EngineRpm, 1200f, 4500f);
    }

    [Fact]
    public void A_new_tuning_takes_effect_at_once()
    {
        var (host, truck) = OnFlatGround();
        using var _ = host;
        // The tuning is replaced on a truck that already exists. The speed range shows that the
        // new limit governs driving, and the mass check that the change reached the Rigidbody as
        // well.
        truck.Vehicle.Tuning = TruckRig.Tuning with { TopSpeedKmh = 50f, Mass = 6000f };
        truck.Drive(40f, throttle: 1f);
        Assert.InRange(truck.SpeedKmh, 45f, 51f);
        Assert.Equal(6000f, truck.Body!.Mass);
    }

    [Fact]
    public void Full_brake_from_60_stops_within_60_m_in_a_straight_line()
    {
        var (host, truck) = OnFlatGround();
        using var _ = host;
        truck.AccelerateTo(60f);
        var start = truck.Position;
        var forward = truck.Forward;
        float heading = truck.Heading;
        // The count caps the wait at 1500 steps, or 30 s, so a truck that never stops fails the
        // distance check instead of hanging the test.
        int steps = 0;
        while (truck.Vehicle.Speed > 0.05f && steps++ < 1500) truck.Drive(TruckRig.Step, brake: 1f);

        var travelled = truck.Position - start;
        // Splits the path by the heading at the start of braking: the projection is the stopping
        // distance, and the length of what remains is the drift, height change included.
        float distance = Vector3.Dot(travelled, forward);
        float drift = (travelled - forward * distance).Length();
        float turned = MathF.Abs(Mathf.DeltaAngle(heading, truck.Heading));
        output.WriteLine($"stopped from 60 km/h in {distance:F1} m, {steps * TruckRig.Step:F1} s; drift {drift:F2} m, heading change {turned:F2} degrees");
        // 60 km/h is 16.7 m/s, so stopping in 60 m takes an average of about 2.3 m/s². The lower
        // bound catches a stop too abrupt for a truck.
        Assert.InRange(distance, 5f, 60f);
        Assert.True(drift < 1f, $"drifted {drift:F2} m sideways");
        Assert.True(turned < 5f, $"turned {turned:F1} degrees");
    }

    [Fact]
    public void A_full_lock_turn_at_20_neither_flips_nor_slides_and_circles_plausibly()
    {
        var (host, truck) = OnFlatGround();
        using var _ = host;
        truck.AccelerateTo(20f);
        truck.HoldSpeed(20f, 3f);
        // Into full lock over half a second, as the driving screen's steering does, then let the turn settle.
        for (int i = 1; i <= 25; i++) truck.HoldSpeed(20f, TruckRig.Step, steering: i / 25f);
        truck.HoldSpeed(20f, 3f, steering: 1f);
        float minUp = 1f, maxSlipAngle = 0f, maxSlide = 0f, yawRate = 0f, speed = 0f;
        int samples = 0;
        // Without this switch WheelSlip reports 0 and the sliding check below would pass without
        // testing anything.
        truck.Vehicle.ExtendedTyreData = true;
        truck.HoldSpeed(20f, 20f, steering: 1f, eachStep: () =>
        {
            minUp = MathF.Min(minUp, truck.Up.Y);
            for (int i = 0; i < truck.Vehicle.WheelCount; i++)
            {
                // Checked in each step, because a wheel that lifts only briefly would not show in
                // the averages.
                Assert.True(truck.Vehicle.Wheels[i].Collider.GetGroundHit(out var hit), "all wheels stay on the ground");
                // SidewaysSlip is treated as a tangent, so its arctangent gives the slip angle in
                // degrees.
                maxSlipAngle = MathF.Max(maxSlipAngle, MathF.Abs(MathF.Atan(hit.SidewaysSlip)) * Mathf.Rad2Deg);
                maxSlide = MathF.Max(maxSlide, truck.Vehicle.WheelSlip(i));
            }
            yawRate += truck.Body!.AngularVelocity.Y;
            speed += truck.Body.Velocity.Length();
            samples++;
        });
        // Until here both hold sums over the samples. Mean speed over mean turn rate gives the
        // radius: 5.56 m/s at 0.556 rad/s, for example, would be a circle of 10 m.
        yawRate /= samples;
        speed /= samples;
        float radius = speed / MathF.Abs(yawRate);
        output.WriteLine($"full lock at 20 km/h: steer {truck.Vehicle.CurrentSteerAngle:F1} degrees, radius {radius:F1} m, " +
            $"tyre slip angle at most {maxSlipAngle:F1} degrees, sliding at most {maxSlide:F2} m/s, lowest up {minUp:F3}");
        // An up component of 0.95 corresponds to a lean of about 18 degrees.
        Assert.True(minUp > 0.95f, "stays upright");
        Assert.True(yawRate > 0f, "turns right for positive steering");
        // Truck tyres grip less than a car's, so they run at a larger slip angle for the same turn.
        Assert.InRange(maxSlipAngle, 0f, 8f);
        Assert.InRange(maxSlide, 0f, 1f);
        Assert.InRange(radius, 6f, 16f);
    }

    [Fact]
    public void With_the_handbrake_it_holds_still_on_a_10_percent_slope()
    {
        using var host = new HeadlessHost();
        // A 10 percent grade is about 5.7 degrees. Slope and truck get the same pitch, so all four
        // wheels start on the surface.
        float angle = MathF.Atan(0.1f) * Mathf.Rad2Deg;
        var slope = new GameObject(host.Runtime, "Slope");
        slope.Transform.Rotation = Rotations.Euler(-angle, 0f, 0f); // rising toward +z
        slope.AddComponent<MeshCollider>().Mesh = MeshBuilder.CreatePlane(new Vector2(200f, 200f));
        var truck = new TruckRig(host, pitch: -angle);
        truck.Drive(1f, handbrake: 1f);
        // Measured after one second, so that sinking into the suspension is not mistaken for
        // creeping.
        var settled = truck.Position;
        truck.Drive(10f, handbrake: 1f);

        float moved = (truck.Position - settled).Length();
        output.WriteLine($"on a 10 % slope with the handbrake: moved {moved * 1000f:F1} mm in 10 s");
        Assert.True(moved < 0.05f, $"crept {moved:F3} m");

        // Drive sets the handbrake to 0 when it is not given. The roll back proves that the brake
        // had been holding the truck and that the slope is steep enough to move it.
        truck.Drive(3f);
        Assert.True(truck.Vehicle.Speed < -0.5f, "rolls back once released");
    }

    [Fact]
    public void Dropped_from_a_small_height_it_comes_to_rest_on_its_suspension_within_2_s()
    {
        using var host = new HeadlessHost();
        TruckRig.FlatGround(host.Runtime);
        var truck = new TruckRig(host, position: new Vector3(0f, 0.5f, 0f));
        float lowestBody = float.MaxValue;
        // Taken in each step because the lowest point comes during the bounce, long before the two
        // seconds are over.
        truck.Drive(2f, eachStep: () => lowestBody = MathF.Min(lowestBody, truck.Position.Y));
        var body = truck.Body!;
        float y = truck.Position.Y;
        output.WriteLine($"after 2 s: speed {body.Velocity.Length():F3} m/s, turning {body.AngularVelocity.Length():F3} rad/s, height {y:F3} m, lowest {lowestBody:F3} m");
        Assert.True(body.Velocity.Length() < 0.05f);
        Assert.True(body.AngularVelocity.Length() < 0.02f);
        // The body's underside is 0.7 m above the root, so this demands more than 0.2 m of ground
        // clearance even at the deepest dip.
        Assert.True(lowestBody + 0.7f > 0.2f, "the body never touched the ground");
        truck.Drive(1f);
        // Low speed at one moment could be the turning point of a bounce. The same height to two
        // decimals a second later shows real rest.
        Assert.Equal(y, truck.Position.Y, 2);
        Assert.All(truck.Vehicle.Wheels, w => Assert.True(w.Collider.IsGrounded));
    }

    [Fact]
    public void At_100_kmh_for_30_s_it_never_sinks_through_a_triangle_road()
    {
        using var host = new HeadlessHost();
        // A long road of small triangles, 12 m wide.
        var builder = new MeshBuilder();
        // Four columns centred at x = -4.5, -1.5, 1.5 and 4.5 make the 12 m width, and 800 rows of
        // 3 m give 2400 m of length. The hold alone uses about 850 m of it.
        for (int i = 0; i < 800; i++)
        for (int j = 0; j < 4; j++)
            builder.Plane(new Vector3(-4.5f + j * 3f, 0f, i * 3f), new Vector2(3f, 3f));
        var road = new GameObject(host.Runtime, "Road");
        road.AddComponent<MeshCollider>().Mesh = builder.ToMesh("Road");
        var truck = new TruckRig(host, position: new Vector3(0f, 0f, 20f));
        truck.Drive(1f);
        truck.AccelerateTo(100f, maxSeconds: 60f);
        Assert.True(truck.SpeedKmh >= 100f);

        float lowest = float.MaxValue, slowest = float.MaxValue;
        // Holds 102 so that small dips stay close to 100. HoldSpeed only reacts to the current
        // error and may settle slightly off its target.
        truck.HoldSpeed(102f, 30f, eachStep: () =>
        {
            lowest = MathF.Min(lowest, truck.Position.Y);
            slowest = MathF.Min(slowest, truck.SpeedKmh);
            // The ray starts above the truck but looks only at the default layer, where the road
            // is. The truck is on the player layer and cannot be hit in its place.
            Assert.True(Physics.Raycast(truck.Position + Vector3.UnitY * 5f, -Vector3.UnitY, out var hit, 20f, Layers.MaskOf(Layers.Default)));
            Assert.Equal("Road", hit.Collider.Name);
        });
        output.WriteLine($"30 s at 100 km/h: lowest root height {lowest:F3} m, slowest {slowest:F1} km/h, at z {truck.Position.Z:F0} m");
        Assert.True(lowest > -0.05f, $"the truck sank to {lowest:F3}");
        Assert.True(slowest > 90f);
    }

    [Fact]
    public void Engine_idles_near_700_at_rest_and_cruises_low_in_its_range_in_a_mid_gear()
    {
        var (host, truck) = OnFlatGround();
        using var _ = host;
        truck.Drive(2f);
        output.WriteLine($"idle {truck.Vehicle.EngineRpm:F0} rpm in gear {truck.Vehicle.Gear}");
        Assert.InRange(truck.Vehicle.EngineRpm, 650f, 750f);
        // The share is 0 at idle, so it counts from idle speed and not from a standing engine.
        Assert.Equal(0f, truck.Vehicle.EngineRevShare, 2);

        truck.AccelerateTo(55f);
        // Fifteen seconds for the gearbox and engine speed to settle after full throttle, which
        // would otherwise leave a lower gear and higher revs.
        truck.HoldSpeed(55f, 15f);
        output.WriteLine($"cruise at {truck.SpeedKmh:F1} km/h: {truck.Vehicle.EngineRpm:F0} rpm in gear {truck.Vehicle.Gear}");
        Assert.InRange(truck.Vehicle.Gear, 3, 6);
        // A truck diesel cruises well under its governor.
        Assert.InRange(truck.Vehicle.EngineRpm, 1000f, 1900f);
    }

    [Fact]
    public void Negative_throttle_at_a_standstill_engages_reverse_and_drives_backwards()
    {
        var (host, truck) = OnFlatGround();
        using var _ = host;
        // Five seconds cover both the change into reverse and the run-up. Speed is signed, so
        // driving backwards reads negative.
        truck.Drive(5f, throttle: -1f);
        Assert.Equal(-1, truck.Vehicle.Gear);
        Assert.True(truck.Vehicle.Speed < -2f, $"reversing at {truck.Vehicle.Speed:F2} m/s");

        // Forward throttle while rolling back brakes first, then drives forward.
        truck.Drive(0.2f, throttle: 1f);
        // After only ten steps the truck is still rolling back, and reverse must stay engaged
        // until that motion is gone.
        Assert.Equal(-1, truck.Vehicle.Gear);
        truck.Drive(6f, throttle: 1f);
        Assert.True(truck.Vehicle.Gear >= 1);
        Assert.True(truck.Vehicle.Speed > 2f);
    }

    /// <summary>
    /// The three cases lie on a straight line, 38 degrees at rest and 28 fewer at 90 km/h.
    /// AccelerateTo overshoots a little, so the lock is compared in whole degrees.
    /// </summary>
    [Theory]
    [InlineData(0f, 38f)]
    [InlineData(45f, 24f)]
    [InlineData(90f, 10f)]
    public void Steering_lock_narrows_with_speed(float kmh, float lockDegrees)
    {
        var (host, truck) = OnFlatGround();
        using var _ = host;
        if (kmh > 0f) truck.AccelerateTo(kmh);
        truck.Drive(TruckRig.Step, steering: -0.5f);
        Assert.Equal(lockDegrees, truck.Vehicle.MaxSteerAngle, 0);
        // Steering is a share of the current lock: -0.5 at 45 km/h gives about -12 degrees. It
        // must be there after one step, and the front left wheel must carry the same angle.
        Assert.Equal(-0.5f * truck.Vehicle.MaxSteerAngle, truck.Vehicle.CurrentSteerAngle, 3);
        Assert.Equal(truck.Vehicle.CurrentSteerAngle, truck.Vehicle.Wheels[0].Collider.SteerAngle, 3);
    }

    /// <summary>
    /// Clamping alone would not do: NaN passes through Math.Clamp unchanged, and infinity would
    /// become full throttle or full lock. All three must read back as 0.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Bad_inputs_count_as_zero(float bad)
    {
        var (host, truck) = OnFlatGround();
        using var _ = host;
        var vehicle = truck.Vehicle;
        vehicle.Steering = bad;
        vehicle.Throttle = bad;
        vehicle.Brake = bad;
        vehicle.Handbrake = bad;
        Assert.Equal(0f, vehicle.Steering);
        Assert.Equal(0f, vehicle.Throttle);
        Assert.Equal(0f, vehicle.Brake);
        Assert.Equal(0f, vehicle.Handbrake);

        var start = truck.Position;
        truck.Drive(3f, throttle: bad, steering: bad, brake: bad);
        // With the inputs at zero, the settled truck has to stay where it was.
        Assert.True((truck.Position - start).Length() < 0.01f);
        Assert.True(JitterFinite(truck.Position));
    }

    static bool JitterFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [Fact]
    public void Inputs_are_clamped_to_their_ranges()
    {
        var (host, truck) = OnFlatGround();
        using var _ = host;
        var vehicle = truck.Vehicle;
        vehicle.Steering = 3f;
        vehicle.Throttle = -7f;
        vehicle.Brake = -1f;
        vehicle.Handbrake = 2f;
        // Steering and throttle run from -1 to 1, brake and handbrake from 0 to 1. That is why -7
        // becomes -1 for the throttle while -1 becomes 0 for the brake.
        Assert.Equal((1f, -1f, 0f, 1f), (vehicle.Steering, vehicle.Throttle, vehicle.Brake, vehicle.Handbrake));
    }

    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(8000f, 0f)]
    [InlineData(-5f, 0.5f)]
    public void A_zero_mass_or_zero_radius_setup_is_refused_with_an_error(float mass, float radius)
    {
        using var host = new HeadlessHost();
        // Capture starts before the truck is built, because the error is logged during its set-up.
        using var log = Log.Capture();
        TruckRig.FlatGround(host.Runtime);
        var truck = new TruckRig(host, TruckRig.Tuning with { Mass = mass, WheelRadius = radius }, position: new Vector3(0, 1, 0));
        truck.Drive(2f, throttle: 1f);

        Assert.Contains(log.Errors, e => e.Contains("VehiclePhysics") && e.Contains("inert"));
        Assert.True(truck.Vehicle.IsInert);
        Assert.Empty(truck.Vehicle.Wheels);
        Assert.Equal((0f, 0f, 0), (truck.Vehicle.Speed, truck.Vehicle.EngineRpm, truck.Vehicle.Gear));
        // The truck hangs 1 m up and still has not moved after two seconds, so gravity does not
        // act on it either. The position is read from the root's transform, as an inert truck may
        // have no Rigidbody.
        Assert.Equal(new Vector3(0, 1, 0), truck.Root.Transform.Position);
    }

    [Fact]
    public void Driving_into_a_wall_reports_one_impact_with_the_closing_speed()
    {
        var (host, truck) = OnFlatGround();
        using var _ = host;
        var wall = new GameObject(host.Runtime, "Wall");
        wall.Transform.Position = new Vector3(0f, 2f, 16f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 4f, 1f);
        var impacts = new List<float>();
        // Contact processing is switched on and the handler attached before the truck moves, so
        // the first touch is already counted.
        truck.Vehicle.ProcessContacts = true;
        truck.Vehicle.Impact += impacts.Add;
        truck.AccelerateTo(15f);
        // Coasting in, the engine brake slows it: the closing speed is the speed just before the hit.
        float speed = truck.Vehicle.Speed;
        truck.Drive(4f, eachStep: () =>
        {
            // Keeps the last speed before the first impact. Readings of 0.5 m/s or less, such as
            // those of a truck the wall has already stopped, are not taken.
            if (impacts.Count == 0 && truck.Vehicle.Speed > 0.5f) speed = truck.Vehicle.Speed;
        });

        output.WriteLine($"impacts {string.Join(", ", impacts.Select(i => i.ToString("F1")))} m/s at {speed:F1} m/s");
        // Exactly one entry is required although the run lasts four seconds, so continued contact
        // with the wall must not be reported again.
        float first = Assert.Single(impacts);
        Assert.InRange(first, speed * 0.7f, speed * 1.3f);
    }

    [Fact]
    public void A_deactivated_truck_leaves_the_world_and_drives_again_when_back()
    {
        var (host, truck) = OnFlatGround();
        using var _ = host;
        var world = PhysicsWorld.For(host.Runtime);
        // The count includes other bodies in the world, so the checks look for a difference of one
        // instead of a fixed number.
        int bodies = world.BodyCount;
        truck.Root.SetActive(false);
        host.Step(5, TruckRig.Step);
        Assert.Equal(bodies - 1, world.BodyCount);
        // The mask holds only the truck's own layer, so the ground cannot be hit and a miss means
        // that the collider has left the world too.
        Assert.False(Physics.Raycast(truck.Root.Transform.Position + new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f, Layers.MaskOf(GameLayers.Player)));

        truck.Root.SetActive(true);
        // Gives the wheels time to find the ground again before they are checked.
        truck.Drive(1f);
        Assert.Equal(bodies, world.BodyCount);
        Assert.All(truck.Vehicle.Wheels, w => Assert.True(w.Collider.IsGrounded));
        truck.Drive(3f, throttle: 1f);
        Assert.True(truck.SpeedKmh > 15f);

        host.Runtime.Destroy(truck.Root);
        // The body count is read only after a further step, which lets the destruction take
        // effect.
        host.Step(TruckRig.Step);
        Assert.Equal(bodies - 1, world.BodyCount);
    }

    [Fact]
    public void Tyre_data_reports_slip_and_surface_only_when_switched_on()
    {
        using var host = new HeadlessHost();
        TruckRig.FlatGround(host.Runtime, surface: SurfaceHardness.Soft);
        var truck = new TruckRig(host);
        truck.Drive(1f);
        truck.AccelerateTo(40f);
        truck.Drive(0.1f, handbrake: 1f);
        // With the switch off, the answer is Hard although the ground is Soft, and slip is 0
        // although the wheel is locked: these are fixed defaults, not measurements.
        Assert.Equal(SurfaceHardness.Hard, truck.Vehicle.WheelSurface(2));
        Assert.Equal(0f, truck.Vehicle.WheelSlip(2));

        truck.Vehicle.ExtendedTyreData = true;
        truck.Drive(0.1f, handbrake: 1f);
        Assert.Equal(SurfaceHardness.Soft, truck.Vehicle.WheelSurface(2));
        // 40 km/h is about 11 m/s, and a locked wheel slides at nearly that speed. More than 5
        // leaves room for the braking so far.
        Assert.True(truck.Vehicle.WheelSlip(2) > 5f, "a locked rear wheel slides at about the road speed");
        Assert.True(truck.Vehicle.WheelSlip(0) < 1f, "the rolling front wheel grips");
        Assert.True(truck.Vehicle.WheelGrounded(0));
        // The truck has four wheels, so index 7 is out of range and must give false, not an
        // exception.
        Assert.False(truck.Vehicle.WheelGrounded(7));
    }
}
