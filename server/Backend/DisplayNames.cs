using System.Globalization;
using Konvoi.Protocol.Backend;

namespace Konvoi.Server.Backend;

/// <summary>
/// Which display names the backend takes. A name is stored exactly as sent; these rules only say
/// yes or no. Two names that differ only in case (or in compatibility forms of the same letters)
/// count as the same name, so nobody can pass for another player.
/// </summary>
public static class DisplayNames
{
    /// <summary>Why <paramref name="name"/> is refused (its code and a message for the player), or null when it is taken.</summary>
    public static (string Code, string Message)? Problem(string name, IReadOnlyList<string> blockedWords)
    {
        if (!IsWellFormed(name)) return (BackendErrors.NameInvalid, "The name holds characters that cannot be shown.");
        int length = new StringInfo(name).LengthInTextElements;
        if (length < BackendLimits.MinNameLength || length > BackendLimits.MaxNameLength)
            return (BackendErrors.NameInvalid, $"A name has {BackendLimits.MinNameLength} to {BackendLimits.MaxNameLength} characters; this one has {length}.");
        if (char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1]))
            return (BackendErrors.NameInvalid, "A name cannot begin or end with a space.");
        string folded = Key(name);
        foreach (string word in blockedWords)
            if (word.Length > 0 && folded.Contains(word.ToUpperInvariant(), StringComparison.Ordinal))
                return (BackendErrors.NameNotAllowed, "That name is not allowed.");
        return null;
    }

    /// <summary>What two names must not share to both be taken.</summary>
    public static string Key(string name) => name.Normalize(System.Text.NormalizationForm.FormKC).ToUpperInvariant();

    // Control and format characters, lone surrogates and unassigned code points would show as
    // nothing or as boxes on other players' screens.
    static bool IsWellFormed(string name)
    {
        if (name.Length == 0) return false;
        for (int i = 0; i < name.Length; i++)
        {
            if (char.IsSurrogate(name[i]))
            {
                if (!char.IsSurrogatePair(name, i)) return false;
                i++;
                continue;
            }
            switch (char.GetUnicodeCategory(name[i]))
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
                    return false;
            }
        }
        return true;
    }
}
