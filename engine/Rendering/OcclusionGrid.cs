using System.Numerics;
using Konvoi.Engine.Core;

namespace Konvoi.Engine.Rendering;

/// <summary>
/// A top-down grid over a town of blocks that says, for a camera near the ground, which cells the
/// blocks in front of it leave in view. Each cell holds how much of it stands under walls (its
/// cover), how high those walls reach at least, and the top of anything in it. Sight lines run out
/// from the eye along the ground; a line is closed once it has passed enough wall (as through a
/// block of houses), and past that only what rises above the line from the eye over the closing
/// walls' tops is in view (tall buildings, hills). Renderers wholly inside the grid are drawn only
/// when a cell they cover is in view. Made by the scene (the town) and gone with it; one per runtime.
/// </summary>
public sealed class OcclusionGrid : Behaviour
{
    /// <summary>Sight lines cast all round the eye: every quarter of a degree, so even a far cell lies between two lines.</summary>
    const int Rays = 1440;
    /// <summary>Metres of solid wall along a sight line that close it (about two cells of a block of houses).</summary>
    const float ClosingWall = 18f;
    /// <summary>The eye moves this far before its view is worked out again.</summary>
    const float Recompute = 0.5f;

    float[] cover = [], coverHeight = [], top = [];
    float highest;
    int[] seenStamp = [];
    int stamp;
    Vector3 lastEye = new(float.NaN);
    float lastFar;
    int lastVersion = -1, version;

    public float X0 { get; private set; }
    public float Z0 { get; private set; }
    public float CellSize { get; private set; } = 1f;
    public int Columns { get; private set; }
    public int Rows { get; private set; }

    /// <summary>Cells in view at the last reckoning (for statistics and tests).</summary>
    public int VisibleCells { get; private set; }

    /// <summary>Lays out the grid: <paramref name="columns"/> × <paramref name="rows"/> cells from (x0, z0), every cell open.</summary>
    public void Define(float x0, float z0, float cellSize, int columns, int rows)
    {
        if (cellSize <= 0f || columns <= 0 || rows <= 0) throw new ArgumentOutOfRangeException(nameof(cellSize), "a grid needs cells");
        X0 = x0;
        Z0 = z0;
        CellSize = cellSize;
        Columns = columns;
        Rows = rows;
        cover = new float[columns * rows];
        coverHeight = new float[columns * rows];
        top = new float[columns * rows];
        seenStamp = new int[columns * rows];
        highest = 0f;
        version++;
    }

    /// <param name="share">Share of the cell's ground under solid walls, 0..1.</param>
    /// <param name="wallHeight">The height every one of those walls reaches at least.</param>
    /// <param name="highestPoint">The top of anything drawn in the cell (the ground's height for an empty one).</param>
    public void SetCell(int column, int row, float share, float wallHeight, float highestPoint)
    {
        int i = row * Columns + column;
        cover[i] = Math.Clamp(share, 0f, 1f);
        coverHeight[i] = wallHeight;
        top[i] = highestPoint;
        highest = MathF.Max(highest, highestPoint);
        version++;
    }

    protected override void OnEnable() => RenderRegistry.Of(Runtime).Occlusion = this;

    protected override void OnDisable()
    {
        var registry = RenderRegistry.Of(Runtime);
        if (registry.Occlusion == this) registry.Occlusion = null;
    }

    /// <summary>Works out the cells in view from <paramref name="eye"/> up to <paramref name="far"/>; false when the eye is off the grid (nothing is hidden then).</summary>
    public bool See(Vector3 eye, float far)
    {
        int ex = (int)MathF.Floor((eye.X - X0) / CellSize), ez = (int)MathF.Floor((eye.Z - Z0) / CellSize);
        if (Columns == 0 || ex < 0 || ez < 0 || ex >= Columns || ez >= Rows) return false;
        if (version == lastVersion && far == lastFar && Vector3.DistanceSquared(eye, lastEye) < Recompute * Recompute) return true;
        lastEye = eye;
        lastFar = far;
        lastVersion = version;
        stamp++;
        VisibleCells = 0;
        // Around the eye everything counts as seen: the camera may stand at a corner or inside a block.
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
                Mark(ex + dx, ez + dz);
        for (int k = 0; k < Rays; k++)
        {
            float angle = k * (MathF.Tau / Rays);
            Cast(eye, new Vector2(MathF.Sin(angle), MathF.Cos(angle)), far);
        }
        return true;
    }

