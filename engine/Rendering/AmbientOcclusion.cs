using Konvoi.Engine.Core;

namespace Konvoi.Engine.Rendering;

/// <summary>
/// Screen-space ambient occlusion for the camera on the same object: creases, kerbs, the ground
/// under a truck and the corners between walls darken where the sky's light would hardly reach.
/// Worked out from the camera's depth after the solid surfaces are drawn, at half the resolution,
/// and faded out with distance. Only cameras that draw to the screen use it, and not at the lowest
/// quality level.
/// </summary>
public sealed class AmbientOcclusion : Behaviour
{
    float radius = 0.5f, intensity = 1f;

    /// <summary>How far around a point the occluders are looked for, in world units.</summary>
    public float Radius
    {
        get => radius;
        set => radius = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 10f) : radius;
    }

    /// <summary>0 (none) to 2: how dark fully occluded places get.</summary>
    public float Intensity
    {
        get => intensity;
        set => intensity = float.IsFinite(value) ? Math.Clamp(value, 0f, 2f) : intensity;
    }

    /// <summary>The distance beyond which occlusion fades away, in world units.</summary>
    public float FadeDistance { get; set; } = 120f;
}
