using System.Globalization;
using System.Numerics;
using Konvoi.Content;
using Konvoi.Content.Scenes;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Input;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.Storage;
using Konvoi.Game.Flow;
using Konvoi.Platform.Vehicle;

namespace Konvoi.DevTools;

/// <summary>
/// `--drive-shots DIR [--truck N] [--fps F]`: opens "Play" offline in a window with truck N and drives
/// out of the garage street and round its first corner with the keys, stepping the game at F frames
/// a second (default 20; try 7 for a slow machine), writing `truckNN-straight.png` and
/// `truckNN-turn.png` in the chase view, `truckNN-driver.png` from the driver's seat and
/// `truckNN-pause.png` with the pause panel up. Prints where the truck started and how it drove.
/// One truck a run: the window cannot be opened twice in one process.
/// </summary>
public static class DriveShots
{
    public static int Run(string[] args)
    {
        if (args.Length < 1 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("usage: --drive-shots DIR [--truck N] [--fps F]");
            return 2;
        }
        string folder = args[0];
        int truck = 0;
        float fps = 20f;
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--truck") truck = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--fps") fps = float.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        Directory.CreateDirectory(folder);
        Drive(folder, truck, 1f / fps);
        return 0;
    }

    sealed class Keys : IInputBackend
    {
        public readonly HashSet<Key> Held = new();
        public Key? Tap;

        public void Poll(InputState state)
        {
            foreach (var key in new[] { Key.W, Key.S, Key.A, Key.D, Key.C, Key.Escape }) state.SetKey(key, Held.Contains(key));
            if (Tap is Key t) state.SetKey(t, true);
            Tap = null;
        }
    }

    static void Drive(string folder, int truck, float frame)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(ProfileKeys.GameType, ProfileKeys.OfflineMode);
        prefs.SetInt(ProfileKeys.CarId, truck);
        var keys = new Keys();
        var resources = new ResourceCatalog();
        using var host = new WindowHost(new WindowHostOptions { Width = 1280, Height = 720, Resizable = false, Input = keys, Resources = resources, Prefs = prefs });
        ContentCatalog.Register(resources);
        ContentScenes.Register(host.Runtime);
        host.Runtime.Scenes.LoadNow(PlayScene.Name);
        host.Runtime.Step(frame);
        var scene = PlayScene.Last(host.Runtime)!;
        var root = scene.Manager.Player!;
        var vehicle = root.GetComponent<IVehiclePhysics>()!;
        string name = $"truck{truck:00}";
        Console.WriteLine($"{name}: starts at {root.Transform.Position} facing {root.Transform.EulerAngles.Y:0}; under it: {GroundUnder(root)}");

        void Steps(float seconds, Action? each = null)
        {
            for (float t = 0f; t < seconds; t += frame)
            {
                each?.Invoke();
                host.Runtime.Step(frame);
            }
        }
        void Shot(string file)
        {
            string path = Path.Combine(folder, file);
            Screenshot.Capture(host.Runtime, path);
            // The picture is taken as the next frame is drawn.
            host.Runtime.Step(frame);
            Console.WriteLine($"  {path}: camera {scene.Cameras.mode}, {vehicle.Speed * 3.6f:0} km/h, {vehicle.EngineRpm:0} rpm in gear {vehicle.Gear}, steering {vehicle.Steering:0.00}");
        }

        // Settle and let the picture fade in, then up to about 35 km/h along the street.
        Steps(2.5f);
        Steps(14f, () =>
        {
            if (vehicle.Speed * 3.6f < 35f) keys.Held.Add(Key.W);
            else keys.Held.Remove(Key.W);
        });
        Shot($"{name}-straight.png");
        // Off the throttle and hard right round the corner, keys as a player would work them.
        keys.Held.Remove(Key.W);
        Steps(1.5f);
        keys.Held.Add(Key.D);
        Steps(2.2f, () =>
        {
            if (vehicle.Speed * 3.6f < 18f) keys.Held.Add(Key.W);
            else keys.Held.Remove(Key.W);
        });
        Shot($"{name}-turn.png");
        keys.Held.Clear();
        Console.WriteLine($"  after the turn: at {root.Transform.Position} facing {root.Transform.EulerAngles.Y:0}");

        // The driver's seat: C three times from the chase view (orbit, cinematic, driver).
        for (int i = 0; i < 3; i++)
        {
            keys.Tap = Key.C;
            Steps(frame * 2f);
        }
        Steps(1.5f, () => keys.Held.Add(Key.W));
        Shot($"{name}-driver.png");
        keys.Held.Clear();
        keys.Tap = Key.Escape;
        Steps(0.5f);
        Shot($"{name}-pause.png");
    }

    /// <summary>What each wheel stands on, named.</summary>
    static string GroundUnder(GameObject truck)
    {
        var vehicle = truck.GetComponent<VehiclePhysics>();
        if (vehicle == null) return "?";
        return string.Join(", ", vehicle.Wheels.Take(4).Select(w => w.Collider.GetGroundHit(out var hit) ? hit.Collider.Name : "air"));
    }
}
