namespace Konvoi.Engine.Assets;

/// <summary>Anything a material or a UI image can show: a picture in memory or a render target.</summary>
public abstract class Texture : Asset
{
    public abstract int Width { get; }
    public abstract int Height { get; }
}
