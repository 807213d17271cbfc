using Konvoi.Engine.Diagnostics;
using Raylib_cs;

namespace Konvoi.Engine.Rendering;

/// <summary>The frame-time readout in the top right corner (F3): the last frame, and the median and 99th percentile of the last few seconds.</summary>
internal sealed class FrameTimeReadout(FrameTimes times) : IScreenOverlay
{
    const int Recent = 300;

    public int Order => int.MaxValue;

    public void DrawOverlay(int screenWidth, int screenHeight)
    {
        float last = times.Last;
        string text = $"{last:F1} ms ({(last > 0f ? 1000f / last : 0f):F0} fps)  median {times.RecentPercentile(0.5f, Recent):F1}  99% {times.RecentPercentile(0.99f, Recent):F1}";
        const int size = 20;
        int width = Raylib.MeasureText(text, size);
        int x = screenWidth - width - 16, y = screenHeight - size - 14;
        Raylib.DrawRectangle(x - 8, y - 6, width + 16, size + 12, new Raylib_cs.Color(0, 0, 0, 170));
        Raylib.DrawText(text, x, y, size, new Raylib_cs.Color(255, 230, 120, 255));
    }
}
