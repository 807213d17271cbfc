using System.Globalization;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Platform;
using Konvoi.Platform.Services;

namespace Konvoi.Game.Services;

/// <summary>
/// Reads the remote settings once a run: a fetch that always goes to the service, its values
/// activated when it got any, and analytics switched on once the service has checked what it needs.
/// A remote "version" above the running one brings up the update prompt; the picture at the remote
/// "bannerads" address goes on the billboards. The menu camera adds it to its own object the first
/// time a menu opens in a run.
/// </summary>
public sealed class RemoteConfigServices : Behaviour
{
    /// <summary>The update prompt's resource.</summary>
    public const string UpdatePromptResource = "canvasUpdate";

    /// <summary>The remote "bannerads" address, empty until the remote values are in.</summary>
    public string bannerAds = string.Empty;
    /// <summary>The remote "version" text, empty until the remote values are in.</summary>
    public string remoteVersion = string.Empty;
    /// <summary>The remote version and the running app's, as decimal numbers ("1.10" is 1.1).</summary>
    public float version, targetVersion;
    /// <summary>True once remote values have been activated in this run.</summary>
    public bool activated;
    public Model? canvasUpdate;
    /// <summary>The update prompt, once shown.</summary>
    public GameObject? shownPrompt;

    IRemoteConfig? service;

    protected override void Awake()
    {
        var runtime = GameObject.Runtime;
        service = RemoteConfig.For(runtime);
        var fetch = service.FetchAsync(TimeSpan.Zero);
        fetch.ContinueWith(done => runtime.Post(() => FetchFinished(done)), TaskScheduler.Default);
        canvasUpdate = runtime.Resources.Contains(UpdatePromptResource) ? runtime.Resources.Load<Model>(UpdatePromptResource) : null;
        service.CheckDependenciesAsync().ContinueWith(_ => runtime.Post(() => service.EnableAnalytics()), TaskScheduler.Default);
    }

    void FetchFinished(Task<bool> fetch)
    {
        if (!fetch.IsCompleted)
        {
            Log.Error("Retrieval hasn't finished.");
            return;
        }
        // No values (no network, a failed fetch): the game runs on its own.
        if (fetch.IsFaulted || fetch.IsCanceled || !fetch.Result || service == null || !IsAlive(this)) return;
        var runtime = GameObject.Runtime;
        service.ActivateAsync().ContinueWith(_ => runtime.Post(ValuesActivated), TaskScheduler.Default);
    }

    void ValuesActivated()
    {
        if (service == null || !IsAlive(this)) return;
        bannerAds = service.GetValue("bannerads");
        remoteVersion = service.GetValue("version");
        activated = true;
        string running = AppInfo.Of(GameObject.Runtime).Version;
        if (!TryParseVersion(remoteVersion, out version) || !TryParseVersion(running, out targetVersion))
        {
            Log.Error($"the version \"{remoteVersion}\" or \"{running}\" is not a decimal number");
            return;
        }
        StartCoroutine(AdsManager.Picture(GameObject.Runtime, bannerAds));
        if (version > targetVersion && canvasUpdate != null)
            shownPrompt = GameObject.Runtime.Instantiate(canvasUpdate, Transform.Position, Transform.Rotation);
    }

    /// <summary>A version text as one decimal number, "." the decimal point.</summary>
    public static bool TryParseVersion(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
