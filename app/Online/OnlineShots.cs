using System.Diagnostics;
using System.Globalization;
using Konvoi.Content;
using Konvoi.Content.Scenes;
using Konvoi.Content.Trucks;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Input;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.Storage;
using Konvoi.Game.Custom;
using Konvoi.Game.Flow;
using Konvoi.Game.Online;
using Konvoi.Platform;
using Konvoi.Platform.Multiplayer;
using Konvoi.Platform.Pictures;
using Konvoi.Platform.Vehicle;

namespace Konvoi.App.Online;

/// <summary>
/// `--online-shots DIR --name NAME [--truck N] [--rim N] [--color #RRGGBB] [--seconds S]`: one player of
/// a real online drive in a window. Run it twice on one machine, each with its own KONVOI_DATA_DIR:
/// the first hosts the room server inside itself, the second joins it. The player gets a made-up
/// livery, a rim and a rim colour, goes online, creates the room "Konvoi Run" or joins it from the
/// lobby, waits for the other driver, turns the lights on, rings the bell, plays a melody and drives.
/// It writes the lobby, its own truck, and the other player's truck followed by the chase camera
/// (`NAME-lobby.png`, `NAME-own.png`, `NAME-other.png`, `NAME-other-side.png`).
/// </summary>
public static class OnlineShots
{
    const string RoomName = "Konvoi Run";

    sealed class Keys : IInputBackend
    {
        public readonly HashSet<Key> Held = new();
        public Key? Tap;

        public void Poll(InputState state)
        {
            foreach (var key in new[] { Key.W, Key.A, Key.D, Key.L, Key.G }) state.SetKey(key, Held.Contains(key) || Tap == key);
            Tap = null;
        }
    }

    public static int Run(string[] args)
    {
        if (args.Length < 1 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("usage: --online-shots DIR --name NAME [--truck N] [--rim N] [--color #RRGGBB] [--seconds S]");
            return 2;
        }
        string folder = args[0], name = "Driver", color = "#FFB400";
        int truck = 0, rim = 3;
        float seconds = 40f;
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            string value = args[i + 1];
            switch (args[i])
            {
                case "--name": name = value; break;
                case "--truck": truck = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--rim": rim = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--color": color = value; break;
                case "--seconds": seconds = float.Parse(value, CultureInfo.InvariantCulture); break;
            }
        }
        Directory.CreateDirectory(folder);
        var settings = GameOptions.FromEnvironment();
        string data = settings.DataFolder ?? Path.Combine(folder, name);
        Directory.CreateDirectory(data);
        var prefs = new SqlitePreferenceStore(Path.Combine(data, "prefs.db"));
        var keys = new Keys();
        var resources = new ResourceCatalog();
        using var host = new WindowHost(new WindowHostOptions { Width = 1280, Height = 720, Resizable = false, Input = keys, Resources = resources, Prefs = prefs });
        PlatformServices.InstallDesktop(host.Runtime, settings);
        using var rooms = new RoomHosting(host.Runtime, null);
        var network = rooms.Install();
        ContentCatalog.Register(resources);
        ContentScenes.Register(host.Runtime);
        Dress(host.Runtime, prefs, data, name, truck, rim, color);
        host.Runtime.Scenes.LoadNow(PlayScene.Name);
        const float frame = 1f / 20f;
        var scene = PlayScene.Last(host.Runtime)!;
        var manager = scene.Lobby.Manager;
        var client = network.Client;
        var clock = Stopwatch.StartNew();

        bool Until(Func<bool> done, double limit, Action? each = null)
        {
            var watch = Stopwatch.StartNew();
            while (!done())
            {
                if (watch.Elapsed.TotalSeconds > limit || host.ShouldClose) return false;
                each?.Invoke();
                host.Runtime.Step(frame);
            }
            return true;
        }
        // Game time: a slow software-drawn frame still moves the game on by one frame's time.
        void Steps(float time, Action? each = null)
        {
            for (float t = 0f; t < time && !host.ShouldClose; t += frame)
            {
                each?.Invoke();
                host.Runtime.Step(frame);
            }
        }
        void Shot(string file)
        {
            string path = Path.Combine(folder, $"{name}-{file}.png");
            Screenshot.Capture(host.Runtime, path);
            host.Runtime.Step(frame);
            Console.WriteLine($"{name}: wrote {path} at {clock.Elapsed.TotalSeconds:0.0} s ({client.State}, {client.Room?.PlayerCount ?? 0} in the room, hosting: {rooms.IsHosting})");
        }

