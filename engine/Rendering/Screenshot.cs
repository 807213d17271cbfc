using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;

namespace Konvoi.Engine.Rendering;

/// <summary>Writes the finished picture of a frame (3D and overlays) to a PNG file.</summary>
public static class Screenshot
{
    /// <summary>
    /// Asks for the picture of the frame being drawn (or the next one, when called between frames)
    /// to be written to <paramref name="path"/>. False when the runtime has no window to take it from.
    /// </summary>
    public static bool Capture(string path) => Capture(Runtime.Current, path);

    public static bool Capture(Runtime runtime, string path)
    {
        var renderer = runtime.GetSystem<RenderSystem>();
        if (renderer == null)
        {
            Log.Warning($"no screenshot {path}: nothing is drawn without a window");
            return false;
        }
        renderer.RequestScreenshot(path);
        return true;
    }
}
