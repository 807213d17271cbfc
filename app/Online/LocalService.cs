using Konvoi.Engine.Diagnostics;

namespace Konvoi.App.Online;

/// <summary>
/// The rule every service the app can host follows: the first game on this machine to need it
/// starts it inside itself on a fixed loopback port, later games use that one, and when the host
/// quits the next game to ask hosts it anew.
/// </summary>
/// <param name="tryStart">Starts the service on the port, or returns null when something else listens there.</param>
public sealed class LocalService<T>(string what, int port, Func<int, T?> tryStart) : IDisposable where T : class, IDisposable
{
    readonly object gate = new();
    T? hosted;

    public int Port => port;

    /// <summary>Whether this game runs the service the others on this machine use.</summary>
    public bool IsHosting => hosted != null;

    public T? Hosted => hosted;

    /// <summary>Hosts the service unless this game or another already does; either way it is then at 127.0.0.1:<see cref="Port"/>.</summary>
    public void Ensure()
    {
        lock (gate)
        {
            if (hosted != null) return;
            hosted = tryStart(port);
            Log.Info(hosted != null ? $"hosting the {what} on 127.0.0.1:{port}" : $"joining the {what} another game hosts on 127.0.0.1:{port}");
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            hosted?.Dispose();
            hosted = null;
        }
    }
}
