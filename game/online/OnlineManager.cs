using System.Collections;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.Cameras;
using Konvoi.Game.Flow;
using Konvoi.Game.Traffic;
using Konvoi.Game.Truck;
using Konvoi.Platform.Ads;
using Konvoi.Platform.Multiplayer;
using Konvoi.Protocol;

namespace Konvoi.Game.Online;

/// <summary>The driving screen the online session builds for each truck it creates, and what it hands the truck to.</summary>
public sealed record OnlineDrivingScreen(GameObject Root, GameObject PanelKontrol, GameObject? PanelFailed, SpeedoMeter? Speedometer, TeleportManager? Teleport, Image? Fade);

/// <summary>
/// The online session: connects, shows the lobby, creates rooms from the form, creates the player's
/// truck through the room once a room is joined and hands it to the camera, the speedometer, the
/// teleports and the traffic, keeps the room closed while it is full, runs the junction lights on the
/// room's clock, and takes the player back to the lobby or the menu (through an interstitial advert
/// when adverts are on).
/// </summary>
public sealed class OnlineManager : Behaviour, IDrivingSession
{
    public const int MaxPlayers = ProtocolLimits.MaxPlayersPerRoom;
    public const int MinRoomNameLength = 6;
    public const int PasswordLength = 6;
    /// <summary>The room property that says a room has a password (its value never leaves the server).</summary>
    public const string PasswordProperty = "Password";
    public const string CarIdProperty = "CarID";

    public bool setupAds;
    /// <summary>The bad-word filter for room names; none leaves names as typed.</summary>
    public Func<string, string>? censor;
    /// <summary>The local player's truck, once created.</summary>
    public GameObject? Player;
    public GameObject? LoadingPanel, lobbyPanel, CreateRoomPanel;
    public InputField? RoomNameInput, PasswordInput;
    public GameObject? RoomNameWarning, PasswordWarning;
    public int CarID;
    /// <summary>Spawn points; a player's is chosen by actor number, ten apart.</summary>
    public GameObject[] spawn = [];
    /// <summary>The truck models in truck-index order; each one's name is what the room creates it by.</summary>
    public Model[] Vehicle = [];
    public int playerCounter;
    public CameraController? cameraController;
    public SpeedoMeter? speedoMeter;
    public TeleportManager? teleportManager;
    /// <summary>The full-screen black image of the session's fades.</summary>
    public Image? screenFade;
    public VehicleAudio? vehicleAudio;
    public bool Laut;
    public GameObject? PanelFailed;
    public bool isKontrol;
    public GameObject? PanelKontrol;
    public GameObject? RoomPanel;
    public bool gotoLobby, gotoMenu;
    /// <summary>Builds the driving screen for a truck just created; its controllers take the truck when they start.</summary>
    public Func<OnlineDrivingScreen>? BuildDrivingScreen;

    NetworkScene? network;
    RoomClient? client;
    InterstitialSlot? interstitial;
    OnlineDrivingScreen? screen;
    bool leaving;

    public RoomClient? Client => client;
    public OnlineDrivingScreen? Screen => screen;
    bool IDrivingSession.AdvertFree => setupAds;

    protected override void Awake()
    {
        Interstitial.Load();
        CarID = Prefs.GetInt(ProfileKeys.CarId);
        PanelKontrol?.SetActive(false);
        network = NetworkScene.For(GameObject.Runtime);
        client = network?.Client;
        if (network == null || client == null) return;
        // The room creates trucks by these models' names; anything else from the packaged resources.
        var resources = GameObject.Runtime.Resources;
        network.Models = name => Array.Find(Vehicle, m => m?.Name == name) ?? (resources.Contains(name) ? resources.Load<Model>(name) : null);
        client.ConnectedToMaster += OnConnectedToMaster;
        client.JoinedLobby += OnJoinedLobby;
        client.JoinedRoom += OnJoinedRoom;
        client.PlayerEnteredRoom += OnPlayerEntered;
        client.PlayerLeftRoom += OnPlayerLeft;
        client.LeftRoom += OnLeftRoom;
        client.Disconnected += OnDisconnected;
    }

