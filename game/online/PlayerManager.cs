using Konvoi.Engine.Core;
using Konvoi.Engine.Storage;
using Konvoi.Game.Custom;
using Konvoi.Game.Flow;
using Konvoi.Game.Truck;
using Konvoi.Platform.Multiplayer;

namespace Konvoi.Game.Online;

/// <summary>
/// Switches a truck's network parts on only in online rooms, and its sounds and smoke off in the
/// menu. Online it also tells the truck's own components whose copy this is: the local player's
/// keeps the tag "Player" and reads the controls; another player's copy is tagged "Car", so the
/// driving screen, the pumps and the lanes never take it for the player's truck while traffic
/// still sees a vehicle in its way, and it drives on the inputs its owner streams.
/// </summary>
public sealed class PlayerManager : Behaviour
{
    /// <summary>The exhaust smoke.</summary>
    public GameObject? Asap;
    /// <summary>The truck's sound objects.</summary>
    public GameObject? Audio;
    public VehicleAudio? vehicleAudio;
    public NetworkView? networkView;
    public NetworkCar? networkCar;
    /// <summary>The part of the truck only online play shows (the name label).</summary>
    public GameObject? Online;

    /// <summary>True on a copy that belongs to another player.</summary>
    public bool IsRemote { get; private set; }

    protected override void Awake()
    {
        vehicleAudio ??= GetComponent<VehicleAudio>();
        networkView ??= GetComponent<NetworkView>();
        networkCar ??= GetComponent<NetworkCar>();
        if (GameObject.Runtime.Scenes.ActiveSceneName == GameManager.MenuScene)
        {
            if (vehicleAudio != null) vehicleAudio.Enabled = false;
            Asap?.SetActive(false);
            Audio?.SetActive(false);
            GoOffline();
            return;
        }
        string mode = Prefs.GetString(ProfileKeys.GameType);
        if (mode == ProfileKeys.OfflineMode) GoOffline();
        else if (mode == ProfileKeys.OnlineMode) GoOnline();
    }

    void GoOffline()
    {
        Online?.SetActive(false);
        if (networkView != null) networkView.Enabled = false;
        if (networkCar != null) networkCar.Enabled = false;
    }

    void GoOnline()
    {
        Online?.SetActive(true);
        if (networkView != null) networkView.Enabled = true;
        if (networkCar != null) networkCar.Enabled = true;
        if (networkView == null) return;
        var view = new TruckNetworkView(networkView);
        IsRemote = !view.IsMine;
        if (IsRemote) GameObject.Tag = GameTags.Car;
        GetComponent<CarMod>()?.AttachNetworkView(view);
        if (GetComponent<CarInput>() is { } input) input.IsMine = () => view.IsMine;
        if (GetComponent<LampOnline>() is { } lamps) lamps.networkView = view;
        if (GetComponent<TeloletManager>() is { } melodies) melodies.networkView = view;
        if (GetComponent<SendManager>() is { } livery) livery.networkView = view;
    }
}
