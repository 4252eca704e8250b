using System.Security.Cryptography;

namespace Contrail.Server;

/// <summary>Ids of recorded matches: 16 random hexadecimal digits, as player ids are.</summary>
public static class MatchIds
{
    public const int LENGTH = 16;

    public static string NewId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(LENGTH / 2));

    public static bool HasIdForm(string? id) => id is { Length: LENGTH } && id.All(char.IsAsciiHexDigitUpper);
}