    protected override void OnDestroy()
    {
        interstitial?.Destroy();
        ClockToLocal();
        if (client == null) return;
        client.ConnectedToMaster -= OnConnectedToMaster;
        client.JoinedLobby -= OnJoinedLobby;
        client.JoinedRoom -= OnJoinedRoom;
        client.PlayerEnteredRoom -= OnPlayerEntered;
        client.PlayerLeftRoom -= OnPlayerLeft;
        client.LeftRoom -= OnLeftRoom;
        client.Disconnected -= OnDisconnected;
    }

    protected override void Start()
    {
        StartFade(0.5f);
        if (client == null)
        {
            Log.Error("online play has no room client in this game");
            return;
        }
        if (client.IsConnected)
        {
            lobbyPanel?.SetActive(true);
            client.JoinLobby();
            return;
        }
        lobbyPanel?.SetActive(false);
        client.NickName = Prefs.GetString(ProfileKeys.Username);
        LoadingPanel?.SetActive(true);
        client.ConnectUsingSettings();
    }

    void OnConnectedToMaster()
    {
        LoadingPanel?.SetActive(false);
        lobbyPanel?.SetActive(true);
        client?.JoinLobby();
    }

    void OnJoinedLobby() => LoadingPanel?.SetActive(false);

    // ---- creating a room ----

    /// <summary>The create-room form's button: the filtered name must have 6 characters, a password exactly 6 (or none).</summary>
    public void ButtonCreateRoom()
    {
        if (client == null) return;
        string name = Filter(RoomNameInput?.Text ?? "");
        if (name.Length < MinRoomNameLength)
        {
            RoomNameWarning?.SetActive(true);
            return;
        }
        string password = PasswordInput?.Text ?? "";
        if (password.Length is > 0 and < PasswordLength)
        {
            PasswordWarning?.SetActive(true);
            return;
        }
        var options = new RoomOptions { MaxPlayers = MaxPlayers, IsVisible = true, IsOpen = true, CleanupOnLeave = true };
        if (password.Length == PasswordLength) options = options with { Password = password };
        client.CreateRoom(name, options);
        CreateRoomPanel?.SetActive(false);
    }

    string Filter(string text) => censor?.Invoke(text) ?? text;

    public void ButtonRefresh()
    {
        if (client == null) return;
        client.LeaveLobby();
        client.JoinLobby();
    }

    // ---- in a room ----

    void OnJoinedRoom()
    {
        if (client?.LocalPlayer is not { } local || network == null) return;
        CarID = Prefs.GetInt(ProfileKeys.CarId);
        playerCounter = client.Room!.PlayerCount;
        JunctionClock.For(GameObject.Runtime).Source = () => client.ServerTime;
        var at = SpawnPoint(local.ActorNumber)?.Transform;
        var model = CarID >= 0 && CarID < Vehicle.Length ? Vehicle[CarID] : null;
        if (model == null)
        {
            Log.Error($"OnlineManager: no truck model {CarID} among {Vehicle.Length}; nothing to drive");
            return;
        }
        Player = network.Instantiate(model.Name, at?.Position ?? default, at?.Rotation ?? System.Numerics.Quaternion.Identity);
        if (Player == null) return;
        HandOver(Player);
        PanelKontrol?.SetActive(true);
        if (screen?.Fade is { } veil) StartCoroutine(ScreenFade.FadeOut(veil, 0.3f));
        StartFade(0.3f);
    }

    /// <summary>The spawn point of actor <paramref name="actor"/>: the eleventh shares the first's.</summary>
    public GameObject? SpawnPoint(int actor) => spawn.Length == 0 ? null : spawn[actor % Math.Min(10, spawn.Length)];

    void HandOver(GameObject truck)
    {
        if (screen != null) Destroy(screen.Root);
        screen = BuildDrivingScreen?.Invoke();
        if (screen != null)
        {
            PanelKontrol = screen.PanelKontrol;
            PanelFailed = screen.PanelFailed;
            speedoMeter = screen.Speedometer ?? speedoMeter;
            teleportManager = screen.Teleport ?? teleportManager;
        }
        if (cameraController != null) cameraController.player = truck.Transform;
        if (speedoMeter != null)
        {
            speedoMeter.player = truck;
            speedoMeter.vehicleController = truck.GetComponent<Platform.Vehicle.IVehiclePhysics>();
        }
        if (teleportManager != null) teleportManager.Player = truck;
        vehicleAudio = truck.GetComponent<VehicleAudio>();
        // Each player's traffic runs around that player's own truck.
        foreach (var lane in GameObject.Runtime.FindAllOfType<TrafficPath>())
        {
            bool first = lane.player == null;
            lane.player = truck;
            if (first && lane.reSpawn && lane.IsActiveAndEnabled) lane.SpawnerAwal();
        }
        foreach (var minimap in GameObject.Runtime.FindAllOfType<CameraMinimap>()) minimap.target = truck.Transform;
    }

