using Konvoi.Engine.Assets;
using RaylibTexture = Raylib_cs.Texture2D;

namespace Konvoi.Engine.Rendering;

/// <summary>
/// Device copies of pictures for the raylib backends (3D and UI alike): uploaded on first use and
/// again when the picture's version changes; copies nobody asked for in a while are freed (and
/// uploaded again if asked for later), so pictures of finished scenes give their memory back.
/// Only call from the window thread with a window open.
/// </summary>
public static class GpuTextures
{
    const int FramesBeforeRelease = 600;

    sealed record Entry(RaylibTexture Texture, int Version)
    {
        public int LastUsed;
    }

    static readonly Dictionary<Texture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    static readonly Dictionary<Texture, Func<RaylibTexture>> providers = new(ReferenceEqualityComparer.Instance);
    static readonly List<Texture> stale = new();
    static int frame;

    /// <summary>Lets render targets hand out their colour texture instead of an upload.</summary>
    public static void RegisterProvider(Texture texture, Func<RaylibTexture> provider) => providers[texture] = provider;

    public static void UnregisterProvider(Texture texture) => providers.Remove(texture);

    public static unsafe RaylibTexture Get(Texture texture)
    {
        if (providers.TryGetValue(texture, out var provider)) return provider();
        if (texture is not Texture2D picture) return default;
        if (entries.TryGetValue(texture, out var entry))
        {
            if (entry.Version == picture.Version)
            {
                entry.LastUsed = frame;
                return entry.Texture;
            }
            Raylib_cs.Raylib.UnloadTexture(entry.Texture);
            entries.Remove(texture);
        }
        if (picture.Released) return default;
        RaylibTexture uploaded;
        fixed (Mathematics.Color32* pixels = picture.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
            uploaded = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        if (picture.Filtered)
        {
            Raylib_cs.Raylib.GenTextureMipmaps(ref uploaded);
            Raylib_cs.Raylib.SetTextureFilter(uploaded, Raylib_cs.TextureFilter.Trilinear);
        }
        else Raylib_cs.Raylib.SetTextureFilter(uploaded, Raylib_cs.TextureFilter.Point);
        Raylib_cs.Raylib.SetTextureWrap(uploaded, picture.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        entries[texture] = new Entry(uploaded, picture.Version) { LastUsed = frame };
        return uploaded;
    }

    /// <summary>Once a frame, after drawing: frees copies not asked for in the last few hundred frames.</summary>
    public static void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        stale.Clear();
        foreach (var (texture, entry) in entries)
            if (frame - entry.LastUsed > FramesBeforeRelease) stale.Add(texture);
        foreach (var texture in stale)
        {
            Raylib_cs.Raylib.UnloadTexture(entries[texture].Texture);
            entries.Remove(texture);
        }
    }

    /// <summary>Frees every device copy (window shutdown).</summary>
    public static void ReleaseAll()
    {
        foreach (var entry in entries.Values) Raylib_cs.Raylib.UnloadTexture(entry.Texture);
        entries.Clear();
        providers.Clear();
    }
}
