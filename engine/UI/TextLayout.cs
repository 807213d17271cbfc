/*
 * Turns a string, with or without rich-text tags, into positioned glyphs, inline sprites, line
 * boxes and caret stops for one rectangle. Build settles the font size, by trial layouts when best
 * fit is on, and Run then makes a fresh layout by passing the text through Itemize (measure),
 * BreakLines (group by width) and Place (position), in that order. Place alone fills the result
 * lists, once per instance, so a finished layout stays as it is and can be cached. Caret and
 * NearestStop answer input-field queries from the stops Place recorded.
 */
using System.Numerics;
using System.Text;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.UI;

/// <summary>
/// The order of the values matters: Place takes the row as value / 3 and the column as value % 3.
/// MiddleRight is 5, giving row 1 (middle) and column 2 (right).
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode
{
    /// <summary>Lines break at spaces (or inside a word too long for a line) to fit the width.</summary>
    Wrap,
    /// <summary>Lines break only at line feeds and may run past the edges.</summary>
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the height entirely are left out.</summary>
    Truncate,
    /// <summary>All lines show, past the edges if need be.</summary>
    Overflow,
}

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>What a text element asks of the layout.</summary>
public sealed record TextLayoutSettings
{
    public string Text { get; init; } = string.Empty;
    public Font? Font { get; init; }
    public float FontSize { get; init; } = 14f;
    public FontStyle Style { get; init; }
    public Color Color { get; init; } = Color.White;
    public TextAnchor Alignment { get; init; }
    public float LineSpacing { get; init; } = 1f;
    public HorizontalWrapMode HorizontalOverflow { get; init; }
    public VerticalWrapMode VerticalOverflow { get; init; }
    public bool RichText { get; init; } = true;
    public bool BestFit { get; init; }
    public int BestFitMinSize { get; init; } = 10;
    public int BestFitMaxSize { get; init; } = 40;
    /// <summary>The rectangle to lay out in, canvas units.</summary>
    public Vector2 Size { get; init; }
    /// <summary>Finds an inline sprite by name; null shows none.</summary>
    public Func<string, Sprite?>? Sprites { get; init; }
}

/// <summary>
/// Text placed in a rectangle: glyphs and inline sprites with their line boxes, in a space whose
/// origin is the rectangle's top-left corner, x right, y down, canvas units. Mixed sizes on one line
/// share a baseline. Also keeps a caret stop before every source character, for input fields.
/// </summary>
public sealed class TextLayout
{
    /// <summary>A character: <see cref="Position"/> is the top-left of its line box, <see cref="Source"/> its index in the (untagged) source text.</summary>
    /// <remarks><see cref="FakeBold"/>: bold was asked for but the face has no bold companion, so the glyph is thickened.</remarks>
    public readonly record struct Glyph(int Codepoint, Vector2 Position, float Size, Color Color, Font? Face, bool FakeBold, bool Italic, int Source);

    public readonly record struct InlineSprite(Sprite Sprite, Vector2 Position, Vector2 Size, Color Color);

    /// <summary>
    /// Width leaves out trailing spaces, and Top already includes the vertical alignment offset.
    /// </summary>
    public readonly record struct Line(float Top, float Height, float Width);

    /// <summary>Where a caret stands before the character at <see cref="Source"/> (or after the last).</summary>
    public readonly record struct CaretStop(int Source, Vector2 Position, float Height);

    /// <summary>
    /// One measured unit on its way from Itemize to Place: a character, an inline sprite or a line
    /// feed.
    /// </summary>
    struct Item
    {
        public int Codepoint;
        /// <summary>
        /// Advance is already multiplied by the size, so line widths are plain sums even when sizes
        /// are mixed.
        /// </summary>
        public float Size, Advance;
        public Color Color;
        public bool FakeBold, Italic, IsSpace, IsBreak;
        public Font? Face;
        public Sprite? Sprite;
        /// <summary>
        /// Index in the text without tags, counted in UTF-16 units. It never decreases from item to
        /// item.
        /// </summary>
        public int Source;
    }

    readonly List<Glyph> glyphs = new();
    readonly List<InlineSprite> sprites = new();
    readonly List<Line> lines = new();
    /// <summary>
    /// Kept in ascending source order, which the forward search in Caret relies on.
    /// </summary>
    readonly List<CaretStop> stops = new();

