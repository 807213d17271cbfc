using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Raylib_cs;
using Color = Konvoi.Engine.Mathematics.Color;
using RaylibMaterial = Raylib_cs.Material;
using RaylibMesh = Raylib_cs.Mesh;
using RaylibTexture = Raylib_cs.Texture2D;

namespace Konvoi.Engine.Rendering;

/// <summary>What the last frame drew.</summary>
public sealed class RenderStats
{
    public int Cameras { get; internal set; }
    /// <summary>Mesh draws, every camera and the shadow pass together.</summary>
    public int DrawCalls { get; internal set; }
    public int MeshesDrawn { get; internal set; }
    /// <summary>Mesh renderers left out because they were outside a camera's view, hidden by the street grid or at another level of detail.</summary>
    public int MeshesCulled { get; internal set; }
    /// <summary>Of those, the ones in view that the street grid hid.</summary>
    public int MeshesHidden { get; internal set; }
    public int ShadowCasters { get; internal set; }
    public int Quads { get; internal set; }
    /// <summary>Triangles sent in mesh draws, every camera and the shadow pass together.</summary>
    public int Triangles { get; internal set; }
    /// <summary>Kept pictures of the static world drawn again this frame.</summary>
    public int StaticPictures { get; internal set; }

    internal void Reset() => Cameras = DrawCalls = MeshesDrawn = MeshesCulled = MeshesHidden = ShadowCasters = Quads = StaticPictures = Triangles = 0;
}

/// <summary>
/// Draws a runtime's world with raylib, once a frame, in the runtime's render phase: first the frame
/// before goes on screen (see <see cref="ShowDrawnFrame"/>), then the sun's shadow map, then every
/// enabled camera (those drawing into pictures first, then the screen ones by depth) with the sky,
/// solid meshes nearest first, then blended meshes, lines, particles and world text farthest first;
/// then the screen overlays in order. Added by the window host; a headless runtime has none. Only
/// runs with a window open.
/// </summary>
public sealed unsafe class RenderSystem : IRuntimeSystem
{
    const int ShadowTextureSlot = 7;

    readonly Runtime runtime;
    readonly RenderRegistry registry;
    readonly RenderPlanner planner = new();
    readonly List<IScreenOverlay> overlays = new();
    readonly List<(int Order, int Index, IScreenOverlay Overlay)> overlayOrder = new();
    readonly List<MeshRenderer> solid = new(), casters = new();
    readonly List<BlendedItem> blended = new();
    readonly List<string> screenshots = new();
    readonly GpuMeshes meshes = new();
    readonly RenderTargets targets = new();
    readonly ShadowMap shadow = new();
    readonly AmbientOcclusionPass occlusion = new();
    readonly FrameTarget frame = new();
    readonly QuadBatch batch = new();
    readonly Mesh skyDome = MeshBuilder.CreateSphere(1f, 32, "SkyDome");

    bool initialized, failed;
    ShaderProgram? depth, sky, quads;
    SurfaceProgram? opaque, cutout;
    SurfaceLocations at;
    RaylibMaterial material;
    RaylibTexture white;
    int appliedQuality = -1;
    float shadowStrength;
    Material? lastMaterial;
    RaylibTexture currentTarget;
    // Per frame, from the sun: what the sky and the quads need of it.
    Vector3 skySun, skySunColor, quadLightTint;
    Vector4 shadowParams;
    readonly Dictionary<Camera, KeptPicture> kept = new(ReferenceEqualityComparer.Instance);

    /// <summary>A camera's picture of the static world and where it stands.</summary>
    sealed class KeptPicture
    {
        public readonly StaticPicture Place = new();
        public RenderTexture2D Target;
    }

    /// <summary>Eye-space bounds of an orthographic view drawn from somewhere other than the camera: the kept picture or a window into it.</summary>
    readonly record struct ViewWindow(Vector3 Origin, Quaternion Rotation, float Left, float Right, float Bottom, float Top);

    public RenderSystem(Runtime runtime)
    {
        this.runtime = runtime;
        registry = RenderRegistry.Of(runtime);
        registry.Drawing = true;
        foreach (var renderer in registry.MeshRenderers) registry.Fresh.Add(renderer);
    }

    public RenderStats Stats { get; } = new();

    /// <summary>
    /// Hiding what the street grid hides, levels of detail by distance and shadow casters kept to those
    /// whose shadow can fall into the view. Off, every camera draws everything inside its view volume
    /// in full detail (for comparing pictures and costs).
    /// </summary>
    public bool Culling { get; set; } = true;

