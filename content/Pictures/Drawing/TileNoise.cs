using Konvoi.Content.Audio.Synthesis;

using System.Runtime.CompilerServices;

namespace Konvoi.Content.Pictures.Drawing;

/// <summary>
/// Seeded 2D noise that repeats with a whole-number period, so textures made from it tile with
/// no seam: gradient noise, its fractal sum, and cellular (Worley) noise.
/// </summary>
public sealed class TileNoise
{
    readonly int[] permutation = new int[512];
    readonly float[] gradientX = new float[256], gradientY = new float[256];
    readonly float[] cellX = new float[256], cellY = new float[256];

    public TileNoise(ulong seed)
    {
        var rng = new Rng(seed);
        var p = Enumerable.Range(0, 256).ToArray();
        for (int i = 255; i > 0; i--)
        {
            int j = rng.Range(0, i + 1);
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (int i = 0; i < 512; i++) permutation[i] = p[i & 255];
        for (int i = 0; i < 256; i++)
        {
            float a = rng.NextFloat() * MathF.PI * 2;
            gradientX[i] = MathF.Cos(a);
            gradientY[i] = MathF.Sin(a);
            cellX[i] = rng.NextFloat();
            cellY[i] = rng.NextFloat();
        }
    }

    int Hash(int x, int y) => permutation[permutation[x & 255] + (y & 255)];

    static int Wrap(int v, int period) => ((v % period) + period) % period;

    /// <summary>Gradient noise about -1..1 at (x, y) in lattice units, repeating every <paramref name="period"/> units.</summary>
    public float Gradient(float x, float y, int period) => Gradient(x, y, period, period);

    /// <summary>Gradient noise repeating every <paramref name="periodX"/> units across and <paramref name="periodY"/> down.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Gradient(float x, float y, int periodX, int periodY)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float Corner(int cx, int cy, float dx, float dy)
        {
            int h = Hash(Wrap(cx, periodX), Wrap(cy, periodY));
            return gradientX[h] * dx + gradientY[h] * dy;
        }
        float u = fx * fx * fx * (fx * (fx * 6 - 15) + 10), v = fy * fy * fy * (fy * (fy * 6 - 15) + 10);
        float a = Corner(x0, y0, fx, fy), b = Corner(x0 + 1, y0, fx - 1, fy);
        float c = Corner(x0, y0 + 1, fx, fy - 1), d = Corner(x0 + 1, y0 + 1, fx - 1, fy - 1);
        return 1.41f * (a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v);
    }

    /// <summary>
    /// Fractal sum over the unit square: (u, v) in 0..1 tiles; <paramref name="cells"/> lattice
    /// cells across at the first octave, doubling each octave, amplitudes falling by <paramref name="gain"/>.
    /// Roughly -1..1.
    /// </summary>
    public float Fractal(float u, float v, int cells, int octaves, float gain = 0.5f) => Fractal(u, v, cells, cells, octaves, gain);

    /// <summary>Fractal sum with different cell counts across and down: streaks, fibres, grain.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Fractal(float u, float v, int cellsX, int cellsY, int octaves, float gain = 0.5f)
    {
        float sum = 0, amplitude = 1, norm = 0;
        int px = cellsX, py = cellsY;
        for (int o = 0; o < octaves; o++)
        {
            sum += amplitude * Gradient(u * px, v * py, px, py);
            norm += amplitude;
            amplitude *= gain;
            px *= 2;
            py *= 2;
        }
        return sum / norm;
    }

    /// <summary>
    /// Cellular noise over the unit square with <paramref name="cells"/> cells across: distance to
    /// the nearest and second-nearest feature point (in cell units) and an id of the nearest cell.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public (float Nearest, float Second, int Cell) Cellular(float u, float v, int cells, float jitter = 1f)
    {
        float x = u * cells, y = v * cells;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float best = float.MaxValue, second = float.MaxValue;
        int id = 0;
        for (int j = -1; j <= 1; j++)
        {
            for (int i = -1; i <= 1; i++)
            {
                int gx = cx + i, gy = cy + j;
                int h = Hash(Wrap(gx, cells), Wrap(gy, cells));
                float px = gx + 0.5f + (cellX[h] - 0.5f) * jitter, py = gy + 0.5f + (cellY[h] - 0.5f) * jitter;
                float d = MathF.Sqrt((px - x) * (px - x) + (py - y) * (py - y));
                if (d < best)
                {
                    second = best;
                    best = d;
                    id = h;
                }
                else if (d < second) second = d;
            }
        }
        return (best, second, id);
    }

    /// <summary>A repeatable value 0..1 for a whole-number cell, for per-tile variation.</summary>
    public float CellValue(int x, int y) => cellX[Hash(x, y)];
}
