/*
 * Checks which materials a traffic vehicle's lamps show when it is held up, nears a turn or drives
 * in the dark. The lamps are compared by reference with the materials that TrafficLamps holds, so
 * a look-alike copy would not pass. Brake and indicator tests let a vehicle drive along a lane;
 * the darkness tests switch its controller off and change only the light. Each change is followed
 * by at least one step before the lamps are read.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Game;
using Konvoi.Game.Flow;
using Konvoi.Game.Traffic;
using Konvoi.Tests.Engine.PhysicsTests;

namespace Konvoi.Tests.Game.Traffic;

public class TrafficLampsTests
{
    [Fact]
    public void Brake_lamps_light_while_the_vehicle_is_held_and_go_dark_when_it_drives_on()
    {
        using var fx = new TrafficFixture();
        var lane = fx.StraightLane("TrafficKiri", 0f, 0f, 30, spacing: 20f);
        var car = fx.Vehicle(lane, 1);
        var lamps = car.GetComponent<TrafficLamps>()!;
        var nose = car.Transform.Find("Sensor")!.Position;
        // The box is 1 deep and centred 2.5 ahead, so its face is 2 from the sensor. That is
        // inside the shortest obstacle reach of 3, and the vehicle stays held even when its target
        // speed is 0.
        var wall = PhysicsFixtures.StaticBox(fx.Runtime, nose + new Vector3(0, 0, 2.5f), new Vector3(2f, 2f, 1f));
        wall.Tag = GameTags.Car;

        fx.Host.StepSeconds(1f);
        Assert.Same(lamps.brakeOn, lamps.tail!.SharedMaterial);
        // Braking must light the tail alone; the head lamps stay off in daylight.
        Assert.Same(lamps.headOff, lamps.head!.SharedMaterial);

        fx.Runtime.DestroyImmediate(wall);
        fx.Host.StepSeconds(3f);
        Assert.Same(lamps.tailOff, lamps.tail.SharedMaterial);
    }

    [Theory]
    [InlineData(1f, true, false)]
    [InlineData(-1f, false, true)]
    [InlineData(0f, false, false)]
    public void Before_a_turn_the_indicator_on_that_side_flashes(float side, bool rightFlashes, bool leftFlashes)
    {
        using var fx = new TrafficFixture();
        var lane = fx.StraightLane("TrafficKanan", 0f, 0f, 4, spacing: 20f);
        // The next lane bends a quarter turn toward +x (right) or -x (left), or runs straight on.
        var bend = Enumerable.Range(0, 5).Select(k =>
        {
            // Five points cover a quarter circle of radius 20, from (0, 62) to (±20, 82). The
            // start lies 2 past the lane's last point at z = 60.
            float a = k / 4f * MathF.PI / 2f;
            return side == 0f ? new Vector3(0, 0.5f, 62f + 10f * k) : new Vector3(side * (20f - 20f * MathF.Cos(a)), 0.5f, 62f + 20f * MathF.Sin(a));
        }).ToArray();
        var next = fx.Lane("TrafficKanan", false, bend);
        // A single successor leaves no choice of route, so the turn ahead is known.
        lane.nextPaths = [next];
        var car = fx.Vehicle(lane, 1);
        var lamps = car.GetComponent<TrafficLamps>()!;

        bool leftLit = false, rightLit = false, rightDark = false;
        // 400 frames of 0.02 s give the vehicle 8 s to approach the end of the lane.
        for (int frame = 0; frame < 400; frame++)
        {
            fx.Host.Step();
            float distance = Vector3.Distance(car.Transform.Position, lane.pathPositions[^1].Position);
            // Frames count only when the vehicle is at least 2 inside the signalling distance,
            // clear of its edge, and still on the first lane. Once it has moved to the next lane,
            // the distance to the old end says nothing about a coming turn.
            bool near = distance < MoverCar.SignalDistance - 2f && car.GetComponent<MoverCar>()!.trafficPath == lane;
            if (!near) continue;
            // Results are gathered over many frames, since any single frame may fall in the dark
            // phase of a flash.
            leftLit |= lamps.left!.SharedMaterial == lamps.indicatorOn;
            rightLit |= lamps.right!.SharedMaterial == lamps.indicatorOn;
            rightDark |= lamps.right!.SharedMaterial == lamps.indicatorOff;
        }
        Assert.Equal(rightFlashes, rightLit);
        Assert.Equal(leftFlashes, leftLit);
        // For a right turn this proves that the lamp goes out between flashes. In the other rows
        // the right lamp is simply dark, and the check proves that the vehicle came near enough to
        // be observed at all.
        Assert.True(rightDark, "an indicator flashes, it does not stay lit");
        Assert.Equal(side > 0 ? 1 : side < 0 ? -1 : 0, MoverCar.TurnOf(next.pathPositions));
    }

    /// <summary>
    /// Either cause is enough by itself: a sun at 5 degrees with full intensity, or one at 48
    /// degrees with an intensity of only 0.2.
    /// </summary>
    [Theory]
    // the sun's height in degrees, its intensity, dark
    [InlineData(48f, 1.1f, false)]
    [InlineData(5f, 1.1f, true)]
    [InlineData(48f, 0.2f, true)]
    public void In_the_dark_head_and_tail_lamps_are_on(float sunHeight, float intensity, bool dark)
    {
        using var fx = new TrafficFixture();
        var sun = new GameObject(fx.Runtime, "Sun");
        sun.Transform.Rotation = Rotations.Euler(sunHeight, 150f, 0f);
        sun.AddComponent<Light>().Intensity = intensity;
        var car = fx.Vehicle(new Vector3(0, 0.05f, 0), Quaternion.Identity);
        var lamps = car.GetComponent<TrafficLamps>()!;
        car.GetComponent<CarAIController>()!.Enabled = false;

        fx.Host.Step();

        Assert.Equal(dark, TrafficDaylight.For(fx.Runtime).IsDark);
        Assert.Same(dark ? lamps.headOn : lamps.headOff, lamps.head!.SharedMaterial);
        Assert.Same(dark ? lamps.tailNight : lamps.tailOff, lamps.tail!.SharedMaterial);

        // An override has the last word.
        TrafficDaylight.For(fx.Runtime).Dark = () => !dark;
        // The override is the opposite of what the sun gave, so the head lamps have to change in
        // this step and a leftover state cannot pass.
        fx.Host.Step();
        Assert.Same(!dark ? lamps.headOn : lamps.headOff, lamps.head.SharedMaterial);
    }

    [Theory]
    [InlineData(DayTime.Day, false)]
    [InlineData(DayTime.Dusk, true)]
    [InlineData(DayTime.Night, true)]
    public void The_scenes_time_of_day_decides_when_traffic_drives_with_its_lamps_on(DayTime time, bool lit)
    {
        using var fx = new TrafficFixture();
        var sun = new GameObject(fx.Runtime, "Sun");
        // This is the height of the bright row in the test above, so lamps lit at dusk or night
        // come from the time of day that is set and not from a low sun placed here.
        sun.Transform.Rotation = Rotations.Euler(48f, 150f, 0f);
        sun.AddComponent<Light>();
        var day = new GameObject(fx.Runtime, "TimeOfDay").AddComponent<TimeOfDay>();
        var car = fx.Vehicle(new Vector3(0, 0.05f, 0), Quaternion.Identity);
        car.GetComponent<CarAIController>()!.Enabled = false;
        var lamps = car.GetComponent<TrafficLamps>()!;

        day.Set(time);
        fx.Host.Step();

        Assert.Same(lit ? lamps.headOn : lamps.headOff, lamps.head!.SharedMaterial);
    }
}
