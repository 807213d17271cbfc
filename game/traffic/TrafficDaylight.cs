using Konvoi.Engine.Core;
using Konvoi.Engine.Rendering;

namespace Konvoi.Game.Traffic;

/// <summary>
/// Whether it is dark enough for traffic to drive with its lamps on, read once a frame. By default
/// from the scene's sun: dark when it stands low (under 8 degrees) or shines weakly; a time of day
/// that wants its own say sets <see cref="Dark"/>.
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
            dark = Dark?.Invoke() ?? SunIsDown();
            return dark;
        }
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
