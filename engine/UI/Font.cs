using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;

namespace Konvoi.Engine.UI;

/// <summary>
/// A TrueType face for UI text. Sizes are the height of a line box (ascent plus descent), as raylib
/// measures them; advances come from the face itself, read without a window. Characters outside
/// <see cref="Codepoints"/> show as "?". <see cref="Bold"/> is the face used for bold text.
/// </summary>
public sealed class Font : Asset
{
    /// <summary>Where the baseline sits in a line box, as a share of the size from its top.</summary>
    public const float BaselineRatio = 0.8f;
    const int MeasureSize = 64;
    const float FallbackAdvance = 0.55f;

    static readonly object defaultGate = new();
    static Font? defaultFont;
    static bool defaultSearched;

    readonly object gate = new();
    Dictionary<int, float>? advances;

    public Font(string name, byte[] data)
    {
        Name = name;
        Data = data;
    }

    /// <summary>The TrueType file.</summary>
    public byte[] Data { get; }

    /// <summary>The bold face of the same family, or null to draw bold with this face.</summary>
    public Font? Bold { get; set; }

    /// <summary>The characters every face is prepared with: printable Latin-1 plus common punctuation and arrows.</summary>
    public static IReadOnlyList<int> Codepoints { get; } = BuildCodepoints();

    static readonly HashSet<int> codepointSet = new(Codepoints);

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x2713]);
        return list.ToArray();
    }

    /// <summary>The character drawn for <paramref name="codepoint"/>: itself if prepared, else "?".</summary>
    public static int Displayable(int codepoint) => codepointSet.Contains(codepoint) ? codepoint : '?';

    /// <summary>How far the pen moves after a character, as a share of the font size.</summary>
    public float Advance(int codepoint)
    {
        var table = advances ?? LoadAdvances();
        return table.TryGetValue(Displayable(codepoint), out float advance) ? advance : FallbackAdvance;
    }

    Dictionary<int, float> LoadAdvances()
    {
        lock (gate)
        {
            if (advances != null) return advances;
            var table = new Dictionary<int, float>();
            try
            {
                ReadAdvances(table);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Log.Warning($"font {Name}: glyph sizes unavailable ({e.Message}); text widths are estimated");
            }
            advances = table;
            return table;
        }
    }

    unsafe void ReadAdvances(Dictionary<int, float> table)
    {
        int[] codepoints = [.. Codepoints];
        fixed (byte* data = Data)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib_cs.Raylib.LoadFontData(data, Data.Length, MeasureSize, cps, codepoints.Length, Raylib_cs.FontType.Default);
            if (glyphs == null)
            {
                Log.Warning($"font {Name} could not be read; text widths are estimated");
                return;
            }
            for (int i = 0; i < codepoints.Length; i++)
            {
                var glyph = glyphs[i];
                float advance = glyph.AdvanceX > 0 ? glyph.AdvanceX : glyph.OffsetX + glyph.Image.Width;
                table[glyph.Value] = advance / MeasureSize;
            }
            Raylib_cs.Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    /// <summary>
    /// The font texts use when they name none: DejaVu Sans (with its bold face) from the packaged
    /// resources ("Fonts/DejaVuSans"), else from the Resources folder beside the program or of the
    /// source tree. Null only if none is found.
    /// </summary>
    public static Font? Default
    {
        get
        {
            lock (defaultGate)
            {
                if (defaultFont != null || defaultSearched) return defaultFont;
                defaultSearched = true;
                var regular = LoadShipped("DejaVuSans");
                if (regular != null) regular.Bold ??= LoadShipped("DejaVuSans-Bold");
                else Log.Warning("the default UI font (Fonts/DejaVuSans.ttf) was not found; text will not show");
                defaultFont = regular;
                return defaultFont;
            }
        }
        set
        {
            lock (defaultGate)
            {
                defaultFont = value;
                defaultSearched = true;
            }
        }
    }

    static Font? LoadShipped(string name)
    {
        string path = "Fonts/" + name;
        if (Runtime.HasCurrent && Runtime.Current.Resources.Contains(path) && Runtime.Current.Resources.Load<Font>(path) is { } loaded) return loaded;
        string? file = FindFile(Path.Combine("Resources", "Fonts", name + ".ttf"))
            ?? FindFile(Path.Combine("content", "Resources", "Fonts", name + ".ttf"));
        return file == null ? null : new Font(name, File.ReadAllBytes(file));
    }

    /// <summary>A file at <paramref name="relative"/> under the program's folder or one of its parents.</summary>
    static string? FindFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>Reads .ttf resources as <see cref="Font"/>s.</summary>
public sealed class FontDecoder : IAssetDecoder
{
    public IReadOnlyList<string> Extensions { get; } = [".ttf"];

    public Asset? Decode(string name, byte[] bytes) =>
        bytes.Length >= 4 && (bytes[0] == 0 && bytes[1] == 1 || bytes.AsSpan(0, 4).SequenceEqual("true"u8) || bytes.AsSpan(0, 4).SequenceEqual("OTTO"u8))
            ? new Font(name, bytes)
            : null;
}