    public IReadOnlyList<Glyph> Glyphs => glyphs;
    public IReadOnlyList<InlineSprite> Sprites => sprites;
    public IReadOnlyList<Line> Lines => lines;
    public IReadOnlyList<CaretStop> Stops => stops;

    /// <summary>The widest line.</summary>
    public float Width { get; private set; }
    /// <summary>The height of the lines shown.</summary>
    public float Height { get; private set; }
    /// <summary>The size used, after best fit.</summary>
    public float FontSize { get; private set; }
    /// <summary>The text shown, tags removed.</summary>
    public string PlainText { get; private set; } = string.Empty;

    /// <summary>
    /// Best fit repeats the whole layout for each trial size, so it costs several times a plain
    /// build: up to five trials for the range 10 to 40, plus the final run.
    /// </summary>
    public static TextLayout Build(TextLayoutSettings settings)
    {
        float size = settings.FontSize;
        if (settings.BestFit)
        {
            // Keeps the range valid: sizes start at 1 or more, and swapped limits collapse to the
            // smaller one, so min 40 and max 10 search only size 10.
            int low = Math.Max(1, Math.Min(settings.BestFitMinSize, settings.BestFitMaxSize)), high = Math.Max(low, settings.BestFitMaxSize);
            int best = low;
            // Binary search for the largest size that fits, taking it that smaller sizes fit
            // whenever a larger one does. From 10 to 40 it tries 25 first, then 33 if that fits or
            // 17 if not. If nothing fits, the smallest size stays.
            while (low <= high)
            {
                int middle = (low + high) / 2;
                // Measuring turns truncation off; otherwise lines that are too low would be
                // dropped from Height and every size would seem to fit.
                var trial = Run(settings, middle, measuring: true);
                if (trial.Fits(settings)) { best = middle; low = middle + 1; }
                else high = middle - 1;
            }
            size = best;
        }
        return Run(settings, size, measuring: false);
    }

    bool Fits(TextLayoutSettings settings)
    {
        const float slack = 0.01f;
        if (Height > settings.Size.Y + slack) return false;
        // Wrapped text is judged by height alone, since breaking has already dealt with the width.
        return settings.HorizontalOverflow == HorizontalWrapMode.Wrap || Width <= settings.Size.X + slack;
    }

    static TextLayout Run(TextLayoutSettings s, float size, bool measuring)
    {
        var layout = new TextLayout { FontSize = size };
        // Sizes set by tags follow best fit in proportion: with a base size of 14 fitted to 28, a
        // run of size 20 is laid out at 40.
        float scale = s.FontSize > 0 ? size / s.FontSize : 1f;
        var items = Itemize(s, size, scale, out string plain);
        layout.PlainText = plain;
        var lineItems = BreakLines(items, s.HorizontalOverflow == HorizontalWrapMode.Wrap ? s.Size.X : float.PositiveInfinity);
        layout.Place(s, lineItems, size, plain.Length, truncate: s.VerticalOverflow == VerticalWrapMode.Truncate && !measuring);
        return layout;
    }

