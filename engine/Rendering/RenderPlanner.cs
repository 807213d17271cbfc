using System.Numerics;
using Konvoi.Engine.Core;

namespace Konvoi.Engine.Rendering;

/// <summary>One thing drawn after the solid surfaces, back to front: a blended mesh or a run of quads.</summary>
internal readonly record struct BlendedItem(float Distance, MeshRenderer? Renderer, IQuadDrawable? Quads);

/// <summary>Which renderers a pass draws: all, only the static ones (into a kept picture) or the rest (live over it).</summary>
internal enum StaticPart
{
    All,
    Static,
    Moving,
}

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

    /// <summary>Renderers left out by the street grid in the last <see cref="Collect"/>.</summary>
    public int Hidden { get; private set; }

    /// <summary>
    /// What <paramref name="camera"/> sees inside <paramref name="frustum"/>: solid meshes nearest first,
    /// blended things farthest first. With <paramref name="culling"/>, a perspective camera also leaves
    /// out what the street grid hides, and groups with levels of detail draw the level for the distance;
    /// without, everything in the view volume is drawn in full detail.
    /// </summary>
    public void Collect(RenderRegistry registry, Camera camera, in Frustum frustum, Vector3 viewPosition,
        List<MeshRenderer> solid, List<BlendedItem> blended, bool culling = true, StaticPart part = StaticPart.All)
    {
        solid.Clear();
        blended.Clear();
        nearest.Clear();
        Hidden = 0;
        var grid = culling && camera.OrthographicSize <= 0f && registry.Occlusion is { IsActiveAndEnabled: true } g ? g : null;
        bool occlude = grid != null && grid.See(viewPosition, camera.FarClip);
        foreach (var renderer in registry.MeshRenderers)
        {
            if (!Drawable(renderer) || !Sees(camera, renderer.GameObject) || !AtLevel(renderer, viewPosition, culling)) continue;
            if (part != StaticPart.All && renderer.Static != (part == StaticPart.Static)) continue;
            var bounds = renderer.WorldBounds;
            if (!frustum.Intersects(bounds)) continue;
            if (occlude && !grid!.MaySee(bounds))
            {
                Hidden++;
                continue;
            }
            float distance = Vector3.Distance(bounds.Center, viewPosition);
            if (MaterialOf(renderer).IsBlended) blended.Add(new BlendedItem(distance, renderer, null));
            else nearest.Add((distance, renderer));
        }
        // Lines, particles and world text always move.
        if (part != StaticPart.Static)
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

    /// <summary>
    /// Whether a camera draws this frame: one drawing into a picture every <see cref="Camera.PictureInterval"/>
    /// frames when culling, keeping the picture between; every other camera every frame.
    /// </summary>
    public static bool Due(Camera camera, int frame, bool culling) =>
        !culling || camera.TargetTexture == null || camera.PictureInterval <= 1 || camera.LastDrawnFrame == int.MinValue
        || frame - camera.LastDrawnFrame >= camera.PictureInterval || frame < camera.LastDrawnFrame;

    /// <summary>Whether a renderer in a group with levels of detail is in the level drawn from <paramref name="eye"/> (the detailed one without culling).</summary>
    static bool AtLevel(MeshRenderer renderer, Vector3 eye, bool culling)
    {
        if (renderer.Lod is not { IsActiveAndEnabled: true } group) return true;
        return renderer.LodLevel == (culling ? group.LevelFor(eye) : 0);
    }

    /// <summary>
    /// Solid lit meshes that cast shadows into the sun's view volume. With a <paramref name="view"/>
    /// (culling on), only those whose shadow can fall into it: the caster's box swept along the sun
    /// down to its own foot must meet the camera's view volume.
    /// </summary>
    public static void CollectShadowCasters(RenderRegistry registry, in Frustum lightFrustum, List<MeshRenderer> casters,
        Frustum? view = null, Vector3 sunDirection = default, Vector3 eye = default)
    {
        casters.Clear();
        bool sweep = view != null && sunDirection.Y < -0.1f;
        foreach (var renderer in registry.MeshRenderers)
        {
            if (!renderer.CastShadows || !Drawable(renderer) || !AtLevel(renderer, eye, view != null)) continue;
            var material = MaterialOf(renderer);
            if (material.Kind != SurfaceKind.Lit) continue;
            var bounds = renderer.WorldBounds;
            if (!lightFrustum.Intersects(bounds)) continue;
            if (sweep && !view!.Value.Intersects(Shadow(bounds, sunDirection))) continue;
            casters.Add(renderer);
        }
    }

    /// <summary>A box and the shadow it throws on the ground at its foot, as one box.</summary>
    public static Bounds Shadow(in Bounds bounds, Vector3 sunDirection)
    {
        float length = bounds.Size.Y / -sunDirection.Y;
        var moved = new Bounds(bounds.Center + sunDirection * length, bounds.Size);
        var swept = bounds.Encapsulate(moved);
        // The shadow lies on the ground: not below the box's foot.
        var min = swept.Min with { Y = bounds.Min.Y };
        return Bounds.FromMinMax(min, swept.Max);
    }
}
