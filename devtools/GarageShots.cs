using Konvoi.Content;
using Konvoi.Content.Trucks;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Rendering;

namespace Konvoi.DevTools;

/// <summary>
/// Photographs every truck, and the rim set, on the garage stage: "Truck00.png" .. "Truck10.png" and
/// "Rims.png" in the folder given. Needs a display (run under xvfb-run on a machine without one).
/// </summary>
public static class GarageShots
{
    public const string Usage = "usage: --garage-shots DIR";
    /// <summary>Frames each shot runs before it is taken, so that everything has started and settled.</summary>
    const int SettleFrames = 12;

    /// <returns>0 when every picture was written, 1 when one was not, 2 for a bad command line.</returns>
    public static int Run(string[] args)
    {
        if (args.Length != 1 || string.IsNullOrWhiteSpace(args[0]))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        string folder = Path.GetFullPath(args[0]);
        Directory.CreateDirectory(folder);

        var resources = new ResourceCatalog();
        using var host = new WindowHost(new WindowHostOptions { Resources = resources, Resizable = false, Title = "Konvoi garage shots" });
        ContentCatalog.Register(resources);
        var runtime = host.Runtime;

        var shots = new List<(string Scene, string File)>();
        for (int i = 0; i < TruckModels.Count; i++)
        {
            int index = i;
            string scene = $"GarageShot/Truck{index:00}";
            runtime.Scenes.Register(scene, () => Frame(GarageStage.WithTruck(runtime, index)));
            shots.Add((scene, Path.Combine(folder, $"Truck{index:00}.png")));
        }
        runtime.Scenes.Register("GarageShot/Rims", () => Frame(GarageStage.WithRims(runtime)));
        shots.Add(("GarageShot/Rims", Path.Combine(folder, "Rims.png")));

        int written = 0;
        foreach (var (scene, file) in shots)
        {
            if (File.Exists(file)) File.Delete(file);
            runtime.Scenes.LoadNow(scene);
            for (int frame = 0; frame < SettleFrames; frame++)
                if (!host.StepFrame()) return 1;
            Screenshot.Capture(runtime, file);
            if (!host.StepFrame()) return 1;
            if (File.Exists(file)) written++;
            else Log.Error($"garage shot {file} was not written");
        }
        Log.Info($"garage shots: {written} of {shots.Count} written to {folder}");
        return written == shots.Count ? 0 : 1;
    }

    static void Frame(Camera camera) => camera.GameObject.Tag = Tags.MainCamera;
}
