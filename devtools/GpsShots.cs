/*
 * Runs the game in a window, advances it in fixed frame steps and returns an exit code: 0 when all
 * three pictures are written, 2 for bad arguments or an unknown place, 1 for any other failure it
 * checks for. The order matters: content and scenes are registered before Play is loaded, the
 * scene is given frames before its player is looked up, and the destination is chosen before
 * GpsLineDriver takes over the input. The pictures are taken in one run, so each starts from where
 * the last left the truck.
 */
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
/// Pictures of the GPS: `--gps-shots DIR [--place NAME] [--seconds S]` opens "Play", picks the
/// place (by default "Downtown") from the GPS list, lets <see cref="GpsLineDriver"/> follow the line
/// for a while and writes "gps-chase.png" (the chase view with the line on the road and on the
/// minimap), "gps-above.png" (from above and behind the truck) and "gps-list.png" (the list of
/// places open). Needs a display (Xvfb works).
/// </summary>
public static class GpsShots
{
    const float FrameTime = 1f / 30f;

    public static int Run(string[] args)
    {
        if (args.Length < 1 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("usage: --gps-shots DIR [--place NAME] [--seconds S]");
            return 2;
        }
        string folder = Path.GetFullPath(args[0]);
        string place = "Downtown";
        float seconds = 14f;
        // Options are read in pairs of name and value after the folder, so i moves by two and i +
        // 1 stays inside the array.
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--place") place = args[i + 1];
            else if (args[i] == "--seconds") seconds = float.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            else
            {
                Console.Error.WriteLine($"unknown option {args[i]}");
                return 2;
            }
        }
        Directory.CreateDirectory(folder);

        var prefs = new MemoryPreferenceStore();
        prefs.SetString(ProfileKeys.GameType, ProfileKeys.OfflineMode);
        var resources = new ResourceCatalog();
        using var host = new WindowHost(new WindowHostOptions { Width = 1280, Height = 720, Resizable = false, Resources = resources, Prefs = prefs, Title = "Konvoi GPS" });
        ContentCatalog.Register(resources);
        ContentScenes.Register(host.Runtime);
        var runtime = host.Runtime;
        runtime.Scenes.LoadNow(PlayScene.Name);
        if (!Step(host, 10)) return 1;
        var scene = PlayScene.Last(runtime);
        if (scene?.Manager.Player is not { } player) return 1;
        var gps = scene.Gps;
        // The match is exact and case-sensitive; with no such place FindIndex gives -1, and the
        // error lists the names to choose from.
        int index = gps.Destination.places.FindIndex(p => p.Name == place);
        if (index < 0)
        {
            Console.Error.WriteLine($"no place '{place}'; the list has {string.Join(", ", gps.Destination.places.Select(p => p.Name))}");
            return 2;
        }
        gps.Destination.ChooseDestination(index);
        runtime.InputBackend = new GpsLineDriver(runtime, gps.Line);
        // Turns seconds of game time into frames: the default 14 s at 1/30 s a frame is about 420
        // steps.
        if (!Step(host, (int)(seconds / FrameTime))) return 1;
        Log.Info($"gps shots: driving to {place}, {gps.Distance.Value} left, truck at {player.Transform.Position}");

        int written = 0;
        if (Shot(host, Path.Combine(folder, "gps-chase.png"))) written++;

        // Left enabled, the rig could move the camera again while the frames for the picture run.
        // The view is 14 above and 16 behind the truck, aimed 22 ahead of it.
        scene.Cameras.Enabled = false;
        var camera = scene.MainCamera.Transform;
        var at = player.Transform.TransformPoint(new Vector3(0f, 14f, -16f));
        var target = player.Transform.TransformPoint(new Vector3(0f, 0f, 22f));
        camera.SetPositionAndRotation(at, Rotations.LookRotation(target - at));
        if (Shot(host, Path.Combine(folder, "gps-above.png"))) written++;
        scene.Cameras.Enabled = true;

        // Opened last, so that the list is not in the two driving pictures.
        gps.Destination.TombolGPS();
        if (Shot(host, Path.Combine(folder, "gps-list.png"))) written++;
        Log.Info($"gps shots: {written} of 3 written to {folder}");
        return written == 3 ? 0 : 1;
    }

    static bool Step(WindowHost host, int frames) => WindowFrames.Step(host, frames, FrameTime);

    static bool Shot(WindowHost host, string path) => WindowFrames.Shot(host, path, 3, FrameTime);
}
