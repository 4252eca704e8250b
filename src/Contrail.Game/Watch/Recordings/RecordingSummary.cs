using System.Text.Json.Serialization;

namespace Contrail.Game;

/// <summary>
/// What the Watch list shows of a recording without playing it, kept beside the recording: when the match
/// started, its length in ticks (60 a second), the winner ("Blue", "Red", "NotSet" for a draw, "" when the
/// recording stops before the end), whether it was played online, the recording player's index (−1 for none)
/// and every plane.
/// </summary>
public sealed record RecordingSummary(DateTimeOffset StartedAt, int LengthTicks, string Winner, bool Online, int LocalPlayer,
    IReadOnlyList<RecordedPlane> Planes)
{
    /// <summary>The match was recorded to its end.</summary>
    [JsonIgnore]
    public bool Finished => Winner.Length > 0;

    /// <summary>The recording player's plane, or null.</summary>
    [JsonIgnore]
    public RecordedPlane? LocalPlane => Planes.FirstOrDefault(p => p.Index == LocalPlayer);
}