    void Mark(int x, int z)
    {
        if (x < 0 || z < 0 || x >= Columns || z >= Rows) return;
        int i = z * Columns + x;
        if (seenStamp[i] == stamp) return;
        seenStamp[i] = stamp;
        VisibleCells++;
    }

    /// <summary>One sight line over the ground, cell by cell (a grid walk), marking what rises above the closed walls.</summary>
    void Cast(Vector3 eye, Vector2 direction, float far)
    {
        float px = (eye.X - X0) / CellSize, pz = (eye.Z - Z0) / CellSize;
        int x = (int)MathF.Floor(px), z = (int)MathF.Floor(pz);
        int stepX = direction.X > 0 ? 1 : -1, stepZ = direction.Y > 0 ? 1 : -1;
        float dx = MathF.Abs(direction.X) < 1e-6f ? float.PositiveInfinity : CellSize / MathF.Abs(direction.X);
        float dz = MathF.Abs(direction.Y) < 1e-6f ? float.PositiveInfinity : CellSize / MathF.Abs(direction.Y);
        float nextX = dx == float.PositiveInfinity ? float.PositiveInfinity : (direction.X > 0 ? x + 1 - px : px - x) * dx;
        float nextZ = dz == float.PositiveInfinity ? float.PositiveInfinity : (direction.Y > 0 ? z + 1 - pz : pz - z) * dz;
        float near = 0f, horizon = float.NegativeInfinity, wall = 0f, wallTop = float.PositiveInfinity;
        float FarthestSlope(float distance) => (highest - eye.Y) / MathF.Max(distance, 1f);
        while (near < far)
        {
            int i = z * Columns + x;
            float exit = MathF.Min(MathF.Min(nextX, nextZ), far);
            if ((top[i] - eye.Y) / MathF.Max(near, 1f) > horizon) Mark(x, z);
            // Walls only hide what is behind them when they stand higher than the eye.
            if (cover[i] > 0f && coverHeight[i] > eye.Y)
            {
                wall += cover[i] * (exit - near);
                wallTop = MathF.Min(wallTop, coverHeight[i]);
                if (wall >= ClosingWall)
                {
                    horizon = MathF.Max(horizon, (wallTop - eye.Y) / exit);
                    wall = 0f;
                    wallTop = float.PositiveInfinity;
                    // Nothing further along can rise above the line: stop here.
                    if (horizon >= FarthestSlope(exit)) return;
                }
            }
            near = exit;
            if (nextX < nextZ)
            {
                x += stepX;
                nextX += dx;
            }
            else
            {
                z += stepZ;
                nextZ += dz;
            }
            if (x < 0 || z < 0 || x >= Columns || z >= Rows) return;
        }
    }

    /// <summary>
    /// After <see cref="See"/>: whether anything inside <paramref name="bounds"/> may be in view. Bounds
    /// reaching off the grid always may.
    /// </summary>
    public bool MaySee(in Bounds bounds)
    {
        var min = bounds.Min;
        var max = bounds.Max;
        int x0 = (int)MathF.Floor((min.X - X0) / CellSize), z0 = (int)MathF.Floor((min.Z - Z0) / CellSize);
        int x1 = (int)MathF.Floor((max.X - X0) / CellSize), z1 = (int)MathF.Floor((max.Z - Z0) / CellSize);
        if (x0 < 0 || z0 < 0 || x1 >= Columns || z1 >= Rows) return true;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                if (seenStamp[z * Columns + x] == stamp) return true;
        return false;
    }
}
