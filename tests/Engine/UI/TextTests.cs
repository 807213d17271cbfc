/*
 * Pins down how marked-up text becomes styled runs, how runs become positioned glyphs, and how a
 * text element turns those glyphs into draw calls. The parsing tests feed strings to RichText and
 * compare the runs through Describe, which flattens them to one readable string. The layout tests
 * go through Lay, which fills in a TextLayoutSettings with font size 20 and calls
 * TextLayout.Build, so expected positions can be worked out from the font's own advances. The last
 * test runs the whole path in a UiFixture, from a text element to the calls in a UiMesh.
 */
using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;

namespace Konvoi.Tests.Engine.UI;

public class TextTests
{
    /// <summary>Runs written as [text|b|i|#RRGGBB|size] and {sprite:name}.</summary>
    static string Describe(IReadOnlyList<TextRun> runs) => string.Join(" ", runs.Select(r =>
        r.Sprite != null ? $"{{sprite:{r.Sprite}}}"
        : $"[{r.Text}{(r.Bold ? "|b" : "")}{(r.Italic ? "|i" : "")}{(r.Color is { } c ? "|" + c.ToHex() : "")}{(r.Size is { } s ? "|" + s : "")}]"));

    /// <summary>
    /// Flags appear in the fixed order bold, italic, colour, size, and runs are joined by one
    /// space, so "[bold|b] [ rest]" is two runs and the second keeps its own leading space. In the
    /// crossed case "&lt;b&gt;&lt;i&gt;x&lt;/b&gt;&lt;/i&gt;" the italic pair matches, while the
    /// bold tags find no partner inside their own level and stay as text: a plain "&lt;b&gt;", then
    /// an italic "x&lt;/b&gt;".
    /// </summary>
    [Theory]
    [InlineData("plain words", "[plain words]")]
    [InlineData("<b>bold</b> rest", "[bold|b] [ rest]")]
    [InlineData("<color=#FF8000>warm</color>", "[warm|#FF8000]")]
    [InlineData("<color=red>named</color>", "[named|#FF0000]")]
    [InlineData("<color=\"#00FF00\">quoted</color>", "[quoted|#00FF00]")]
    [InlineData("<size=40>big</size> small", "[big|40] [ small]")]
    [InlineData("<color=#FF0000><b>both</b> red</color>", "[both|b|#FF0000] [ red|#FF0000]")]
    [InlineData("a <sprite name=truck> b", "[a ] {sprite:truck} [ b]")]
    [InlineData("<sprite name=\"coin\">", "{sprite:coin}")]
    [InlineData("<i>slanted</i>", "[slanted|i]")]
    // Malformed markup shows as written.
    [InlineData("<color=nope>x</color>", "[<color=nope>x</color>]")]
    [InlineData("<b>never closed", "[<b>never closed]")]
    [InlineData("closed </b> only", "[closed </b> only]")]
    [InlineData("<b><i>x</b></i>", "[<b>] [x</b>|i]")]
    [InlineData("<unknown>x</unknown>", "[<unknown>x</unknown>]")]
    [InlineData("<size=-3>x</size>", "[<size=-3>x</size>]")]
    [InlineData("1 < 2 and 3 > 2", "[1 < 2 and 3 > 2]")]
    [InlineData("<b>a<b", "[<b>a<b]")]
    [InlineData("< b>x</b>", "[< b>x</b>]")]
    [InlineData("", "")]
    public void Rich_text_parses_known_tags_and_shows_the_rest_as_written(string source, string expected)
    {
        Assert.Equal(expected, Describe(RichText.Parse(source)));
    }

    /// <summary>
    /// Typed text must not be able to open, close or change any style around it.
    /// "&lt;color=#FF0000&gt;Ana&lt;/color&gt;" is the sharpest case: unescaped, its tags would
    /// recolour the name instead of being shown.
    /// </summary>
    [Theory]
    [InlineData("<color=#FF0000>Ana</color>")]
    [InlineData("<sprite=0><size=90>big")]
    [InlineData("<lt>written</b>")]
    [InlineData("<<color=red>>x</color>")]
    [InlineData("a < b > c")]
    [InlineData("")]
    public void Escaped_text_inside_markup_shows_exactly_as_written_in_the_surrounding_style(string typed)
    {
        var runs = RichText.Parse("<color=#00FF00>" + RichText.Escape(typed) + "</color>");
        // Escaping may split the text into several runs, so the texts are joined before comparing.
        // For the empty input there may be no run at all, and the two checks below then pass
        // because Assert.All accepts an empty list.
        Assert.Equal(typed, string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs, r => Assert.Equal(new Color(0, 1, 0), r.Color));
        Assert.All(runs, r => Assert.Null(r.Sprite));
    }

