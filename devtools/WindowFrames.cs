using Konvoi.Engine.Hosting;
using Konvoi.Engine.Rendering;

namespace Konvoi.DevTools;

/// <summary>Stepping a real window at a fixed game time per frame, and taking its picture, for the shot tools.</summary>
public static class WindowFrames
{
    /// <summary>Steps <paramref name="frames"/> frames; false when the window was closed meanwhile.</summary>
    public static bool Step(WindowHost host, int frames, float frameTime)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Runtime.Step(frameTime);
            if (host.ShouldClose) return false;
        }
        return true;
    }

    /// <summary>Lets the view settle for <paramref name="settleFrames"/>, then writes the next frame drawn to <paramref name="path"/>.</summary>
    public static bool Shot(WindowHost host, string path, int settleFrames, float frameTime)
    {
        if (File.Exists(path)) File.Delete(path);
        if (!Step(host, settleFrames, frameTime)) return false;
        Screenshot.Capture(host.Runtime, path);
        if (!Step(host, 1, frameTime)) return false;
        return File.Exists(path);
    }
}
