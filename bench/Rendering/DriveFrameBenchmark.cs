using System.Diagnostics;
using System.Numerics;
using Konvoi.Bench.Engine;
using Konvoi.Content;
using Konvoi.Content.Scenes;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.Storage;
using Konvoi.Game.Cameras;
using Konvoi.Game.Flow;

namespace Konvoi.Bench.Rendering;

/// <summary>
/// A frame of the drive ("Play" with the truck parked at its spawn and every driving component
/// running) at the default quality level, from five street positions and one aerial one, in the same
/// window, in alternating rounds. The culled side is what a player gets: the quality's draw distance,
/// the street grid, levels of detail, shadow casters that can reach the view, the mirror redrawn every
/// other frame and the minimap drawn over its kept picture of the town. The other side draws, in every
/// camera, everything inside the view volume up to the camera's own far clip in full detail, every
/// frame (the fog of the quality's draw distance on both, so the near pictures compare). Targets: at most 0.5x the frame cost at street level, and the same picture
/// within a small pixel difference near the camera (the lower half of a street view). With
/// "--shots DIR" both pictures of each view are kept. Needs a display (Xvfb will do).
/// </summary>
public sealed class DriveFrameBenchmark : IBenchmark
{
    const double Target = 0.5;
    /// <summary>Share of pixels in the near half of a street view that may differ visibly.</summary>
    const double PixelTarget = 0.01;
    /// <summary>A pixel differs visibly when a channel moves by more than this (of 255).</summary>
    const int Visible = 24;

    public string Name => "drive-frame";
    public string Description => "a driving frame from five street views and one aerial: the renderer's culling against drawing all in view up to the far clip";

    static readonly (string Name, Vector3 Eye, Vector3 Look, bool Street)[] Views =
    [
        ("garage-street", new(-800f, 3.5f, -817f), new(-700f, 1.5f, -817f), true),
        ("west-side", new(-617f, 3.5f, -860f), new(-617f, 1.5f, -960f), true),
        ("bottom-street", new(-560f, 3.5f, -1017f), new(-460f, 1.5f, -1017f), true),
        ("shore-road", new(200f, 4f, -1030f), new(400f, 1f, -1040f), true),
        ("junction", new(-20f, 3.5f, -20f), new(80f, 1.5f, -20f), true),
        ("aerial", new(-650f, 180f, -1150f), new(-250f, 0f, -550f), false),
    ];

    public int Run(TextWriter output, string[] args)
    {
        int frames = SideBySide.IntOption(args, "--frames", 20);
        int rounds = SideBySide.IntOption(args, "--rounds", 5);
        // "--views a,b": only these views (by name), for a quicker look.
        var only = SideBySide.TextOption(args, "--views")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string shots = SideBySide.TextOption(args, "--shots") ?? Path.Combine(Path.GetTempPath(), "konvoi-drive-frame");
        Directory.CreateDirectory(shots);

        var resources = new ResourceCatalog();
        ContentCatalog.RegisterGenerated(resources);
        resources.Prepare(GeneratedContent.Paths()).Task.GetAwaiter().GetResult();
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(ProfileKeys.GameType, ProfileKeys.OfflineMode);
        // No sound device: the null device of a machine without sound takes samples as fast as they come, keeping a core busy mixing.
        using var host = new WindowHost(new WindowHostOptions { Title = "Konvoi drive-frame benchmark", Resizable = false, Resources = resources, Prefs = prefs, Sound = false });
        ContentCatalog.RegisterRest(resources);
        ContentScenes.Register(host.Runtime);
        var runtime = host.Runtime;
        var quality = QualitySettings.For(runtime);
        quality.VSyncCount = 0;
        quality.TargetFrameRate = 0;
        runtime.Scenes.LoadNow(PlayScene.Name);
        for (int i = 0; i < 30; i++) host.StepFrame();
        // The camera stays where it is put.
        foreach (var b in runtime.FindAllOfType<CameraController>()) b.Enabled = false;
        foreach (var b in runtime.FindAllOfType<CameraRotate>()) b.Enabled = false;
        var camera = runtime.FindAllOfType<Camera>().First(c => c.CompareTag(Tags.MainCamera));

        var renderer = host.Renderer;
        var grid = runtime.FindAllOfType<OcclusionGrid>().FirstOrDefault();
        output.WriteLine($"quality \"{quality.LevelName}\" (anti-aliasing {renderer.AntiAliasingInUse}, shadow map {quality.ShadowMapSize} over {quality.ShadowDistance:F0} m), far clip {camera.FarClip:F0} m");
        var registry = RenderRegistry.Of(runtime);
        output.WriteLine($"{registry.MeshRenderers.Count} mesh renderers: {registry.StaticRenderers.Count} static in {registry.StaticRenderers.Cells.Count} squares of {StaticCells.CellSize:F0} m, {registry.MovingRenderers.Count} moving");
        output.WriteLine($"culled: draw distance {quality.DrawDistance:F0} m, street grid, levels of detail, shadow casters that reach the view, mirror every other frame, minimap over its kept town picture");
        output.WriteLine($"all in view: every camera to its far clip (main {camera.FarClip:F0} m), full detail, every caster, every camera every frame");

        int status = 0;
        var streetRatios = new List<double>();
        foreach (var (name, eye, look, street) in Views)
        {
            if (only != null && !only.Contains(name)) continue;
            camera.Transform.Position = eye;
            camera.Transform.LookAt(look);
            var stats = new Dictionary<bool, string>();
            // Both pictures of the same moment: nothing moves between them (the parked truck settling, traffic, the route line).
            runtime.Clock.TimeScale = 0f;
            foreach (bool culling in new[] { false, true })
            {
                renderer.Culling = culling;
                for (int i = 0; i < 5; i++) host.StepFrame();
                var s = renderer.Stats;
                stats[culling] = $"{s.MeshesDrawn} meshes, {s.DrawCalls} draws, {s.Triangles} triangles, {s.ShadowCasters} casters, {s.MeshesHidden} hidden"
                    + (culling && grid != null ? $", {grid.VisibleCells} of {grid.Columns * grid.Rows} street cells in view" : "");
                Screenshot.Capture(runtime, Path.Combine(shots, $"{name}-{(culling ? "culled" : "all")}.png"));
                host.StepFrame();
            }
            runtime.Clock.TimeScale = 1f;
            var culled = new List<double>();
            var all = new List<double>();
            for (int round = 0; round < rounds; round++)
            {
                bool first = round % 2 == 0;
                (first ? culled : all).Add(Frame(host, first, frames));
                (first ? all : culled).Add(Frame(host, !first, frames));
            }
            double a = Median(culled), b = Median(all), ratio = a / b;
            var (whole, near) = Difference(Path.Combine(shots, $"{name}-all.png"), Path.Combine(shots, $"{name}-culled.png"));
            output.WriteLine($"{name}: culled {a:F1} ms ({stats[true]}), all in view {b:F1} ms ({stats[false]})");
            output.WriteLine($"  ratio {ratio:F2}; pixels differing visibly: {whole:P2} of the picture, {near:P2} of its lower half");
            output.WriteLine($"  where a frame goes, culled / all in view, ms: {Breakdown(host, frames)}");
            if (street)
            {
                streetRatios.Add(ratio);
                if (near > PixelTarget)
                {
                    output.WriteLine($"  the near picture differs by more than {PixelTarget:P0}: MISSED");
                    status = 1;
                }
            }
        }
        renderer.Culling = true;
        double median = Median(streetRatios);
        output.WriteLine($"street views: ratios {string.Join(", ", streetRatios.Select(r => r.ToString("F2")))}");
        output.WriteLine($"pictures in {shots}");
        return status | SideBySide.Verdict(output, "drive-frame, street-level frame culled / all in view (median of the five)", median, Target);
    }

