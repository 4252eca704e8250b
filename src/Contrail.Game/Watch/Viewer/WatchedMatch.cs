using System.Globalization;

namespace Contrail.Game;

/// <summary>
/// Who is who in a match watched: the name of each player index, the plane the camera follows first (the
/// recording player's own, else the first) and a title for the HUD.
/// </summary>
public sealed class WatchedMatch
{
    private readonly IReadOnlyDictionary<int, string> mNames;

    public WatchedMatch(string title, IReadOnlyDictionary<int, string> names, int followFirst)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(names);
        Title = title;
        mNames = names;
        FollowFirst = followFirst < 0 ? 0 : followFirst;
    }

    public string Title { get; }

    public int FollowFirst { get; }

    /// <summary>The recorded name, else a numbered pilot.</summary>
    public string NameOf(int index) =>
        mNames.TryGetValue(index, out var name) && name.Length > 0 ? name : "Pilot " + (index + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>The names and the recording player of a local recording's summary (numbered pilots without one).</summary>
    public static WatchedMatch FromSummary(string title, RecordingSummary? summary) =>
        new(title, summary?.Planes.ToDictionary(p => p.Index, p => p.Name) ?? new Dictionary<int, string>(), summary?.LocalPlayer ?? 0);
}
