using Konvoi.Engine.Core;
using Konvoi.Platform.Backend;

namespace Konvoi.Platform.Services;

/// <summary>
/// Remote settings and analytics from the game's backend: a fetch asks the backend for every value
/// (the backend is always asked, whatever the cache age, since nothing is kept between runs);
/// activation makes them the ones read; analytics events leave the game only once switched on.
/// The tasks end on the game's thread.
/// </summary>
public sealed class BackendRemoteConfig(Func<IBackendServices?> backend) : IRemoteConfig
{
    IReadOnlyDictionary<string, string> fetched = new Dictionary<string, string>();
    IReadOnlyDictionary<string, string> active = new Dictionary<string, string>();

    /// <summary>Why the last fetch got nothing; null after a good one.</summary>
    public string? LastFetchError { get; private set; }

    public Task<bool> FetchAsync(TimeSpan cacheAge)
    {
        var services = backend();
        if (services == null)
        {
            LastFetchError = "no game server";
            return Task.FromResult(false);
        }
        var done = new TaskCompletionSource<bool>();
        services.GetRemoteConfig(values =>
        {
            fetched = values;
            LastFetchError = null;
            done.SetResult(true);
        }, error =>
        {
            LastFetchError = error.GenerateErrorReport();
            done.SetResult(false);
        });
        return done.Task;
    }

    public Task ActivateAsync()
    {
        active = fetched;
        return Task.CompletedTask;
    }

    public string GetValue(string key) => active.TryGetValue(key, out var value) ? value : string.Empty;

    public Task<string> CheckDependenciesAsync() => Task.FromResult(backend() == null ? "UnavailableMissing" : "Available");

    public void EnableAnalytics()
    {
        if (backend() is { } services) services.AnalyticsCollectionEnabled = true;
    }
}
