namespace Konvoi.Game.Truck;

/// <summary>
/// How far the steer keys and buttons turn the wheel at speed: full lock at a crawl, easing down to
/// a fraction of it at motorway speeds, so a tap at 80 km/h is a lane change and not a swerve.
/// The on-screen wheel and the tilt are the driver's own hands and are not eased.
/// </summary>
public static class KeySteering
{
    /// <summary>Up to this speed the keys give full lock.</summary>
    public const float FullLockKmh = 10f;
    /// <summary>From this speed on the keys give <see cref="FastShare"/> of full lock.</summary>
    public const float FastKmh = 80f;
    public const float FastShare = 0.3f;

    /// <summary>The share of full lock the keys ask for at <paramref name="speedKmh"/> (either direction of travel).</summary>
    public static float LockShare(float speedKmh)
    {
        float t = Math.Clamp((MathF.Abs(speedKmh) - FullLockKmh) / (FastKmh - FullLockKmh), 0f, 1f);
        return 1f + (FastShare - 1f) * t;
    }
}
