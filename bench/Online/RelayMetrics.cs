using System.Buffers.Binary;
using System.Diagnostics;

namespace Konvoi.Bench.Online;

/// <summary>Relay delays of one pump thread's bots, in 0.05 ms buckets: no lock on the hot path.</summary>
internal sealed class RelayMetrics
{
    const double BucketMs = 0.05;
    readonly long[] buckets = new long[4000];

    public long Messages { get; private set; }

    /// <summary>The state carries its send time in its first 8 bytes (one clock: the bots share a process).</summary>
    public static void Stamp(Span<byte> payload) => BinaryPrimitives.WriteInt64LittleEndian(payload, Stopwatch.GetTimestamp());

    public void Record(ReadOnlySpan<byte> payload)
    {
        if (payload.Length < 8) return;
        double ms = Stopwatch.GetElapsedTime(BinaryPrimitives.ReadInt64LittleEndian(payload)).TotalMilliseconds;
        buckets[Math.Clamp((int)(ms / BucketMs), 0, buckets.Length - 1)]++;
        Messages++;
    }

    public void Clear()
    {
        Array.Clear(buckets);
        Messages = 0;
    }

    /// <summary>The delay under which <paramref name="fraction"/> of all recorded messages of every thread fall, in ms.</summary>
    public static double Percentile(IReadOnlyList<RelayMetrics> all, double fraction)
    {
        long total = all.Sum(m => m.Messages);
        if (total == 0) return double.NaN;
        long wanted = (long)Math.Ceiling(total * fraction), seen = 0;
        for (int i = 0; i < all[0].buckets.Length; i++)
        {
            foreach (var m in all) seen += m.buckets[i];
            if (seen >= wanted) return (i + 1) * BucketMs;
        }
        return all[0].buckets.Length * BucketMs;
    }
}
