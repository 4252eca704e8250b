namespace Contrail.Game;

/// <summary>
/// The rules of a player name: surrounding spaces are trimmed, and what is left must be 1 to 12 characters
/// with no control characters. The reason a name is refused is said in words the menu shows.
/// </summary>
public static class NameRules
{
    public const int MAX_LENGTH = 12;

    public const string EMPTY = "Type a name of 1 to 12 characters.";
    public const string TOO_LONG = "A name has at most 12 characters.";
    public const string CONTROL = "A name cannot hold tabs or line breaks.";

    /// <summary>True with the trimmed name when it may be used; false with the reason when not.</summary>
    public static bool TryNormalize(string? text, out string name, out string reason)
    {
        name = (text ?? "").Trim();
        reason = "";
        if (name.Length == 0)
        {
            reason = EMPTY;
            return false;
        }
        if (name.Any(char.IsControl))
        {
            reason = CONTROL;
            return false;
        }
        if (name.Length > MAX_LENGTH)
        {
            reason = TOO_LONG;
            return false;
        }
        return true;
    }
}
