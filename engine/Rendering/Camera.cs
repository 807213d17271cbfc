using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.Rendering;

/// <summary>
/// A view into the world from its object's transform. Cameras drawing into a
/// <see cref="TargetTexture"/> draw first, then the screen cameras; within each group in order of
/// <see cref="Depth"/> (lowest first), each into its viewport.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public float Depth { get; set; }
    /// <summary>The part of the screen drawn into, 0..1 from the bottom-left corner.</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);
    public Color BackgroundColor { get; set; } = new(0.53f, 0.71f, 0.9f);
    /// <summary>False: draw over what earlier cameras drew (only depth is cleared).</summary>
    public bool ClearColor { get; set; } = true;
    /// <summary>Layers this camera draws.</summary>
    public int CullingMask { get; set; } = Layers.Everything;
    /// <summary>Left and right swapped, as in a mirror; faces are culled the other way round to match.</summary>
    public bool Mirrored { get; set; }
    /// <summary>Draw into this picture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>Orthographic size (half the view height) when not 0.</summary>
    public float OrthographicSize { get; set; }

    /// <summary>
    /// A camera drawing into a picture redraws it every this many frames when the renderer culls, and
    /// the picture keeps the last view between: for side views the player only glances at, like a mirror.
    /// </summary>
    public int PictureInterval { get; set; } = 1;

    /// <summary>
    /// Which frame of its <see cref="PictureInterval"/> a picture camera draws in (frame number modulo
    /// the interval): two cameras drawing every other frame take turns instead of sharing a frame.
    /// </summary>
    public int PicturePhase { get; set; }

    /// <summary>
    /// An orthographic camera drawing into a picture keeps the renderers marked static in a picture of
    /// its own, larger than its view, and draws only the rest live over it while the view stays inside
    /// (see <see cref="StaticPicture"/>). The renderer does this only when it culls.
    /// </summary>
    public bool KeepsStaticPicture { get; set; }

    /// <summary>
    /// Draws the simpler set of the groups with levels of detail that allow it however near (a small map
    /// seen from above, where a model's parts are too small to tell apart). The renderer does this only when it culls.
    /// </summary>
    public bool SimplestDetail { get; set; }

    /// <summary>The frame this camera last drew its picture in (for <see cref="PictureInterval"/>).</summary>
    internal int LastDrawnFrame { get; set; } = int.MinValue;

    /// <summary>The first enabled camera tagged "MainCamera" (lowest depth first), or null.</summary>
    public static Camera? Main => MainOf(Runtime.Current);

    internal static Camera? MainOf(Runtime runtime)
    {
        Camera? best = null;
        foreach (var camera in RenderRegistry.Of(runtime).Cameras)
            if (camera.CompareTag(Tags.MainCamera) && (best == null || camera.Depth < best.Depth)) best = camera;
        return best;
    }

    /// <summary>Every enabled camera of the current runtime, in drawing order.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderPlanner.OrderCameras(RenderRegistry.Of(Runtime.Current).Cameras);

    protected override void OnEnable() => RenderRegistry.Add(RenderRegistry.Of(Runtime).Cameras, this);
    protected override void OnDisable() => RenderRegistry.Of(Runtime).Cameras.Remove(this);

    /// <summary>The pixels drawn into, from the bottom-left corner of the screen or of the target.</summary>
    public Rect PixelRect
    {
        get
        {
            float width, height;
            if (TargetTexture != null) (width, height) = (TargetTexture.Width, TargetTexture.Height);
            else
            {
                var registry = RenderRegistry.Of(Runtime);
                (width, height) = (registry.ScreenWidth, registry.ScreenHeight);
            }
            var v = Viewport;
            return new Rect(MathF.Round(v.X * width), MathF.Round(v.Y * height), MathF.Max(1f, MathF.Round(v.Width * width)), MathF.Max(1f, MathF.Round(v.Height * height)));
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Width / r.Height;
        }
    }

    /// <summary>World to OpenGL eye space (see <see cref="RaylibSpace"/>).</summary>
    public Matrix4x4 ViewMatrix => RaylibSpace.View(Transform.Position, Transform.Rotation, Mirrored);

    /// <summary>Eye to clip space for the current pixel size.</summary>
    public Matrix4x4 ProjectionMatrix => Projection(Aspect, flipY: false);

    /// <param name="farClip">A nearer far plane than the camera's own (the quality level's draw distance).</param>
    internal Matrix4x4 Projection(float aspect, bool flipY, float? farClip = null)
    {
        float near = MathF.Max(0.001f, NearClip), far = MathF.Max(near + 0.01f, farClip ?? FarClip);
        if (OrthographicSize > 0f)
        {
            float h = OrthographicSize, w = h * aspect;
            return RaylibSpace.Orthographic(-w, w, -h, h, near, far, flipY);
        }
        return RaylibSpace.Perspective(Math.Clamp(FieldOfView, 1f, 179f), aspect, near, far, flipY);
    }

    /// <summary>A world point in viewport space: x, y 0..1 from the bottom-left corner, z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 worldPoint)
    {
        var eye = Vector3.Transform(worldPoint, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(eye, 1f), ProjectionMatrix);
        if (MathF.Abs(clip.W) < 1e-6f) clip.W = 1e-6f;
        return new Vector3(clip.X / clip.W * 0.5f + 0.5f, clip.Y / clip.W * 0.5f + 0.5f, -eye.Z);
    }

    /// <summary>A world point in screen pixels from the bottom-left corner (the way touches are given); z as in <see cref="WorldToViewportPoint"/>.</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var v = WorldToViewportPoint(worldPoint);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>The ray from the camera through a screen pixel (from the bottom-left corner).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screenPoint)
    {
        var r = PixelRect;
        float nx = (screenPoint.X - r.X) / r.Width * 2f - 1f, ny = (screenPoint.Y - r.Y) / r.Height * 2f - 1f;
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var clipToWorld);
        var nearPoint = Vector4.Transform(new Vector4(nx, ny, -1f, 1f), clipToWorld);
        var farPoint = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), clipToWorld);
        var a = new Vector3(nearPoint.X, nearPoint.Y, nearPoint.Z) / nearPoint.W;
        var b = new Vector3(farPoint.X, farPoint.Y, farPoint.Z) / farPoint.W;
        return (a, Vector3.Normalize(b - a));
    }
}

