using Konvoi.Engine.Assets;
using Raylib_cs;
using Texture2D = Raylib_cs.Texture2D;

namespace Konvoi.Engine.Rendering;

/// <summary>Device pictures behind <see cref="RenderTexture"/>s, made on first use and handed to <see cref="GpuTextures"/> for materials and the UI.</summary>
internal sealed class RenderTargets : IDisposable
{
    readonly Dictionary<RenderTexture, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);

    public RenderTexture2D Get(RenderTexture texture)
    {
        if (targets.TryGetValue(texture, out var target))
        {
            if (target.Texture.Width == texture.Width && target.Texture.Height == texture.Height) return target;
            Raylib.UnloadRenderTexture(target);
        }
        target = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        targets[texture] = target;
        var colour = target.Texture;
        GpuTextures.RegisterProvider(texture, () => colour);
        return target;
    }

    /// <summary>The device texture of any picture a material names, or the plain white one.</summary>
    public Texture2D TextureOf(Texture? texture, Texture2D white)
    {
        if (texture == null) return white;
        if (texture is RenderTexture target) return Get(target).Texture;
        var uploaded = GpuTextures.Get(texture);
        return uploaded.Id != 0 ? uploaded : white;
    }

    public void Dispose()
    {
        foreach (var (texture, target) in targets)
        {
            GpuTextures.UnregisterProvider(texture);
            Raylib.UnloadRenderTexture(target);
        }
        targets.Clear();
    }
}
