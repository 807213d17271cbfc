using Konvoi.Engine.Core;
using Konvoi.Engine.Rendering;
using Konvoi.Game.Flow;

namespace Konvoi.Game.Traffic;

/// <summary>
/// Whether it is dark enough for traffic to drive with its lamps on, read once a frame: the scene's
/// <see cref="TimeOfDay"/> when it has one (lamps on at dusk and at night), else its sun (dark when it
/// stands under 8 degrees or shines weakly); <see cref="Dark"/> overrides both.
/// </summary>
public sealed class TrafficDaylight
{
    /// <summary>Below this height in the sky, in degrees, the sun no longer lights the streets.</summary>
    public const float LowSun = 8f;
    /// <summary>Below this intensity the sun is too weak to drive by.</summary>
    public const float WeakSun = 0.35f;

    readonly Runtime runtime;
    int frame = -1;
    bool dark;
    TimeOfDay? timeOfDay;
    int lookedForTimeOfDay = -1000;

    TrafficDaylight(Runtime runtime) => this.runtime = runtime;

    public static TrafficDaylight For(Runtime runtime) =>
        runtime.Services.TryGet<TrafficDaylight>(out var known) ? known : runtime.Services.Set(new TrafficDaylight(runtime));

    /// <summary>Overrides the sun: true at dusk and at night.</summary>
    public Func<bool>? Dark { get; set; }

    public bool IsDark
    {
        get
        {
            if (frame == runtime.Clock.FrameCount) return dark;
            frame = runtime.Clock.FrameCount;
            dark = Dark?.Invoke() ?? FindTimeOfDay()?.LampsOn ?? SunIsDown();
            return dark;
        }
    }

    TimeOfDay? FindTimeOfDay()
    {
        if (timeOfDay != null && !timeOfDay.IsDestroyed) return timeOfDay;
        // A search walks the scene: once a second at most while there is none.
        if (frame - lookedForTimeOfDay < 60) return null;
        lookedForTimeOfDay = frame;
        return timeOfDay = TimeOfDay.Of(runtime);
    }

    bool SunIsDown()
    {
        var sun = Light.Sun;
        if (sun == null || !sun.IsActiveAndEnabled) return false;
        // The light shines along its forward; the sun's height is how far that points down.
        float height = MathF.Asin(Math.Clamp(-sun.Transform.Forward.Y, -1f, 1f)) * 180f / MathF.PI;
        return height < LowSun || sun.Intensity < WeakSun;
    }
}
