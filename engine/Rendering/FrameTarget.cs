using Konvoi.Engine.Diagnostics;
using Raylib_cs;

namespace Konvoi.Engine.Rendering;

/// <summary>
/// Where the screen cameras draw. Without anti-aliasing that is the window itself. With it, a
/// multisampled offscreen framebuffer (as many samples as asked for, up to what the GPU allows),
/// resolved into a plain picture and copied to the window; where multisampled buffers are not
/// available, a picture twice the window's size in each direction, filtered down (4 samples a pixel).
/// </summary>
internal sealed class FrameTarget : IDisposable
{
    enum Mode { Direct, Multisample, Supersample }

    Mode mode = Mode.Direct;
    int requested = -1, width, height;
    uint msaaFramebuffer, msaaColor, msaaDepth;
    RenderTexture2D picture;
    bool multisampleFailed;

    /// <summary>The framebuffer to draw into (0: the window) and its size in pixels.</summary>
    public uint Framebuffer { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Samples per pixel actually in use: 0 (off), the multisample count, or 4 when supersampling.</summary>
    public int Samples { get; private set; }
    public string Description => mode switch
    {
        Mode.Multisample => $"{Samples}x multisampling",
        Mode.Supersample => "2x2 supersampling",
        _ => "off",
    };

    public void Prepare(int samples, int screenWidth, int screenHeight)
    {
        if (samples == requested && screenWidth == width && screenHeight == height) return;
        Release();
        requested = samples;
        width = screenWidth;
        height = screenHeight;
        mode = Mode.Direct;
        (Framebuffer, Width, Height, Samples) = (0u, width, height, 0);
        if (samples <= 0 || width <= 0 || height <= 0) return;

        int allowed = multisampleFailed || !GlExtras.Available ? 0 : GlExtras.MaxSamples();
        if (allowed >= 2 && TryMultisample(Math.Min(samples, allowed))) return;
        picture = Raylib.LoadRenderTexture(width * 2, height * 2);
        Raylib.SetTextureFilter(picture.Texture, TextureFilter.Bilinear);
        mode = Mode.Supersample;
        (Framebuffer, Width, Height, Samples) = (picture.Id, width * 2, height * 2, 4);
    }

    bool TryMultisample(int samples)
    {
        msaaFramebuffer = Rlgl.LoadFramebuffer();
        msaaColor = GlExtras.CreateMultisampleBuffer(samples, GlExtras.Rgba8, width, height);
        msaaDepth = GlExtras.CreateMultisampleBuffer(samples, GlExtras.DepthComponent24, width, height);
        Rlgl.FramebufferAttach(msaaFramebuffer, msaaColor, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.FramebufferAttach(msaaFramebuffer, msaaDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        if (!Rlgl.FramebufferComplete(msaaFramebuffer))
        {
            Log.Warning($"{samples}x multisampled framebuffer not complete; supersampling instead");
            multisampleFailed = true;
            ReleaseMultisample();
            return false;
        }
        // Resolving needs a plain picture of the very same format, copied to the window after.
        picture = Raylib.LoadRenderTexture(width, height);
        mode = Mode.Multisample;
        (Framebuffer, Width, Height, Samples) = (msaaFramebuffer, width, height, samples);
        return true;
    }

    /// <summary>Puts what was drawn onto the window (call with the window's framebuffer bound and its 2D projection in place).</summary>
    public void Present()
    {
        if (mode == Mode.Direct) return;
        Rlgl.DrawRenderBatchActive();
        if (mode == Mode.Multisample) GlExtras.BlitColor(msaaFramebuffer, picture.Id, width, height);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
        // Opaque copy: blended surfaces leave alpha below one, which must not show the window through.
        Rlgl.DisableColorBlend();
        var source = new Rectangle(0, 0, picture.Texture.Width, -picture.Texture.Height);
        Raylib.DrawTexturePro(picture.Texture, source, new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), System.Numerics.Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    void ReleaseMultisample()
    {
        // Unloading the framebuffer deletes its depth attachment too.
        if (msaaFramebuffer != 0) Rlgl.UnloadFramebuffer(msaaFramebuffer);
        else GlExtras.DeleteBuffer(msaaDepth);
        GlExtras.DeleteBuffer(msaaColor);
        msaaFramebuffer = msaaColor = msaaDepth = 0;
    }

    void Release()
    {
        ReleaseMultisample();
        if (picture.Id != 0) Raylib.UnloadRenderTexture(picture);
        picture = default;
    }

    public void Dispose()
    {
        Release();
        requested = -1;
    }
}
