using System.Globalization;
using System.Text;
using Contrail.Protocol;

namespace Contrail.Server;

/// <summary>What the back-end accepts as a custom id and as a display name.</summary>
public static class PlayerRules
{
    public const int MAX_CUSTOM_ID_LENGTH = 100;

    /// <summary>Null when <paramref name="customId"/> is acceptable, otherwise why not.</summary>
    public static string? CheckCustomId(string customId) =>
        customId.Length == 0 ? "The custom id is empty."
        : customId.Length > MAX_CUSTOM_ID_LENGTH ? $"The custom id is longer than {MAX_CUSTOM_ID_LENGTH} characters."
        : HasControlOrBrokenCharacters(customId) ? "The custom id holds control characters."
        : null;

    /// <summary>
    /// Checks a display name as it is shown to everyone on the leaderboard: spaces around it are trimmed
    /// (<paramref name="trimmed"/>), and a blank name or one that holds characters which cannot be seen or that
    /// change how the text around them looks (controls, direction overrides, zero-width and filler characters,
    /// spaces other than the plain one) is refused, so that no two names can look alike through them.
    /// Null when the name is acceptable, otherwise why not.
    /// </summary>
    public static string? CheckDisplayName(string name, out string trimmed)
    {
        trimmed = name.Trim(' ');
        return trimmed.Length == 0 ? "The display name is blank."
            : trimmed.Length > BackendNames.MAX_DISPLAY_NAME_LENGTH
                ? $"The display name is longer than {BackendNames.MAX_DISPLAY_NAME_LENGTH} characters."
            : HasControlOrBrokenCharacters(trimmed) ? "The display name holds control characters."
            : HasInvisibleCharacters(trimmed)
                ? "The display name holds invisible characters (such as zero-width spaces, direction marks or special " +
                  "spaces); use visible characters and plain spaces."
            : null;
    }

    private static bool HasControlOrBrokenCharacters(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsControl(c))
            {
                return true;
            }
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether the text (already free of controls and broken surrogates) holds a character that shows nothing.</summary>
    private static bool HasInvisibleCharacters(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                    or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
                || (category == UnicodeCategory.SpaceSeparator && rune.Value != ' ')
                || IsInvisibleLetterOrMark(rune.Value))
            {
                return true;
            }
        }
        return false;
    }

    // Characters of ordinary letter, mark or symbol categories that render as nothing: the combining grapheme
    // joiner, Hangul fillers, Khmer inherent vowels, Mongolian variation selectors, the blank braille pattern and
    // the variation selectors.
    private static bool IsInvisibleLetterOrMark(int c) =>
        c is 0x034F or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or (>= 0x180B and <= 0x180F) or 0x2800 or 0x3164 or 0xFFA0
            or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF);
}
