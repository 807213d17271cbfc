using System.Numerics;
using Konvoi.Engine.Core;

namespace Konvoi.Engine.UI;

/// <summary>How a canvas turns screen pixels into its own units.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScaleFactor"/> pixels.</summary>
    ConstantPixelSize,
    /// <summary>The canvas is laid out at <see cref="Canvas.ReferenceResolution"/> and scaled to the screen.</summary>
    ScaleWithScreenSize,
    /// <summary>
    /// Scaled so the whole reference rectangle fits the screen: a screen of another shape gets more
    /// room across or down, never less, so edge-anchored parts laid out for the reference never meet.
    /// </summary>
    Expand,
}

/// <summary>
/// The root of a screen-space UI: it covers the whole screen and draws its object tree in hierarchy
/// order (later siblings on top). Canvases draw in order of <see cref="SortingOrder"/>, higher on top;
/// a canvas inside another canvas is drawn as part of it. The scale follows the screen from a
/// reference resolution, blending the width and height ratios (in log space) by
/// <see cref="MatchWidthOrHeight"/>: 0 follows the width, 1 the height.
/// </summary>
public sealed class Canvas : Behaviour
{
    UiSystem? system;
    int registration;

    public int SortingOrder { get; set; }
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    public float ConstantScaleFactor { get; set; } = 1f;

    /// <summary>Screen pixels per canvas unit, as of the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>No canvas above it: it is drawn on its own.</summary>
    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() == null;

    public RectTransform RectTransform => GameObject.GetRectTransform();

    internal UiSystem System => system ??= UiSystem.Of(GameObject.Runtime);
    internal int Registration => registration;

    protected override void Awake() => GameObject.GetRectTransform();

    protected override void OnEnable() => registration = System.AddCanvas(this);
    protected override void OnDisable() => System.RemoveCanvas(this);

    /// <summary>The scale for a screen size under the current settings.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return MathF.Max(ConstantScaleFactor, 1e-4f);
        if (ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f || screen.X <= 0f || screen.Y <= 0f) return 1f;
        if (ScaleMode == CanvasScaleMode.Expand) return MathF.Min(screen.X / ReferenceResolution.X, screen.Y / ReferenceResolution.Y);
        float logWidth = MathF.Log2(screen.X / ReferenceResolution.X);
        float logHeight = MathF.Log2(screen.Y / ReferenceResolution.Y);
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }

    /// <summary>Fits the root rectangle to the screen: centred, scaled, sized to screen ÷ scale.</summary>
    internal void ApplyScreen()
    {
        if (!IsRootCanvas) return;
        Vector2 screen = System.ScreenSize;
        float scale = ScaleFor(screen);
        ScaleFactor = scale;
        var rt = RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f);
        rt.SizeDelta = screen / scale;
        var position = new Vector3(screen.X / 2f, screen.Y / 2f, 0f);
        if (Transform.Position != position) Transform.Position = position;
        var localScale = new Vector3(scale, scale, 1f);
        if (Transform.LocalScale != localScale) Transform.LocalScale = localScale;
        if (Transform.LocalRotation != Quaternion.Identity) Transform.LocalRotation = Quaternion.Identity;
    }
}
