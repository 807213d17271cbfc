using System.Diagnostics;

namespace Konvoi.Engine.Hosting;

/// <summary>
/// The window's frame clock: the time between the starts of two frames, and the wait that keeps a
/// frame rate target. Deadlines follow on from each other rather than from when a frame ended, so a
/// frame that wakes late is made up by the next instead of slowing the rate; a frame far behind
/// (a load, a stall) starts the count afresh instead of rushing to catch up.
/// </summary>
public sealed class FramePacer
{
    readonly Func<long> now;
    readonly double ticksPerSecond;
    long lastStart = -1;
    long deadline = -1;

    public FramePacer() : this(Stopwatch.GetTimestamp, Stopwatch.Frequency) { }

    /// <summary>With a clock of its own (tests).</summary>
    public FramePacer(Func<long> now, double ticksPerSecond)
    {
        this.now = now;
        this.ticksPerSecond = ticksPerSecond;
    }

    /// <summary>Seconds since the last frame began (0 for the first); marks this frame's start.</summary>
    public float BeginFrame()
    {
        long t = now();
        float elapsed = lastStart < 0 ? 0f : (float)((t - lastStart) / ticksPerSecond);
        lastStart = t;
        return elapsed;
    }

    /// <summary>
    /// How long to wait, in seconds, before the next frame may begin to keep <paramref name="framesPerSecond"/>
    /// (0 or less: no target, no wait).
    /// </summary>
    public double WaitBeforeNext(int framesPerSecond)
    {
        if (framesPerSecond <= 0 || lastStart < 0)
        {
            deadline = -1;
            return 0;
        }
        long period = (long)(ticksPerSecond / framesPerSecond);
        long t = now();
        deadline = deadline < 0 ? lastStart + period : deadline + period;
        // More than a frame behind: start again from here.
        if (t - deadline > period) deadline = t;
        return Math.Max(0, (deadline - t) / ticksPerSecond);
    }
}
