using Konvoi.Engine.Core;

namespace Konvoi.Engine.Rendering;

/// <summary>
/// What a runtime has to draw: the cameras, lights and renderers that are enabled on active
/// objects, kept up to date by their OnEnable / OnDisable so a frame never searches the scene.
/// Cameras and lights keep the order they were enabled in (the first light is the sun).
/// </summary>
internal sealed class RenderRegistry
{
    public static RenderRegistry Of(Runtime runtime) => runtime.Services.GetOrAdd<RenderRegistry>();

    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();
    public readonly UnorderedSet<MeshRenderer> MeshRenderers = new();
    /// <summary>Of those, the static ones by square of the ground, and the rest.</summary>
    public readonly StaticCells StaticRenderers = new();
    public readonly UnorderedSet<MeshRenderer> MovingRenderers = new();
    /// <summary>Lines, particles and world text: drawn as quads through one batch.</summary>
    public readonly UnorderedSet<IQuadDrawable> QuadDrawables = new();

    /// <summary>Bumped whenever a static renderer comes, goes or changes material: kept pictures of the static world are drawn again.</summary>
    public int StaticVersion;

    /// <summary>The street grid of the scene, if it has one.</summary>
    public OcclusionGrid? Occlusion;

    /// <summary>True once a renderer draws this runtime (a window); only then are new renderers queued for upload.</summary>
    public bool Drawing;

    /// <summary>Renderers enabled since the last frame: their meshes go to the device before they are first seen.</summary>
    public readonly List<MeshRenderer> Fresh = new();

    /// <summary>The size of the screen last drawn (the window's pixels); a headless runtime keeps the default.</summary>
    public int ScreenWidth = 1280, ScreenHeight = 720;

    public void Add(MeshRenderer renderer)
    {
        MeshRenderers.Add(renderer);
        if (renderer.Static)
        {
            StaticRenderers.Add(renderer);
            StaticVersion++;
        }
        else MovingRenderers.Add(renderer);
        if (Drawing) Fresh.Add(renderer);
    }

    public void Remove(MeshRenderer renderer)
    {
        MeshRenderers.Remove(renderer);
        if (renderer.Static)
        {
            StaticRenderers.Remove(renderer);
            StaticVersion++;
        }
        else MovingRenderers.Remove(renderer);
    }

    /// <summary>A static renderer got another mesh: its square and the kept pictures showing it are made again.</summary>
    public void StaticMeshChanged()
    {
        StaticRenderers.Changed();
        StaticVersion++;
    }

    public static void Add<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }
}

/// <summary>A list with constant-time add and remove; removing moves the last item into the gap.</summary>
internal sealed class UnorderedSet<T> where T : class
{
    readonly List<T> items = new();
    readonly Dictionary<T, int> index = new(ReferenceEqualityComparer.Instance);

    public int Count => items.Count;
    public T this[int i] => items[i];

    public void Add(T item)
    {
        if (index.ContainsKey(item)) return;
        index[item] = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        if (!index.Remove(item, out int at)) return;
        int last = items.Count - 1;
        if (at != last)
        {
            items[at] = items[last];
            index[items[at]] = at;
        }
        items.RemoveAt(last);
    }

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();
}