    /// <summary>
    /// Times each pass of the frame apart (the sun's shadow map, each camera, the overlays, showing the
    /// frame), waiting for the GL after each, into <see cref="PassMilliseconds"/>. The waits cost time: for
    /// benchmarks that want to know where a frame goes, not for play.
    /// </summary>
    internal bool ProfilePasses { get; set; }

    /// <summary>With <see cref="ProfilePasses"/>, the last frame's passes in the order drawn, in milliseconds.</summary>
    internal List<(string Pass, double Milliseconds)> PassMilliseconds { get; } = new();

    long passStart;

    void Pass(string name)
    {
        if (!ProfilePasses) return;
        Rlgl.DrawRenderBatchActive();
        GlExtras.Finish();
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        PassMilliseconds.Add((name, System.Diagnostics.Stopwatch.GetElapsedTime(passStart, now).TotalMilliseconds));
        passStart = now;
    }

    /// <summary>The anti-aliasing in effect, e.g. "4x multisampling" or "off".</summary>
    public string AntiAliasingInUse => frame.Description;

    public void AddOverlay(IScreenOverlay overlay)
    {
        if (!overlays.Contains(overlay)) overlays.Add(overlay);
    }

    public void RemoveOverlay(IScreenOverlay overlay) => overlays.Remove(overlay);

    internal void RequestScreenshot(string path) => screenshots.Add(path);

    struct SurfaceLocations
    {
        public int DepthUv, DepthCutout;
        public int SkyZenith, SkyHorizon, SkyGround, SkySun, SkySunColor, SkySunDisc;
        public int QuadUv, QuadParams, QuadTint, QuadCamera, QuadFog, QuadFogColor;
    }

