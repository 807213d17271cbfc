using System.Globalization;
using System.Numerics;
using Konvoi.Content;
using Konvoi.Content.Scenes;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.Storage;
using Konvoi.Game;
using Konvoi.Game.Flow;
using Konvoi.Game.Truck;

namespace Konvoi.DevTools;

/// <summary>
/// `--truck-tool-shots DIR [--truck N]`: opens "Play" offline in a window and writes pictures of the
/// truck tools at work: the fuel panel and the low-fuel alarm, the truck with every door, the hood
/// and the hatch open from behind, the front and the left, and the truck in a passenger stop while the
/// passengers walk to its door and once they are aboard. Needs a display (Xvfb works).
/// </summary>
public static class TruckToolShots
{
    const float FrameTime = 1f / 20f;

    public static int Run(string[] args)
    {
        if (args.Length < 1 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("usage: --truck-tool-shots DIR [--truck N]");
            return 2;
        }
        string folder = args[0];
        int truck = args.Length >= 3 && args[1] == "--truck" ? int.Parse(args[2], CultureInfo.InvariantCulture) : 0;
        Directory.CreateDirectory(folder);
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(ProfileKeys.GameType, ProfileKeys.OfflineMode);
        prefs.SetInt(ProfileKeys.CarId, truck);
        var resources = new Engine.Assets.ResourceCatalog();
        using var host = new WindowHost(new WindowHostOptions { Width = 1280, Height = 720, Resizable = false, Resources = resources, Prefs = prefs });
        ContentCatalog.Register(resources);
        ContentScenes.Register(host.Runtime);
        host.Runtime.Scenes.LoadNow(PlayScene.Name);
        var runtime = host.Runtime;
        void Seconds(float s)
        {
            for (int i = 0; i < (int)(s / FrameTime); i++) runtime.Step(FrameTime);
        }
        void Shot(string name)
        {
            string path = Path.Combine(folder, $"truck{truck:00}-{name}.png");
            // The picture is taken when the next frame draws.
            Screenshot.Capture(runtime, path);
            runtime.Step(FrameTime);
        }
        Seconds(2.5f);
        var scene = PlayScene.Last(runtime)!;
        var tools = scene.Screen.Tools;
        var player = scene.Manager.Player!;

        // The fuel panel at 140, then the alarm once it is closed.
        tools.Fuel.current = 24f;
        Seconds(0.3f);
        Shot("fuel-panel");
        tools.PanelFuelLimit.SetActive(false);
        Seconds(0.2f);
        for (int i = 0; i < 20 && !tools.Fuel.fuelTxt!.GameObject.ActiveInHierarchy; i++) runtime.Step(FrameTime);
        Shot("fuel-alarm");
        tools.Fuel.resetFuel();

        // Every door open, seen by a still camera from behind on the left and from the front on the right.
        tools.Doors.BukaPintuKiri();
        tools.Doors.BukaPintuKanan();
        tools.Doors.BukaPintuAtas();
        tools.Doors.BukaPintuBawah();
        scene.Cameras.Enabled = false;
        var camera = scene.MainCamera.Transform;
        void Look(Vector3 fromLocal, Vector3 atLocal)
        {
            var t = player.Transform;
            var from = t.TransformPoint(fromLocal);
            var at = t.TransformPoint(atLocal);
            camera.SetPositionAndRotation(from, Rotations.LookRotation(at - from, Vector3.UnitY));
        }
        Seconds(3f);
        var size = player.GetComponent<Konvoi.Content.Trucks.TruckRig>()?.Size ?? new Vector3(2.5f, 3.5f, 9f);
        Look(new Vector3(size.X * 1.6f, size.Y * 0.9f, -size.Z * 1.25f), new Vector3(0f, size.Y * 0.45f, -size.Z * 0.3f));
        Shot("doors-rear");
        Look(new Vector3(size.X * 2.2f, size.Y * 0.9f, size.Z * 1.05f), new Vector3(0f, size.Y * 0.4f, size.Z * 0.15f));
        Shot("doors-front");
        Look(new Vector3(-size.X * 2.4f, size.Y * 0.8f, size.Z * 0.6f), new Vector3(0f, size.Y * 0.4f, size.Z * 0.1f));
        Shot("doors-left");
        tools.Doors.BukaPintuKiri();
        tools.Doors.BukaPintuKanan();
        tools.Doors.BukaPintuAtas();
        tools.Doors.BukaPintuBawah();
        Seconds(3f);

        // A passenger stop: the truck put in its lane, the passengers walking to the door, then aboard.
        var stop = scene.Town.Stops.First(s => s.Transform.GetChild(0).CompareTag(GameTags.Penumpang) && s.Transform.GetChild(1).ChildCount >= 3);
        var marker = stop.Transform.GetChild(0);
        // Put there directly rather than by teleport, so no veil hides the first seconds.
        player.Transform.SetPositionAndRotation(new Vector3(marker.Position.X, stop.Transform.Position.Y + 0.6f, marker.Position.Z), stop.Transform.Rotation);
        var body = player.GetComponent<Engine.Physics.Rigidbody>();
        if (body != null) body.Velocity = Vector3.Zero;
        Seconds(1.6f);
        Look(new Vector3(-9f, 5.5f, size.Z * 0.5f + 10f), new Vector3(-3f, 1f, -1f));
        Shot("stop-boarding");
        Seconds(6f);
        Look(new Vector3(-9f, 5.5f, size.Z * 0.5f + 10f), new Vector3(-3f, 1f, -1f));
        Shot("stop-aboard");
        var trip = player.GetComponent<TripManager>()!;
        Console.WriteLine($"trip: {trip.Status}; carrying {trip.Carrying}, {trip.Aboard.Count} aboard");
        return 0;
    }
}