    /// <summary>
    /// Matched tags and the sprite vanish, but the unclosed &lt;b&gt; stays, because the parser
    /// shows it on screen as written. The space before the sprite stays too, which gives "km/h
    /// &lt;b&gt;".
    /// </summary>
    [Fact]
    public void Strip_tags_keeps_what_reads_on_screen() =>
        Assert.Equal("Speed 80 km/h <b>", RichText.StripTags("<color=#FFFFFF>Speed</color> <size=50>80</size> km/h <sprite name=x><b>"));

    /// <summary>
    /// Builds a layout in a box of the given width, 1000 high unless stated, with overflow allowed
    /// downwards so that height matters just to tests that ask for it. Several expected values
    /// below depend on the font size of 20 set here.
    /// </summary>
    static TextLayout Lay(string text, float width, float height = 1000f, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap,
        VerticalWrapMode vertical = VerticalWrapMode.Overflow, TextAnchor alignment = TextAnchor.UpperLeft, bool bestFit = false,
        Func<string, Sprite?>? sprites = null) =>
        TextLayout.Build(new TextLayoutSettings
        {
            Text = text,
            Font = Font.Default,
            FontSize = 20f,
            Size = new Vector2(width, height),
            HorizontalOverflow = wrap,
            VerticalOverflow = vertical,
            Alignment = alignment,
            BestFit = bestFit,
            BestFitMinSize = 8,
            BestFitMaxSize = 60,
            Sprites = sprites,
        });

    [Fact]
    public void The_shipped_font_is_found_and_measured()
    {
        var font = Font.Default;
        Assert.NotNull(font);
        Assert.NotNull(font.Bold);
        // "W" is wider than "i" in any proportional face.
        Assert.True(font.Advance('W') > font.Advance('i') * 2f);
        // The bold face has to be a font of its own with wider letters; a bold that merely
        // returned the regular face would fail here.
        Assert.True(font.Bold!.Advance('a') > font.Advance('a'));
    }

    [Fact]
    public void Lines_wrap_at_spaces_truncate_and_align()
    {
        var one = Lay("abcd abcd abcd", 10000f);
        Assert.Single(one.Lines);
        float full = one.Width;

        // Seven tenths of the full width holds two words and the space between them, but not the
        // third word, so the break falls before the last "abcd".
        var wrapped = Lay("abcd abcd abcd", full * 0.7f);
        Assert.Equal(2, wrapped.Lines.Count);
        Assert.All(wrapped.Lines, line => Assert.True(line.Width <= full * 0.7f));
        // The second line starts with a whole word.
        var secondLine = wrapped.Glyphs.Where(g => g.Position.Y > 1f).OrderBy(g => g.Position.X).First();
        // Source is the glyph's index in the text: two words of four letters and two spaces come
        // before it, 5 + 5 = 10. Y grows downwards, so a glyph with Y above 1 is on the second
        // line.
        Assert.Equal(10, secondLine.Source);
        // A word longer than the line breaks inside itself.
        Assert.Equal(2, Lay("abcdabcdabcd", full * 0.5f).Lines.Count);

        Assert.Equal(3, Lay("a\nb\nc", 500f).Lines.Count);
        // A height of 30 has room for one line of size 20 but not for two, so truncation drops the
        // other lines.
        Assert.Single(Lay("a\nb\nc", 500f, height: 30f, vertical: VerticalWrapMode.Truncate).Lines);
        // With horizontal overflow the width limit no longer breaks lines, although the same text
        // wrapped at this width above.
        Assert.Single(Lay("abcd abcd abcd", full * 0.7f, wrap: HorizontalWrapMode.Overflow).Lines);

        var right = Lay("end", 500f, alignment: TextAnchor.LowerRight);
        // Advance is measured per unit of font size, so it is multiplied by 20. The right edge of
        // the last letter must meet the box's right edge at 500.
        Assert.Equal(500f, right.Glyphs[^1].Position.X + Font.Default!.Advance('d') * 20f, 2);
        // Position.Y is the top of the glyph; a single line of size 20 at the bottom of a box 1000
        // high starts at 980.
        Assert.Equal(1000f - 20f, right.Glyphs[0].Position.Y, 2);
    }

