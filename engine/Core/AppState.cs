namespace Konvoi.Engine.Core;

/// <summary>
/// The app as the desktop sees it: whether its window has the focus (the desktop's "app in the
/// foreground") and whether it has been asked to quit. The window host sets the focus at the start
/// of each frame and closes the window once quitting is asked for.
/// </summary>
public sealed class AppState
{
    public bool IsFocused { get; private set; } = true;
    public bool QuitRequested { get; private set; }

    /// <summary>True when the window gained the focus, false when it lost it; once per change, on the game's thread.</summary>
    public event Action<bool>? FocusChanged;

    public static AppState Of(Runtime runtime) => runtime.Services.GetOrAdd<AppState>();

    public void SetFocused(bool focused)
    {
        if (focused == IsFocused) return;
        IsFocused = focused;
        FocusChanged?.Invoke(focused);
    }

    /// <summary>Ends the app after this frame (a headless game only notes it).</summary>
    public void Quit() => QuitRequested = true;
}
