using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;
using Konvoi.Game.UI;

namespace Konvoi.Content.Scenes;

/// <summary>
/// The menu's look: deep navy cards, amber for the main action, slate for the rest, white icons from
/// the generated pictures, and the builders that put them together.
/// </summary>
internal sealed class MenuStyle(Runtime runtime)
{
    public static readonly Color Night = Hex("#0B111A");
    public static readonly Color Card = Hex("#101722", 0.90f);
    public static readonly Color CardEdge = Hex("#22324A");
    public static readonly Color Amber = Hex("#FFB400");
    public static readonly Color AmberDark = Hex("#1A1408");
    public static readonly Color Slate = Hex("#26364B");
    public static readonly Color SlateText = Hex("#EAF0F7");
    public static readonly Color Muted = Hex("#9AA8BA");
    public static readonly Color Good = Hex("#3CCB7F");
    public static readonly Color Bad = Hex("#E5484D");
    public static readonly Color Dim = Hex("#000000", 0.62f);

    readonly Dictionary<string, Sprite?> icons = new(StringComparer.Ordinal);

    internal static Color Hex(string hex, float alpha = 1f)
    {
        Color.TryParseHex(hex, out var c);
        return c with { A = alpha };
    }

    /// <summary>A generated picture by path as a sprite, or null when the catalog has none.</summary>
    public Sprite? Picture(string path)
    {
        if (icons.TryGetValue(path, out var known)) return known;
        Sprite? sprite = runtime.Resources.Contains(path) && runtime.Resources.Load<Texture2D>(path) is { } texture ? Sprite.Create(texture) : null;
        icons[path] = sprite;
        return sprite;
    }

    public Sprite? Icon(string name) => Picture("UI/Icons/" + name);

