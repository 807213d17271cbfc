using System.Numerics;

namespace Konvoi.Content.World;

public sealed partial class TownGenerator
{
    public const float SeaLevel = -2f;
    const float TerrainCell = 20f;

    /// <summary>How far a point lies outside the town grid on the landward sides (0 inside or seaward).</summary>
    static float Outside(float x, float z) => MathF.Max(0f, MathF.Max(MathF.Max(-Half - x, x - Half), z - Half));

    /// <summary>0..1: how much of the beach lies at this x (the rest of the shore is a quay wall).</summary>
    static float BeachWeight(float x)
    {
        float x0 = CellCenter(BeachFrom, 0).X - Cell / 2f, x1 = CellCenter(BeachTo, 0).X + Cell / 2f;
        float inside = MathF.Min(x - x0, x1 - x);
        return Math.Clamp(inside / 40f + 0.5f, 0f, 1f);
    }

    static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>The ground outside the town: hills rising away from it, and under the sea a floor that falls away from the quay or the beach.</summary>
    static float Height(float x, float z, int seed)
    {
        if (z < -Half)
        {
            float out_ = -Half - z;
            float quay = -8f - out_ * 0.04f;
            float beach = MathF.Max(WorldLoader.GroundHeight - out_ * 0.07f, quay);
            float w = Outside(x, -Half) > 0 ? 0f : BeachWeight(x);
            return MathF.Max(quay + (beach - quay) * w, -30f);
        }
        float d = Outside(x, z);
        if (d <= 0f) return WorldLoader.GroundHeight;
        float n = TownRandom.Noise(x / 260f, z / 260f, seed) * 0.6f + TownRandom.Noise(x / 90f, z / 90f, seed + 1) * 0.3f + TownRandom.Noise(x / 35f, z / 35f, seed + 2) * 0.1f;
        float rise = MathF.Pow(Math.Clamp(d / Margin, 0f, 1f), 1.4f);
        float h = rise * (70f + 45f * n) + Smooth(d / 60f) * 3f * n;
        // The hills come down to the water at the two ends of the shore.
        h *= Smooth((z + Half) / 220f);
        return WorldLoader.GroundHeight + MathF.Max(h, 0f);
    }

    void EmitLand()
    {
        int count = (int)((2 * (Half + Margin)) / TerrainCell) + 1;
        var heights = new float[count * count];
        float x0 = -Half - Margin, z0 = -Half - Margin;
        for (int r = 0; r < count; r++)
            for (int c = 0; c < count; c++)
            {
                float x = x0 + c * TerrainCell, z = z0 + r * TerrainCell;
                // The row on the shore line belongs to the sea where the quay is.
                float h = MathF.Abs(z + Half) < 0.01f && Outside(x, z) <= 0f ? Height(x, z - 0.01f, world.Seed) : Height(x, z, world.Seed);
                heights[r * count + c] = MathF.Round(h, 2);
            }
        world.Terrain = new TerrainData(x0, z0, TerrainCell, count, count, heights);

        world.Sea = new SeaData(SeaLevel, new GroundRect(-4000f, -4000f, 4000f, -Half));
        // The sea's trigger: its top sits a little above the water so that a truck touching the water is in it.
        const float top = SeaLevel + 0.3f, bottom = -60f;
        world.Triggers.Add(new TriggerData("Laut", "Laut", new Vector3(0f, (top + bottom) / 2f, (-4000f - Half) / 2f), new Vector3(8000f, top - bottom, 4000f - Half)));

        // The quay: a wall from the promenade down to the sea floor everywhere but the beach and the pier.
        float beach0 = CellCenter(BeachFrom, 0).X - Cell / 2f, beach1 = CellCenter(BeachTo, 0).X + Cell / 2f;
        float pier = CellCenter(PierColumn, 0).X;
        var gaps = new List<(float From, float To)> { (beach0, beach1), (pier - 7f, pier + 7f) };
        float from = -Half;
        int part = 0;
        foreach (var (g0, g1) in gaps.OrderBy(g => g.From))
        {
            world.Walls.Add(new WallData($"Quay{part++}", from, -Half - 0.5f, g0, -Half - 0.5f, -10f, WorldLoader.GroundHeight, 1f, true));
            from = g1;
        }
        world.Walls.Add(new WallData($"Quay{part}", from, -Half - 0.5f, Half, -Half - 0.5f, -10f, WorldLoader.GroundHeight, 1f, true));

        // The edge of the world, behind the hills.
        float edge = Half + Margin;
        world.Walls.Add(new WallData("EdgeWest", -edge, -edge, -edge, edge, -60f, 200f, 4f, false));
        world.Walls.Add(new WallData("EdgeEast", edge, -edge, edge, edge, -60f, 200f, 4f, false));
        world.Walls.Add(new WallData("EdgeNorth", -edge, edge, edge, edge, -60f, 200f, 4f, false));

        // Woods on the lower slopes.
        for (int k = 0; k < 1400; k++)
        {
            float x = rng.Range(-edge + 10, edge - 10), z = rng.Range(-Half + 40, edge - 10);
            float d = Outside(x, z);
            if (d < 25f || d > Margin - 60f) continue;
            float h = Height(x, z, world.Seed);
            float slope = MathF.Abs(Height(x + 4, z, world.Seed) - h) + MathF.Abs(Height(x, z + 4, world.Seed) - h);
            if (slope > 2.2f || TownRandom.Noise(x / 120f, z / 120f, world.Seed + 7) < -0.1f) continue;
            Tree(new Vector2(x, z), rng.Chance(0.75f) ? TreeKind.Cone : TreeKind.Round, rng.Range(7, 13));
        }
        // Palms along the beach.
        for (float x = beach0 + 10; x < beach1 - 10; x += rng.Range(14, 26))
            Tree(new Vector2(x, -Half - rng.Range(4, 14)), TreeKind.Palm, rng.Range(7, 11));
    }
}
