using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Platform.Services;

namespace Konvoi.Game.Services;

/// <summary>
/// Reads the remote settings once a run: a fetch that always goes to the service, its values
/// activated when it got any, and analytics switched on once the service has checked what it needs.
/// The menu camera adds it to its own object the first time a menu opens in a run.
/// </summary>
public sealed class RemoteConfigServices : Behaviour
{
    /// <summary>The remote "bannerads" address, empty until the remote values are in.</summary>
    public string bannerAds = string.Empty;
    /// <summary>The remote "version" text, empty until the remote values are in.</summary>
    public string remoteVersion = string.Empty;
    /// <summary>True once remote values have been activated in this run.</summary>
    public bool activated;

    IRemoteConfig? service;

    protected override void Awake()
    {
        var runtime = GameObject.Runtime;
        service = RemoteConfig.For(runtime);
        var fetch = service.FetchAsync(TimeSpan.Zero);
        fetch.ContinueWith(done => runtime.Post(() => FetchFinished(done)), TaskScheduler.Default);
        service.CheckDependenciesAsync().ContinueWith(_ => runtime.Post(() => service.EnableAnalytics()), TaskScheduler.Default);
    }

    void FetchFinished(Task<bool> fetch)
    {
        if (!fetch.IsCompleted)
        {
            Log.Error("Retrieval hasn't finished.");
            return;
        }
        // No values (no service yet, no network): the game runs on its own.
        if (fetch.IsFaulted || fetch.IsCanceled || !fetch.Result || service == null) return;
        var runtime = GameObject.Runtime;
        service.ActivateAsync().ContinueWith(_ => runtime.Post(ValuesActivated), TaskScheduler.Default);
    }

    void ValuesActivated()
    {
        if (service == null || !IsAlive(this)) return;
        bannerAds = service.GetValue("bannerads");
        remoteVersion = service.GetValue("version");
        activated = true;
    }
}
