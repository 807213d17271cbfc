using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Storage;

namespace Konvoi.Engine.Hosting;

/// <summary>
/// Runs a game with no window and no sound device, one frame per call with the frame time the caller
/// gives, so a test can say exactly what happens after 0.2 s.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <param name="seed">Seeds the runtime's randomness; by default the clock does.</param>
    public HeadlessHost(ResourceCatalog? resources = null, IPreferenceStore? prefs = null, int? seed = null)
    {
        Runtime = new Runtime(resources, prefs, seed);
    }

    public Runtime Runtime { get; }

    /// <summary>Frame time used when a step names none: 60 frames a second.</summary>
    public float DefaultFrameTime { get; set; } = 1f / 60f;

    public void Step(float? frameTime = null) => Runtime.Step(frameTime ?? DefaultFrameTime);

    public void Step(int frames, float? frameTime = null)
    {
        for (int i = 0; i < frames; i++) Step(frameTime);
    }

    /// <summary>Steps until <paramref name="condition"/> holds or <paramref name="maxFrames"/> pass; true if it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000, float? frameTime = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(frameTime);
        }
        return condition();
    }

    /// <summary>Steps whole seconds of game time.</summary>
    public void StepSeconds(float seconds, float? frameTime = null)
    {
        float dt = frameTime ?? DefaultFrameTime;
        int frames = (int)MathF.Round(seconds / dt);
        Step(frames, dt);
    }

    public void LoadScene(string name) => Runtime.Scenes.LoadNow(name);

    public void Dispose() => Runtime.Dispose();
}
