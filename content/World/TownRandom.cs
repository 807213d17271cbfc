namespace Konvoi.Content.World;

/// <summary>A small seeded generator (SplitMix64), so the same seed gives the same town on every machine and runtime.</summary>
public sealed class TownRandom(ulong seed)
{
    ulong state = seed;

    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>0 inclusive to 1 exclusive.</summary>
    public float Float() => (NextULong() >> 40) / (float)(1 << 24);

    public float Range(float min, float max) => min + (max - min) * Float();

    /// <summary>min inclusive to max exclusive.</summary>
    public int Int(int min, int max) => max <= min ? min : min + (int)(NextULong() % (ulong)(max - min));

    public bool Chance(float p) => Float() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Int(0, items.Count)];

    /// <summary>A smooth value noise in about -1..1 at (x, z) for a given layer: the same inputs always give the same value.</summary>
    public static float Noise(float x, float z, int layer)
    {
        int xi = (int)MathF.Floor(x), zi = (int)MathF.Floor(z);
        float fx = x - xi, fz = z - zi;
        float sx = fx * fx * (3 - 2 * fx), sz = fz * fz * (3 - 2 * fz);
        float a = Lattice(xi, zi, layer), b = Lattice(xi + 1, zi, layer);
        float c = Lattice(xi, zi + 1, layer), d = Lattice(xi + 1, zi + 1, layer);
        return a + (b - a) * sx + (c - a) * sz + (a - b - c + d) * sx * sz;
    }

    static float Lattice(int x, int z, int layer)
    {
        ulong h = (ulong)(uint)x * 0x9E3779B1UL ^ (ulong)(uint)z * 0x85EBCA77UL ^ (ulong)(uint)layer * 0xC2B2AE3DUL;
        h ^= h >> 15;
        h *= 0x2C1B3C6DUL;
        h ^= h >> 12;
        h *= 0x297A2D39UL;
        h ^= h >> 15;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }
}
