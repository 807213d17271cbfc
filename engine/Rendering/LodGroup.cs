using System.Numerics;
using Konvoi.Engine.Core;

namespace Konvoi.Engine.Rendering;

/// <summary>
/// Draws one of two sets of renderers by distance: the detailed set while the camera is within
/// <see cref="Distance"/> of the group's bounds, the simpler one beyond (where the detail is too
/// small to see). A renderer in neither set is not affected.
/// </summary>
public sealed class LodGroup : Behaviour
{
    readonly List<MeshRenderer> near = new(), far = new();

    /// <summary>From the eye to the nearest point of the group's bounds, in world units.</summary>
    public float Distance { get; set; } = 250f;

    /// <summary>Cameras that want the simplest detail (<see cref="Camera.SimplestDetail"/>) draw the simpler set however near.</summary>
    public bool SimplestForMaps { get; set; }

    public IReadOnlyList<MeshRenderer> Near => near;
    public IReadOnlyList<MeshRenderer> Far => far;

    /// <summary>Adds <paramref name="renderer"/> to the detailed set (level 0) or the simpler one (level 1).</summary>
    public void Add(MeshRenderer renderer, int level)
    {
        renderer.Lod = this;
        renderer.LodLevel = level == 0 ? 0 : 1;
        (level == 0 ? near : far).Add(renderer);
        staticOnly &= renderer.Static;
        cachedKey = long.MinValue;
    }

    /// <summary>The bounds of every renderer in the group.</summary>
    public Bounds Bounds
    {
        get
        {
            Bounds? all = null;
            foreach (var r in near) all = all is { } b ? b.Encapsulate(r.WorldBounds) : r.WorldBounds;
            foreach (var r in far) all = all is { } b ? b.Encapsulate(r.WorldBounds) : r.WorldBounds;
            return all ?? new Bounds(Transform.Position, default);
        }
    }

    Bounds cached;
    long cachedKey = long.MinValue;
    bool staticOnly = true;
    RenderRegistry? registry;

    /// <summary>
    /// The level drawn for an eye at <paramref name="eye"/>: 0 near, 1 far. A camera showing things
    /// smaller than the main view (<paramref name="detail"/> below 1) switches that much nearer.
    /// </summary>
    public int LevelFor(Vector3 eye, float detail = 1f)
    {
        // Static renderers stand still: their box holds until one of them changes; a moving group's is measured once a frame.
        long key = staticOnly ? (registry ??= RenderRegistry.Of(Runtime)).StaticVersion : Runtime.Clock.FrameCount;
        if (key != cachedKey)
        {
            cached = Bounds;
            cachedKey = key;
        }
        var nearest = Vector3.Clamp(eye, cached.Min, cached.Max);
        return Vector3.Distance(nearest, eye) > Distance * Math.Clamp(detail, 0f, 1f) ? 1 : 0;
    }
}
