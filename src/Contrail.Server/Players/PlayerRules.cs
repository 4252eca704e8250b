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

    /// <summary>Null when <paramref name="name"/> is acceptable, otherwise why not.</summary>
    public static string? CheckDisplayName(string name) =>
        name.Length == 0 ? "The display name is empty."
        : name.Length > BackendNames.MAX_DISPLAY_NAME_LENGTH
            ? $"The display name is longer than {BackendNames.MAX_DISPLAY_NAME_LENGTH} characters."
        : HasControlOrBrokenCharacters(name) ? "The display name holds control characters."
        : null;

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
}
