using Konvoi.Engine.Assets;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.Storage;
using Konvoi.Game.Custom;
using Konvoi.Game.Flow;

namespace Konvoi.Game.Truck;

/// <summary>
/// The truck's lights and bell as every player sees and hears them. Offline the switches act here;
/// online the light switch is a remote action to everyone, kept for late joiners, which each copy
/// (the sender's too) carries out when it arrives, and the bell rings here and is sent to the others.
/// </summary>
public sealed class LampOnline : Behaviour
{
    public bool isShowing;
    /// <summary>The truck's front and rear light objects.</summary>
    public GameObject? LampuDepan, LampuBelakang;
    /// <summary>The lamp lenses and their materials, so a lit truck looks lit on every screen; optional.</summary>
    public VehicleLamp? vehicleLamp;
    public bool isShooting;
    public GameObject? cinematicCamera;
    public AudioSource? audioSource;
    /// <summary>The bell.</summary>
    public AudioClip? hornClip;
    public AudioClip? brakeClip;
    /// <summary>The truck's network view; none offline.</summary>
    public ITruckNetworkView? networkView;

    /// <summary>After every light switch on this copy, with the new state (the local screen's tell-tales follow it).</summary>
    public event Action<bool>? Switched;

    protected override void Awake() => cinematicCamera?.SetActive(false);

    static string Mode => Prefs.GetString(ProfileKeys.GameType);

    public void TombolLampu()
    {
        string mode = Mode;
        if (mode == ProfileKeys.OfflineMode) RPC_Lampu();
        else if (mode == ProfileKeys.OnlineMode) networkView?.SendToAllBuffered(nameof(RPC_Lampu));
    }

    public void TombolBel()
    {
        string mode = Mode;
        if (mode != ProfileKeys.OfflineMode && mode != ProfileKeys.OnlineMode) return;
        audioSource?.PlayOneShot(hornClip, 1f);
        if (mode == ProfileKeys.OnlineMode) networkView?.SendToOthersBuffered(nameof(RPC_Bel));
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

#pragma warning disable IDE1006 // remote actions are called by these names
    /// <summary>The light action: both light objects follow one switch, so a late joiner replaying the actions ends in the same state.</summary>
    public void RPC_Lampu()
    {
        isShowing = !isShowing;
        LampuDepan?.SetActive(isShowing);
        LampuBelakang?.SetActive(isShowing);
        if (vehicleLamp is { } v)
        {
            Wear(v.LampuDepan, isShowing ? v.LampuPutih : v.LampuMati);
            Wear(v.LampuBelakang, isShowing ? v.LampuMerah : v.LampuMati);
            Wear(v.LampuBelakangG, isShowing ? v.LampuMerah : v.LampuMati);
        }
        Switched?.Invoke(isShowing);
    }

    public void RPC_Bel() => audioSource?.PlayOneShot(hornClip, 0.8f);
#pragma warning restore IDE1006

    static void Wear(MeshRenderer? lamp, Material? material)
    {
        if (lamp != null && material != null) lamp.SharedMaterial = material;
    }
}