    [Fact]
    public void Best_fit_takes_the_largest_size_that_fits()
    {
        // Horizontal overflow is needed here: if the text could wrap, a larger size might fit by
        // breaking into two lines, and the width would no longer decide the result.
        var settings = new TextLayoutSettings
        {
            Text = "fit me",
            Font = Font.Default,
            FontSize = 20f,
            Size = new Vector2(100f, 200f),
            HorizontalOverflow = HorizontalWrapMode.Overflow,
            BestFit = true,
            BestFitMinSize = 8,
            BestFitMaxSize = 60,
        };
        var fitted = TextLayout.Build(settings);
        // The range leaves out both limits, 8 and 60, so the size must come from a real search and
        // not from a clamp.
        Assert.InRange(fitted.FontSize, 9f, 59f);
        Assert.True(fitted.Width <= 100f);
        // One whole size larger, laid out without best fit, must be too wide. Together with the
        // check above, this shows that the chosen size is the largest that fits.
        var oneLarger = TextLayout.Build(settings with { BestFit = false, FontSize = fitted.FontSize + 1 });
        Assert.True(oneLarger.Width > 100f);
        // Without best fit the size stays; with room to spare it grows to the largest allowed.
        Assert.Equal(20f, TextLayout.Build(settings with { BestFit = false }).FontSize);
        Assert.Equal(60f, TextLayout.Build(settings with { Size = new Vector2(1000f, 1000f) }).FontSize);
    }

    [Fact]
    public void Mixed_sizes_share_a_baseline_and_sprites_sit_inline()
    {
        var sprite = Sprite.Create(Texture2D.Solid(new Color32(255, 0, 0), 8), "dot");
        var layout = Lay("a<size=40>B</size>c <sprite name=dot>", 1000f, sprites: name => name == "dot" ? sprite : null);
        var glyphs = layout.Glyphs;
        // The three glyphs are a, B and c; the space before the sprite makes none, and the sprite
        // is listed separately in Sprites.
        Assert.Equal(3, glyphs.Count);
        // Turns a glyph's top edge into its baseline. With equal baselines, the B of size 40 has
        // its top 20 × BaselineRatio higher than the letters of size 20.
        float Baseline(TextLayout.Glyph g) => g.Position.Y + g.Size * Font.BaselineRatio;
        Assert.Equal(Baseline(glyphs[0]), Baseline(glyphs[1]), 3);
        Assert.Equal(40f, glyphs[1].Size);
        var inline = Assert.Single(layout.Sprites);
        Assert.Same(sprite, inline.Sprite);
        Assert.True(inline.Position.X > glyphs[2].Position.X);
        // An unknown sprite name shows nothing.
        Assert.Empty(Lay("<sprite name=missing>", 1000f, sprites: _ => null).Sprites);
    }

    [Fact]
    public void Caret_stops_stand_before_every_character_and_after_the_last()
    {
        var layout = Lay("abc", 1000f);
        // Three characters give four stops, numbered 0 to 3; stop 3 is the place after the c.
        Assert.Equal(4, layout.Stops.Count);
        Assert.True(layout.Caret(1).Position.X > layout.Caret(0).Position.X);
        Assert.True(layout.Caret(3).Position.X > layout.Caret(2).Position.X);
        // A point slightly to the right of stop 2 and lower down in the line must still snap back
        // to stop 2, as a mouse click rarely lands exactly on a stop.
        Assert.Equal(2, layout.NearestStop(layout.Caret(2).Position + new Vector2(1f, 5f)));
    }

    [Fact]
    public void A_text_element_draws_one_glyph_per_visible_character_in_its_colour()
    {
        using var ui = new UiFixture();
        var text = Ui.CreateText("Label", ui.Root, "<color=#00FF00>Go</color> on", new Vector2(0.5f), Vector2.Zero, new Vector2(400f, 60f), 30f, Color.White);
        var mesh = new UiMesh();
        text.Populate(mesh);
        var glyphs = mesh.Calls.Where(c => c.Kind == UiMesh.CallKind.Glyph).ToList();
        // The space produces no draw call, so "Go on" arrives as "Goon", and index 2 is the o of
        // "on", the first letter outside the colour tag. It takes the element's own white.
        Assert.Equal("Goon", string.Concat(glyphs.Select(g => (char)g.Codepoint)));
        Assert.Equal(new Color(0, 1, 0), glyphs[0].GlyphColor);
        Assert.Equal(Color.White, glyphs[2].GlyphColor);

        // Unchanged, the layout is reused; a new wording lays out again.
        var layout = text.Layout;
        // Assert.Same compares references, so reading Layout twice must return the very same
        // object and not an equal one built again.
        Assert.Same(layout, text.Layout);
        text.Value = "Stop";
        Assert.NotSame(layout, text.Layout);
    }
}
