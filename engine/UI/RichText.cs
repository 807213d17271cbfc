using System.Globalization;
using System.Text;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.UI;

/// <summary>
/// A stretch of text in one style, or (with <see cref="Sprite"/> set) one inline sprite. Null colour
/// and size mean the text element's own.
/// </summary>
public readonly record struct TextRun(string Text, Color? Color = null, float? Size = null, bool Bold = false, bool Italic = false, string? Sprite = null);

/// <summary>
/// Markup inside texts: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB&gt; (also #RRGGBBAA, #RGB or a colour name),
/// &lt;size=N&gt; (N in canvas units) with their closing tags, and &lt;sprite name=X&gt; for an inline
/// sprite from the sprite table. Anything that is not a well-formed tag with a partner shows as
/// written: an unknown tag, a bad value, a closing tag that does not close the innermost open tag,
/// an opening tag never closed. &lt;lt&gt; stands for a literal "&lt;": <see cref="Escape"/> uses it so
/// that text from players always shows as written.
/// </summary>
public static class RichText
{
    enum Kind { Bold, Italic, Color, Size }

    /// <summary>One piece of the source: plain text, or a tag (which may turn out to be shown as text).</summary>
    sealed class Token
    {
        public required string Source;
        public bool IsTag;
        public bool Closing;
        public Kind Kind;
        public Color ColorValue;
        public float SizeValue;
        public string? SpriteName;
        public bool Paired;
    }