    void Initialize()
    {
        initialized = true;
        try
        {
            opaque = new SurfaceProgram(cutout: false, GlExtras.CanCompareDepth);
            cutout = new SurfaceProgram(cutout: true, GlExtras.CanCompareDepth);
            surfaces = [opaque, cutout];
            depth = new ShaderProgram("depth", ShaderSources.DepthVertex, ShaderSources.DepthFragment);
            sky = new ShaderProgram("sky", ShaderSources.SkyVertex, ShaderSources.SkyFragment);
            quads = new ShaderProgram("quad", ShaderSources.QuadVertex, ShaderSources.QuadFragment);
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"rendering is off: {e.Message}");
            failed = true;
            return;
        }
        at = new SurfaceLocations
        {
            DepthUv = depth.Location("uvTransform"), DepthCutout = depth.Location("cutout"),
            SkyZenith = sky.Location("zenithColor"), SkyHorizon = sky.Location("horizonColor"), SkyGround = sky.Location("groundColor"),
            SkySun = sky.Location("sunDirection"), SkySunColor = sky.Location("sunColor"), SkySunDisc = sky.Location("sunDisc"),
            QuadUv = quads.Location("uvTransform"), QuadParams = quads.Location("quadParams"), QuadTint = quads.Location("lightTint"),
            QuadCamera = quads.Location("cameraPosition"), QuadFog = quads.Location("fog"), QuadFogColor = quads.Location("fogColor"),
        };
        foreach (var s in surfaces)
        {
            s.Program.Use();
            s.Program.Set(s.ShadowMap, ShadowTextureSlot);
        }
        Rlgl.DisableShader();
        material = Raylib.LoadMaterialDefault();
        white = new RaylibTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        BitmapFont.Default ??= DefaultFont.Build();
    }

    SurfaceProgram[] surfaces = [];

    /// <summary>Forgets which material the GL state and the surface programs hold, so the next draw sets them all.</summary>
    void ForgetMaterial()
    {
        lastMaterial = null;
        opaque!.Last = cutout!.Last = null;
    }

    void IRuntimeSystem.Render() => Render();

    /// <summary>The camera the frame's main view comes from, for the detail of the smaller pictures.</summary>
    Camera? mainCamera;

    void Render()
    {
        if (!Raylib.IsWindowReady()) return;
        if (!initialized) Initialize();
        ApplyQuality();
        int renderWidth = Raylib.GetRenderWidth(), renderHeight = Raylib.GetRenderHeight();
        registry.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        registry.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
        Stats.Reset();
        PassMilliseconds.Clear();
        if (ProfilePasses)
        {
            GlExtras.Finish();
            passStart = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        ShowDrawnFrame();
        Pass("swap");

        Raylib.BeginDrawing();
        if (!failed)
        {
            UploadFresh();
            var quality = QualitySettings.For(runtime);
            var cameras = RenderPlanner.OrderCameras(registry.Cameras);
            var sun = Light.SunOf(runtime);
            var main = Camera.MainOf(runtime) ?? cameras.FirstOrDefault(c => c.TargetTexture == null) ?? cameras.FirstOrDefault();
            mainCamera = main;
            Pass("uploads");
            RenderShadows(main, sun, quality, renderWidth, renderHeight);
            Pass("shadow map");
            SetFrameUniforms(sun);
            frame.Prepare(quality.AntiAliasing, renderWidth, renderHeight);
            bool screenCleared = false;
            int frameNumber = runtime.Clock.FrameCount;
            foreach (var camera in cameras)
            {
                if (camera.TargetTexture != null)
                {
                    if (RenderPlanner.Due(camera, frameNumber, Culling))
                    {
                        Stats.Cameras++;
                        camera.LastDrawnFrame = frameNumber;
                        var target = targets.Get(camera.TargetTexture);
                        currentTarget = target.Texture;
                        if (!DrawFromStaticPicture(camera, target))
                            DrawCamera(camera, target.Id, target.Texture.Width, target.Texture.Height, flipY: true);
                        currentTarget = default;
                    }
                    Pass(camera.GameObject.Name);
                    continue;
                }
                Stats.Cameras++;
                if (!screenCleared)
                {
                    ClearWhole(frame.Framebuffer, frame.Width, frame.Height);
                    screenCleared = true;
                }
                DrawCamera(camera, frame.Framebuffer, frame.Width, frame.Height, flipY: false);
                Pass(camera.GameObject.Name);
            }
            ReleaseKeptPictures(cameras);
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, renderWidth, renderHeight);
            if (screenCleared) frame.Present();
            else Raylib.ClearBackground(Raylib_cs.Color.Black);
            BindShadowMap(0);
            Pass("present");
        }
        else Raylib.ClearBackground(Raylib_cs.Color.Black);
        // The rasteriser's threads start on the 3D picture while the overlays are made.
        HandOver();

        DrawOverlays();
        Pass("overlays");
        WriteScreenshots();
        HandOver();
        framePending = true;
        // The first picture of a window goes up at once; later ones when the next frame starts drawing.
        if (!shownAny) ShowDrawnFrame();
        // Hidden town pieces keep their copies: uploading them again as they come into view would stall those frames.
        if (meshes.ReleasesThisFrame)
            foreach (var renderer in registry.MeshRenderers)
                if (renderer.Mesh != null) meshes.Touch(renderer.Mesh);
        meshes.EndFrame();
        GpuTextures.EndFrame();
    }

    /// <summary>
    /// Uploads the meshes and pictures of renderers enabled since the last frame, seen or not, so that
    /// a scene pays for its uploads in its first frame instead of in the frames that first show each piece.
    /// </summary>
    void UploadFresh()
    {
        foreach (var renderer in registry.Fresh)
        {
            if (!renderer.IsActiveAndEnabled || renderer.Mesh is not { TriangleCount: > 0 } mesh) continue;
            meshes.Get(mesh);
            targets.TextureOf(RenderPlanner.MaterialOf(renderer).MainTexture, white);
        }
        registry.Fresh.Clear();
    }

    /// <summary>A scene being activated has its meshes and pictures uploaded now, while physics takes in its colliders.</summary>
    void IRuntimeSystem.WhileSceneActivates()
    {
        if (!initialized || failed || !Raylib.IsWindowReady()) return;
        // Activation takes a while: the loading screen's last frame is shown through it, not the one before.
        ShowDrawnFrame();
        UploadFresh();
        // The squares of the static world are made now rather than in the scene's first frame.
        registry.StaticRenderers.Prepare();
    }

    /// <summary>
    /// Puts the frame drawn last on screen, if it is not yet. A frame is shown when the next one starts
    /// drawing rather than when it is done: its rasterising (all the work when the GL is the CPU) then
    /// runs alongside the game code of the next frame instead of holding the game up. The image on
    /// screen is that much later, never older than one frame; input is read just before the game code.
    /// </summary>
    public void ShowDrawnFrame()
    {
        if (!framePending || !Raylib.IsWindowReady()) return;
        framePending = false;
        shownAny = true;
        Raylib.SwapScreenBuffer();
    }

    bool framePending, shownAny;

    /// <summary>Gives the GL everything drawn so far, without waiting for it.</summary>
    static void HandOver()
    {
        Rlgl.DrawRenderBatchActive();
        GlExtras.Flush();
    }

    void ApplyQuality()
    {
        var quality = QualitySettings.For(runtime);
        if (quality.Version == appliedQuality) return;
        appliedQuality = quality.Version;
        if (quality.VSyncCount > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    static void ClearWhole(uint framebuffer, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        if (framebuffer == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.EnableDepthMask();
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
    }

    // ---- the sun ----

    void RenderShadows(Camera? main, Light? sun, QualitySettings quality, int width, int height)
    {
        shadowStrength = 0f;
        BindShadowMap(0);
        if (sun == null || main == null || !sun.Shadows || !quality.Shadows || sun.ShadowStrength <= 0f) return;
        shadow.EnsureSize(quality.ShadowMapSize);
        float distance = MathF.Min(quality.ShadowDistance, FarClipOf(main));
        var eye = main.Transform.Position;
        // Most of the square lies ahead of the camera, where the player looks.
        var center = eye + main.Transform.Forward * (distance * 0.35f);
        shadow.Place(sun.Transform.Forward, center, distance * 0.65f);
        var view = Culling ? new Frustum(main.ViewMatrix * main.Projection(width / (float)Math.Max(1, height), flipY: false)) : (Frustum?)null;
        RenderPlanner.CollectShadowCasters(registry, new Frustum(shadow.ViewProjection), casters, view, Normalized(sun.Transform.Forward, -Vector3.UnitY), eye);
        Stats.ShadowCasters = casters.Count;

        shadow.Begin();
        PushMatrices(shadow.View, shadow.Projection);
        Rlgl.EnableDepthTest();
        // Both faces: thin walls and single-sided planes must still block the sun.
        Rlgl.DisableBackfaceCulling();
        material.Shader = depth!.Shader;
        foreach (var renderer in casters) DrawDepth(renderer);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        shadow.End();
        shadowStrength = Math.Clamp(sun.ShadowStrength, 0f, 1f);
    }

    /// <summary>Depth only, cut-outs honoured (the depth program must be the material's shader).</summary>
    void DrawDepth(MeshRenderer renderer)
    {
        var m = RenderPlanner.MaterialOf(renderer);
        var d = depth!;
        d.Use();
        d.Set(at.DepthUv, new Vector4(m.TextureScale, m.TextureOffset.X, m.TextureOffset.Y));
        d.Set(at.DepthCutout, new Vector4(m.Color.A, m.AlphaCutoff, 0f, 0f));
        material.Maps[0].Texture = m.AlphaCutoff > 0f ? targets.TextureOf(m.MainTexture, white) : white;
        DrawMeshParts(renderer);
    }

    static void BindShadowMap(uint texture)
    {
        Rlgl.ActiveTextureSlot(ShadowTextureSlot);
        if (texture == 0) Rlgl.DisableTexture();
        else Rlgl.EnableTexture(texture);
        Rlgl.ActiveTextureSlot(0);
    }

    void SetFrameUniforms(Light? sun)
    {
        Vector3 direction = sun != null ? Normalized(sun.Transform.Forward, -Vector3.UnitY) : -Vector3.UnitY;
        Vector3 sunColor = sun != null ? Rgb(sun.Color) * sun.Intensity : Vector3.Zero;
        Vector3 ambient = sun != null ? Rgb(sun.Ambient) : new Vector3(0.8f);
        float texel = shadow.TexelWorldSize;
        shadowParams = shadowStrength > 0f
            ? new Vector4(1f / shadow.Size, shadowStrength, texel * 1.5f, (texel * 0.5f + 0.02f) / shadow.DepthRange)
            : Vector4.Zero;
        foreach (var s in surfaces)
        {
            var p = s.Program;
            p.Use();
            p.Set(s.SunDirection, direction);
            p.Set(s.SunColor, sunColor);
            p.Set(s.SkyAmbient, ambient);
            p.Set(s.GroundAmbient, ambient * 0.55f);
            if (shadowStrength > 0f) p.Set(s.LightViewProjection, shadow.ViewProjection);
            p.Set(s.ShadowParams, shadowParams);
        }
        if (shadowStrength > 0f) BindShadowMap(shadow.DepthTexture);
        Rlgl.DisableShader();
        skySun = direction;
        skySunColor = sunColor;
        quadLightTint = Vector3.Min(Vector3.One, ambient + sunColor * 0.75f);
    }

    // ---- a camera ----

    /// <summary>The far clip a camera draws with: cut to the quality's draw distance when culling, its own otherwise.</summary>
    float FarClipOf(Camera camera) => Culling ? QualitySettings.For(runtime).FarClipFor(camera) : camera.FarClip;

    /// <summary>
    /// An orthographic camera keeping a picture of the static world: the picture is drawn again when
    /// the view leaves it or anything it shows changes, the view's block of it (colour and depth) is
    /// copied into the camera's target, and the rest is drawn live over it from the picture's eye.
    /// False when the camera does not keep one (then it is drawn whole).
    /// </summary>
    bool DrawFromStaticPicture(Camera camera, RenderTexture2D target)
    {
        if (!Culling || !camera.KeepsStaticPicture || camera.OrthographicSize <= 0f || camera.Mirrored || !GlExtras.CanBlit) return false;
        var v = camera.Viewport;
        if (v.X != 0f || v.Y != 0f || v.Width != 1f || v.Height != 1f) return false;
        if (!kept.TryGetValue(camera, out var picture)) kept[camera] = picture = new KeptPicture();
        int w = target.Texture.Width, h = target.Texture.Height;
        float size = camera.OrthographicSize, pixel = 2f * size / h;
        var place = picture.Place;
        if (place.Place(camera.Transform.Position, camera.Transform.Rotation, size, w, h, StaticKey(camera), out int x, out int y))
        {
            if (picture.Target.Id == 0 || picture.Target.Texture.Width != place.Width || picture.Target.Texture.Height != place.Height)
            {
                if (picture.Target.Id != 0) Raylib.UnloadRenderTexture(picture.Target);
                picture.Target = Raylib.LoadRenderTexture(place.Width, place.Height);
            }
            Stats.StaticPictures++;
            float halfWidth = place.Width * pixel / 2f, halfHeight = place.Height * pixel / 2f;
            DrawCamera(camera, picture.Target.Id, place.Width, place.Height, flipY: true, StaticPart.Static,
                new ViewWindow(place.Origin, place.Rotation, -halfWidth, halfWidth, -halfHeight, halfHeight));
        }
        Rlgl.DrawRenderBatchActive();
        // Both are stored top row first: the block's rows count from the picture's top.
        GlExtras.BlitRegion(picture.Target.Id, target.Id, x, place.Height - y - h, w, h);
        float left = -place.Width * pixel / 2f + x * pixel, bottom = -place.Height * pixel / 2f + y * pixel;
        DrawCamera(camera, target.Id, w, h, flipY: true, StaticPart.Moving, new ViewWindow(place.Origin, place.Rotation, left, left + w * pixel, bottom, bottom + h * pixel));
        return true;
    }

    /// <summary>The kept pictures of cameras gone (with their scene) or switched off give their memory back.</summary>
    void ReleaseKeptPictures(List<Camera> cameras)
    {
        Camera? gone = null;
        foreach (var camera in kept.Keys)
            if (!camera.KeepsStaticPicture || !cameras.Contains(camera)) gone = camera;
        if (gone == null) return;
        // One a frame is enough: cameras go rarely.
        if (kept[gone].Target.Id != 0) Raylib.UnloadRenderTexture(kept[gone].Target);
        kept.Remove(gone);
    }

    /// <summary>Everything besides the camera's pose that a kept picture of the static world shows.</summary>
    long StaticKey(Camera camera)
    {
        var hash = new HashCode();
        hash.Add(registry.StaticVersion);
        hash.Add(QualitySettings.For(runtime).Version);
        hash.Add(camera.CullingMask);
        hash.Add(camera.NearClip);
        hash.Add(camera.FarClip);
        hash.Add(camera.ClearColor);
        hash.Add(camera.BackgroundColor);
        var settings = RenderSettings.For(runtime);
        hash.Add(settings.Fog);
        hash.Add(settings.FogColor);
        hash.Add(settings.FogStart);
        hash.Add(settings.FogEnd);
        hash.Add(settings.Sky);
        hash.Add(settings.SkyZenithColor);
        hash.Add(settings.SkyHorizonColor);
        hash.Add(settings.SkyGroundColor);
        hash.Add(settings.SunDisc);
        hash.Add(skySun);
        hash.Add(skySunColor);
        hash.Add(quadLightTint);
        return hash.ToHashCode();
    }

    void DrawCamera(Camera camera, uint framebuffer, int width, int height, bool flipY, StaticPart part = StaticPart.All, ViewWindow? window = null)
    {
        var v = camera.Viewport;
        int x = Math.Clamp((int)MathF.Round(v.X * width), 0, width - 1);
        int y = Math.Clamp((int)MathF.Round(v.Y * height), 0, height - 1);
        int w = Math.Clamp((int)MathF.Round(v.Width * width), 1, width - x);
        int h = Math.Clamp((int)MathF.Round(v.Height * height), 1, height - y);
        // A target stored top row first has its rows the other way round.
        if (flipY) y = height - y - h;

        Rlgl.DrawRenderBatchActive();
        if (framebuffer == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(x, y, w, h);
        // Drawn over a copied picture, the live part keeps its colour and depth.
        if (part != StaticPart.Moving) Clear(camera, x, y, w, h);

        var view = camera.ViewMatrix;
        float far = FarClipOf(camera);
        var projection = camera.Projection(w / (float)h, flipY, far);
        var eye = camera.Transform.Position;
        if (window is { } at)
        {
            eye = at.Origin;
            view = RaylibSpace.View(at.Origin, at.Rotation, camera.Mirrored);
            float near = MathF.Max(0.001f, camera.NearClip);
            projection = RaylibSpace.Orthographic(at.Left, at.Right, at.Bottom, at.Top, near, MathF.Max(near + 0.01f, far), flipY);
        }
        PushMatrices(view, projection);
        Rlgl.EnableDepthTest();
        bool reversed = RaylibSpace.ReversesWinding(camera.Mirrored, flipY);
        Rlgl.SetCullFace(reversed ? 0 : 1);
        Rlgl.EnableBackfaceCulling();

        var settings = RenderSettings.For(runtime);
        // The fog of the quality's draw distance either way: drawing farther must not change the near picture.
        SetCameraUniforms(settings, eye, QualitySettings.For(runtime).FarClipFor(camera));

        // A kept picture would hold the shadows of the moment it was drawn (of moving trucks too): it is drawn without, and so is what goes over it.
        bool shadowless = part != StaticPart.All && shadowStrength > 0f;
        if (shadowless) SetShadowParams(Vector4.Zero);
        // A small picture (the mirror) shows the town's far detail nearer.
        float detail = camera.TargetTexture != null ? RenderPlanner.DetailOf(camera, h, mainCamera, frame.Height) : 1f;
        planner.Collect(registry, camera, new Frustum(view * projection), eye, solid, blended, Culling, part, detail);
        Stats.MeshesHidden += planner.Hidden;
        int blendedMeshes = 0;
        foreach (var item in blended)
            if (item.Renderer != null) blendedMeshes++;
        Stats.MeshesCulled += registry.MeshRenderers.Count - solid.Count - blendedMeshes;
        ForgetMaterial();
        foreach (var renderer in solid) DrawRenderer(renderer);
        if (camera.ClearColor && settings.Sky && part != StaticPart.Moving) DrawSky(settings, eye, camera.NearClip, far);
        ApplyOcclusion(camera, framebuffer, x, y, w, h, projection, far, reversed);

        if (blended.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            var viewPoint = ViewPoint.FromTransform(camera.Transform);
            foreach (var item in blended)
            {
                if (item.Renderer != null) DrawRenderer(item.Renderer);
                else DrawQuads(item.Quads!, viewPoint);
            }
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
        }
        if (shadowless) SetShadowParams(shadowParams);
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    void SetShadowParams(Vector4 value)
    {
        foreach (var s in surfaces)
        {
            s.Program.Use();
            s.Program.Set(s.ShadowParams, value);
        }
        Rlgl.DisableShader();
    }

    /// <summary>The camera's ambient occlusion over its solid surfaces, when it has one and may use it.</summary>
    void ApplyOcclusion(Camera camera, uint framebuffer, int x, int y, int w, int h, Matrix4x4 projection, float far, bool reversed)
    {
        var settings = camera.GetComponent<AmbientOcclusion>();
        if (settings == null || !settings.IsActiveAndEnabled || settings.Intensity <= 0f || solid.Count == 0) return;
        if (camera.TargetTexture != null || camera.OrthographicSize > 0f || !QualitySettings.For(runtime).Effects) return;
        if (!occlusion.BeginDepth(w, h))
        {
            if (framebuffer == 0) Rlgl.DisableFramebuffer();
            else Rlgl.EnableFramebuffer(framebuffer);
            Rlgl.Viewport(x, y, w, h);
            return;
        }
        // Both faces, like the sun's pass: the nearest surface wins either way.
        Rlgl.DisableBackfaceCulling();
        material.Shader = depth!.Shader;
        foreach (var renderer in solid) DrawDepth(renderer);
        float near = MathF.Max(0.001f, camera.NearClip);
        occlusion.Apply(settings, projection, near, MathF.Max(near + 0.01f, far), framebuffer, x, y, w, h);
        ForgetMaterial();
        Rlgl.SetCullFace(reversed ? 0 : 1);
        Rlgl.EnableBackfaceCulling();
    }

    static void Clear(Camera camera, int x, int y, int w, int h)
    {
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Rlgl.EnableDepthMask();
        if (camera.ClearColor)
        {
            var c = (Mathematics.Color32)camera.BackgroundColor;
            Rlgl.ClearColor(c.R, c.G, c.B, 255);
            Rlgl.ClearScreenBuffers();
        }
        else
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        Rlgl.DisableScissorTest();
    }

    /// <summary>Puts a view and projection in place the way raylib's own 3D mode does (undone by EndMode3D).</summary>
    internal static void PushMatrices(Matrix4x4 view, Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(RaylibSpace.ToRaylib(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(RaylibSpace.ToRaylib(view));
    }

    /// <summary>
    /// The sky behind the solid surfaces: at the far plane, depth-tested but not written, so only the
    /// pixels nothing covers are shaded.
    /// </summary>
    void DrawSky(RenderSettings settings, Vector3 eye, float near, float far)
    {
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var s = sky!;
        s.Use();
        s.Set(at.SkyZenith, Rgb(settings.SkyZenithColor));
        s.Set(at.SkyHorizon, Rgb(settings.SkyHorizonColor));
        // In fog, ground past the draw distance would be lost in it: below the horizon shows the fog, not a grey floor.
        s.Set(at.SkyGround, Rgb(settings.Fog ? settings.FogColor : settings.SkyGroundColor));
        s.Set(at.SkySun, skySun);
        s.Set(at.SkySunColor, skySunColor);
        s.Set(at.SkySunDisc, settings.SunDisc ? 1f : 0f);
        material.Shader = s.Shader;
        material.Maps[0].Texture = white;
        // Anywhere between the clip planes; its depth is put at the far plane by the program.
        float radius = (near + far) * 0.5f;
        var model = RaylibSpace.ToRaylib(Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(eye));
        foreach (var part in meshes.Get(skyDome)) Raylib.DrawMesh(part, material, model);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        ForgetMaterial();
    }

    void SetCameraUniforms(RenderSettings settings, Vector3 eye, float far)
    {
        var (fogStart, fogEnd) = settings.FogRangeWithin(far);
        var fog = new Vector4(fogStart, fogEnd, settings.Fog && fogEnd > fogStart ? 1f : 0f, 0f);
        var fogColor = Rgb(settings.FogColor);
        foreach (var s in surfaces)
        {
            s.Program.Use();
            s.Program.Set(s.Camera, eye);
            s.Program.Set(s.Fog, fog);
            s.Program.Set(s.FogColor, fogColor);
        }
        var q = quads!;
        q.Use();
        q.Set(at.QuadCamera, eye);
        q.Set(at.QuadFog, fog);
        q.Set(at.QuadFogColor, fogColor);
        Rlgl.DisableShader();
    }

    void DrawRenderer(MeshRenderer renderer)
    {
        var m = RenderPlanner.MaterialOf(renderer);
        var s = m.AlphaCutoff > 0f ? cutout! : opaque!;
        var p = s.Program;
        p.Use();
        if (!ReferenceEquals(m, s.Last) || renderer.ReceiveShadows != s.LastReceive)
        {
            bool lit = m.Kind is SurfaceKind.Lit or SurfaceKind.Transparent;
            p.Set(s.BaseColor, Rgba(m.Color));
            p.Set(s.Emission, Rgb(m.Emission));
            p.Set(s.UvTransform, new Vector4(m.TextureScale, m.TextureOffset.X, m.TextureOffset.Y));
            p.Set(s.Surface, new Vector4(lit ? 1f : 0f, renderer.ReceiveShadows ? 1f : 0f, m.Smoothness, m.AlphaCutoff));
            p.Set(s.Flags, new Vector4(m.DoubleSided ? 1f : 0f, m.Kind == SurfaceKind.Additive ? 1f : 0f, 0f, 0f));
            s.Last = m;
            s.LastReceive = renderer.ReceiveShadows;
        }
        if (!ReferenceEquals(m, lastMaterial))
        {
            if (m.DoubleSided) Rlgl.DisableBackfaceCulling();
            else Rlgl.EnableBackfaceCulling();
            if (m.IsBlended) Rlgl.SetBlendMode(m.Kind == SurfaceKind.Additive ? BlendMode.Additive : BlendMode.Alpha);
            lastMaterial = m;
        }
        material.Shader = p.Shader;
        var texture = targets.TextureOf(m.MainTexture, white);
        // A camera cannot show its own picture while drawing it.
        material.Maps[0].Texture = currentTarget.Id != 0 && texture.Id == currentTarget.Id ? white : texture;
        DrawMeshParts(renderer);
        Stats.MeshesDrawn++;
    }

    void DrawMeshParts(MeshRenderer renderer)
    {
        var model = RaylibSpace.ToRaylib(renderer.Transform.LocalToWorldMatrix);
        foreach (var part in meshes.Get(renderer.Mesh!))
        {
            Raylib.DrawMesh(part, material, model);
            Stats.DrawCalls++;
            Stats.Triangles += part.TriangleCount;
        }
    }

    void DrawQuads(IQuadDrawable item, in ViewPoint view)
    {
        var style = item.Style;
        Rlgl.DrawRenderBatchActive();
        ForgetMaterial();
        var q = quads!;
        Raylib.BeginShaderMode(q.Shader);
        q.Use();
        q.Set(at.QuadUv, new Vector4(style.TextureScale, style.TextureOffset.X, style.TextureOffset.Y));
        q.Set(at.QuadParams, new Vector4(style.AlphaCutoff, style.Kind == SurfaceKind.Additive ? 1f : 0f, 0f, 0f));
        q.Set(at.QuadTint, style.Kind is SurfaceKind.Transparent or SurfaceKind.Lit ? quadLightTint : Vector3.One);
        Rlgl.SetBlendMode(style.Kind == SurfaceKind.Additive ? BlendMode.Additive : BlendMode.Alpha);
        Rlgl.DisableBackfaceCulling();
        var texture = targets.TextureOf(style.Texture, white);
        batch.Begin(currentTarget.Id != 0 && texture.Id == currentTarget.Id ? white.Id : texture.Id);
        item.EmitQuads(view, batch);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Stats.Quads += batch.Quads;
    }

    // ---- after the world ----

    void DrawOverlays()
    {
        if (overlays.Count == 0) return;
        overlayOrder.Clear();
        for (int i = 0; i < overlays.Count; i++) overlayOrder.Add((overlays[i].Order, i, overlays[i]));
        overlayOrder.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        foreach (var (_, _, overlay) in overlayOrder)
        {
            try { overlay.DrawOverlay(width, height); }
            catch (Exception e) { Log.Error($"screen overlay {overlay.GetType().Name} failed: {e}"); }
        }
        Rlgl.DrawRenderBatchActive();
    }

    void WriteScreenshots()
    {
        if (screenshots.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        // The window's alpha says nothing about the picture: write it opaque.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        foreach (string path in screenshots)
        {
            try
            {
                string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                if (Raylib.ExportImage(image, path)) Log.Info($"screenshot {path} ({image.Width}x{image.Height})");
                else Log.Error($"screenshot {path} could not be written");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"screenshot {path} could not be written: {e.Message}");
            }
        }
        Raylib.UnloadImage(image);
        screenshots.Clear();
    }

    static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
    static Vector4 Rgba(Color c) => new(c.R, c.G, c.B, c.A);
    static Vector3 Normalized(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-10f ? Vector3.Normalize(v) : fallback;

    void IRuntimeSystem.Shutdown()
    {
        if (!initialized || !Raylib.IsWindowReady()) return;
        meshes.Dispose();
        targets.Dispose();
        shadow.Dispose();
        occlusion.Dispose();
        frame.Dispose();
        foreach (var picture in kept.Values)
            if (picture.Target.Id != 0) Raylib.UnloadRenderTexture(picture.Target);
        kept.Clear();
        opaque?.Dispose();
        cutout?.Dispose();
        depth?.Dispose();
        sky?.Dispose();
        quads?.Dispose();
        // Our shaders and textures are freed above; the material only owns its map table.
        if (material.Maps != null) Raylib.MemFree(material.Maps);
        material = default;
        initialized = false;
    }
}
