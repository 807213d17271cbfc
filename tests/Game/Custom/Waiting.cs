using Konvoi.Engine.Hosting;

namespace Konvoi.Tests.Game.Custom;

/// <summary>Stepping a game while work on other threads (reading files, dialogs) finishes in real time.</summary>
internal static class Waiting
{
    /// <summary>Steps frames of <paramref name="frameTime"/> until <paramref name="condition"/> holds or ten real seconds pass.</summary>
    public static bool StepUntil(HeadlessHost host, Func<bool> condition, float frameTime)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            host.Step(frameTime);
            Thread.Sleep(1);
        }
        return true;
    }
}
