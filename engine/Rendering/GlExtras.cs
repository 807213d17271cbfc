using System.Runtime.InteropServices;
using Konvoi.Engine.Diagnostics;

namespace Konvoi.Engine.Rendering;

/// <summary>
/// The few OpenGL calls raylib does not wrap (multisampled render buffers, blits), taken from the
/// GL loader raylib carries. Where that loader does not export its entry points (some builds
/// hide them), <see cref="Available"/> is false and the renderer supersamples instead.
/// </summary>
internal static unsafe class GlExtras
{
    const int GlRenderbuffer = 0x8D41, GlMaxSamples = 0x8D57;
    public const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    public const int Rgba8 = 0x8058, DepthComponent24 = 0x81A6;
    const int ColorBufferBit = 0x4000, DepthBufferBit = 0x100, Nearest = 0x2600;

    static bool loaded;
    static delegate* unmanaged<int, uint*, void> genRenderbuffers;
    static delegate* unmanaged<int, uint*, void> deleteRenderbuffers;
    static delegate* unmanaged<int, uint, void> bindRenderbuffer;
    static delegate* unmanaged<int, int, int, int, int, void> renderbufferStorageMultisample;
    static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> blitFramebuffer;
    static delegate* unmanaged<int, int*, void> getIntegerv;
    static delegate* unmanaged<int, byte*> getString;
    static delegate* unmanaged<void> finish;
    static delegate* unmanaged<void> flush;
    static delegate* unmanaged<int, uint, void> bindTexture;
    static delegate* unmanaged<int, int, int, void> texParameteri;
    const int Texture2D = 0x0DE1, TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Linear = 0x2601,
        TextureCompareMode = 0x884C, CompareRefToTexture = 0x884E, TextureCompareFunc = 0x884D, LessOrEqual = 0x0203;
    const int GlRenderer = 0x1F01;

    public static bool Available
    {
        get
        {
            Load();
            return genRenderbuffers != null && deleteRenderbuffers != null && bindRenderbuffer != null
                && renderbufferStorageMultisample != null && blitFramebuffer != null && getIntegerv != null;
        }
    }

    static void Load()
    {
        if (loaded) return;
        loaded = true;
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Entry(library, "glGenRenderbuffers");
            deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Entry(library, "glDeleteRenderbuffers");
            bindRenderbuffer = (delegate* unmanaged<int, uint, void>)Entry(library, "glBindRenderbuffer");
            renderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)Entry(library, "glRenderbufferStorageMultisample");
            blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Entry(library, "glBlitFramebuffer");
            getIntegerv = (delegate* unmanaged<int, int*, void>)Entry(library, "glGetIntegerv");
            getString = (delegate* unmanaged<int, byte*>)Entry(library, "glGetString");
            finish = (delegate* unmanaged<void>)Entry(library, "glFinish");
            flush = (delegate* unmanaged<void>)Entry(library, "glFlush");
            bindTexture = (delegate* unmanaged<int, uint, void>)Entry(library, "glBindTexture");
            texParameteri = (delegate* unmanaged<int, int, int, void>)Entry(library, "glTexParameteri");
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            Log.Warning($"OpenGL extras unavailable ({e.Message}); anti-aliasing falls back to supersampling");
        }
    }

    // The loader keeps each entry point in an exported variable named glad_<function>.
    static nint Entry(nint library, string name) =>
        NativeLibrary.TryGetExport(library, "glad_" + name, out var variable) ? *(nint*)variable : 0;

    /// <summary>The OpenGL renderer's name ("llvmpipe (LLVM 15.0.6, 256 bits)"), or empty when it cannot be asked.</summary>
    public static string RendererName()
    {
        Load();
        if (getString == null) return string.Empty;
        var name = getString(GlRenderer);
        return name == null ? string.Empty : Marshal.PtrToStringUTF8((nint)name) ?? string.Empty;
    }

    /// <summary>Whether a depth texture can be made to compare and blend as it is sampled (see <see cref="CompareDepth"/>).</summary>
    public static bool CanCompareDepth
    {
        get
        {
            Load();
            return bindTexture != null && texParameteri != null;
        }
    }

    /// <summary>
    /// Makes sampling the depth texture answer "is the reference at or before the stored depth",
    /// blended over the 2x2 texels nearest the point (a shadow sampler's filtering).
    /// </summary>
    public static void CompareDepth(uint texture)
    {
        if (!CanCompareDepth) return;
        bindTexture(Texture2D, texture);
        texParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        texParameteri(Texture2D, TextureCompareFunc, LessOrEqual);
        texParameteri(Texture2D, TextureMinFilter, Linear);
        texParameteri(Texture2D, TextureMagFilter, Linear);
        bindTexture(Texture2D, 0);
    }

    /// <summary>Hands the GL the work queued so far without waiting for it (a software rasteriser starts on it).</summary>
    public static void Flush()
    {
        Load();
        if (flush != null) flush();
    }

    /// <summary>Waits until the GL has done all the work handed to it (for timing passes apart).</summary>
    public static void Finish()
    {
        Load();
        if (finish != null) finish();
    }

    public static int MaxSamples()
    {
        if (!Available) return 0;
        int samples = 0;
        getIntegerv(GlMaxSamples, &samples);
        return samples;
    }

    public static uint CreateMultisampleBuffer(int samples, int format, int width, int height)
    {
        uint id = 0;
        genRenderbuffers(1, &id);
        bindRenderbuffer(GlRenderbuffer, id);
        renderbufferStorageMultisample(GlRenderbuffer, samples, format, width, height);
        bindRenderbuffer(GlRenderbuffer, 0);
        return id;
    }

    public static void DeleteBuffer(uint id)
    {
        if (id != 0 && deleteRenderbuffers != null) deleteRenderbuffers(1, &id);
    }

    /// <summary>Whether <see cref="BlitRegion"/> can be called.</summary>
    public static bool CanBlit
    {
        get
        {
            Load();
            return blitFramebuffer != null;
        }
    }

    /// <summary>Copies colour and depth of a <paramref name="width"/> × <paramref name="height"/> block at (x, y) of one framebuffer to the corner of another.</summary>
    public static void BlitRegion(uint from, uint to, int x, int y, int width, int height)
    {
        Raylib_cs.Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Raylib_cs.Rlgl.BindFramebuffer(DrawFramebuffer, to);
        blitFramebuffer(x, y, x + width, y + height, 0, 0, width, height, ColorBufferBit | DepthBufferBit, Nearest);
        Raylib_cs.Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    /// <summary>Copies (and resolves, when the source is multisampled) colour from one framebuffer to another of the same size.</summary>
    public static void BlitColor(uint from, uint to, int width, int height)
    {
        Raylib_cs.Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Raylib_cs.Rlgl.BindFramebuffer(DrawFramebuffer, to);
        blitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
        Raylib_cs.Rlgl.BindFramebuffer(Framebuffer, 0);
    }
}
