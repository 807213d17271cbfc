namespace Konvoi.Platform.Multiplayer;

/// <summary>
/// The server's clock seen from here: each ping's answer gives the server time half a round trip
/// ago; the sample with the shortest of the recent round trips is the least disturbed one.
/// Safe from any thread.
/// </summary>
public sealed class RoomClock
{
    const int Samples = 8;
    readonly (double Offset, double RoundTrip)[] samples = new (double, double)[Samples];
    readonly object gate = new();
    int count, next;
    double offset;

    public bool IsSynchronised { get; private set; }

    /// <summary>The shortest recent round trip, in seconds.</summary>
    public double RoundTrip { get; private set; }

    /// <summary>A ping sent at local time <paramref name="sentAt"/>, answered with <paramref name="serverTime"/>, received at <paramref name="receivedAt"/>.</summary>
    public void AddSample(double sentAt, double serverTime, double receivedAt)
    {
        double roundTrip = Math.Max(0, receivedAt - sentAt);
        lock (gate)
        {
            samples[next] = (serverTime + roundTrip / 2 - receivedAt, roundTrip);
            next = (next + 1) % Samples;
            count = Math.Min(count + 1, Samples);
            var best = samples[0];
            for (int i = 1; i < count; i++)
                if (samples[i].RoundTrip < best.RoundTrip) best = samples[i];
            offset = best.Offset;
            RoundTrip = best.RoundTrip;
            IsSynchronised = true;
        }
    }

    /// <summary>The server's time at local time <paramref name="localNow"/>.</summary>
    public double ServerTime(double localNow)
    {
        lock (gate) return localNow + offset;
    }

    public void Reset()
    {
        lock (gate)
        {
            count = next = 0;
            offset = 0;
            IsSynchronised = false;
        }
    }
}