    void OnPlayerEntered(Player entered)
    {
        if (client?.Room is not { } room) return;
        client.SetPlayerProperties(new Dictionary<string, NetValue> { [CarIdProperty] = CarID });
        playerCounter = room.PlayerCount;
        if (playerCounter >= MaxPlayers) client.SetRoomFlags(isOpen: false, isVisible: false);
    }

    void OnPlayerLeft(Player left)
    {
        if (client?.Room is not { } room) return;
        playerCounter = room.PlayerCount;
        if (playerCounter < MaxPlayers) client.SetRoomFlags(isOpen: true, isVisible: true);
    }

    void OnLeftRoom()
    {
        // The room removed the truck; its screen goes with it, and the lights run on local time again.
        DropScreen();
        ClockToLocal();
        Player = null;
        vehicleAudio = null;
        Laut = false;
    }

    void DropScreen()
    {
        if (screen != null && GameObject.IsAlive(screen.Root)) Destroy(screen.Root);
        screen = null;
        PanelKontrol = null;
        PanelFailed = null;
    }

    void ClockToLocal()
    {
        if (GameObject.Runtime.Services.TryGet<JunctionClock>(out var clock)) clock.Source = null;
    }

    void OnDisconnected(DisconnectCause cause, string text)
    {
        PanelKontrol?.SetActive(false);
        LoadingPanel?.SetActive(false);
    }

    protected override void Update()
    {
        if (vehicleAudio == null || !IsAlive(vehicleAudio)) return;
        Laut = vehicleAudio.Laut;
        if (Laut) PanelFailed?.SetActive(true);
    }

    /// <summary>Hides the controls and the room panel, or shows them again; only their opacity changes.</summary>
    public void ButtonHideControl()
    {
        bool wasHidden = isKontrol;
        isKontrol = !isKontrol;
        foreach (var panel in new[] { PanelKontrol, RoomPanel })
            if (panel?.GetComponent<CanvasGroup>() is { } group) group.Alpha += wasHidden ? 1f : -1f;
    }

    // ---- leaving ----

    /// <summary>Back to the lobby, through an interstitial when adverts are on.</summary>
    public void ButtonLeaveRoom()
    {
        PanelKontrol?.SetActive(false);
        gotoLobby = true;
        if (setupAds) Continue();
        else ShowInterstitial();
    }

    /// <summary>Back to the menu, through an interstitial when adverts are on.</summary>
    public void ResetToMenu()
    {
        gotoMenu = true;
        if (setupAds) Continue();
        else ShowInterstitial();
    }

    void IDrivingSession.KembaliKeMenu() => ResetToMenu();

    void ShowInterstitial()
    {
        if (!Interstitial.TryShow()) Continue();
    }

    void Continue()
    {
        if (gotoMenu)
        {
            gotoMenu = false;
            if (!leaving) StartCoroutine(Leave());
        }
        if (gotoLobby)
        {
            gotoLobby = false;
            client?.LeaveRoom();
        }
    }

    IEnumerator Leave()
    {
        leaving = true;
        if (screenFade != null) StartCoroutine(ScreenFade.FadeIn(screenFade, 1f));
        yield return new WaitForSeconds(1f);
        if (client is { InRoom: true }) client.LeaveRoom();
        GameObject.Runtime.Scenes.LoadScene(GameManager.MenuScene);
    }

    void StartFade(float speed)
    {
        if (screenFade != null) StartCoroutine(ScreenFade.FadeOut(screenFade, speed));
    }

    InterstitialSlot Interstitial => interstitial ??= new InterstitialSlot(() => Advertising.For(GameObject.Runtime), Config.Interstitial, () =>
    {
        if (IsAlive(this)) Continue();
    });
}
