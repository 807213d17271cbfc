using System.Numerics;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Mathematics;
using Raylib_cs;

namespace Konvoi.Engine.Rendering;

/// <summary>
/// The sun's depth picture over a square of ground around the camera. The square follows the
/// camera in whole shadow-map pixels, so shadow edges do not crawl as the camera moves.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    /// <summary>How far above the square (toward the sun) casters still count: tall buildings, hills.</summary>
    const float CasterMargin = 150f;

    uint framebuffer, depthTexture, colorTexture;

    public int Size { get; private set; }
    public uint DepthTexture => depthTexture;
    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }
    public Matrix4x4 ViewProjection => View * Projection;
    /// <summary>World units one shadow-map pixel covers.</summary>
    public float TexelWorldSize { get; private set; }
    /// <summary>Depth range of the sun's view in world units.</summary>
    public float DepthRange { get; private set; }

    public void EnsureSize(int size)
    {
        if (size == Size && framebuffer != 0) return;
        Release();
        Size = size;
        framebuffer = Rlgl.LoadFramebuffer();
        depthTexture = Rlgl.LoadTextureDepth(size, size, false);
        // The surface program filters with the comparing sampler when the GL lets the texture compare.
        GlExtras.CompareDepth(depthTexture);
        Rlgl.FramebufferAttach(framebuffer, depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            // Some drivers want a colour buffer even when only depth is drawn.
            unsafe { colorTexture = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1); }
            Rlgl.FramebufferAttach(framebuffer, colorTexture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(framebuffer)) Log.Error($"shadow map framebuffer {size}x{size} is not complete; shadows will be missing");
        }
    }

    /// <summary>Places the sun's view: light travelling along <paramref name="direction"/> over a square of <paramref name="radius"/> around <paramref name="center"/>.</summary>
    public void Place(Vector3 direction, Vector3 center, float radius)
    {
        direction = direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : -Vector3.UnitY;
        var up = MathF.Abs(direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = RaylibSpace.View(Vector3.Zero, Rotations.LookRotation(direction, up));
        var c = Vector3.Transform(center, view);
        TexelWorldSize = 2f * radius / Size;
        c.X = MathF.Round(c.X / TexelWorldSize) * TexelWorldSize;
        c.Y = MathF.Round(c.Y / TexelWorldSize) * TexelWorldSize;
        // Eye space looks down -z: the near plane is toward the sun.
        float near = -(c.Z + radius + CasterMargin), far = -(c.Z - radius);
        View = view;
        Projection = RaylibSpace.Orthographic(c.X - radius, c.X + radius, c.Y - radius, c.Y + radius, near, far);
        DepthRange = far - near;
    }

    /// <summary>Binds the depth picture for drawing and clears it.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
    }

    void Release()
    {
        // Unloading the framebuffer deletes its depth texture as well.
        if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
        else if (depthTexture != 0) Rlgl.UnloadTexture(depthTexture);
        if (colorTexture != 0) Rlgl.UnloadTexture(colorTexture);
        framebuffer = depthTexture = colorTexture = 0;
        Size = 0;
    }

    public void Dispose() => Release();
}
