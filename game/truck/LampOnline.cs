using Konvoi.Engine.Assets;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;
using Konvoi.Engine.Storage;
using Konvoi.Game.Flow;

namespace Konvoi.Game.Truck;

/// <summary>
/// The truck's lights and bell as other players see and hear them: the receivers of the light and
/// bell actions, and the switches for a drive that is not shared. Sending the actions to the room
/// belongs to the networked truck, which does not exist yet; until it does, the switches act only
/// offline.
/// </summary>
public sealed class LampOnline : Behaviour
{
    public bool isShowing;
    /// <summary>The truck's front and rear light objects.</summary>
    public GameObject? LampuDepan, LampuBelakang;
    public bool isShooting;
    public GameObject? cinematicCamera;
    public AudioSource? audioSource;
    /// <summary>The bell.</summary>
    public AudioClip? hornClip;
    public AudioClip? brakeClip;

    protected override void Awake() => cinematicCamera?.SetActive(false);

    bool Offline => Prefs.GetString(ProfileKeys.GameType) == ProfileKeys.OfflineMode;

    public void TombolLampu()
    {
        if (Offline) RPC_Lampu();
    }

    public void TombolBel()
    {
        if (Offline) audioSource?.PlayOneShot(hornClip, 1f);
    }

    public void TombolRem() => audioSource?.PlayOneShot(brakeClip, 0.5f);

    public void TombolCinematic()
    {
        isShooting = !isShooting;
        cinematicCamera?.SetActive(isShooting);
    }

    public void TombolOffCinematic()
    {
        isShooting = false;
        cinematicCamera?.SetActive(false);
    }

    /// <summary>The light action: both light objects follow one switch, so a late joiner replaying the actions ends in the same state.</summary>
    public void RPC_Lampu()
    {
        isShowing = !isShowing;
        LampuDepan?.SetActive(isShowing);
        LampuBelakang?.SetActive(isShowing);
    }

    public void RPC_Bel() => audioSource?.PlayOneShot(hornClip, 0.8f);
}