    /// <summary>
    /// Each pass of the frame timed apart (the renderer waits for the GL after each), culled and not, the mean over the frames;
    /// what is left of the frame is the scripts, physics and the UI's layout.
    /// </summary>
    static string Breakdown(WindowHost host, int frames)
    {
        var renderer = host.Renderer;
        var sides = new List<Dictionary<string, double>>();
        int redrawn = 0;
        foreach (bool culling in new[] { true, false })
        {
            renderer.Culling = culling;
            renderer.ProfilePasses = true;
            host.StepFrame();
            var samples = new Dictionary<string, List<double>>();
            for (int i = 0; i < frames; i++)
            {
                long start = Stopwatch.GetTimestamp();
                host.StepFrame();
                double total = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                foreach (var (pass, ms) in renderer.PassMilliseconds) Add(samples, pass, ms);
                if (culling) redrawn += renderer.Stats.StaticPictures;
                Add(samples, "the rest", total - renderer.PassMilliseconds.Sum(p => p.Milliseconds));
            }
            renderer.ProfilePasses = false;
            // The mean: a pass drawn every other frame costs half of it a frame.
            sides.Add(samples.ToDictionary(p => p.Key, p => p.Value.Average()));
        }
        return string.Join(", ", sides[0].Keys.Select(k => $"{k} {sides[0][k]:F1} / {sides[1].GetValueOrDefault(k):F1}"))
            + $"; the minimap's town picture drawn again in {redrawn} of {frames} culled frames";
    }

    static void Add(Dictionary<string, List<double>> samples, string key, double value)
    {
        if (!samples.TryGetValue(key, out var list)) samples[key] = list = new List<double>();
        list.Add(value);
    }

    static double Frame(WindowHost host, bool culling, int frames)
    {
        host.Renderer.Culling = culling;
        host.StepFrame();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) host.StepFrame();
        return clock.Elapsed.TotalMilliseconds / frames;
    }

    /// <summary>Shares of pixels differing visibly between two pictures: over all of it, and over its lower half.</summary>
    static (double Whole, double Near) Difference(string pathA, string pathB)
    {
        var decoder = new PictureDecoder();
        var a = (Texture2D)decoder.Decode("a", File.ReadAllBytes(pathA))!;
        var b = (Texture2D)decoder.Decode("b", File.ReadAllBytes(pathB))!;
        if (a.Width != b.Width || a.Height != b.Height) return (1, 1);
        var pa = a.Pixels;
        var pb = b.Pixels;
        int differing = 0, nearDiffering = 0, nearCount = 0;
        for (int y = 0; y < a.Height; y++)
        {
            bool near = y >= a.Height / 2;
            for (int x = 0; x < a.Width; x++)
            {
                var p = pa[y * a.Width + x];
                var q = pb[y * a.Width + x];
                bool differs = Math.Abs(p.R - q.R) > Visible || Math.Abs(p.G - q.G) > Visible || Math.Abs(p.B - q.B) > Visible;
                if (differs) differing++;
                if (near)
                {
                    nearCount++;
                    if (differs) nearDiffering++;
                }
            }
        }
        return (differing / (double)(a.Width * a.Height), nearDiffering / (double)nearCount);
    }

    static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
