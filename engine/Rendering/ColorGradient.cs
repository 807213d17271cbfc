using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.Rendering;

/// <summary>Colours at points of a 0..1 span, blended linearly between them (a particle's colour over its life).</summary>
public sealed class ColorGradient
{
    readonly (float Time, Color Color)[] keys;

    /// <summary>Keys in any order; times are clamped to 0..1. At least one key.</summary>
    public ColorGradient(params (float Time, Color Color)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a gradient needs at least one colour", nameof(keys));
        this.keys = keys.Select(k => (Mathf.Clamp01(k.Time), k.Color)).OrderBy(k => k.Item1).ToArray();
    }

    /// <summary>From one colour to another.</summary>
    public ColorGradient(Color start, Color end) : this((0f, start), (1f, end)) { }

    public IReadOnlyList<(float Time, Color Color)> Keys => keys;

    public Color Evaluate(float t)
    {
        if (t <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            var (t0, c0) = keys[i - 1];
            var (t1, c1) = keys[i];
            return t1 <= t0 ? c1 : Color.Lerp(c0, c1, (t - t0) / (t1 - t0));
        }
        return keys[^1].Color;
    }
}
