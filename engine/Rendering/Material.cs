using Konvoi.Engine.Assets;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.Rendering;

/// <summary>How a surface is shaded.</summary>
public enum SurfaceKind
{
    /// <summary>Lit by the sun, casts and takes shadows.</summary>
    Lit,
    /// <summary>Flat colour, ignores light (lamp glass, sky, UI in the world).</summary>
    Unlit,
    /// <summary>Lit and blended by alpha (windows, smoke).</summary>
    Transparent,
    /// <summary>Unlit and added to what is behind (beams, glows).</summary>
    Additive,
}

/// <summary>
/// The look of a surface: a main picture, a colour, an emission. A material can be shared by many
/// renderers (a change shows on all of them) or copied per renderer with <see cref="MeshRenderer.Material"/>.
/// </summary>
public sealed class Material : Asset
{
    public Material(string name = "", Color? color = null, Texture? mainTexture = null)
    {
        Name = name;
        Color = color ?? Mathematics.Color.White;
        MainTexture = mainTexture;
    }

    public Material(Material source)
    {
        Name = source.Name;
        Color = source.Color;
        MainTexture = source.MainTexture;
        Emission = source.Emission;
        Kind = source.Kind;
        TextureScale = source.TextureScale;
        TextureOffset = source.TextureOffset;
        Smoothness = source.Smoothness;
        DoubleSided = source.DoubleSided;
        AlphaCutoff = source.AlphaCutoff;
    }

    public Color Color { get; set; }
    public Texture? MainTexture { get; set; }
    /// <summary>Light the surface gives off by itself (lamps that are on); black is none.</summary>
    public Color Emission { get; set; } = Mathematics.Color.Black;
    public SurfaceKind Kind { get; set; } = SurfaceKind.Lit;
    public System.Numerics.Vector2 TextureScale { get; set; } = System.Numerics.Vector2.One;
    public System.Numerics.Vector2 TextureOffset { get; set; }
    /// <summary>0 matte to 1 glossy: the strength of the sun's highlight.</summary>
    public float Smoothness { get; set; } = 0.2f;
    public bool DoubleSided { get; set; }
    /// <summary>Pixels whose alpha is below this are not drawn at all (cut-outs: leaves, fences, decals); 0 draws every pixel.</summary>
    public float AlphaCutoff { get; set; }

    /// <summary>Drawn after the solid surfaces, back to front.</summary>
    public bool IsBlended => Kind is SurfaceKind.Transparent or SurfaceKind.Additive;
}
