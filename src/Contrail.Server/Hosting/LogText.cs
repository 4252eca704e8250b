using System.Globalization;
using System.Text;

namespace Contrail.Server;

/// <summary>
/// Makes text that a client sent safe to put in a log line or an error answer: control, format and line
/// separator characters (newlines, ANSI escapes, direction overrides) are written as <c>\uXXXX</c>, so no
/// client can forge a line or recolour a terminal, and long text is cut.
/// </summary>
public static class LogText
{
    /// <summary>Characters of client text kept in a log line; the rest is cut and marked.</summary>
    public const int MAX_LENGTH = 96;

    public static string Escape(string? text, int maxLength = MAX_LENGTH)
    {
        if (text is null)
        {
            return "(none)";
        }
        var cut = text.Length > maxLength;
        var span = cut ? text.AsSpan(0, maxLength) : text.AsSpan();
        if (!cut && !NeedsEscape(span))
        {
            return text;
        }
        var builder = new StringBuilder(span.Length + 16);
        for (var i = 0; i < span.Length; i++)
        {
            var c = span[i];
            if (char.IsHighSurrogate(c) && i + 1 < span.Length && char.IsLowSurrogate(span[i + 1]))
            {
                builder.Append(c).Append(span[++i]);
            }
            else if (IsUnsafe(c))
            {
                builder.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            }
            else
            {
                builder.Append(c);
            }
        }
        if (cut)
        {
            builder.Append("…(").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters)");
        }
        return builder.ToString();
    }

    /// <summary>The keys of a property table, each escaped, comma-separated.</summary>
    public static string Keys(IEnumerable<string> keys) => string.Join(",", keys.Select(k => Escape(k)));

    private static bool NeedsEscape(ReadOnlySpan<char> text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (IsUnsafe(c))
            {
                return true;
            }
        }
        return false;
    }

    // Unpaired surrogates are escaped too: a log sink that re-encodes them would otherwise write garbage.
    private static bool IsUnsafe(char c) => char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format
        or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate;
}
