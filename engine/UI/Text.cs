using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.UI;

/// <summary>
/// A text element. <see cref="Value"/> may hold rich-text tags (see <see cref="RichText"/>) when
/// <see cref="SupportRichText"/> is on; inline sprites come from <see cref="SpriteTable"/> or, without
/// one, from the UI system's table. <see cref="FontSize"/> is the height of a line box in canvas
/// units; <see cref="Font"/> null uses <see cref="UI.Font.Default"/>.
/// </summary>
public sealed class Text : Graphic
{
    TextLayoutSettings? lastSettings;
    TextLayout? lastLayout;
    Func<string, Sprite?>? spriteLookup;

    /// <summary>The words shown.</summary>
    public string Value { get; set; } = string.Empty;
    public Font? Font { get; set; }
    public float FontSize { get; set; } = 14f;
    public FontStyle FontStyle { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public float LineSpacing { get; set; } = 1f;
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    public bool SupportRichText { get; set; } = true;
    /// <summary>Shrinks (or grows) the size to the largest in ResizeTextMinSize..ResizeTextMaxSize that fits.</summary>
    public bool ResizeTextForBestFit { get; set; }
    public int ResizeTextMinSize { get; set; } = 10;
    public int ResizeTextMaxSize { get; set; } = 40;
    /// <summary>Sprites for &lt;sprite name=...&gt;; null uses the UI system's table.</summary>
    public IReadOnlyDictionary<string, Sprite>? SpriteTable { get; set; }

    /// <summary>Set by an input field: draw a caret before this source character (-1: none).</summary>
    internal int CaretIndex { get; set; } = -1;
    internal Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    /// <summary>The font in use.</summary>
    public Font? ResolvedFont => Font ?? UI.Font.Default;

    /// <summary>The layout in the current rectangle (cached while nothing changes).</summary>
    public TextLayout Layout => LayoutFor(RectTransform.Size, HorizontalOverflow, VerticalOverflow, ResizeTextForBestFit);

    /// <summary>The width the text needs on one line per line feed.</summary>
    public float PreferredWidth => TextLayout.Build(Settings(new Vector2(float.PositiveInfinity), HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, false)).Width;

    /// <summary>The height the text needs at the current width.</summary>
    public float PreferredHeight => TextLayout.Build(Settings(new Vector2(RectTransform.Size.X, float.PositiveInfinity), HorizontalOverflow, VerticalWrapMode.Overflow, false)).Height;

    TextLayout LayoutFor(Vector2 size, HorizontalWrapMode horizontal, VerticalWrapMode vertical, bool bestFit)
    {
        var settings = Settings(size, horizontal, vertical, bestFit);
        if (lastLayout != null && settings == lastSettings) return lastLayout;
        lastSettings = settings;
        lastLayout = TextLayout.Build(settings);
        return lastLayout;
    }

    TextLayoutSettings Settings(Vector2 size, HorizontalWrapMode horizontal, VerticalWrapMode vertical, bool bestFit) => new()
    {
        Text = Value ?? string.Empty,
        Font = ResolvedFont,
        FontSize = FontSize,
        Style = FontStyle,
        Color = DrawColor,
        Alignment = Alignment,
        LineSpacing = LineSpacing,
        HorizontalOverflow = horizontal,
        VerticalOverflow = vertical,
        RichText = SupportRichText,
        BestFit = bestFit,
        BestFitMinSize = ResizeTextMinSize,
        BestFitMaxSize = ResizeTextMaxSize,
        Size = size,
        // One delegate for the life of the text, so that unchanged settings compare equal and the layout is reused.
        Sprites = spriteLookup ??= FindSprite,
    };

    Sprite? FindSprite(string name)
    {
        var table = SpriteTable ?? (Component.IsAlive(this) ? UiSystem.Of(GameObject.Runtime).Sprites : null);
        return table != null && table.TryGetValue(name, out var sprite) ? sprite : null;
    }

    /// <summary>A point of layout space (top-left origin, y down) in the rectangle's own space.</summary>
    Vector2 ToLocal(Rect rect, Vector2 p) => new(rect.X + p.X, rect.YMax - p.Y);

    public override void Populate(UiMesh mesh)
    {
        Rect rect = RectTransform.Rect;
        var layout = Layout;
        foreach (var glyph in layout.Glyphs)
        {
            if (glyph.Face == null) continue;
            mesh.AddGlyph(glyph.Face, glyph.Codepoint, ToLocal(rect, glyph.Position), glyph.Size, glyph.Color, glyph.FakeBold, glyph.Italic);
        }
        foreach (var sprite in layout.Sprites)
        {
            Vector2 topLeft = ToLocal(rect, sprite.Position);
            var (uvMin, uvMax) = sprite.Sprite.Uv;
            mesh.AddQuad(sprite.Sprite.Texture, new Vector2(topLeft.X, topLeft.Y - sprite.Size.Y), new Vector2(topLeft.X + sprite.Size.X, topLeft.Y), uvMin, uvMax, sprite.Color);
        }
        if (CaretIndex >= 0)
        {
            var (position, height) = layout.Caret(CaretIndex);
            Vector2 top = ToLocal(rect, position);
            float width = MathF.Max(1.5f, layout.FontSize * 0.07f);
            mesh.AddQuad(null, new Vector2(top.X, top.Y - height), new Vector2(top.X + width, top.Y), Vector2.Zero, Vector2.One, CaretColor with { A = CaretColor.A * DrawColor.A });
        }
    }
}
