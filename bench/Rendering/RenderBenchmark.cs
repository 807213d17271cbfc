using System.Diagnostics;
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Raylib_cs;
using Color = Konvoi.Engine.Mathematics.Color;
using Material = Konvoi.Engine.Rendering.Material;
using Mesh = Konvoi.Engine.Rendering.Mesh;

namespace Konvoi.Bench.Rendering;

/// <summary>
/// A frame of 500 shadowed meshes on a ground plane, drawn by our RenderSystem (objects, registry,
/// culling, sorting, materials) and by a bare raylib loop drawing the same uploaded meshes with the
/// same shaders, uniforms, shadow map and fog, in the same window. Everything is in view and every
/// mesh casts, so both draw exactly the same; the sky is off in both. Needs a display (Xvfb will do).
/// </summary>
public sealed class RenderBenchmark : IBenchmark
{
    const int Meshes = 500;
    const float Target = 1.3f;

    public string Name => "render";
    public string Description => "500 shadowed meshes: RenderSystem frame against a bare raylib loop, same shaders";

    sealed record Placed(Mesh Mesh, Material Material, Matrix4x4 Model);

    public int Run(TextWriter output, string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 150;
        using var host = new WindowHost(new WindowHostOptions { Title = "Konvoi render benchmark", Resizable = false });
        var runtime = host.Runtime;
        var quality = QualitySettings.For(runtime);
        quality.SetQualityLevel(2);
        quality.AntiAliasing = 0;
        quality.ShadowResolution = ShadowResolution.High;
        quality.VSyncCount = 0;
        quality.TargetFrameRate = 0;
        var settings = RenderSettings.For(runtime);
        settings.Sky = false;

        var scene = Build(runtime);
        var camera = Camera.Main!;
        var sun = Light.Sun!;

        using var bare = new BareLoop(scene, camera, sun, settings, quality);
        int status = 0;
        // Full size is mostly pixel work; the small window leaves mostly per-object work, where our overhead would show.
        foreach (var (width, height, shadows) in new[] { (1280, 720, ShadowResolution.High), (320, 180, ShadowResolution.Low) })
        {
            Raylib.SetWindowSize(width, height);
            quality.ShadowResolution = shadows;
            status |= Measure(output, host, bare, quality, frames);
        }
        return status;
    }

