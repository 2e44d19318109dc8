using System.Globalization;
using System.Text;

namespace Tarn.Server.Game;

/// <summary>
/// What a player's name may be. Names are shown on cards, settlements and mail lists and travel in many replies,
/// so they are limited by characters (Unicode scalar values, so combining marks count) and by UTF-8 bytes, and
/// may hold no control, format (bidirectional marks, isolates, zero-width joiners) or separator characters, which
/// would hide or reorder the text around them.
/// </summary>
internal static class PlayerNames
{
    public const int MaxCharacters = 12;
    public const int MaxBytes = 48;

    /// <summary>The trimmed name when it is acceptable; null otherwise.</summary>
    public static string? Clean(string name) => CleanText(name, MaxCharacters, MaxBytes) is { Length: > 0 } n ? n : null;

    /// <summary>
    /// A short text other players see (a name, an introduction), trimmed, when it holds at most
    /// <paramref name="maxCharacters"/> characters and <paramref name="maxBytes"/> UTF-8 bytes and none of the hidden
    /// or reordering characters; null otherwise. An empty text is acceptable here.
    /// </summary>
    public static string? CleanText(string text, int maxCharacters, int maxBytes)
    {
        var trimmed = text.Trim();
        if (Encoding.UTF8.GetByteCount(trimmed) > maxBytes) return null;
        var count = 0;
        foreach (var rune in trimmed.EnumerateRunes())
        {
            if (++count > maxCharacters) return null;
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                case UnicodeCategory.Surrogate:
                case UnicodeCategory.PrivateUse:
                    return null;
            }
        }
        return trimmed;
    }
}