    /// <summary>A rounded card with a thin lighter rim.</summary>
    public Image CardPanel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var rt = Ui.CreateRect(name, parent, anchor, position, size);
        var rim = Ui.AddImage(rt, CardEdge, UiSprites.RoundedBox, ImageType.Sliced);
        var fill = Ui.AddImage(Ui.CreateStretched("Fill", rt.Transform, 2f), color ?? Card, UiSprites.RoundedBox, ImageType.Sliced);
        fill.RaycastTarget = false;
        return rim;
    }

    public Text Label(string name, Transform parent, string value, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color? color = null, TextAnchor alignment = TextAnchor.MiddleLeft, bool bold = false)
    {
        var text = Ui.CreateText(name, parent, value, anchor, position, size, fontSize, color ?? SlateText, alignment);
        text.RaycastTarget = false;
        if (bold) text.FontStyle = FontStyle.Bold;
        return text;
    }

    /// <summary>A button with an optional icon before its label; amber when it is the screen's main action.</summary>
    public Button Button(string name, Transform parent, string label, string? icon, Vector2 anchor, Vector2 position, Vector2 size, bool primary = false, Action? onClick = null)
    {
        var rt = Ui.CreateRect(name, parent, anchor, position, size);
        var background = Ui.AddImage(rt, primary ? Amber : Slate, UiSprites.RoundedBox, ImageType.Sliced);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = background;
        Color ink = primary ? AmberDark : SlateText;
        float iconSize = size.Y * 0.5f;
        var sprite = icon == null ? null : Icon(icon);
        float left = 24f;
        if (sprite != null)
        {
            var image = Ui.AddImage(Ui.CreateRect("Icon", rt.Transform, new Vector2(0f, 0.5f), new Vector2(left, 0f), new Vector2(iconSize, iconSize), new Vector2(0f, 0.5f)), ink, sprite);
            image.RaycastTarget = false;
            left += iconSize + 18f;
        }
        bool centred = sprite == null || label.Length == 0;
        var labelRect = Ui.CreateStretched("Text", rt.Transform);
        labelRect.OffsetMin = new Vector2(centred ? 12f : left, 0f);
        labelRect.OffsetMax = new Vector2(-12f, 0f);
        var text = Ui.AddText(labelRect, label, MathF.Min(size.Y * 0.4f, 40f), ink, centred ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft);
        text.FontStyle = FontStyle.Bold;
        text.RaycastTarget = false;
        if (onClick != null) button.OnClick.AddListener(onClick);
        Dress(button);
        return button;
    }

    /// <summary>A square button holding only an icon (a text arrow when the catalog has no icon).</summary>
    public Button IconButton(string name, Transform parent, string icon, string fallback, Vector2 anchor, Vector2 position, float size, Action onClick)
    {
        var rt = Ui.CreateRect(name, parent, anchor, position, new Vector2(size, size));
        var background = Ui.AddImage(rt, Slate, UiSprites.Disc);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = background;
        var sprite = Icon(icon);
        if (sprite != null)
            Ui.AddImage(Ui.CreateRect("Icon", rt.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(size * 0.5f)), SlateText, sprite).RaycastTarget = false;
        else
            Ui.AddText(Ui.CreateStretched("Text", rt.Transform), fallback, size * 0.5f, SlateText).RaycastTarget = false;
        button.OnClick.AddListener(onClick);
        Dress(button);
        return button;
    }

    /// <summary>A screen-wide panel: transparent, it only holds its widgets.</summary>
    public static GameObject Panel(string name, Transform parent, bool shown)
    {
        var panel = Ui.CreateStretched(name, parent).GameObject;
        panel.SetActive(shown);
        return panel;
    }

    /// <summary>The keys that work on this panel, along its foot, on a plate as wide as the words (the garage floor's stripes pass behind).</summary>
    public void Hint(Transform panel, string keys)
    {
        PlatedLabel("KeysPlate", panel, new Vector2(0f, 0f), new Vector2(64f, 12f), 44f, 16f, "Keys", keys, 24f, Muted, bold: false);
    }

    /// <summary>A one-line label on a card plate as wide as its words plus <paramref name="padding"/> either side, placed by the plate's corner at <paramref name="anchor"/>.</summary>
    Text PlatedLabel(string plateName, Transform parent, Vector2 anchor, Vector2 position, float height, float padding, string name, string value, float fontSize, Color color, bool bold)
    {
        var plate = CardPanel(plateName, parent, anchor, position, new Vector2(1400f, height));
        var label = Label(name, plate.Transform, value, new Vector2(0f, 0.5f), new Vector2(padding, 0f), new Vector2(1400f, height), fontSize, color, TextAnchor.MiddleLeft, bold);
        plate.RectTransform.SizeDelta = new Vector2(label.PreferredWidth + 2f * padding, height);
        return label;
    }

    /// <summary>
    /// Hover lifts a button, a press darkens it, the keyboard's choice glows brightest; the press
    /// also grows it a little. Tints multiply, so slate brightens and amber turns golden.
    /// </summary>
    public static readonly ColorBlock ButtonStates = new(
        Color.White, new Color(1.45f, 1.45f, 1.45f), new Color(0.7f, 0.7f, 0.7f), new Color(1.8f, 1.8f, 1.8f), new Color(0.6f, 0.6f, 0.6f, 0.5f), FadeDuration: 0.08f);

    /// <summary>Gives a button the menu's hover, press and keyboard states and the press effect.</summary>
    public static void Dress(Button button)
    {
        button.Colors = ButtonStates;
        button.GameObject.AddComponent<ButtonScaleOnClick>();
    }

    /// <summary>The back button and the title every panel but home has at its top left.</summary>
    public void Header(Transform panel, string title, Action back)
    {
        Button("Back", panel, "Back", "Back", new Vector2(0f, 1f), new Vector2(60f, -48f), new Vector2(210f, 84f), onClick: back);
        // On a plate of its own, as wide as the words: the garage turns behind the title, and its bright billboard passes under it.
        PlatedLabel("TitlePlate", panel, new Vector2(0f, 1f), new Vector2(290f, -48f), 84f, 26f, "Title", title, 52f, SlateText, bold: true);
    }

    /// <summary>A full-screen dimmed dialog with a card in the middle; returns the dialog and its card.</summary>
    public (GameObject Dialog, Transform Card) Dialog(string name, Transform parent, string title, Vector2 size)
    {
        var dialog = Ui.CreateStretched(name, parent);
        Ui.AddImage(dialog, Dim);
        var card = CardPanel("Card", dialog.Transform, new Vector2(0.5f), Vector2.Zero, size);
        Label("Title", card.Transform, title, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(size.X - 80f, 70f), 44f, Amber, TextAnchor.MiddleCenter, bold: true);
        dialog.GameObject.SetActive(false);
        return (dialog.GameObject, card.Transform);
    }
}