    static int Measure(TextWriter output, WindowHost host, BareLoop bare, QualitySettings quality, int frames)
    {
        // Warm both up: uploads, shader compilation, driver caches, the new window size.
        for (int i = 0; i < 20; i++) host.StepFrame();
        bare.Frames(20);
        var stats = host.Renderer.Stats;
        output.WriteLine($"{Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, shadow map {quality.ShadowMapSize}: {stats.MeshesDrawn} meshes drawn, {stats.ShadowCasters} shadow casters, {stats.DrawCalls} draws a frame");

        var ours = new List<double>();
        var theirs = new List<double>();
        for (int round = 0; round < 4; round++)
        {
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) host.StepFrame();
            ours.Add(watch.Elapsed.TotalMilliseconds / frames);
            watch.Restart();
            bare.Frames(frames);
            theirs.Add(watch.Elapsed.TotalMilliseconds / frames);
        }
        double a = Median(ours), b = Median(theirs);
        double ratio = a / b;
        output.WriteLine($"  RenderSystem frame: {a:F2} ms");
        output.WriteLine($"  bare raylib frame:  {b:F2} ms");
        output.WriteLine($"  ratio: {ratio:F3} (target at most {Target}) {(ratio <= Target ? "met" : "MISSED")}");
        return ratio <= Target ? 0 : 1;
    }

    static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    static List<Placed> Build(Runtime runtime)
    {
        var placed = new List<Placed>();
        var sun = new GameObject(runtime, "Sun");
        sun.Transform.Rotation = Rotations.Euler(50f, 30f, 0f);
        sun.AddComponent<Light>();
        var eye = new GameObject(runtime, "Camera") { Tag = Tags.MainCamera };
        eye.Transform.Position = new Vector3(0f, 22f, -26f);
        eye.Transform.LookAt(new Vector3(0f, 0f, 6f));
        eye.AddComponent(new Camera { FarClip = 400f, FieldOfView = 60f });

        Mesh[] shapes =
        [
            MeshBuilder.CreateBox(new Vector3(0.9f, 1.2f, 0.9f)),
            MeshBuilder.CreateSphere(0.55f, 16),
            MeshBuilder.CreateCylinder(0.45f, 1.3f, 16),
            MeshBuilder.CreateRoundedBox(new Vector3(1f, 0.8f, 0.7f), 0.2f),
        ];
        var materials = Enumerable.Range(0, 10)
            .Select(i => new Material($"Paint{i}", new Color(0.3f + i * 0.07f, 0.8f - i * 0.05f, 0.4f + (i % 3) * 0.2f)) { Smoothness = i * 0.1f })
            .ToArray();
        var ground = new GameObject(runtime, "Ground");
        var groundMesh = MeshBuilder.CreatePlane(new Vector2(120f, 120f));
        var groundMaterial = new Material("Ground", new Color(0.7f, 0.72f, 0.68f));
        ground.AddComponent(new MeshRenderer { Mesh = groundMesh, SharedMaterial = groundMaterial, CastShadows = false });
        placed.Add(new Placed(groundMesh, groundMaterial, Matrix4x4.Identity));

        for (int i = 0; i < Meshes; i++)
        {
            int column = i % 25, row = i / 25;
            var o = new GameObject(runtime, $"Mesh{i}");
            o.Transform.Position = new Vector3(-18f + column * 1.5f, 0.65f, -4f + row * 1.5f);
            o.Transform.Rotation = Rotations.Euler(0f, i * 17f, 0f);
            var mesh = shapes[i % shapes.Length];
            var material = materials[i % materials.Length];
            o.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = material });
            placed.Add(new Placed(mesh, material, o.Transform.LocalToWorldMatrix));
        }
        return placed;
    }

    /// <summary>The same frame with nothing of ours but the shader text and thin raylib wrappers: no objects, no culling, no sorting.</summary>
    sealed unsafe class BareLoop : IDisposable
    {
        readonly List<Placed> scene;
        readonly Camera camera;
        readonly Light sun;
        readonly RenderSettings settings;
        readonly QualitySettings quality;
        readonly GpuMeshes meshes = new();
        readonly ShadowMap shadow = new();
        readonly ShaderProgram surface = new("bench surface", ShaderSources.SurfaceVertex, ShaderSources.SurfaceFragment);
        readonly ShaderProgram depth = new("bench depth", ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        Raylib_cs.Material material = Raylib.LoadMaterialDefault();

        public BareLoop(List<Placed> scene, Camera camera, Light sun, RenderSettings settings, QualitySettings quality)
        {
            this.scene = scene;
            this.camera = camera;
            this.sun = sun;
            this.settings = settings;
            this.quality = quality;
            surface.Use();
            surface.Set(surface.Location("shadowMap"), 7);
            Rlgl.DisableShader();
        }

        public void Frames(int count)
        {
            for (int i = 0; i < count; i++) Frame();
        }

        void Frame()
        {
            int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
            Raylib.BeginDrawing();

            Rlgl.ActiveTextureSlot(7);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
            float distance = MathF.Min(quality.ShadowDistance, camera.FarClip);
            var eye = camera.Transform.Position;
            shadow.EnsureSize(quality.ShadowMapSize);
            shadow.Place(sun.Transform.Forward, eye + camera.Transform.Forward * (distance * 0.35f), distance * 0.65f);
            shadow.Begin();
            RenderSystem.PushMatrices(shadow.View, shadow.Projection);
            Rlgl.EnableDepthTest();
            Rlgl.DisableBackfaceCulling();
            material.Shader = depth.Shader;
            material.Maps[0].Texture = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int uv = depth.Location("uvTransform"), cutout = depth.Location("cutout");
            for (int i = 1; i < scene.Count; i++)
            {
                depth.Use();
                depth.Set(uv, new Vector4(1, 1, 0, 0));
                depth.Set(cutout, new Vector4(1, 0, 0, 0));
                foreach (var part in meshes.Get(scene[i].Mesh)) Raylib.DrawMesh(part, material, RaylibSpace.ToRaylib(scene[i].Model));
            }
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
            shadow.End();

            var s = surface;
            s.Use();
            var sunColor = new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
            var ambient = new Vector3(sun.Ambient.R, sun.Ambient.G, sun.Ambient.B);
            s.Set(s.Location("sunDirection"), Vector3.Normalize(sun.Transform.Forward));
            s.Set(s.Location("sunColor"), sunColor);
            s.Set(s.Location("skyAmbient"), ambient);
            s.Set(s.Location("groundAmbient"), ambient * 0.55f);
            s.Set(s.Location("lightViewProjection"), shadow.ViewProjection);
            float texel = shadow.TexelWorldSize;
            s.Set(s.Location("shadowParams"), new Vector4(1f / shadow.Size, 1f, texel * 1.5f, (texel * 0.5f + 0.02f) / shadow.DepthRange));
            Rlgl.ActiveTextureSlot(7);
            Rlgl.EnableTexture(shadow.DepthTexture);
            Rlgl.ActiveTextureSlot(0);
            s.Set(s.Location("cameraPosition"), eye);
            s.Set(s.Location("fog"), new Vector4(settings.FogStart, settings.FogEnd, 1f, 0f));
            s.Set(s.Location("fogColor"), new Vector3(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B));

            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, width, height);
            var c = (Color32)camera.BackgroundColor;
            Rlgl.ClearColor(c.R, c.G, c.B, 255);
            Rlgl.ClearScreenBuffers();
            RenderSystem.PushMatrices(camera.ViewMatrix, camera.Projection(width / (float)height, flipY: false));
            Rlgl.EnableDepthTest();
            Rlgl.SetCullFace(1);
            Rlgl.EnableBackfaceCulling();
            material.Shader = s.Shader;
            int baseColor = s.Location("baseColor"), emission = s.Location("emission"), uvTransform = s.Location("uvTransform"),
                surfaceAt = s.Location("surface"), flags = s.Location("surfaceFlags");
            foreach (var item in scene)
            {
                var m = item.Material;
                s.Use();
                s.Set(baseColor, new Vector4(m.Color.R, m.Color.G, m.Color.B, m.Color.A));
                s.Set(emission, Vector3.Zero);
                s.Set(uvTransform, new Vector4(1, 1, 0, 0));
                s.Set(surfaceAt, new Vector4(1f, 1f, m.Smoothness, 0f));
                s.Set(flags, Vector4.Zero);
                foreach (var part in meshes.Get(item.Mesh)) Raylib.DrawMesh(part, material, RaylibSpace.ToRaylib(item.Model));
            }
            Raylib.EndMode3D();
            Rlgl.ActiveTextureSlot(7);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            meshes.Dispose();
            shadow.Dispose();
            surface.Dispose();
            depth.Dispose();
            Raylib.MemFree(material.Maps);
        }
    }
}
