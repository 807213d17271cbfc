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
    /// without, everything in the view volume is drawn in full detail. <paramref name="detail"/> is how
    /// large things look in this camera against the main view (below 1 in a small picture): groups
    /// switch to their simpler set that much nearer.
    /// </summary>
    public void Collect(RenderRegistry registry, Camera camera, in Frustum frustum, Vector3 viewPosition,
        List<MeshRenderer> solid, List<BlendedItem> blended, bool culling = true, StaticPart part = StaticPart.All, float detail = 1f)
    {
        solid.Clear();
        blended.Clear();
        nearest.Clear();
        Hidden = 0;
        var grid = culling && camera.OrthographicSize <= 0f && registry.Occlusion is { IsActiveAndEnabled: true } g ? g : null;
        occluder = grid != null && grid.See(viewPosition, camera.FarClip) ? grid : null;
        seeing = camera;
        eye = viewPosition;
        this.culling = culling;
        this.detail = detail;
        if (part != StaticPart.Moving)
            foreach (var cell in registry.StaticRenderers.Cells)
            {
                if (!frustum.Intersects(cell.Bounds)) continue;
                foreach (var renderer in cell.Renderers) Consider(renderer, frustum, blended);
            }
        if (part != StaticPart.Static)
            foreach (var renderer in registry.MovingRenderers) Consider(renderer, frustum, blended);
        seeing = null;
        occluder = null;
        // Lines, particles and world text always move.
        if (part != StaticPart.Static)
            foreach (var quads in registry.QuadDrawables)
            {
                if (!quads.HasQuads || !Sees(camera, quads.GameObject) || (culling && camera.SimplestDetail && StoodInFor(quads.GameObject))) continue;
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
    // What the Collect under way looks through, for Consider.
    Camera? seeing;
    OcclusionGrid? occluder;
    Vector3 eye;
    bool culling;
    float detail;

    void Consider(MeshRenderer renderer, in Frustum frustum, List<BlendedItem> blended)
    {
        if (!Drawable(renderer) || !Sees(seeing!, renderer.GameObject) || !AtLevel(renderer, eye, culling, culling && seeing!.SimplestDetail, detail)) return;
        var bounds = renderer.WorldBounds;
        if (!frustum.Intersects(bounds)) return;
        if (occluder != null && !occluder.MaySee(bounds))
        {
            Hidden++;
            return;
        }
        float distance = Vector3.Distance(bounds.Center, eye);
        if (MaterialOf(renderer).IsBlended) blended.Add(new BlendedItem(distance, renderer, null));
        else nearest.Add((distance, renderer));
    }

    /// <summary>Whether a model's boxes stand in for this object's world text or lines (a number plate) on a map: a few pixels at most, each a draw of its own.</summary>
    static bool StoodInFor(GameObject gameObject)
    {
        for (var t = gameObject.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<LodGroup>() is { IsActiveAndEnabled: true, SimplestForMaps: true }) return true;
        return false;
    }

    /// <summary>
    /// Whether a camera draws this frame: one drawing into a picture every <see cref="Camera.PictureInterval"/>
    /// frames when culling, in the frames of its <see cref="Camera.PicturePhase"/>, keeping the picture
    /// between (and at once when it has none yet); every other camera every frame.
    /// </summary>
    public static bool Due(Camera camera, int frame, bool culling)
    {
        int interval = camera.PictureInterval;
        if (!culling || camera.TargetTexture == null || interval <= 1 || camera.LastDrawnFrame == int.MinValue) return true;
        int since = frame - camera.LastDrawnFrame;
        if (since < 0 || since > interval) return true;
        return since > 0 && ((frame - camera.PicturePhase) % interval + interval) % interval == 0;
    }

    /// <summary>
    /// How large things look in a perspective camera drawing <paramref name="pixelHeight"/> rows against
    /// the main view of <paramref name="mainHeight"/> rows (pixels per unit of height at one metre):
    /// below 1 for a small picture such as a mirror, never above 1, and 1 for the main view itself.
    /// </summary>
    public static float DetailOf(Camera camera, int pixelHeight, Camera? main, int mainHeight)
    {
        if (main == null || ReferenceEquals(camera, main) || camera.OrthographicSize > 0f || main.OrthographicSize > 0f || mainHeight <= 0) return 1f;
        static float Scale(Camera c, int rows) => rows / MathF.Tan(Math.Clamp(c.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        return Math.Clamp(Scale(camera, pixelHeight) / Scale(main, mainHeight), 0f, 1f);
    }

    /// <summary>Whether a renderer in a group with levels of detail is in the level drawn from <paramref name="eye"/> (the detailed one without culling, the simpler one for a camera that wants the simplest).</summary>
    static bool AtLevel(MeshRenderer renderer, Vector3 eye, bool culling, bool simplest = false, float detail = 1f)
    {
        if (renderer.Lod is not { IsActiveAndEnabled: true } group) return true;
        if (simplest && group.SimplestForMaps) return renderer.LodLevel == 1;
        return renderer.LodLevel == (culling ? group.LevelFor(eye, detail) : 0);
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
        foreach (var cell in registry.StaticRenderers.Cells)
        {
            // A square's swept box holds the swept boxes of everything in it.
            if (!lightFrustum.Intersects(cell.Bounds) || (sweep && !view!.Value.Intersects(Shadow(cell.Bounds, sunDirection)))) continue;
            foreach (var renderer in cell.Renderers) ConsiderCaster(renderer, lightFrustum, casters, view, sweep, sunDirection, eye);
        }
        foreach (var renderer in registry.MovingRenderers) ConsiderCaster(renderer, lightFrustum, casters, view, sweep, sunDirection, eye);
    }

    static void ConsiderCaster(MeshRenderer renderer, in Frustum lightFrustum, List<MeshRenderer> casters, Frustum? view, bool sweep, Vector3 sunDirection, Vector3 eye)
    {
        if (!renderer.CastShadows || !Drawable(renderer) || !AtLevel(renderer, eye, view != null)) return;
        if (MaterialOf(renderer).Kind != SurfaceKind.Lit) return;
        var bounds = renderer.WorldBounds;
        if (!lightFrustum.Intersects(bounds)) return;
        if (sweep && !view!.Value.Intersects(Shadow(bounds, sunDirection))) return;
        casters.Add(renderer);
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
