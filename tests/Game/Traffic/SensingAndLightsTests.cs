/*
 * Exercises how a traffic vehicle senses what lies ahead and how a junction switches its lamps.
 * Each test builds a bare scene without ground, places colliders or lamps through the helpers,
 * steps the host and then reads the public fields of the sensor or junction. Speeds and clock
 * sources have to be set before the step, because the results are worked out during it. The sensor
 * tests check a stop signal and a separate slow signal; the lamp tests check a 49 second cycle
 * that runs on a clock reached through the runtime.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Physics;
using Konvoi.Game;
using Konvoi.Game.Traffic;
using Konvoi.Tests.Engine.PhysicsTests;

namespace Konvoi.Tests.Game.Traffic;

public class SensingAndLightsTests
{
    /// <summary>A driver with only a sensor at its nose, facing +z from the origin; it does not drive, so its target speed stays as set.</summary>
    static (CarAIController Driver, CarSensor Sensor) SensorAt(TrafficFixture fx)
    {
        var root = new GameObject(fx.Runtime, "Driver");
        var nose = GameObject.Create("Sensor", root.Transform, new Vector3(0, 0.6f, 0));
        var sensor = nose.AddComponent<CarSensor>();
        var driver = root.AddComponent<CarAIController>();
        sensor.carAIController = driver;
        driver.Enabled = false;
        return (driver, sensor);
    }

    /// <summary>
    /// Half the depth of 1 is added to the centre, so the near face lies at the distance given. The
    /// box spans heights 0 to 2, which takes in the sensor at 0.6.
    /// </summary>
    static GameObject Box(TrafficFixture fx, float ahead, string tag, bool trigger = false, float x = 0f)
    {
        var box = trigger
            ? PhysicsFixtures.Trigger(fx.Runtime, new Vector3(x, 1f, ahead + 0.5f), new Vector3(1.5f, 2f, 1f))
            : PhysicsFixtures.StaticBox(fx.Runtime, new Vector3(x, 1f, ahead + 0.5f), new Vector3(1.5f, 2f, 1f));
        box.Tag = tag;
        return box;
    }

    /// <summary>
    /// The reach is the speed clamped to 3 to 15. A speed of 5 reaches past the box at 4; speeds of
    /// 3 and 0 both reach 3 and fall short; 40 is cut to 15 and still sees it.
    /// </summary>
    [Theory]
    // target speed, obstacle 4 ahead: seen?
    [InlineData(5f, true)]
    [InlineData(3f, false)]
    [InlineData(0f, false)]
    [InlineData(40f, true)]
    public void The_obstacle_rays_reach_as_far_as_the_target_speed_from_3_to_15(float speed, bool seen)
    {
        using var fx = new TrafficFixture(ground: false);
        var (driver, sensor) = SensorAt(fx);
        Box(fx, 4f, GameTags.Car);
        driver.curMoveSpeed = speed;

        fx.Host.Step();

        // The length is checked as well as the hit, because a box at 4 cannot tell a reach of 5
        // from one of 15.
        Assert.Equal(Math.Clamp(speed, 3f, 15f), sensor.sensorLength);
        Assert.Equal(seen, sensor.tempStop);
    }

    [Theory]
    [InlineData(GameTags.Player, 0f, true)]
    [InlineData(GameTags.Car, 1f, true)]
    [InlineData(GameTags.Car, -1f, true)]
    [InlineData(Tags.Untagged, 0f, false)]
    public void The_player_or_a_car_before_any_of_the_three_rays_stops_the_vehicle(string tag, float x, bool stops)
    {
        using var fx = new TrafficFixture(ground: false);
        var (driver, sensor) = SensorAt(fx);
        var box = Box(fx, 6f, tag, x: x);
        // Narrows the box from 1.5 to 0.45, so at x = 1 it covers about 0.78 to 1.22 and stays
        // clear of the centre line. A stop in the side rows must therefore come from a side ray.
        box.Transform.LocalScale = new Vector3(0.3f, 1f, 1f);
        driver.curMoveSpeed = 10f;
        fx.Host.Step();
        Assert.Equal(stops, sensor.tempStop);
    }

    /// <summary>
    /// The same car at x = 1 and distance 6 stops the vehicle when nothing stands in the centre.
    /// Here an untagged wall at 3 takes the centre hit, and the side car no longer counts.
    /// </summary>
    [Fact]
    public void A_wall_in_front_of_a_car_hides_it_from_the_centre_ray_and_so_from_the_side_rays()
    {
        using var fx = new TrafficFixture(ground: false);
        var (driver, sensor) = SensorAt(fx);
        var wall = Box(fx, 3f, Tags.Untagged);
        wall.Transform.LocalScale = new Vector3(0.3f, 1f, 1f);
        Box(fx, 6f, GameTags.Car, x: 1f);
        driver.curMoveSpeed = 10f;
        fx.Host.Step();
        Assert.False(sensor.tempStop);
    }

    /// <summary>
    /// The row with speed 2 has an obstacle reach of only 3, yet the crosswalk at 14 is noticed, so
    /// slowing uses a fixed reach of its own.
    /// </summary>
    [Theory]
    [InlineData(14f, 2f, true)]
    [InlineData(14f, 15f, true)]
    [InlineData(16f, 2f, false)]
    public void A_crosswalk_within_15_slows_the_vehicle_whatever_its_speed(float ahead, float speed, bool slow)
    {
        using var fx = new TrafficFixture(ground: false);
        var (driver, sensor) = SensorAt(fx);
        Box(fx, ahead, GameTags.Crosswalk, trigger: true);
        driver.curMoveSpeed = speed;
        fx.Host.Step();
        Assert.Equal(slow, sensor.Slow);
        // A crosswalk only slows; it must not raise the stop signal as well.
        Assert.False(sensor.tempStop);
    }

    [Fact]
    public void A_volume_stops_the_vehicle_only_when_its_tag_says_it_is_in_the_way()
    {
        using var fx = new TrafficFixture(ground: false);
        var (driver, sensor) = SensorAt(fx);
        // A stop marker on the kerb lane must not hide the car behind it.
        Box(fx, 2f, GameTags.Penumpang, trigger: true);
        Box(fx, 6f, GameTags.Car);
        driver.curMoveSpeed = 10f;
        fx.Host.Step();
        Assert.True(sensor.tempStop);

        // The second case needs its own scene so the car above cannot cause the stop. This volume
        // is created untagged and carries a StopLine, and the sensor must also report that same
        // object as its obstacle.
        using var other = new TrafficFixture(ground: false);
        var (driver2, sensor2) = SensorAt(other);
        var line = Box(other, 5f, Tags.Untagged, trigger: true);
        line.AddComponent<StopLine>();
        driver2.curMoveSpeed = 10f;
        other.Host.Step();
        Assert.True(sensor2.tempStop);
        Assert.Same(line, sensor2.obstacle);
    }

    /// <summary>A junction with its eight lamps, on a clock the test sets.</summary>
    static (Perempatan Junction, GameObject[] Red, GameObject[] Green) Junction(TrafficFixture fx)
    {
        // The clock is left alone here. A caller that wants fixed times sets the source before the
        // first step; otherwise the junction runs on local time.
        var junction = new GameObject(fx.Runtime, "Perempatan").AddComponent<Perempatan>();
        var red = Enumerable.Range(1, 4).Select(k => GameObject.Create($"Merah{k}", junction.Transform)).ToArray();
        var green = Enumerable.Range(1, 4).Select(k => GameObject.Create($"Hijau{k}", junction.Transform)).ToArray();
        (junction.Merah1, junction.Merah2, junction.Merah3, junction.Merah4) = (red[0], red[1], red[2], red[3]);
        (junction.Hijau1, junction.Hijau2, junction.Hijau3, junction.Hijau4) = (green[0], green[1], green[2], green[3]);
        return (junction, red, green);
    }

    /// <summary>
    /// Returns the numbers, counted from 1, of the approaches that show green. It first asserts
    /// that each approach has exactly one of its two lamps active, so an empty result means red on
    /// all four.
    /// </summary>
    static int[] GreenApproaches(GameObject[] red, GameObject[] green)
    {
        for (int k = 0; k < 4; k++) Assert.NotEqual(red[k].ActiveSelf, green[k].ActiveSelf);
        return Enumerable.Range(0, 4).Where(k => green[k].ActiveSelf).Select(k => k + 1).ToArray();
    }

    /// <summary>
    /// Each approach has 10 s of green, and 3 s of red on all sides separate it from the next, so
    /// greens start at 0, 13, 26 and 39. No gap follows the fourth, which makes 4 * 13 - 3 = 49.
    /// The last row is 356.5 s, which leaves 13.5 after seven cycles and so gives approach 2.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1)]
    [InlineData(9.99, 1)]
    [InlineData(10.0, 0)]
    [InlineData(12.99, 0)]
    [InlineData(13.0, 2)]
    [InlineData(23.0, 0)]
    [InlineData(26.0, 3)]
    [InlineData(36.0, 0)]
    [InlineData(39.0, 4)]
    [InlineData(48.99, 4)]
    [InlineData(49.0 * 7 + 13.5, 2)]
    public void The_lights_follow_the_cycle_of_the_clock(double seconds, int greenApproach)
    {
        using var fx = new TrafficFixture(ground: false);
        var (junction, red, green) = Junction(fx);
        JunctionClock.For(fx.Runtime).Source = () => seconds;
        fx.Host.Step();
        Assert.Equal(greenApproach == 0 ? [] : new[] { greenApproach }, GreenApproaches(red, green));
        Assert.Equal((float)(seconds % 49.0), junction.timer, 3);
    }

    [Fact]
    public void The_frame_that_passes_49_keeps_approach_4_green_and_resets_the_timer_then_approach_1_turns_green()
    {
        using var fx = new TrafficFixture(ground: false);
        var (junction, red, green) = Junction(fx);
        double now = 48.99;
        JunctionClock.For(fx.Runtime).Source = () => now;
        fx.Host.Step();
        Assert.Equal([4], GreenApproaches(red, green));

        // By the remainder alone 49.01 would be 0.01 and approach 1 green. The frame that crosses
        // the end instead leaves the lamps as they were and sets the timer to exactly 0; the new
        // cycle shows one frame later.
        now = 49.01;
        fx.Host.Step();
        Assert.Equal([4], GreenApproaches(red, green));
        Assert.Equal(0f, junction.timer);

        now = 49.03;
        fx.Host.Step();
        Assert.Equal([1], GreenApproaches(red, green));
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    public void On_local_time_every_junction_starts_the_cycle_at_0_and_they_stay_in_phase(float frame)
    {
        using var fx = new TrafficFixture(ground: false);
        var (first, red, green) = Junction(fx);
        var (second, _, green2) = Junction(fx);
        // The steps add up to 9.9, 10.1 and 13.1 s, just before and just after the changes at 10
        // and 13. Running at two frame lengths shows that the phases follow elapsed time and not
        // the number of frames.
        fx.Host.StepSeconds(9.9f, frame);
        Assert.Equal([1], GreenApproaches(red, green));
        fx.Host.StepSeconds(0.2f, frame);
        Assert.Empty(GreenApproaches(red, green));
        fx.Host.StepSeconds(3f, frame);
        Assert.Equal([2], GreenApproaches(red, green));
        // Compared without tolerance, since two junctions in one runtime must not drift apart at
        // all. Only the distance from the nominal 13.1 s is allowed one frame of error.
        Assert.Equal(first.timer, second.timer);
        Assert.Equal(green.Select(g => g.ActiveSelf), green2.Select(g => g.ActiveSelf));
        Assert.InRange(first.timer, 13.1f - frame, 13.1f + frame);
    }
}
