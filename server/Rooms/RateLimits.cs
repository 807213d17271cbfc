namespace Konvoi.Server.Rooms;

/// <summary>Tokens that refill at a steady rate up to a burst: lets a livery burst through, not a flood.</summary>
internal sealed class TokenBucket(double perSecond, double capacity)
{
    readonly double burst = capacity;
    double tokens = capacity;
    double last = double.NaN;

    public bool TryTake(double now)
    {
        if (!double.IsNaN(last)) tokens = Math.Min(burst, tokens + (now - last) * perSecond);
        last = now;
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }
}

/// <summary>At most a number of events in a sliding window (rooms created, wrong passwords).</summary>
internal sealed class EventWindow(int max, double windowSeconds)
{
    readonly Queue<double> times = new();

    public bool IsFull(double now)
    {
        while (times.Count > 0 && now - times.Peek() >= windowSeconds) times.Dequeue();
        return times.Count >= max;
    }

    public void Add(double now) => times.Enqueue(now);
}
