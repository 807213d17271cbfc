using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Storage;
using Konvoi.Platform;
using Konvoi.Platform.Ads;

namespace Konvoi.Tests.Kit;

/// <summary>
/// One fresh run of a game for a test: its own runtime on the headless host, its own preferences
/// (in memory unless given), the headless services, and the log of the thread that made it captured.
/// Test classes and fixtures derive from it instead of repeating the set-up.
/// </summary>
public class GameTest : IDisposable
{
    public GameTest(ResourceCatalog? resources = null, IPreferenceStore? prefs = null, IAdvertising? adverts = null,
                    GameOptions? options = null, int seed = 1, float frameTime = 1f / 60f)
    {
        Log = Konvoi.Engine.Diagnostics.Log.Capture();
        Prefs = prefs ?? new MemoryPreferenceStore();
        Host = new HeadlessHost(resources, Prefs, seed) { DefaultFrameTime = frameTime };
        PlatformServices.InstallHeadless(Runtime, options, adverts);
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public IPreferenceStore Prefs { get; }
    /// <summary>What the game logged on the thread that made it.</summary>
    public LogCapture Log { get; }

    public void Step(int frames = 1, float? frameTime = null) => Host.Step(frames, frameTime);
    public void StepSeconds(float seconds, float? frameTime = null) => Host.StepSeconds(seconds, frameTime);

    public virtual void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        GC.SuppressFinalize(this);
    }
}
