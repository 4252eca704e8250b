namespace Contrail.Server;

/// <summary>A finished match as stored: times, length in ticks, the winning team's number, its humans and the recording (compressed; empty in lists).</summary>
public sealed record RecordedMatch(string Id, long StartedAt, long EndedAt, int LengthTicks, int Winner,
    IReadOnlyList<RecordedPlayer> Players, byte[] Recording);
