using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.Rendering;

/// <summary>
/// The look of a runtime's world beyond its objects: distance fog and the sky. One per runtime
/// (scenes set it while they are built); a headless runtime keeps it too, it just draws nothing.
/// </summary>
public sealed class RenderSettings
{
    public static RenderSettings Current => For(Runtime.Current);

    public static RenderSettings For(Runtime runtime) => runtime.Services.GetOrAdd<RenderSettings>();

    public bool Fog { get; set; } = true;
    public Color FogColor { get; set; } = new(0.74f, 0.83f, 0.92f);
    /// <summary>Distance from the camera where fog begins, in world units.</summary>
    public float FogStart { get; set; } = 80f;
    /// <summary>Distance where fog hides everything.</summary>
    public float FogEnd { get; set; } = 450f;

    /// <summary>Cameras that clear draw a sky gradient instead of their flat background colour.</summary>
    public bool Sky { get; set; } = true;
    public Color SkyZenithColor { get; set; } = new(0.30f, 0.52f, 0.85f);
    public Color SkyHorizonColor { get; set; } = new(0.74f, 0.83f, 0.92f);
    /// <summary>Below the horizon (seen from a height or through gaps).</summary>
    public Color SkyGroundColor { get; set; } = new(0.42f, 0.44f, 0.45f);
    /// <summary>Draws the sun as a bright disc in the sky, along the sun's light.</summary>
    public bool SunDisc { get; set; } = true;

    /// <summary>
    /// The fog's start and end for a camera that draws no farther than <paramref name="far"/>: a
    /// shorter view pulls the fog in by the same share, so the world fades out instead of ending at an edge.
    /// </summary>
    public (float Start, float End) FogRangeWithin(float far)
    {
        if (!Fog || FogEnd <= FogStart || far >= FogEnd) return (FogStart, FogEnd);
        float scale = MathF.Max(0f, far) / FogEnd;
        return (FogStart * scale, far);
    }

    /// <summary>Share of fog at <paramref name="distance"/>: 0 clear to 1 fully fogged.</summary>
    public float FogAmount(float distance) => !Fog || FogEnd <= FogStart ? 0f : Mathf.Clamp01((distance - FogStart) / (FogEnd - FogStart));
}
