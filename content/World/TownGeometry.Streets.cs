using Konvoi.Engine.Rendering;

namespace Konvoi.Content.World;

/// <summary>The town's cells as the street grid sees them: how much of each stands under walls, how high those reach, and the top of anything in it.</summary>
public sealed record StreetCells(float X0, float Z0, float CellSize, int Columns, int Rows, float[] Cover, float[] WallHeight, float[] Top)
{
    /// <summary>Fills <paramref name="grid"/> with these cells.</summary>
    public void Fill(OcclusionGrid grid)
    {
        grid.Define(X0, Z0, CellSize, Columns, Rows);
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                int i = r * Columns + c;
                grid.SetCell(c, r, Cover[i], WallHeight[i], Top[i]);
            }
    }
}

public sealed partial class TownGeometry
{
    /// <summary>Street lamps and signal poles, the tallest things on a road.</summary>
    const float PoleTop = 7.5f;

    /// <summary>The town grid's cells for hiding what the blocks hide; the land outside the grid is never hidden.</summary>
    public StreetCells Streets { get; private set; } = null!;

    void BuildStreets()
    {
        var grid = world.Grid;
        float size = world.Cell;
        int columns = (int)MathF.Round(grid.Width / size), rows = (int)MathF.Round(grid.Depth / size);
        int n = columns * rows;
        var cover = new float[n];
        var wall = new float[n];
        var top = new float[n];
        Array.Fill(wall, float.PositiveInfinity);
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
                top[r * columns + c] = GroundAt(grid.X0 + (c + 0.5f) * size, grid.Z0 + (r + 0.5f) * size) + 0.5f;
        int At(float x, float z)
        {
            int c = (int)MathF.Floor((x - grid.X0) / size), r = (int)MathF.Floor((z - grid.Z0) / size);
            return c < 0 || r < 0 || c >= columns || r >= rows ? -1 : r * columns + c;
        }
        void Raise(int i, float height)
        {
            if (i >= 0) top[i] = MathF.Max(top[i], height);
        }
        foreach (var b in world.Buildings)
        {
            int i = At(b.X, b.Z);
            if (i < 0) continue;
            float ground = GroundAt(b.X, b.Z);
            cover[i] += b.Width * b.Depth / (size * size);
            wall[i] = MathF.Min(wall[i], ground + b.Height);
            // Roofs, parapets and lanterns above the walls: no more than half the shorter side, plus a margin.
            float above = b.Kind == BuildingKind.Lighthouse ? 6f : MathF.Min(b.Width, b.Depth) * 0.5f + 2.5f;
            // A big building standing over its cell's edge raises its neighbours too.
            foreach (float dx in new[] { -b.Width / 2, b.Width / 2 })
                foreach (float dz in new[] { -b.Depth / 2, b.Depth / 2 })
                    Raise(At(b.X + dx, b.Z + dz), ground + b.Height + above);
        }
        foreach (var t in world.Trees) Raise(At(t.X, t.Z), GroundAt(t.X, t.Z) + t.Height + 0.5f);
        foreach (var p in world.Props) Raise(At(p.X, p.Z), GroundAt(p.X, p.Z) + MathF.Max(PoleTop, p.Height));
        foreach (var tile in world.Tiles) Raise(At(tile.Center.X, tile.Center.Y), tile.Position.Y + PoleTop);
        for (int i = 0; i < n; i++)
        {
            cover[i] = MathF.Min(cover[i], 1f);
            if (cover[i] == 0f) wall[i] = 0f;
        }
        Streets = new StreetCells(grid.X0, grid.Z0, size, columns, rows, cover, wall, top);
    }
}
