namespace Contrail.Game;

/// <summary>A recording in the local folder: the replay file and its summary (null when the summary is missing or unreadable).</summary>
public sealed record LocalRecording(string Path, RecordingSummary? Summary, DateTimeOffset WrittenAt);
