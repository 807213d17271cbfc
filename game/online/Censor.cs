using System.Text;
using System.Text.RegularExpressions;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;

namespace Konvoi.Game.Online;

/// <summary>
/// The one filter every text a player shows to others passes: each word of the resource "badword"
/// (one per line, lower case) is masked with as many asterisks as it has characters, wherever it
/// appears and in any case. Words are literal text: a word holding "." or "*" matches only those
/// characters, so a list entry can never break or slow the filter.
/// </summary>
public sealed partial class Censor : Behaviour
{
    /// <summary>The resource the words come from.</summary>
    public const string WordListResource = "badword";

    /// <summary>The words, one per line of the resource, in file order, empty lines included.</summary>
    public List<string> CensoredWords = [];

    protected override void Awake()
    {
        var list = GameObject.Runtime.Resources.Contains(WordListResource) ? GameObject.Runtime.Resources.Load<TextAsset>(WordListResource) : null;
        CensoredWords = list == null ? [] : [.. LineBreak().Split(list.Text)];
    }

    /// <summary>Returns <paramref name="text"/> with every listed word masked.</summary>
#pragma warning disable IDE1006 // the screens know the filter by these names
    public string checkThisText(string text) => Mask(text, CensoredWords);
#pragma warning restore IDE1006

    /// <summary>The same as <see cref="checkThisText"/>.</summary>
    public string CensorText(string text) => Mask(text, CensoredWords);

    public static string Mask(string text, IReadOnlyList<string> words)
    {
        if (string.IsNullOrEmpty(text)) return text ?? string.Empty;
        string result = text;
        string lower = result.ToLowerInvariant();
        foreach (string word in words)
        {
            // An empty word is in every text and masks nothing; a word with capitals never matches
            // the lower-cased text, so it masks nothing either.
            if (word.Length == 0 || !lower.Contains(word, StringComparison.Ordinal)) continue;
            string masked = ReplaceIgnoringCase(result, word);
            if (ReferenceEquals(masked, result)) continue;
            result = masked;
            lower = result.ToLowerInvariant();
        }
        return result;
    }

    static string ReplaceIgnoringCase(string text, string word)
    {
        int at = text.IndexOf(word, StringComparison.OrdinalIgnoreCase);
        if (at < 0) return text;
        var builder = new StringBuilder(text);
        while (at >= 0)
        {
            // An ordinal match without case has the word's length, so the text keeps its length.
            for (int i = 0; i < word.Length; i++) builder[at + i] = '*';
            at = text.IndexOf(word, at + word.Length, StringComparison.OrdinalIgnoreCase);
        }
        return builder.ToString();
    }

    [GeneratedRegex("\r\n|\r|\n")]
    private static partial Regex LineBreak();
}
