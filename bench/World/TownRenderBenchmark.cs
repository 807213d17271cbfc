using System.Diagnostics;
using System.Numerics;
using Konvoi.DevTools;
using Konvoi.Content.World;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Rendering;
using Raylib_cs;
using static Konvoi.Bench.Rendering.RenderBenchmark;

namespace Konvoi.Bench.World;

/// <summary>
/// A frame of the town (the "TownPreview" scene) from a few of its camera views, drawn by our
/// RenderSystem and by the bare raylib loop of the render benchmark, in the same window. For each
/// view the bare loop is handed exactly what our renderer draws from there: the renderers its
/// planner keeps after culling, nearest first, and the shadow casters in the sun's view, so both
/// make the same draws with the same shaders, shadow map and fog. The sky is off in both.
/// Needs a display (Xvfb will do).
/// </summary>
public sealed class TownRenderBenchmark : IBenchmark
{
    const float Target = 1.3f;
    static readonly string[] Shown = ["aerial", "downtown", "garage-street"];

    public string Name => "town-render";
    public string Description => "a frame of the town from three views: RenderSystem against a bare raylib loop, same draws";

    public int Run(TextWriter output, string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 40;
        // With "--shots DIR", each view's picture from both sides, to see that they match.
        string? shots = Engine.SideBySide.TextOption(args, "--shots");
        if (shots != null) Directory.CreateDirectory(shots);
        using var host = new WindowHost(new WindowHostOptions { Title = "Konvoi town render benchmark", Resizable = false });
        var runtime = host.Runtime;
        var quality = QualitySettings.For(runtime);
        quality.SetQualityLevel(QualitySettings.DefaultLevel);
        // The bare loop draws straight into the window, so ours must too.
        quality.AntiAliasing = 0;
        quality.VSyncCount = 0;
        quality.TargetFrameRate = 0;
        TownPreview.Register(runtime);
        runtime.Scenes.LoadNow(TownPreview.SceneName);
        var settings = RenderSettings.For(runtime);
        settings.Sky = false;
        // Let the flyer take its first view before it is moved.
        host.StepFrame();
        var flyer = runtime.FindFirstOfType<TownPreview.PreviewFlyer>()!;
        var camera = Camera.Main!;
        var sun = Light.Sun!;
        var registry = RenderRegistry.Of(runtime);
        var geometry = TownScene.Geometry;

        output.WriteLine($"{Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, quality \"{quality.LevelName}\" without anti-aliasing, " +
            $"shadow map {quality.ShadowMapSize} over {quality.ShadowDistance:F0} m");
        output.WriteLine($"town: {geometry.BatchCount} static batches ({geometry.VertexCount:N0} vertices, {geometry.TriangleCount:N0} triangles), " +
            $"{registry.MeshRenderers.Count} mesh renderers in all");

        using var bare = new BareLoop(camera, sun, settings, quality);
        var planner = new RenderPlanner();
        int status = 0;
        foreach (string view in Shown)
        {
            flyer.Show(view);
            // Warm up ours first: uploads, shader compilation, driver caches for this view.
            for (int i = 0; i < 10; i++) host.StepFrame();
            var stats = host.Renderer.Stats;

            // What ours drew in its last frame, from the same planner with the same volumes.
            var solid = new List<MeshRenderer>();
            var blended = new List<BlendedItem>();
            var casters = new List<MeshRenderer>();
            int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
            var frustum = new Frustum(camera.ViewMatrix * camera.Projection(width / (float)height, flipY: false, quality.FarClipFor(camera)));
            planner.Collect(registry, camera, frustum, camera.Transform.Position, solid, blended);
            // Casters as the renderer keeps them: those whose shadow can fall into the whole view volume.
            var volume = new Frustum(camera.ViewMatrix * camera.Projection(width / (float)height, flipY: false));
            var sunDirection = Vector3.Normalize(sun.Transform.Forward);
            RenderPlanner.CollectShadowCasters(registry, bare.PlaceShadow(), casters, volume, sunDirection, camera.Transform.Position);
            if (blended.Any(b => b.Renderer == null)) throw new InvalidOperationException("the bare loop draws no lines, particles or text");
            var surfaces = solid.Concat(blended.Select(b => b.Renderer!)).Select(Place).ToList();
            var shadowCasters = casters.Select(Place).ToList();
            bare.Show(shadowCasters, surfaces);
            bare.Frames(10);

            long triangles = surfaces.Sum(p => (long)p.Mesh.TriangleCount), shadowTriangles = shadowCasters.Sum(p => (long)p.Mesh.TriangleCount);
            output.WriteLine($"{view}: {stats.MeshesDrawn} meshes drawn ({triangles:N0} triangles), {stats.MeshesCulled} culled, " +
                $"{stats.ShadowCasters} shadow casters ({shadowTriangles:N0} triangles); {stats.DrawCalls} draws a frame, bare {bare.DrawCalls}");
            if (stats.MeshesDrawn != surfaces.Count || stats.ShadowCasters != shadowCasters.Count || stats.DrawCalls != bare.DrawCalls || stats.Quads != 0)
            {
                output.WriteLine("  the bare loop would not draw what ours drew: not compared");
                status |= 1;
                continue;
            }
            if (shots != null)
            {
                Screenshot.Capture(runtime, Path.Combine(shots, $"ours-{view}.png"));
                host.StepFrame();
                bare.Capture(Path.Combine(shots, $"bare-{view}.png"));
            }
            status |= Compare(output, host, bare, frames);
        }
        return status;
    }

    static Placed Place(MeshRenderer renderer) =>
        new(renderer.Mesh!, RenderPlanner.MaterialOf(renderer), renderer.Transform.LocalToWorldMatrix, renderer.ReceiveShadows);

    static int Compare(TextWriter output, WindowHost host, BareLoop bare, int frames)
    {
        var ours = new List<double>();
        var theirs = new List<double>();
        for (int round = 0; round < 7; round++)
        {
            // Take turns at going first, so neither always runs on caches the other warmed.
            if (round % 2 == 0)
            {
                ours.Add(Time(() => { for (int i = 0; i < frames; i++) host.StepFrame(); }, frames));
                theirs.Add(Time(() => bare.Frames(frames), frames));
            }
            else
            {
                theirs.Add(Time(() => bare.Frames(frames), frames));
                ours.Add(Time(() => { for (int i = 0; i < frames; i++) host.StepFrame(); }, frames));
            }
        }
        double a = Median(ours), b = Median(theirs), ratio = a / b;
        // Other work on the machine only ever adds time, so the best round is worth seeing beside the median.
        output.WriteLine($"  RenderSystem frame: {a:F2} ms (best round {ours.Min():F2})");
        output.WriteLine($"  bare raylib frame:  {b:F2} ms (best round {theirs.Min():F2})");
        output.WriteLine($"  ratio: {ratio:F3} (target at most {Target}) {(ratio <= Target ? "met" : "MISSED")}");
        return ratio <= Target ? 0 : 1;
    }

    static double Time(Action run, int frames)
    {
        var clock = Stopwatch.StartNew();
        run();
        return clock.Elapsed.TotalMilliseconds / frames;
    }

    static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }
}
