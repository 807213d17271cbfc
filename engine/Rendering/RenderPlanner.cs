using System.Numerics;
using Konvoi.Engine.Core;

namespace Konvoi.Engine.Rendering;

/// <summary>One thing drawn after the solid surfaces, back to front: a blended mesh or a run of quads.</summary>
internal readonly record struct BlendedItem(float Distance, MeshRenderer? Renderer, IQuadDrawable? Quads);

/// <summary>
/// The decisions of a frame that need no GPU: which cameras draw in which order, and what each of
/// them sees. Kept apart from the raylib calls so the rules can be tested on the headless host.
/// </summary>
internal sealed class RenderPlanner
{
    static readonly Material fallback = new("Default");

    /// <summary>
    /// Cameras that draw into pictures go first, so a screen showing one this frame shows this
    /// frame's view; then the screen cameras. Each group by depth, lowest first, ties in the order
    /// they were enabled.
    /// </summary>
    public static List<Camera> OrderCameras(IEnumerable<Camera> cameras)
    {
        var ordered = cameras.Where(c => c.IsActiveAndEnabled).ToList();
        var stable = ordered.Select((c, i) => (c, i)).OrderBy(x => x.c.TargetTexture == null ? 1 : 0).ThenBy(x => x.c.Depth).ThenBy(x => x.i);
        return stable.Select(x => x.c).ToList();
    }

    public static bool Sees(Camera camera, GameObject gameObject) => Layers.InMask(gameObject.Layer, camera.CullingMask);

    public static Material MaterialOf(MeshRenderer renderer) => renderer.SharedMaterial ?? fallback;

    static bool Drawable(MeshRenderer renderer) => renderer.Mesh is { TriangleCount: > 0 };

    /// <summary>What <paramref name="camera"/> sees inside <paramref name="frustum"/>: solid meshes nearest first, blended things farthest first.</summary>
    public void Collect(RenderRegistry registry, Camera camera, in Frustum frustum, Vector3 viewPosition,
        List<MeshRenderer> solid, List<BlendedItem> blended)
    {
        solid.Clear();
        blended.Clear();
        nearest.Clear();
        foreach (var renderer in registry.MeshRenderers)
        {
            if (!Drawable(renderer) || !Sees(camera, renderer.GameObject)) continue;
            var bounds = renderer.WorldBounds;
            if (!frustum.Intersects(bounds)) continue;
            float distance = Vector3.Distance(bounds.Center, viewPosition);
            if (MaterialOf(renderer).IsBlended) blended.Add(new BlendedItem(distance, renderer, null));
            else nearest.Add((distance, renderer));
        }
        foreach (var quads in registry.QuadDrawables)
        {
            if (!quads.HasQuads || !Sees(camera, quads.GameObject)) continue;
            var bounds = quads.QuadBounds;
            if (!frustum.Intersects(bounds)) continue;
            blended.Add(new BlendedItem(Vector3.Distance(bounds.Center, viewPosition), null, quads));
        }
        // Nearest solid first lets the depth test skip hidden pixels early.
        nearest.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var (_, renderer) in nearest) solid.Add(renderer);
        blended.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
    }

    readonly List<(float Distance, MeshRenderer Renderer)> nearest = new();

    /// <summary>Solid lit meshes that cast shadows into the sun's view volume.</summary>
    public static void CollectShadowCasters(RenderRegistry registry, in Frustum lightFrustum, List<MeshRenderer> casters)
    {
        casters.Clear();
        foreach (var renderer in registry.MeshRenderers)
        {
            if (!renderer.CastShadows || !Drawable(renderer)) continue;
            var material = MaterialOf(renderer);
            if (material.Kind != SurfaceKind.Lit) continue;
            if (lightFrustum.Intersects(renderer.WorldBounds)) casters.Add(renderer);
        }
    }
}