    static List<Item> Itemize(TextLayoutSettings s, float size, float scale, out string plain)
    {
        var items = new List<Item>();
        var text = new StringBuilder();
        bool styleBold = s.Style is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool styleItalic = s.Style is FontStyle.Italic or FontStyle.BoldAndItalic;
        IReadOnlyList<TextRun> runs = s.RichText ? RichText.Parse(s.Text) : [new TextRun(s.Text)];
        foreach (var run in runs)
        {
            float runSize = run.Size.HasValue ? run.Size.Value * scale : size;
            // A tag's colour replaces the base colour but its alpha is multiplied by the base
            // alpha, so fading the element fades tagged text too.
            Color color = run.Color is { } c ? c with { A = c.A * s.Color.A } : s.Color;
            bool bold = styleBold || run.Bold, italic = styleItalic || run.Italic;
            if (run.Sprite != null)
            {
                var sprite = s.Sprites?.Invoke(run.Sprite);
                // An unknown sprite name leaves no item, hence no gap and no caret stop.
                if (sprite == null) continue;
                float width = runSize * sprite.Aspect;
                // The advance adds a gap of 5% of the size after the picture. Nothing is appended
                // to the plain text, so the sprite shares its source index with the character that
                // follows.
                items.Add(new Item { Sprite = sprite, Size = runSize, Advance = width + runSize * 0.05f, Color = Color.White with { A = s.Color.A }, Source = text.Length });
                continue;
            }
            var face = bold ? s.Font?.Bold ?? s.Font : s.Font;
            for (int i = 0; i < run.Text.Length; i++)
            {
                int source = text.Length;
                int codepoint = run.Text[i];
                // A surrogate pair becomes one item but adds two characters to the plain text, so
                // later indices still match the source and no caret stop falls between the halves.
                if (char.IsHighSurrogate(run.Text[i]) && i + 1 < run.Text.Length && char.IsLowSurrogate(run.Text[i + 1]))
                {
                    codepoint = char.ConvertToUtf32(run.Text[i], run.Text[i + 1]);
                    text.Append(run.Text[i]);
                    i++;
                }
                text.Append(run.Text[i]);
                // A carriage return stays in the plain text to keep the indices aligned, but takes
                // no space and gets no caret stop.
                if (codepoint == '\r') continue;
                if (codepoint == '\n')
                {
                    items.Add(new Item { IsBreak = true, Size = runSize, Source = source });
                    continue;
                }
                bool space = codepoint is ' ' or '\t';
                float advance = codepoint == '\t' ? Advance(face, ' ') * 4f : Advance(face, codepoint);
                items.Add(new Item
                {
                    Codepoint = codepoint == '\t' ? ' ' : codepoint,
                    Size = runSize,
                    Advance = advance * runSize,
                    Color = color,
                    Face = face,
                    FakeBold = bold && s.Font?.Bold == null,
                    Italic = italic,
                    IsSpace = space,
                    Source = source,
                });
            }
        }
        plain = text.ToString();
        return items;
    }

    /// <summary>
    /// Width as a fraction of the font size. Without a font each character counts as 0.55, so at
    /// size 20 it takes 11 units and wrapping and carets still work.
    /// </summary>
    static float Advance(Font? face, int codepoint) => face?.Advance(codepoint) ?? 0.55f;

    /// <summary>
    /// Greedy breaking: items join the current line until one would pass the width. With a width of
    /// 10 and advances of 2, "ab cdef" overflows at "e"; "cd" is carried down and the lines become
    /// "ab " and "cdef".
    /// </summary>
    static List<List<Item>> BreakLines(List<Item> items, float maxWidth)
    {
        var result = new List<List<Item>>();
        var current = new List<Item>();
        float width = 0f;
        int lastSpace = -1;
        foreach (var item in items)
        {
            if (item.IsBreak)
            {
                // The break stays at the end of its own line, where it provides a caret stop and,
                // on a blank line, the height.
                current.Add(item);
                result.Add(current);
                current = new List<Item>();
                width = 0f;
                lastSpace = -1;
                continue;
            }
            // Spaces may hang past the edge instead of starting a new line. The count check gives
            // an item wider than the whole line a line to itself rather than an empty line before
            // it.
            if (!item.IsSpace && current.Count > 0 && width + item.Advance > maxWidth + 0.01f)
            {
                if (lastSpace >= 0)
                {
                    // Carry the word after the last space to the next line.
                    var carried = current.GetRange(lastSpace + 1, current.Count - lastSpace - 1);
                    current.RemoveRange(lastSpace + 1, current.Count - lastSpace - 1);
                    result.Add(current);
                    current = carried;
                }
                else
                {
                    result.Add(current);
                    current = new List<Item>();
                }
                width = current.Sum(i => i.Advance);
                // The carried items come after the last space, so they hold none to break at.
                lastSpace = -1;
            }
            current.Add(item);
            width += item.Advance;
            if (item.IsSpace) lastSpace = current.Count - 1;
        }
        // Added even when empty, so empty text still has one line and a trailing line feed opens a
        // new one.
        result.Add(current);
        return result;
    }

