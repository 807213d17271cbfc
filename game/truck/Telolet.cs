/*
 * Six button methods each pass their own clip to one shared Play, which stops the speaker before
 * starting the new melody.
 */
using Konvoi.Engine.Assets;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;

namespace Konvoi.Game.Truck;

/// <summary>A six-melody player on its own speaker; each button cuts off the melody before it.</summary>
public sealed class Telolet : Behaviour
{
    public AudioSource? audioSource;
    public AudioClip? Telolet1, Telolet2, Telolet3, Telolet4, Telolet5, Telolet6;

    /// <summary>
    /// A speaker assigned beforehand is kept; with none assigned or found on this object, the
    /// buttons do nothing.
    /// </summary>
    protected override void Awake() => audioSource ??= GetComponent<AudioSource>();

    public void HornTelolet1() => Play(Telolet1);
    public void HornTelolet2() => Play(Telolet2);
    public void HornTelolet3() => Play(Telolet3);
    public void HornTelolet4() => Play(Telolet4);
    public void HornTelolet5() => Play(Telolet5);
    public void HornTelolet6() => Play(Telolet6);

    void Play(AudioClip? clip)
    {
        if (audioSource == null) return;
        audioSource.Stop();
        // A button with no clip still silences the current melody, since the stop comes before
        // this check.
        if (clip != null) audioSource.PlayOneShot(clip, 1f);
    }
}
