using Konvoi.Engine.Core;

namespace Konvoi.Game.Traffic;

/// <summary>
/// The one clock every junction of a game reads its light cycle from, in seconds. By default it is
/// local game time, counted from the first frame junctions read it (again from 0 after a frame in
/// which none did, such as a new drive); an online room sets <see cref="Source"/> to the room's
/// clock so that every player sees the same lights.
/// </summary>
public sealed class JunctionClock
{
    readonly Runtime runtime;
    double local;
    int lastFrame = int.MinValue;

    JunctionClock(Runtime runtime) => this.runtime = runtime;

    public static JunctionClock For(Runtime runtime) =>
        runtime.Services.TryGet<JunctionClock>(out var known) ? known : runtime.Services.Set(new JunctionClock(runtime));

    /// <summary>Seconds on a shared clock (the room's), or null for local game time.</summary>
    public Func<double>? Source { get; set; }

    /// <summary>The cycle clock now. Reading it in a frame counts that frame's time once, however many junctions read it.</summary>
    public double Seconds
    {
        get
        {
            var clock = runtime.Clock;
            int frame = clock.FrameCount;
            if (frame != lastFrame)
            {
                // The frame's time is added as the junctions of the first frame would have added it themselves.
                local = frame == lastFrame + 1 ? local + clock.FrameDeltaTime : clock.FrameDeltaTime;
                lastFrame = frame;
            }
            return Source?.Invoke() ?? local;
        }
    }
}
