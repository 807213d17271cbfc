using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.UI;

/// <summary>
/// A region of a picture used by images and inline text sprites. <see cref="Rect"/> is in pixels of the
/// picture with y down from its top row; <see cref="Border"/> (left, bottom, right, top, in pixels)
/// marks the edges a sliced image keeps unstretched.
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture2D texture, Rect? rect = null, Vector4 border = default, string name = "")
    {
        Texture = texture;
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
        Name = string.IsNullOrEmpty(name) ? texture.Name : name;
    }

    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public Vector4 Border { get; }

    /// <summary>The whole picture as a sprite.</summary>
    public static Sprite Create(Texture2D texture, string name = "") => new(texture, null, default, name);

    /// <summary>Texture coordinates of the top-left and bottom-right corners (v down).</summary>
    public (Vector2 Min, Vector2 Max) Uv =>
        (new Vector2(Rect.X / Texture.Width, Rect.Y / Texture.Height), new Vector2(Rect.XMax / Texture.Width, Rect.YMax / Texture.Height));

    public float Aspect => Rect.Height <= 0 ? 1f : Rect.Width / Rect.Height;
}
