using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.UI;

/// <summary>
/// Any texture, a camera's render texture included, drawn over the rectangle. <see cref="UvRect"/> is
/// the part of the texture shown, 0..1 with y up from its bottom edge; wider than 1 repeats a texture
/// that repeats.
/// </summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public override void Populate(UiMesh mesh)
    {
        Rect rect = RectTransform.Rect;
        Rect uv = UvRect;
        // Mesh coordinates run down from the top row.
        var uvMin = new Vector2(uv.X, 1f - uv.YMax);
        var uvMax = new Vector2(uv.XMax, 1f - uv.Y);
        mesh.AddQuad(Texture, rect.Min, rect.Max, uvMin, uvMax, DrawColor);
    }
}