    static readonly Dictionary<string, Color> namedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0), ["white"] = new(1, 1, 1), ["red"] = new(1, 0, 0), ["green"] = new(0, 0.5f, 0),
        ["lime"] = new(0, 1, 0), ["blue"] = new(0, 0, 1), ["yellow"] = new(1, 1, 0), ["cyan"] = new(0, 1, 1),
        ["aqua"] = new(0, 1, 1), ["magenta"] = new(1, 0, 1), ["orange"] = new(1, 0.647f, 0), ["grey"] = new(0.5f, 0.5f, 0.5f),
        ["gray"] = new(0.5f, 0.5f, 0.5f), ["purple"] = new(0.5f, 0, 0.5f), ["brown"] = new(0.647f, 0.165f, 0.165f),
        ["navy"] = new(0, 0, 0.5f), ["maroon"] = new(0.5f, 0, 0), ["olive"] = new(0.5f, 0.5f, 0), ["teal"] = new(0, 0.5f, 0.5f),
        ["silver"] = new(0.75f, 0.75f, 0.75f),
    };

    /// <summary>The runs of <paramref name="text"/>, in order; adjacent text in the same style is one run.</summary>
    public static IReadOnlyList<TextRun> Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return [];
        var tokens = Tokenize(text);
        Pair(tokens);

        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        int bold = 0, italic = 0;
        var pending = new StringBuilder();

        void Flush()
        {
            if (pending.Length == 0) return;
            runs.Add(new TextRun(pending.ToString(), colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null, bold > 0, italic > 0));
            pending.Clear();
        }

        foreach (var token in tokens)
        {
            if (!token.IsTag || !token.Paired)
            {
                pending.Append(token.Source);
                continue;
            }
            Flush();
            if (token.SpriteName != null)
            {
                runs.Add(new TextRun(string.Empty, colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null, bold > 0, italic > 0, token.SpriteName));
                continue;
            }
            switch (token.Kind)
            {
                case Kind.Bold: bold += token.Closing ? -1 : 1; break;
                case Kind.Italic: italic += token.Closing ? -1 : 1; break;
                case Kind.Color:
                    if (token.Closing) colors.Pop(); else colors.Push(token.ColorValue);
                    break;
                default:
                    if (token.Closing) sizes.Pop(); else sizes.Push(token.SizeValue);
                    break;
            }
        }
        Flush();
        return runs;
    }

    /// <summary>
    /// <paramref name="text"/> made safe to put inside markup: it shows exactly as written, and no tag
    /// in it (or made by joining it to what follows) can change colours, sizes or add sprites.
    /// </summary>
    public static string Escape(string? text) => string.IsNullOrEmpty(text) ? string.Empty : text.Replace("<", LiteralOpen, StringComparison.Ordinal);

    /// <summary>The tag that shows as one "&lt;".</summary>
    public const string LiteralOpen = "<lt>";

    /// <summary>The text as it reads on screen: well-formed tags removed, sprites left out.</summary>
    public static string StripTags(string? text)
    {
        var builder = new StringBuilder();
        foreach (var run in Parse(text)) builder.Append(run.Text);
        return builder.ToString();
    }

    static List<Token> Tokenize(string text)
    {
        var tokens = new List<Token>();
        var plain = new StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int end = text.IndexOf('>', i + 1);
                int nextOpen = text.IndexOf('<', i + 1);
                if (end > i && (nextOpen < 0 || nextOpen > end))
                {
                    string source = text[i..(end + 1)];
                    var tag = ReadTag(source, text[(i + 1)..end]);
                    if (tag != null)
                    {
                        if (plain.Length > 0) tokens.Add(new Token { Source = plain.ToString() });
                        plain.Clear();
                        tokens.Add(tag);
                        i = end + 1;
                        continue;
                    }
                }
            }
            plain.Append(text[i]);
            i++;
        }
        if (plain.Length > 0) tokens.Add(new Token { Source = plain.ToString() });
        return tokens;
    }

    /// <summary>The tag written inside the brackets, or null if it is no tag we know (then it is plain text).</summary>
    static Token? ReadTag(string source, string inside)
    {
        if (inside.Length == 0 || inside != inside.Trim()) return null;
        // A literal "<" is plain text that no later pass can read as the start of a tag.
        if (inside == "lt") return new Token { Source = "<" };
        if (inside[0] == '/')
        {
            Kind? kind = inside[1..] switch { "b" => Kind.Bold, "i" => Kind.Italic, "color" => Kind.Color, "size" => Kind.Size, _ => null };
            return kind == null ? null : new Token { Source = source, IsTag = true, Closing = true, Kind = kind.Value };
        }
        if (inside == "b") return new Token { Source = source, IsTag = true, Kind = Kind.Bold };
        if (inside == "i") return new Token { Source = source, IsTag = true, Kind = Kind.Italic };
        if (inside.StartsWith("color=", StringComparison.Ordinal))
        {
            string value = Unquote(inside["color=".Length..]);
            if (value.StartsWith('#') ? Color.TryParseHex(value, out var color) : namedColors.TryGetValue(value, out color))
                return new Token { Source = source, IsTag = true, Kind = Kind.Color, ColorValue = color };
            return null;
        }
        if (inside.StartsWith("size=", StringComparison.Ordinal))
        {
            string value = Unquote(inside["size=".Length..]);
            if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float size) && size > 0f && float.IsFinite(size))
                return new Token { Source = source, IsTag = true, Kind = Kind.Size, SizeValue = size };
            return null;
        }
        if (inside.StartsWith("sprite name=", StringComparison.Ordinal) || inside.StartsWith("sprite=", StringComparison.Ordinal))
        {
            string value = Unquote(inside[(inside.IndexOf('=') + 1)..]);
            if (value.Length == 0 || value.Any(char.IsWhiteSpace)) return null;
            // A sprite stands alone and needs no partner.
            return new Token { Source = source, IsTag = true, SpriteName = value, Paired = true };
        }
        return null;
    }

    static string Unquote(string value)
    {
        if (value.Length >= 2 && (value[0] == '"' && value[^1] == '"' || value[0] == '\'' && value[^1] == '\'')) return value[1..^1];
        return value;
    }

    /// <summary>Matches each closing tag with the innermost open tag if it is of the same kind.</summary>
    static void Pair(List<Token> tokens)
    {
        var open = new Stack<Token>();
        foreach (var token in tokens)
        {
            if (!token.IsTag || token.SpriteName != null) continue;
            if (!token.Closing)
            {
                open.Push(token);
                continue;
            }
            if (open.Count > 0 && open.Peek().Kind == token.Kind)
            {
                var opener = open.Pop();
                opener.Paired = true;
                token.Paired = true;
            }
        }
    }
}
