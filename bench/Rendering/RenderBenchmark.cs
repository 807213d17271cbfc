/*
 * Times one scene of 500 meshes through the engine's frame and through BareLoop, and holds the
 * ratio of their medians to a target. Run opens the window and fixes the quality settings; Build
 * then fills the runtime with game objects and records the same meshes, materials and matrices as
 * Placed entries, which go to BareLoop.Show. Measure warms up and alternates the two sides at each
 * window size. Both sides share the window, its GL state, the camera, the sun and the settings, so
 * BareLoop is created after the window and the scene.
 */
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
    /// <summary>
    /// The ground comes on top of these, so the bare loop draws 501 items and casts 500.
    /// </summary>
    const int Meshes = 500;
    /// <summary>
    /// The engine may take up to about 30% longer than the bare loop, at each window size
    /// separately.
    /// </summary>
    const float Target = 1.3f;

    public string Name => "render";
    public string Description => "500 shadowed meshes: RenderSystem frame against a bare raylib loop, same shaders";

    /// <summary>One mesh drawn in a frame: what, with what, where.</summary>
    internal sealed record Placed(Mesh Mesh, Material Material, Matrix4x4 Model, bool ReceiveShadows = true);

    public int Run(TextWriter output, string[] args)
    {
        // A missing, non-numeric or non-positive first argument gives 150. The count is per side
        // and round, so with four rounds 150 means 600 timed frames a side at each window size.
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 150;
        using var host = new WindowHost(new WindowHostOptions { Title = "Konvoi render benchmark", Resizable = false });
        var runtime = host.Runtime;
        var quality = QualitySettings.For(runtime);
        quality.SetQualityLevel(2);
        quality.AntiAliasing = 0;
        quality.ShadowResolution = ShadowResolution.High;
        // With vertical sync or a frame rate cap both sides would spend their time waiting, and
        // the ratio would drift towards 1 whatever the drawing costs.
        quality.VSyncCount = 0;
        quality.TargetFrameRate = 0;
        var settings = RenderSettings.For(runtime);
        settings.Sky = false;

        var scene = Build(runtime);
        // Build has to run before these lookups, as it creates the tagged camera and the light
        // they are meant to return.
        var camera = Camera.Main!;
        var sun = Light.Sun!;

        // Declared after host, so it is disposed first, while the window and its GL context still
        // exist.
        using var bare = new BareLoop(camera, sun, settings, quality);
        // The ground (first) casts no shadow.
        bare.Show(scene.Skip(1).ToList(), scene);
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

    /// <summary>
    /// Returns 0 when the engine's median frame time is within Target times the bare loop's, else
    /// 1: 2.5 ms against 2.0 ms is a ratio of 1.25 and passes. Run ORs the results, so a miss at
    /// one size fails the whole run.
    /// </summary>
    static int Measure(TextWriter output, WindowHost host, BareLoop bare, QualitySettings quality, int frames)
    {
        // Warm both up: uploads, shader compilation, driver caches, the new window size.
        for (int i = 0; i < 20; i++) host.StepFrame();
        bare.Frames(20);
        var stats = host.Renderer.Stats;
        output.WriteLine($"{Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, shadow map {quality.ShadowMapSize}: {stats.MeshesDrawn} meshes drawn, {stats.ShadowCasters} shadow casters, {stats.DrawCalls} draws a frame");

        var ours = new List<double>();
        var theirs = new List<double>();
        // The sides alternate, so a slow drift in clock speed or temperature falls on both. Each
        // round adds one mean frame time per side.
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

    /// <summary>
    /// Sorts a copy and takes the middle value, or the mean of the middle two for an even count:
    /// 2.0, 2.1, 2.2 and 9.0 give 2.15, so one disturbed round hardly counts. The list must not be
    /// empty.
    /// </summary>
    static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>
    /// Describes the scene twice, as game objects for the engine and as Placed entries sharing the
    /// same Mesh and Material objects for the bare loop. A change to one must be made to the other,
    /// or the two sides draw different work. The ground must stay the first entry, because Run
    /// skips one entry to get the shadow casters.
    /// </summary>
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
        // The steps keep colours and smoothness between 0 and 1: i = 9 gives red 0.93, green 0.35,
        // blue 0.4 and smoothness 0.9.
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
            // Fills 20 rows of 25, 1.5 apart: mesh 499 is column 24, row 19, and stands at x = 18,
            // z = 24.5.
            int column = i % 25, row = i / 25;
            var o = new GameObject(runtime, $"Mesh{i}");
            o.Transform.Position = new Vector3(-18f + column * 1.5f, 0.65f, -4f + row * 1.5f);
            o.Transform.Rotation = Rotations.Euler(0f, i * 17f, 0f);
            // Neighbours differ in both shape and material, and the pairs repeat every 20 meshes.
            // Drawn in this order, each item makes the bare loop set its material uniforms again.
            var mesh = shapes[i % shapes.Length];
            var material = materials[i % materials.Length];
            o.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = material });
            // The matrix is copied once position and rotation are set; moving the object later
            // would not move the bare loop's copy.
            placed.Add(new Placed(mesh, material, o.Transform.LocalToWorldMatrix));
        }
        return placed;
    }

    /// <summary>
    /// The same frame with nothing of ours but the shader text and thin raylib wrappers: no objects,
    /// no culling, no sorting. It draws the lists it is given, in their order, with the uniforms and
    /// states our renderer would set for their materials. Pictures are not uploaded here, so
    /// textured materials are refused rather than drawn differently.
    /// </summary>
    internal sealed unsafe class BareLoop : IDisposable
    {
        readonly Camera camera;
        /// <summary>
        /// The camera, sun and settings are read again for each frame, so the shadow resolution Run
        /// changes between sizes reaches both sides.
        /// </summary>
        readonly Light sun;
        readonly RenderSettings settings;
        readonly QualitySettings quality;
        readonly GpuMeshes meshes = new();
        readonly ShadowMap shadow = new();
        // The renderer's two surface programs: cut-outs may discard, the rest never do.
        readonly SurfaceProgram opaque = new(cutout: false, GlExtras.CanCompareDepth), cutout = new(cutout: true, GlExtras.CanCompareDepth);
        readonly ShaderProgram depth = new("bench depth", ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        Raylib_cs.Material material = Raylib.LoadMaterialDefault();
        IReadOnlyList<Placed> casters = [], drawn = [];

        public BareLoop(Camera camera, Light sun, RenderSettings settings, QualitySettings quality)
        {
            this.camera = camera;
            this.sun = sun;
            this.settings = settings;
            this.quality = quality;
            foreach (var s in new[] { opaque, cutout })
            {
                s.Program.Use();
                // A sampler uniform keeps its value in the program, so one call is enough. The
                // slot must match the one Frame binds the shadow map to.
                s.Program.Set(s.ShadowMap, 7);
            }
            Rlgl.DisableShader();
        }

        /// <summary>
        /// Show reads this to choose the casters and Frame reads it again each frame. If shadows
        /// come on after Show, the caster list stays empty until Show is called again.
        /// </summary>
        bool ShadowsOn => sun.Shadows && quality.Shadows && sun.ShadowStrength > 0f;

        /// <summary>
        /// What to draw from now on: <paramref name="shadowCasters"/> into the shadow map, then
        /// <paramref name="surfaces"/> in order (solid ones first, then blended ones back to front).
        /// </summary>
        public void Show(IReadOnlyList<Placed> shadowCasters, IReadOnlyList<Placed> surfaces)
        {
            // Both lists are checked before either is stored, so a refused call leaves the earlier
            // lists in place.
            foreach (var item in shadowCasters.Concat(surfaces))
                if (item.Material.MainTexture != null) throw new NotSupportedException($"the bare loop draws no pictures ({item.Material.Name})");
            casters = ShadowsOn ? shadowCasters : [];
            drawn = surfaces;
        }

        /// <summary>Mesh draws a frame: parts of meshes too big for 16-bit indices count one each, as in our renderer.</summary>
        public int DrawCalls => casters.Concat(drawn).Sum(item => meshes.Get(item.Mesh).Length);

        /// <summary>Places the sun's view for the camera where it is now, the way our renderer does, and returns its volume.</summary>
        public Frustum PlaceShadow()
        {
            // Shadows reach no farther than the camera sees. The size is ensured on each call so
            // that a changed quality setting takes effect.
            float distance = MathF.Min(quality.ShadowDistance, quality.FarClipFor(camera));
            shadow.EnsureSize(quality.ShadowMapSize);
            // The centre lies ahead of the eye, so little of the map is spent behind it: for a
            // distance of 100 it is 35 ahead with an extent of 65, which together reach 100.
            shadow.Place(sun.Transform.Forward, camera.Transform.Position + camera.Transform.Forward * (distance * 0.35f), distance * 0.65f);
            return new Frustum(shadow.ViewProjection);
        }

        public void Frames(int count)
        {
            for (int i = 0; i < count; i++) Frame(null);
        }

        /// <summary>Draws one frame and writes its picture to a PNG at <paramref name="path"/>, to hold against ours.</summary>
        public void Capture(string path) => Frame(path);

        /// <summary>
        /// Works in a fixed order: the depth pass from the sun, the frame-wide uniforms of both
        /// programs, then the surfaces into the window. With a path, the finished picture is also
        /// saved; with null it is only drawn.
        /// </summary>
        void Frame(string? picturePath)
        {
            int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
            Raylib.BeginDrawing();

            // The shadow map is about to become the render target, and OpenGL leaves sampling a
            // texture while drawing into it undefined, so it is unbound first. Slot 0 is then made
            // active again for the ordinary texture binds.
            Rlgl.ActiveTextureSlot(7);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
            // raylib's built-in white texel stands for the base picture, as Show lets no textured
            // material through.
            var white = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            material.Maps[0].Texture = white;
            bool shadows = ShadowsOn;
            if (shadows)
            {
                PlaceShadow();
                shadow.Begin();
                RenderSystem.PushMatrices(shadow.View, shadow.Projection);
                Rlgl.EnableDepthTest();
                // Both sides of each caster go into the depth map, so open or thin shapes cast
                // whichever way they face.
                Rlgl.DisableBackfaceCulling();
                material.Shader = depth.Shader;
                // Inside this block cutout is a uniform location and hides the program field of
                // the same name.
                int uv = depth.Location("uvTransform"), cutout = depth.Location("cutout");
                foreach (var item in casters)
                {
                    var m = item.Material;
                    // DrawMesh unbinds the shader when it finishes, so the program is bound again
                    // before each item's uniforms are set.
                    depth.Use();
                    depth.Set(uv, new Vector4(m.TextureScale, m.TextureOffset.X, m.TextureOffset.Y));
                    depth.Set(cutout, new Vector4(m.Color.A, m.AlphaCutoff, 0f, 0f));
                    foreach (var part in meshes.Get(item.Mesh)) Raylib.DrawMesh(part, material, RaylibSpace.ToRaylib(item.Model));
                }
                Rlgl.EnableBackfaceCulling();
                Raylib.EndMode3D();
                shadow.End();
            }

            var sunColor = new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
            var ambient = new Vector3(sun.Ambient.R, sun.Ambient.G, sun.Ambient.B);
            var eye = camera.Transform.Position;
            float far = quality.FarClipFor(camera);
            var (fogStart, fogEnd) = settings.FogRangeWithin(far);
            // Uniform values belong to a program, so each frame-wide value is set in both, once,
            // ahead of the item loop.
            foreach (var program in new[] { opaque, cutout })
            {
                var p = program.Program;
                p.Use();
                p.Set(program.SunDirection, Vector3.Normalize(sun.Transform.Forward));
                p.Set(program.SunColor, sunColor);
                p.Set(program.SkyAmbient, ambient);
                p.Set(program.GroundAmbient, ambient * 0.55f);
                if (shadows)
                {
                    p.Set(program.LightViewProjection, shadow.ViewProjection);
                    float texel = shadow.TexelWorldSize;
                    // Holds one texel as a fraction of the map, the strength limited to 0 to 1,
                    // 1.5 texels in world units, and half a texel plus 0.02 as a fraction of the
                    // depth range. A texel of 0.05 and a range of 200 give 0.075 and 0.000225 for
                    // the last two.
                    p.Set(program.ShadowParams, new Vector4(1f / shadow.Size, Math.Clamp(sun.ShadowStrength, 0f, 1f), texel * 1.5f, (texel * 0.5f + 0.02f) / shadow.DepthRange));
                }
                else p.Set(program.ShadowParams, Vector4.Zero);
                p.Set(program.Camera, eye);
                // The third component turns fog on, and only for a range that is not empty: a
                // start and end of 50 give 0 even when settings.Fog is set.
                p.Set(program.Fog, new Vector4(fogStart, fogEnd, settings.Fog && fogEnd > fogStart ? 1f : 0f, 0f));
                p.Set(program.FogColor, new Vector3(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B));
            }
            if (shadows)
            {
                Rlgl.ActiveTextureSlot(7);
                Rlgl.EnableTexture(shadow.DepthTexture);
                Rlgl.ActiveTextureSlot(0);
            }

            // Drawing goes to the window itself from here, and the viewport is set to the window's
            // size.
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, width, height);
            var c = (Color32)camera.BackgroundColor;
            Rlgl.ClearColor(c.R, c.G, c.B, 255);
            Rlgl.ClearScreenBuffers();
            RenderSystem.PushMatrices(camera.ViewMatrix, camera.Projection(width / (float)height, flipY: false, far));
            Rlgl.EnableDepthTest();
            Rlgl.SetCullFace(1);
            Rlgl.EnableBackfaceCulling();
            // last follows the GL state, which both programs share, while lastOpaque and
            // lastCutout follow what each program's uniforms hold. Drawing opaque A, cut-out B,
            // then A again sets A's uniforms once but its culling twice.
            Material? last = null, lastOpaque = null, lastCutout = null;
            bool lastReceiveOpaque = false, lastReceiveCutout = false, blending = false;
            foreach (var item in drawn)
            {
                var m = item.Material;
                // Depth writes stop at the first blended item and stay off until the list ends, so
                // a solid item after it would leave no depth. This is why Show asks for solid ones
                // first.
                if (m.IsBlended && !blending)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableDepthMask();
                    blending = true;
                }
                bool cuts = m.AlphaCutoff > 0f;
                var s = cuts ? cutout : opaque;
                s.Program.Use();
                // These are references to the chosen program's variables, so the assignments below
                // update that program's record and leave the other's alone.
                ref var held = ref cuts ? ref lastCutout : ref lastOpaque;
                ref bool heldReceive = ref cuts ? ref lastReceiveCutout : ref lastReceiveOpaque;
                // Receiving shadows belongs to the item and not to its material, so the same
                // material with another flag needs its uniforms set again.
                if (!ReferenceEquals(m, held) || item.ReceiveShadows != heldReceive)
                {
                    bool lit = m.Kind is SurfaceKind.Lit or SurfaceKind.Transparent;
                    s.Program.Set(s.BaseColor, new Vector4(m.Color.R, m.Color.G, m.Color.B, m.Color.A));
                    s.Program.Set(s.Emission, new Vector3(m.Emission.R, m.Emission.G, m.Emission.B));
                    s.Program.Set(s.UvTransform, new Vector4(m.TextureScale, m.TextureOffset.X, m.TextureOffset.Y));
                    s.Program.Set(s.Surface, new Vector4(lit ? 1f : 0f, item.ReceiveShadows ? 1f : 0f, m.Smoothness, m.AlphaCutoff));
                    s.Program.Set(s.Flags, new Vector4(m.DoubleSided ? 1f : 0f, m.Kind == SurfaceKind.Additive ? 1f : 0f, 0f, 0f));
                    held = m;
                    heldReceive = item.ReceiveShadows;
                }
                if (!ReferenceEquals(m, last))
                {
                    if (m.DoubleSided) Rlgl.DisableBackfaceCulling();
                    else Rlgl.EnableBackfaceCulling();
                    if (m.IsBlended) Rlgl.SetBlendMode(m.Kind == SurfaceKind.Additive ? BlendMode.Additive : BlendMode.Alpha);
                    last = m;
                }
                material.Shader = s.Program.Shader;
                foreach (var part in meshes.Get(item.Mesh)) Raylib.DrawMesh(part, material, RaylibSpace.ToRaylib(item.Model));
            }
            if (blending)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetBlendMode(BlendMode.Alpha);
                // Clearing the depth buffer obeys the depth mask, so with writes left off the next
                // frame would start with this frame's depths.
                Rlgl.EnableDepthMask();
            }
            // The last item may have been double-sided, which leaves culling off for whatever is
            // drawn next.
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
            Rlgl.ActiveTextureSlot(7);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
            if (picturePath != null)
            {
                // Pending draws are flushed so the picture includes them, and it is read before
                // EndDrawing swaps the buffers.
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
                Raylib.ExportImage(image, picturePath);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            meshes.Dispose();
            shadow.Dispose();
            opaque.Dispose();
            cutout.Dispose();
            depth.Dispose();
            // Frees just the native map array. UnloadMaterial would also unload the material's
            // shader, which after a frame is one of the programs disposed above.
            Raylib.MemFree(material.Maps);
        }
    }
}