    void Place(TextLayoutSettings s, List<List<Item>> lineItems, float size, int plainLength, bool truncate)
    {
        float spacing = s.LineSpacing > 0 ? s.LineSpacing : 1f;
        var boxes = new List<(float Top, float Max, float Width)>();
        float top = 0f, height = 0f;
        foreach (var items in lineItems)
        {
            float max = 0f;
            foreach (var item in items)
                if (!item.IsBreak) max = MathF.Max(max, item.Size);
            // A line holding only a break takes the break's size; an empty last line takes the
            // base size.
            if (max <= 0f) max = items.Count > 0 ? items[0].Size : size;
            if (max <= 0f) max = size;
            float bottom = top + max;
            // Stops at the first line that does not fit, so smaller lines after it are left out as
            // well.
            if (truncate && bottom > s.Size.Y + 0.01f) break;
            boxes.Add((top, max, VisibleWidth(items)));
            // Spacing moves the next top but is not counted after the last line: two lines of size
            // 20 at spacing 1.5 start at 0 and 30 and give a height of 50.
            height = bottom;
            top += max * spacing;
        }
        Height = height;
        Width = boxes.Count == 0 ? 0f : boxes.Max(b => b.Width);

        int vertical = (int)s.Alignment / 3, horizontal = (int)s.Alignment % 3;
        // Negative when the text is taller than the rectangle, so centred text then runs past both
        // edges equally.
        float offsetY = vertical switch { 1 => (s.Size.Y - height) / 2f, 2 => s.Size.Y - height, _ => 0f };

        for (int l = 0; l < boxes.Count; l++)
        {
            var (lineTop, max, width) = boxes[l];
            float x = horizontal switch { 1 => (s.Size.X - width) / 2f, 2 => s.Size.X - width, _ => 0f };
            float y = lineTop + offsetY;
            float baseline = y + max * Font.BaselineRatio;
            lines.Add(new Line(y, max, width));
            foreach (var item in lineItems[l])
            {
                // Lowers smaller items so that their baselines meet that of the tallest item,
                // whose box starts at the line's top.
                float boxTop = baseline - item.Size * Font.BaselineRatio;
                // Recorded before spaces and breaks are filtered out, so the caret can stand at
                // them too. It uses the line's height, not the item's.
                stops.Add(new CaretStop(item.Source, new Vector2(x, y), max));
                if (item.IsBreak) continue;
                if (item.Sprite != null)
                    sprites.Add(new InlineSprite(item.Sprite, new Vector2(x, boxTop), new Vector2(item.Size * item.Sprite.Aspect, item.Size), item.Color));
                else if (!item.IsSpace)
                    glyphs.Add(new Glyph(item.Codepoint, new Vector2(x, boxTop), item.Size, item.Color, item.Face, item.FakeBold, item.Italic, item.Source));
                x += item.Advance;
            }
            // The end stop goes on the last line shown, so after truncation indices in the hidden
            // text resolve to this spot.
            if (l == boxes.Count - 1) stops.Add(new CaretStop(plainLength, new Vector2(x, y), max));
        }
        // With no line shown, one stop at the aligned position still gives the caret a place.
        if (boxes.Count == 0)
        {
            float x = horizontal switch { 1 => s.Size.X / 2f, 2 => s.Size.X, _ => 0f };
            stops.Add(new CaretStop(plainLength, new Vector2(x, offsetY), size));
        }
    }

    /// <summary>
    /// Trailing spaces and the break are skipped so that they do not shift centred or right-aligned
    /// lines.
    /// </summary>
    static float VisibleWidth(List<Item> items)
    {
        int end = items.Count;
        while (end > 0 && (items[end - 1].IsSpace || items[end - 1].IsBreak)) end--;
        float width = 0f;
        for (int i = 0; i < end; i++) width += items[i].Advance;
        return width;
    }

    /// <summary>The caret position before source character <paramref name="index"/> (top of the caret) and its height.</summary>
    public (Vector2 Position, float Height) Caret(int index)
    {
        if (stops.Count == 0) return (Vector2.Zero, FontSize);
        CaretStop best = stops[^1];
        // Takes the first stop at or after the index, so an index inside a surrogate pair moves on
        // to the next stop, and one past the end keeps the last stop.
        foreach (var stop in stops)
            if (stop.Source >= index) { best = stop; break; }
        return (best.Position, best.Height);
    }

    /// <summary>The source index whose caret stop is nearest to a point in layout space.</summary>
    public int NearestStop(Vector2 point)
    {
        if (stops.Count == 0) return 0;
        int best = stops[^1].Source;
        float bestDistance = float.PositiveInfinity;
        foreach (var stop in stops)
        {
            // Vertical distance to the stop's line box, zero while the point is level with it.
            float dy = point.Y < stop.Position.Y ? stop.Position.Y - point.Y : point.Y > stop.Position.Y + stop.Height ? point.Y - stop.Position.Y - stop.Height : 0f;
            // The weight makes the line count before the column: being 1 unit off vertically costs
            // as much as 1000 units sideways.
            float distance = dy * 1000f + MathF.Abs(point.X - stop.Position.X);
            if (distance < bestDistance) { bestDistance = distance; best = stop.Source; }
        }
        return best;
    }
}
