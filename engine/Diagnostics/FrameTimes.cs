namespace Konvoi.Engine.Diagnostics;

/// <summary>Frame times of a stretch of play (one scene), for the on-screen readout and the log line at its end.</summary>
public sealed class FrameTimes
{
    readonly List<float> all = new();

    public int Count => all.Count;

    /// <summary>The last frame's time in milliseconds.</summary>
    public float Last { get; private set; }

    public void Add(float milliseconds)
    {
        Last = milliseconds;
        all.Add(milliseconds);
    }

    public void Clear()
    {
        all.Clear();
        Last = 0f;
    }

    /// <summary>The frame time below which <paramref name="share"/> of the frames lie (0.5 the median, 0.99 the 99th percentile); 0 with no frames.</summary>
    public float Percentile(float share) => Percentile(all, share);

    /// <summary>The same over the last <paramref name="frames"/> frames only.</summary>
    public float RecentPercentile(float share, int frames) => Percentile(all.GetRange(Math.Max(0, all.Count - frames), Math.Min(frames, all.Count)), share);

    static float Percentile(List<float> values, float share)
    {
        if (values.Count == 0) return 0f;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int at = Math.Clamp((int)MathF.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[at];
    }

    /// <summary>The log line: frames, median and 99th percentile.</summary>
    public string Summary(string what) => $"{what}: {Count} frames, frame time median {Percentile(0.5f):F1} ms, 99th percentile {Percentile(0.99f):F1} ms";
}
