using System.Diagnostics;
using System.Net;
using System.Numerics;
using Konvoi.Content;
using Konvoi.Content.Scenes;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;
using Konvoi.Engine.Physics;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;
using Konvoi.Game.Online;
using Konvoi.Platform.Multiplayer;
using Konvoi.Server.Rooms;
using Konvoi.Tests.Kit;

namespace Konvoi.Tests.Game.Online;

/// <summary>
/// One player of an online test: a headless game whose "Play" holds only the online group (the
/// session controller with its lobby and room screens, the real truck models, ten spawn points on
/// flat ground), going online through its own room client to the test's server.
/// </summary>
sealed class Driver : GameTest
{
    public const string SceneName = "Play";

    public Driver(int port, string name, int carId, Action<MemoryPreferenceStore>? profile)
        : base(new ResourceCatalog(), Profile(name, carId, profile), frameTime: 0.02f)
    {
        Name = name;
        ContentCatalog.Register(Runtime.Resources);
        Network = NetworkScene.Install(Runtime, new RoomClientOptions { Locate = () => new RoomEndpoint("127.0.0.1", port) });
        Runtime.Scenes.Register(SceneName, () => Build());
        Runtime.Scenes.Register(GameManager.MenuScene, () => { });
        Host.LoadScene(SceneName);
    }

    public string Name { get; }
    public NetworkScene Network { get; }
    public RoomClient Client => Network.Client;
    public OnlineScreens.Parts Screens { get; private set; } = null!;
    public OnlineManager Manager => Screens.Manager;
    public GameObject[] Spawns { get; private set; } = [];
    /// <summary>The copy of <paramref name="owner"/>'s truck in this game.</summary>
    public GameObject? TruckOf(Driver owner) => Runtime.FindAllOfType<NetworkCar>()
        .FirstOrDefault(c => c.networkView?.Owner?.NickName == owner.Name)?.GameObject;

    /// <summary>Every clip this game has sounded since its scene was built, however short.</summary>
    public IReadOnlySet<string> Heard => heard;
    readonly HashSet<string> heard = new();

    static MemoryPreferenceStore Profile(string name, int carId, Action<MemoryPreferenceStore>? profile)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(ProfileKeys.GameType, ProfileKeys.OnlineMode);
        prefs.SetString(ProfileKeys.Username, name);
        prefs.SetInt(ProfileKeys.CarId, carId);
        profile?.Invoke(prefs);
        return prefs;
    }

    void Build()
    {
        var runtime = Runtime;
        var listener = new GameObject(runtime, "Listener");
        listener.AddComponent<AudioListener>();
        listener.AddComponent<SoundRecorder>().Heard = heard;
        var ground = new GameObject(runtime, "Ground");
        ground.AddComponent(new BoxCollider { Center = new Vector3(0f, -0.5f, 0f), Size = new Vector3(4000f, 1f, 4000f) });
        Ui.CreateEventSystem(runtime);
        var canvas = Ui.CreateCanvas(runtime, "CanvasOnline");
        var controller = new GameObject(runtime, "OnlineController");
        var manager = controller.AddComponent<OnlineManager>();
        manager.setupAds = true;
        manager.Vehicle = PlayTrucks.Models(runtime);
        Spawns = Enumerable.Range(0, 10).Select(i => GameObject.Create($"Spawn{i}", null, new Vector3(i * 40f, 0.5f, 0f))).ToArray();
        manager.spawn = Spawns;
        Screens = OnlineScreens.Build(runtime, canvas.Transform, manager, controller);
    }
}

/// <summary>A room server and the drivers of a test, stepped together frame by frame, a millisecond apart for the loopback.</summary>
sealed class OnlineRoom : IDisposable
{
    readonly GamePair games = new(0, _ => null!);
    readonly List<RoomClient> bots = new();

    public OnlineRoom() => Server = new RoomServer(new ServerOptions { Port = 0, Address = IPAddress.Loopback }).Start();

    public RoomServer Server { get; }

    public Driver Add(string name, int carId = 0, Action<MemoryPreferenceStore>? profile = null) =>
        (Driver)games.Add(new Driver(Server.Port, name, carId, profile));

    /// <summary>A driver already in the lobby.</summary>
    public Driver InLobby(string name, int carId = 0, Action<MemoryPreferenceStore>? profile = null)
    {
        var driver = Add(name, carId, profile);
        StepUntil(() => driver.Client.InLobby, $"{name} in the lobby");
        return driver;
    }

    /// <summary>A bare room client, for filling a room without a whole game each.</summary>
    public RoomClient Bot(string name)
    {
        var bot = new RoomClient(new RoomClientOptions());
        bots.Add(bot);
        bot.NickName = name;
        bot.Connect("127.0.0.1", Server.Port);
        StepUntil(() => bot.State == ConnectionState.ConnectedToMaster, $"{name} connected");
        return bot;
    }

    public void CreateRoom(Driver driver, string room, string password = "")
    {
        driver.Screens.RoomName.Text = room;
        driver.Screens.Password.Text = password;
        driver.Manager.ButtonCreateRoom();
        StepUntil(() => driver.Client.InRoom && driver.Manager.Player != null, $"{driver.Name} created {room}");
    }

    /// <summary>Joins through the lobby's row for <paramref name="room"/>, as a player clicks it.</summary>
    public void JoinRoom(Driver driver, string room)
    {
        StepUntil(() => driver.Screens.Lobby.roomListEntries.ContainsKey(room), $"{driver.Name} sees {room}");
        driver.Screens.Lobby.roomListEntries[room].GetComponent<RoomListEntry>()!.TombolJointRoom();
        StepUntil(() => driver.Client.InRoom && driver.Manager.Player != null, $"{driver.Name} joined {room}");
    }

    public void StepUntil(Func<bool> condition, string what, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) Assert.Fail($"timed out waiting for: {what}");
            Step();
        }
    }

    public void StepFor(double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds) Step();
    }

    void Step()
    {
        games.Step(0.02f);
        foreach (var bot in bots) bot.DispatchPending();
        Thread.Sleep(1);
    }

    public void Dispose()
    {
        foreach (var bot in bots) bot.Dispose();
        games.Dispose();
        Server.Dispose();
    }
}

/// <summary>Notes each clip the audio system sounded last frame, so a short one is not missed by a late look.</summary>
sealed class SoundRecorder : Behaviour
{
    public HashSet<string> Heard = new();

    protected override void Update()
    {
        foreach (var voice in AudioSystem.Of(Runtime.Current).LastVoices) Heard.Add(voice.Clip.Name);
    }
}
