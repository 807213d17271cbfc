using System.Numerics;

namespace Konvoi.Engine.Rendering;

/// <summary>
/// Where an orthographic camera's kept picture of the static world stands, and when it must be drawn
/// again. The picture is the camera's view with a margin all round, drawn from where the camera was;
/// while the camera keeps its turn, zoom and picture size and only slides sideways within the margin,
/// its view is a window into that picture at a whole-pixel offset (an orthographic view moves without
/// changing what it shows). The rest (the time of day, the static renderers, the picture settings)
/// comes in as one key: any change to it draws the picture again.
/// </summary>
internal sealed class StaticPicture
{
    /// <summary>Pixels kept beyond the view on every side.</summary>
    public const int Margin = 64;
    /// <summary>Sliding this far along the view direction moves the clip planes too much to keep the picture.</summary>
    const float AlongView = 20f;
    /// <summary>A turn smaller than this (degrees) moves the picture's edge by less than half a pixel: a parked truck's sway.</summary>
    const double Turn = 0.1;

    float size;
    int viewWidth, viewHeight;
    long key;
    bool valid;

    /// <summary>The camera turn the picture was drawn with; the view over it is drawn with it too.</summary>
    public Quaternion Rotation { get; private set; } = Quaternion.Identity;
    /// <summary>The camera position the picture was drawn from.</summary>
    public Vector3 Origin { get; private set; }
    /// <summary>The picture's size in pixels.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>The margin of the last drawing: none while the camera turns (it would be drawn again next frame anyway).</summary>
    public int Border { get; private set; }

    /// <summary>
    /// Places this frame's view in the picture: true when the picture must be drawn first (then from
    /// <see cref="Origin"/>, now the camera's position). <paramref name="x"/> and <paramref name="y"/> are the
    /// view's left column and bottom row in the picture.
    /// </summary>
    public bool Place(Vector3 position, Quaternion turn, float orthographicSize, int width, int height, long stateKey, out int x, out int y)
    {
        bool turning = valid && !Same(turn, Rotation);
        if (valid && !turning && orthographicSize == size && width == viewWidth && height == viewHeight && stateKey == key)
        {
            float pixel = 2f * orthographicSize / height;
            var moved = position - Origin;
            float along = Vector3.Dot(moved, Vector3.Transform(Vector3.UnitZ, Rotation));
            x = Border + (int)MathF.Round(Vector3.Dot(moved, Vector3.Transform(Vector3.UnitX, Rotation)) / pixel);
            y = Border + (int)MathF.Round(Vector3.Dot(moved, Vector3.Transform(Vector3.UnitY, Rotation)) / pixel);
            if (MathF.Abs(along) <= AlongView && x >= 0 && y >= 0 && x + width <= Width && y + height <= Height) return false;
        }
        valid = true;
        Rotation = turn;
        size = orthographicSize;
        viewWidth = width;
        viewHeight = height;
        key = stateKey;
        Origin = position;
        Border = turning ? 0 : Margin;
        Width = width + 2 * Border;
        Height = height + 2 * Border;
        x = y = Border;
        return true;
    }

    /// <summary>Forgets the picture: the next frame draws it again.</summary>
    public void Invalidate() => valid = false;

    static bool Same(Quaternion a, Quaternion b) =>
        2.0 * Math.Acos(Math.Min(1.0, Math.Abs((double)a.X * b.X + (double)a.Y * b.Y + (double)a.Z * b.Z + (double)a.W * b.W))) * 180.0 / Math.PI < Turn;
}
