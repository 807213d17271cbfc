using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Engine.UI;

namespace Konvoi.Game.Flow;

/// <summary>
/// The driving screen's pause: Escape (or the pad's start button) stops the world, hides the
/// driving controls (so nothing drives, keys included) and shows the pause panel, whose buttons
/// resume the drive or go back to the menu through the session's own way out. Escape again resumes.
/// While the failure panel is up there is nothing to pause.
/// </summary>
public sealed class DrivePause : Behaviour
{
    public GameObject? PanelPause;
    public GameObject? PanelKontrol;
    public GameObject? PanelFailed;
    /// <summary>The session controller that takes the player back to the menu.</summary>
    public IDrivingSession? manager;

    readonly List<AudioSource> silenced = new();
    float timeScale = 1f;

    public bool IsPaused { get; private set; }

    // Button 7 is the right trigger, the pad's throttle; pausing sits on start.
    const string StartButton = "joystick 1 button 11";

    protected override void Update()
    {
        var input = Runtime.Current.Input;
        if (EventSystem.Current?.IsTextInputActive == true) return;
        if (!input.GetKeyDown(Key.Escape) && !input.GetKeyDown(StartButton)) return;
        if (IsPaused) Resume();
        else Pause();
    }

    public void Pause()
    {
        if (IsPaused || PanelFailed?.ActiveInHierarchy == true) return;
        IsPaused = true;
        timeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        PanelKontrol?.SetActive(false);
        PanelPause?.SetActive(true);
        // The engine and the tyres fall silent with the world; the screen's own clicks still sound.
        silenced.Clear();
        foreach (var source in GameObject.FindObjectsByType<AudioSource>())
        {
            if (!source.IsPlaying || source.GameObject.GetComponentInParent<Canvas>() != null) continue;
            source.Pause();
            silenced.Add(source);
        }
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        Time.TimeScale = timeScale;
        PanelPause?.SetActive(false);
        PanelKontrol?.SetActive(true);
        foreach (var source in silenced)
            if (IsAlive(source)) source.UnPause();
        silenced.Clear();
    }

    /// <summary>Back to the menu: the clock runs again for the fade, the controls stay away.</summary>
    public void BackToMenu()
    {
        if (IsPaused)
        {
            IsPaused = false;
            Time.TimeScale = timeScale;
            PanelPause?.SetActive(false);
        }
        manager?.KembaliKeMenu();
    }

    // A scene left while paused must not leave the next one frozen.
    protected override void OnDestroy()
    {
        if (IsPaused) Time.TimeScale = timeScale;
    }
}
