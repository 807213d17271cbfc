namespace Konvoi.Engine.Rendering;

/// <summary>
/// The static renderers of a runtime in squares of the ground, each with the box around all of
/// them, so a camera (or the sun) passes over a whole square outside its view with one test instead
/// of one per renderer. Static renderers never move, so the squares are made again only when one
/// comes, goes or changes its mesh.
/// </summary>
internal sealed class StaticCells
{
    /// <summary>The side of a square, in world units: a town chunk's third or so, a few dozen renderers.</summary>
    public const float CellSize = 100f;

    /// <summary>One square: its renderers, and the box around their bounds.</summary>
    public sealed class Cell
    {
        public Bounds Bounds;
        public readonly List<MeshRenderer> Renderers = new();
    }

    readonly UnorderedSet<MeshRenderer> members = new();
    readonly List<Cell> cells = new();
    bool dirty;

    public int Count => members.Count;

    public void Add(MeshRenderer renderer)
    {
        members.Add(renderer);
        dirty = true;
    }

    public void Remove(MeshRenderer renderer)
    {
        members.Remove(renderer);
        dirty = true;
    }

    /// <summary>A member's mesh changed, so its box did.</summary>
    public void Changed() => dirty = true;

    /// <summary>The squares holding at least one renderer with a mesh.</summary>
    public List<Cell> Cells
    {
        get
        {
            Prepare();
            return cells;
        }
    }

    /// <summary>Makes the squares now if anything changed, so that the next frame does not.</summary>
    public void Prepare()
    {
        if (dirty) Rebuild();
    }

    void Rebuild()
    {
        dirty = false;
        cells.Clear();
        var byKey = new Dictionary<(int, int), Cell>();
        foreach (var renderer in members)
        {
            // Without a mesh it draws nothing, and its box would be a point at its object.
            if (renderer.Mesh == null) continue;
            var bounds = renderer.WorldBounds;
            var key = ((int)MathF.Floor(bounds.Center.X / CellSize), (int)MathF.Floor(bounds.Center.Z / CellSize));
            if (!byKey.TryGetValue(key, out var cell))
            {
                byKey[key] = cell = new Cell { Bounds = bounds };
                cells.Add(cell);
            }
            else cell.Bounds = cell.Bounds.Encapsulate(bounds);
            cell.Renderers.Add(renderer);
        }
    }
}
