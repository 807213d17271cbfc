using Konvoi.Engine.Assets;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;

namespace Konvoi.Game.UI;

/// <summary>
/// The driving screen's speaker for the click and the beep, reached through the manager made active
/// last with <see cref="playClick"/> and <see cref="playBeep"/>.
/// </summary>
// The lower-case operations are the names the screens' buttons are bound to.
#pragma warning disable IDE1006
public sealed class SoundManager : Behaviour
{
    // Class-wide for the run of the app; per thread keeps side-by-side test runtimes apart.
    [ThreadStatic] static SoundManager? currentManager;

    public AudioSource? audioSource;
    public AudioClip? clickClip;
    public AudioClip? beepClip;

    /// <summary>The manager made active last.</summary>
    public static SoundManager? current => currentManager;

    /// <summary>Forgets the manager of a previous run (tests start each run afresh).</summary>
    internal static void ResetRunState() => currentManager = null;

    protected override void OnEnable()
    {
        audioSource = GetComponent<AudioSource>();
        currentManager = this;
    }

    public static void playClick()
    {
        if (currentManager != null && IsAlive(currentManager)) currentManager.clickSound();
    }

    public static void playBeep()
    {
        if (currentManager != null && IsAlive(currentManager)) currentManager.beepSound();
    }

    public void clickSound() => PlayOnCurrent(clickClip);

    public void beepSound() => PlayOnCurrent(beepClip);

    static void PlayOnCurrent(AudioClip? clip)
    {
        var speaker = currentManager?.audioSource;
        if (IsAlive(speaker)) speaker!.PlayOneShot(clip);
    }
}