/// <summary>
/// A picture a camera draws into, shown by materials and UI raw images. The renderer stores it top
/// row first like every uploaded picture, so it is drawn the same way as any other texture.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        RenderWidth = width;
        RenderHeight = height;
        Name = name;
    }

    int RenderWidth { get; set; }
    int RenderHeight { get; set; }
    public override int Width => RenderWidth;
    public override int Height => RenderHeight;

    /// <summary>
    /// Its pixels follow the largest size a raw image shows it at on screen: drawn finer than shown, the
    /// camera pays for pixels nobody sees and the screen samples them down with shimmering.
    /// </summary>
    public bool FollowsShownSize { get; set; }

    /// <summary>A new size in pixels; the device picture is made again before the camera next draws.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        RenderWidth = width;
        RenderHeight = height;
    }
}

/// <summary>The sun: one directional light along its object's forward, casting shadows. The first enabled light is the sun.</summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;
    /// <summary>Light from the sky that reaches everything.</summary>
    public Color Ambient { get; set; } = new(0.42f, 0.46f, 0.55f);
    public bool Shadows { get; set; } = true;
    /// <summary>How dark shadows are, 0 (none) to 1 (only ambient light in shadow).</summary>
    public float ShadowStrength { get; set; } = 1f;

    /// <summary>The sun of the current runtime: the first enabled light, or null.</summary>
    public static Light? Sun => SunOf(Runtime.Current);

    internal static Light? SunOf(Runtime runtime)
    {
        var lights = RenderRegistry.Of(runtime).Lights;
        return lights.Count > 0 ? lights[0] : null;
    }

    protected override void OnEnable() => RenderRegistry.Add(RenderRegistry.Of(Runtime).Lights, this);
    protected override void OnDisable() => RenderRegistry.Of(Runtime).Lights.Remove(this);
}

/// <summary>Something drawn over the finished 3D picture each frame (the UI, debug overlays), lowest order first.</summary>
public interface IScreenOverlay
{
    int Order { get; }
    void DrawOverlay(int screenWidth, int screenHeight);
}
