using System.Numerics;
using Konvoi.Content.Pictures.Drawing;
using Konvoi.Engine.Assets;
using Sprite = Konvoi.Engine.UI.Sprite;

namespace Konvoi.Content.Pictures;

/// <summary>
/// The chat's smileys, 64 × 64 each, with the shortcut a player types for each one. Shortcut i is
/// drawn as picture i, in the order of <see cref="All"/>.
/// </summary>
public static class Smileys
{
    public const int Size = 64;
    const float Mid = Size / 2f;

    static Shape C(float x, float y, float r) => new Circle(x, y, r);
    static Shape L(float ax, float ay, float bx, float by, float width) => new Capsule(ax, ay, bx, by, width);
    static Shape A(float x, float y, float r, float width, float from, float to) => new Arc(new Vector2(x, y), r, width, from, to);
    static Shape Eyes() => Shape.Union([C(22, 25, 4.5f), C(42, 25, 4.5f)]);

    /// <summary>Shortcut, picture name and the features drawn on the face (null: no face, a picture of its own).</summary>
    public static readonly (string Shortcut, string Name, Func<Shape>? Features)[] All =
    [
        (":)", "Smile", () => Eyes() | A(Mid, 34, 14, 4, 20, 160)),
        (":D", "Laugh", () => Eyes() | (C(Mid, 36, 15) & new RoundedBox(10, 36, 44, 20, 0))),
        (":(", "Sad", () => Eyes() | A(Mid, 52, 13, 4, 200, 340)),
        (";)", "Wink", () => C(42, 25, 4.5f) | L(17, 26, 27, 26, 4) | A(Mid, 34, 14, 4, 20, 160)),
        (":P", "Tongue", () => Eyes() | L(18, 40, 46, 40, 4) | new RoundedBox(28, 40, 12, 13, 6)),
        (":O", "Surprised", () => Eyes() | (C(Mid, 44, 8) - C(Mid, 44, 4.5f))),
        ("<3", "Heart", null),
        ("(y)", "ThumbsUp", null),
    ];

    public static string[] Shortcuts => [.. All.Select(s => s.Shortcut)];

    /// <summary>The resource path of smiley <paramref name="index"/>.</summary>
    public static string Path(int index) => "UI/Smileys/" + All[index].Name;

    public static Texture2D Create(int index)
    {
        var (_, name, features) = All[index];
        var c = new Canvas(Size, Size);
        if (features != null)
        {
            c.Fill(C(Mid, Mid, 29), new RadialGradient(new Vector2(24, 20), 40, new GradientStop(0f, Colors.Hex("#FFE066")), new GradientStop(1f, Colors.Hex("#F5B400"))));
            c.Fill(C(Mid, Mid, 29).Outline(2.5f), Colors.Hex("#B07A00"));
            c.Fill(features(), Colors.Hex("#4A2A00"));
        }
        else if (name == "Heart")
        {
            var heart = Shape.Union([C(21, 24, 13), C(43, 24, 13), Polygon.Of(9.5f, 30, 54.5f, 30, Mid, 56)]);
            c.Fill(heart, new LinearGradient(new Vector2(0, 10), new Vector2(0, 56), new GradientStop(0f, Colors.Hex("#FF5A7A")), new GradientStop(1f, Colors.Hex("#D81B43"))));
        }
        else
        {
            var hand = Shape.Union([new RoundedBox(14, 30, 30, 26, 6), new RoundedBox(24, 8, 11, 28, 5.5f), new RoundedBox(44, 32, 8, 22, 3)]);
            c.Fill(hand, Colors.Hex("#F5B400"));
            c.Fill(hand.Outline(2.5f), Colors.Hex("#B07A00"));
        }
        var texture = c.ToTexture(name);
        texture.Repeat = false;
        return texture;
    }

    /// <summary>The sprite table a chat label draws "&lt;sprite=i&gt;" from: name "i" is smiley i.</summary>
    public static Dictionary<string, Sprite> SpriteTable(Func<int, Texture2D> texture)
    {
        var table = new Dictionary<string, Sprite>();
        for (int i = 0; i < All.Length; i++)
            table[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = Sprite.Create(texture(i), All[i].Name);
        return table;
    }
}
