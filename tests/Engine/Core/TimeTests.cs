/*
 * Drives a headless host with chosen frame times and checks the clock that components see. The
 * constructor hangs a probe in the scene that writes a line for each fixed step and each frame,
 * with the frame number, delta and time read at that moment. Tests then call Step and look for
 * exact lines or count the fixed ones per frame.
 */
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;

namespace Konvoi.Tests.Engine.Core;

public sealed class TimeTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists when the clock object
    /// is created without naming a runtime.
    /// </summary>
    readonly HeadlessHost host = new();
    readonly List<string> seen = new();

    public TimeTests()
    {
        var probe = GameObject.Create("clock").AddComponent<Probe>();
        probe.OnFixedUpdate = _ => seen.Add($"fixed {Time.FrameCount} dt={Time.DeltaTime:0.000} t={Time.TimeSinceStart:0.000}");
        probe.OnUpdate = _ => seen.Add($"frame {Time.FrameCount} dt={Time.DeltaTime:0.000} t={Time.TimeSinceStart:0.000}");
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The space after the number keeps frame 1 from also matching frame 10.
    /// </summary>
    int FixedStepsIn(int frame) => seen.Count(s => s.StartsWith($"fixed {frame} ", StringComparison.Ordinal));

    [Fact]
    public void Frames_add_up_and_fixed_steps_follow_the_accumulated_time()
    {
        host.Step(0.05f);
        host.Step(0.05f);
        host.Step(0.05f);
        host.Step(0.05f);

        // Frames of 0.05 against steps of 0.02: the first runs 2 and leaves 0.01 over, the second
        // has 0.06 and runs 3, and then the pattern repeats.
        Assert.Equal([2, 3, 2, 3], Enumerable.Range(1, 4).Select(FixedStepsIn));
        Assert.Equal(4, Time.FrameCount);
        Assert.Equal(0.2f, Time.TimeSinceStart, 5);
        Assert.Equal(0.2f, Time.UnscaledTime, 5);
        // DeltaTime depends on who asks: 0.020 inside a fixed step, 0.050 in the update of the
        // same frame.
        Assert.Contains("fixed 2 dt=0.020 t=0.100", seen);
        Assert.Contains("frame 2 dt=0.050 t=0.100", seen);
    }

    [Fact]
    public void A_long_frame_is_capped_but_unscaled_time_is_not()
    {
        host.Step(1f);

        Assert.Equal(GameClock.DefaultMaximumDeltaTime, host.Runtime.Clock.FrameDeltaTime, 6);
        Assert.Equal(1f, Time.UnscaledDeltaTime, 6);
        Assert.Equal(1f, Time.RealtimeSinceStartup, 6);
        Assert.Equal(1f / 3f, Time.TimeSinceStart, 5);
        // A third of a second holds 16 whole fixed steps.
        Assert.Equal(16, FixedStepsIn(1));
    }

    [Fact]
    public void Slow_motion_steps_physics_less_often_with_the_same_fixed_step()
    {
        Time.TimeScale = 0.5f;
        host.Step(4, 0.02f);

        // At half speed a 0.02 frame adds 0.01 of game time, so a step falls due every second
        // frame.
        Assert.Equal([0, 1, 0, 1], Enumerable.Range(1, 4).Select(FixedStepsIn));
        Assert.Contains("fixed 2 dt=0.020 t=0.020", seen);
        Assert.Contains("frame 4 dt=0.010 t=0.040", seen);
        Assert.Equal(0.08f, Time.UnscaledTime, 5);

        Time.TimeScale = 0f;
        host.Step(3, 0.02f);
        // At scale zero frames 5 to 7 are still counted, but no time builds up for a step.
        Assert.Equal(0, Enumerable.Range(5, 3).Sum(FixedStepsIn));
        Assert.Contains("frame 7 dt=0.000 t=0.040", seen);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-0.5f)]
    [InlineData(float.PositiveInfinity)]
    public void A_nonsense_frame_time_counts_as_no_time(float frameTime)
    {
        host.Step(frameTime);
        Assert.Equal(1, Time.FrameCount);
        Assert.Equal(0f, Time.TimeSinceStart);
        Assert.Equal(0f, Time.UnscaledDeltaTime);
        Assert.Equal(0, FixedStepsIn(1));
    }

    [Fact]
    public void The_fixed_step_is_a_fiftieth_of_a_second()
    {
        Assert.Equal(0.02f, Time.FixedDeltaTime);
        Assert.Equal(0.02f, GameClock.DefaultFixedDeltaTime);
    }
}
