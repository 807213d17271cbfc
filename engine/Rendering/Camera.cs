using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.Rendering;

/// <summary>
/// A view into the world from its object's transform. Enabled cameras draw in order of
/// <see cref="Depth"/> (lowest first), each into its viewport of the screen or into its target.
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
}

/// <summary>A picture a camera draws into, shown by materials and UI raw images.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        RenderWidth = width;
        RenderHeight = height;
        Name = name;
    }

    int RenderWidth { get; }
    int RenderHeight { get; }
    public override int Width => RenderWidth;
    public override int Height => RenderHeight;
}

/// <summary>The sun: one directional light along its object's forward, casting shadows.</summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;
    /// <summary>Light from the sky that reaches everything.</summary>
    public Color Ambient { get; set; } = new(0.42f, 0.46f, 0.55f);
    public bool Shadows { get; set; } = true;
}

/// <summary>Something drawn over the finished 3D picture each frame (the UI, debug overlays), lowest order first.</summary>
public interface IScreenOverlay
{
    int Order { get; }
    void DrawOverlay(int screenWidth, int screenHeight);
}
