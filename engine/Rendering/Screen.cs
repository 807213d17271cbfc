using Konvoi.Engine.Core;

namespace Konvoi.Engine.Rendering;

/// <summary>
/// What a runtime is shown on: its size in pixels, refresh rate and whether it covers the screen.
/// The window host keeps it current every frame; a headless runtime reports a 1280 × 720 window
/// with no display behind it.
/// </summary>
public sealed class Screen
{
    public static Screen For(Runtime runtime) => runtime.Services.GetOrAdd<Screen>();

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>The display's refresh rate in hertz; 0 when there is no display.</summary>
    public int RefreshRate { get; set; }
    public bool FullScreen { get; set; }

    /// <summary>"FullScreenWindow" for a borderless window over the whole display, else "Windowed".</summary>
    public string Mode => FullScreen ? "FullScreenWindow" : "Windowed";

    /// <summary>"1280 x 720 @ 60Hz", the refresh rate left out when unknown.</summary>
    public string Resolution => RefreshRate > 0 ? $"{Width} x {Height} @ {RefreshRate}Hz" : $"{Width} x {Height}";
}
