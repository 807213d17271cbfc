using System.Globalization;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Platform.Ads;

namespace Konvoi.Game.Services;

/// <summary>
/// Starts the advertising service once per run of the app: the game pauses while a full-screen
/// advert is up, test devices get test adverts, and each adapter's state is logged when it is ready.
/// </summary>
public sealed class AdServiceStarter : Behaviour
{
    /// <summary>The developer's own test device; configuration.</summary>
    public string testDeviceId = "KONVOI-DEVELOPER-DEVICE";

    // Lives for one run of this game, in its runtime's services.
    sealed class RunFlags
    {
        public bool Started, Initialized;
    }

    RunFlags Flags => GameObject.Runtime.Services.GetOrAdd<RunFlags>();

    /// <summary>True once the service reported that it is ready, in this run.</summary>
#pragma warning disable IDE1006 // the flag keeps the name the screens know it by
    public static bool isInitialized => Runtime.Current.Services.GetOrAdd<RunFlags>().Initialized;
#pragma warning restore IDE1006

    IAdvertising Ads => Advertising.For(GameObject.Runtime);

    protected override void Awake()
    {
        var flags = Flags;
        if (flags.Started) return;
        flags.Started = true;
        var ads = Ads;
        ads.PauseWhileShowing = true;
        ads.SetRequestConfiguration(new AdRequestConfiguration(["SIMULATOR", testDeviceId]));
        Log.Info("Initializing the advertising service.");
        ads.Start(status =>
        {
            if (status == null)
            {
                Log.Error("Advertising service initialization failed.");
                return;
            }
            foreach (var (adapter, state) in status.Adapters)
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Adapter {0} is {1}", adapter, state));
            Log.Info("Advertising service initialization complete.");
            flags.Initialized = true;
        });
    }

    /// <summary>Opens the service's inspector (a test tool).</summary>
    public void OpenAdInspector()
    {
        Log.Info("Opening the ad inspector.");
        Ads.OpenAdInspector(error =>
        {
            if (error != null) Log.Error("Ad inspector failed to open with error: " + error.Message);
            else Log.Info("Ad inspector opened successfully.");
        });
    }
}
