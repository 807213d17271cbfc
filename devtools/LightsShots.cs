using System.Globalization;
using System.Numerics;
using Konvoi.Content;
using Konvoi.Content.Scenes;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.Storage;
using Konvoi.Game.Flow;

namespace Konvoi.DevTools;

/// <summary>
/// Pictures of a truck's lights at each time of day: `--lights-shots DIR [--truck N] [--size WxH]`
/// opens "Play" offline at day, dusk and night, switches on the main lights, the hazard lights and
/// the strobe, and photographs the truck from in front, from behind and from the driver's seat
/// ("lights-night-front.png" ...), and last the melody panel open with set V3 unlocked
/// ("lights-melodies.png"). Needs a display (Xvfb works).
/// </summary>
public static class LightsShots
{
    const float FrameTime = 1f / 30f;

    public static int Run(string[] args)
    {
        if (args.Length < 1 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("usage: --lights-shots DIR [--truck N] [--size WxH] [--times Day,Dusk,Night]");
            return 2;
        }
        string folder = Path.GetFullPath(args[0]);
        int truck = 0, width = 1280, height = 720;
        var times = new[] { DayTime.Day, DayTime.Dusk, DayTime.Night };
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--truck": truck = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--times": times = args[i + 1].Split(',').Select(TimeOfDay.Parse).ToArray(); break;
                case "--size":
                    var wh = args[i + 1].Split('x');
                    (width, height) = (int.Parse(wh[0], CultureInfo.InvariantCulture), int.Parse(wh[1], CultureInfo.InvariantCulture));
                    break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    return 2;
            }
        }
        Directory.CreateDirectory(folder);

        var prefs = new MemoryPreferenceStore();
        prefs.SetString(ProfileKeys.GameType, ProfileKeys.OfflineMode);
        prefs.SetInt(ProfileKeys.CarId, truck);
        prefs.SetInt(ProfileKeys.TeloletV3(truck), ProfileKeys.Unlocked);
        var resources = new ResourceCatalog();
        using var host = new WindowHost(new WindowHostOptions { Width = width, Height = height, Resizable = false, Resources = resources, Prefs = prefs, Title = "Konvoi lights" });
        ContentCatalog.Register(resources);
        ContentScenes.Register(host.Runtime);
        var runtime = host.Runtime;
        int written = 0, wanted = 0;

        foreach (var time in times)
        {
            prefs.SetString(ProfileKeys.TimeOfDay, time.ToString());
            runtime.Scenes.LoadNow(PlayScene.Name);
            if (!Step(host, 45)) return 1;
            var scene = PlayScene.Last(runtime);
            if (scene?.Manager.Player is not { } player) return 1;
            var lamps = scene.Screen.Lights.Lamps;
            lamps.TombolLampuUtama();
            lamps.TombolLampuHazard();
            lamps.TombolLampuStrobo();
            string name = time.ToString().ToLowerInvariant();

            // From outside: in front and to the left of the truck, then behind and to the right, with the camera rig held still.
            scene.Cameras.Enabled = false;
            var camera = scene.MainCamera.Transform;
            var (localPosition, localRotation) = (camera.LocalPosition, camera.LocalRotation);
            foreach (var (view, offset) in new[] { ("front", new Vector3(-7f, 3.2f, 17f)), ("rear", new Vector3(6f, 3.4f, -15f)) })
            {
                var at = player.Transform.TransformPoint(offset);
                var target = player.Transform.TransformPoint(new Vector3(0f, 1.4f, offset.Z > 0 ? 3f : -2f));
                camera.SetPositionAndRotation(at, Rotations.LookRotation(target - at));
                wanted++;
                if (Shot(host, Path.Combine(folder, $"lights-{name}-{view}.png"))) written++;
            }
            camera.LocalPosition = localPosition;
            camera.LocalRotation = localRotation;
            scene.Cameras.Enabled = true;
            scene.Cameras.CameraSopir();
            // The camera glides into the cab.
            if (!Step(host, 20)) return 1;
            wanted++;
            if (Shot(host, Path.Combine(folder, $"lights-{name}-driver.png"))) written++;
            if (time != times[^1]) continue;
            // The melody panel, with set V3 unlocked for this truck.
            scene.Screen.Lights.MelodyButton.OnClick.Invoke();
            wanted++;
            if (Shot(host, Path.Combine(folder, "lights-melodies.png"))) written++;
        }
        Log.Info($"lights shots: {written} of {wanted} written to {folder}");
        return written == wanted ? 0 : 1;
    }

    static bool Step(WindowHost host, int frames) => WindowFrames.Step(host, frames, FrameTime);

    /// <summary>Lets the view settle (lenses mid-flash), takes the picture at the next frame drawn.</summary>
    static bool Shot(WindowHost host, string path) => WindowFrames.Shot(host, path, 8, FrameTime);
}