        if (!Until(() => client.InLobby, 30))
        {
            Console.Error.WriteLine($"{name}: never reached the lobby ({client.State}: {client.CauseText})");
            Shot("failed");
            return 1;
        }
        // The room list arrives right after the lobby; the second player finds the first one's room in it.
        Steps(2f);
        Shot("lobby");
        var row = scene.Lobby.Lobby.roomListEntries.GetValueOrDefault(RoomName)?.GetComponent<RoomListEntry>();
        if (row != null) row.TombolJointRoom();
        else
        {
            scene.Lobby.RoomName.Text = RoomName;
            manager.ButtonCreateRoom();
        }
        if (!Until(() => client.InRoom && manager.Player != null, 20))
        {
            Console.Error.WriteLine($"{name}: did not get into the room ({client.State})");
            Shot("failed");
            return 1;
        }
        Console.WriteLine($"{name}: in \"{client.Room!.Name}\" as actor {client.LocalPlayer!.ActorNumber}");
        if (!Until(() => client.Room?.PlayerCount >= 2, seconds)) Console.Error.WriteLine($"{name}: nobody else came");
        Steps(3f);
        keys.Tap = Key.L;
        Steps(0.5f);
        keys.Tap = Key.G;
        Steps(0.5f);
        scene.OnlineScreen?.Lights.Melodies.TombolTeloletV3(0);
        var vehicle = manager.Player!.GetComponent<IVehiclePhysics>()!;
        Steps(6f, () =>
        {
            if (vehicle.Speed * 3.6f < 20f) keys.Held.Add(Key.W);
            else keys.Held.Remove(Key.W);
        });
        keys.Held.Clear();
        Steps(2f);
        Shot("own");
        var other = host.Runtime.FindAllOfType<NetworkCar>().FirstOrDefault(c => c.networkView is { IsMine: false });
        if (other != null)
        {
            Console.WriteLine($"{name}: the other truck is at {other.Transform.Position}, {Vector(other.Transform.Position - manager.Player.Transform.Position)} from mine; its plate reads \"{other.FrontPlate?.Text}\"");
            scene.Cameras.player = other.Transform;
            Steps(2f);
            Shot("other");
            // Beside it, a little ahead, to see the livery, the rims and the lamps.
            scene.Cameras.Enabled = false;
            var rig = scene.Cameras.Transform;
            var t = other.Transform;
            rig.Position = t.Position + t.Right * 9f + t.Forward * 5f + new System.Numerics.Vector3(0f, 2.2f, 0f);
            rig.LookAt(t.Position + new System.Numerics.Vector3(0f, 1.4f, 0f));
            Steps(0.2f);
            Shot("other-side");
            scene.Cameras.Enabled = true;
            scene.Cameras.player = manager.Player.Transform;
        }
        else Console.Error.WriteLine($"{name}: no other truck to look at");
        // Stay until the other player has taken its pictures of this truck and gone.
        Until(() => client.Room is not { PlayerCount: >= 2 }, 90);
        return other != null ? 0 : 1;
    }

    static string Vector(System.Numerics.Vector3 v) => $"{v.Length():0.0} m";

    /// <summary>The player's profile: a name, the truck, a made-up livery picture, a rim, a rim colour and a little camber.</summary>
    static void Dress(Runtime runtime, IPreferenceStore prefs, string data, string name, int truck, int rim, string color)
    {
        prefs.SetString(ProfileKeys.GameType, ProfileKeys.OnlineMode);
        prefs.SetString(ProfileKeys.Username, name);
        prefs.SetInt(ProfileKeys.CarId, truck);
        var livery = Livery(truck);
        string path = Path.Combine(data, "livery.jpg");
        File.WriteAllBytes(path, JpegCodec.Encode(livery, 90));
        prefs.SetString(ProfileKeys.Gambar(truck), path);
        prefs.SetInt(ProfileKeys.ModelRims(truck), rim);
        prefs.SetString(ProfileKeys.RimsColor(truck), color);
        // The wheels' base places come from a truck as modelled, as the tuning screen records them.
        runtime.MakeCurrent();
        var probe = runtime.Instantiate(runtime.Resources.Load<Model>(TruckModels.PathOf(truck))!);
        WheelTuning.Save(truck, WheelTuning.Capture(probe.GetComponent<CarMod>()!.Wheels));
        runtime.Destroy(probe);
        prefs.SetInt(ProfileKeys.FirstDrive(truck), ProfileKeys.Unlocked);
        prefs.SetFloat(ProfileKeys.CamberFront(truck), 4f);
        prefs.SetFloat(ProfileKeys.CamberRear(truck), 4f);
    }

    /// <summary>Bold diagonal stripes, red on white for truck 0 and green on navy for the others, so the two players' trucks are told apart.</summary>
    static Texture2D Livery(int truck)
    {
        const int side = 1200;
        bool first = truck == 0;
        var a = first ? new Color32(230, 40, 40) : new Color32(30, 200, 90);
        var b = first ? new Color32(250, 250, 250) : new Color32(20, 30, 120);
        var pixels = new Color32[side * side];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
                pixels[y * side + x] = (x + y) / 150 % 2 == 0 ? a : b;
        return new Texture2D(side, side, pixels, "Livery");
    }
}
