using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// The content this program's matches run on: the build's own with the match length the room service names
/// (or <c>--match-seconds</c> for offline play and the game's own server), with <c>--power-ups-ahead</c>'s change
/// where it was asked for. Every client of a match and the server's referee run on the same content, which the
/// room service checks by its hash.
/// </summary>
public static class MatchContent
{
    private static AssetDatabase? mAssets;

    public static AssetDatabase Assets
    {
        get => mAssets ?? GameContent.Shared;
        set => mAssets = value;
    }

    /// <summary>The match length <see cref="Assets"/> was made for, seconds; 0 for the content's own (recordings name it).</summary>
    public static int MatchSeconds { get; set; }

    /// <summary>Power-ups lined up ahead of the first Blue spawn point (<c>--power-ups-ahead</c>): offline and on this program's own server.</summary>
    public static bool PowerUpsAhead { get; set; }

    /// <summary>The content of a match of <paramref name="matchSeconds"/> (0: the content's own length) as this program plays it.</summary>
    public static AssetDatabase For(int matchSeconds) =>
        PowerUpsAhead ? PracticeContent.Load(matchSeconds == 0 ? null : matchSeconds, true) : GameContent.ForMatchSeconds(matchSeconds);

    /// <summary>Takes the content for the server's match length (0: the content's own) and answers its hash for the lobby join.</summary>
    public static byte[] HashForMatchSeconds(int matchSeconds)
    {
        Assets = For(matchSeconds);
        MatchSeconds = matchSeconds;
        return ContentHash.Of(Assets);
    }
}
