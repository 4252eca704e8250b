using System.Globalization;
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// Who is who in a match watched: the name of each player index, the plane the camera follows first (the
/// recording player's own, else the first) and a title for the HUD.
/// </summary>
public sealed class WatchedMatch
{
    private readonly IReadOnlyDictionary<int, string> mNames;
    private readonly int? mFollowFirst;

    /// <summary>A match of these names; <paramref name="followFirst"/> null (or negative) when no plane is the viewer's own.</summary>
    public WatchedMatch(string title, IReadOnlyDictionary<int, string> names, int? followFirst)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(names);
        Title = title;
        mNames = names;
        mFollowFirst = followFirst is >= 0 ? followFirst : null;
    }

    public string Title { get; }

    /// <summary>The plane the camera follows first: the recording player's, else the first.</summary>
    public int FollowFirst => mFollowFirst ?? 0;

    /// <summary>The recorded name, else a numbered pilot.</summary>
    public string NameOf(int index) =>
        mNames.TryGetValue(index, out var name) && name.Length > 0 ? name : "Pilot " + (index + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// This match's names completed from what the recording holds: its names where this has none, then the bot
    /// names its numbers give; the plane followed first is the recording player's when this names none.
    /// </summary>
    public WatchedMatch CompletedFrom(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var names = new Dictionary<int, string>(mNames);
        var recorded = RecordedNames.Names(replay);
        var bots = RecordedNames.BotNames(replay);
        for (var i = 0; i < Math.Max(recorded.Count, bots.Count); i++)
        {
            if (names.TryGetValue(i, out var known) && known.Length > 0)
            {
                continue;
            }
            if (i < recorded.Count && recorded[i].Length > 0)
            {
                names[i] = recorded[i];
            }
            else if (i < bots.Count && bots[i] >= 0)
            {
                names[i] = GameData.GetName(bots[i]);
            }
        }
        return new WatchedMatch(Title, names, mFollowFirst ?? RecordedNames.Player(replay));
    }

    /// <summary>The names and the recording player of a local recording's summary (numbered pilots without one).</summary>
    public static WatchedMatch FromSummary(string title, RecordingSummary? summary) =>
        new(title, summary?.Planes.ToDictionary(p => p.Index, p => p.Name) ?? new Dictionary<int, string>(), summary?.LocalPlayer);
}
