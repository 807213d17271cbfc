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
    // The manager made active last lives for one run of this game, in its runtime's services.
    sealed class Current
    {
        public SoundManager? Manager;
    }

    static SoundManager? currentManager => CurrentOf(Runtime.Current).Manager;

    static Current CurrentOf(Runtime runtime) => runtime.Services.GetOrAdd<Current>();

    public AudioSource? audioSource;
    public AudioClip? clickClip;
    public AudioClip? beepClip;

    /// <summary>The manager made active last.</summary>
    public static SoundManager? current => currentManager;

    protected override void OnEnable()
    {
        audioSource = GetComponent<AudioSource>();
        CurrentOf(GameObject.Runtime).Manager = this;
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

    void PlayOnCurrent(AudioClip? clip)
    {
        var speaker = CurrentOf(GameObject.Runtime).Manager?.audioSource;
        if (IsAlive(speaker)) speaker!.PlayOneShot(clip);
    }
}
