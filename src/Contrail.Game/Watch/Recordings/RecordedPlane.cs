namespace Contrail.Game;

/// <summary>One plane of a recorded match as it ended: player index, the name shown, team ("Blue" or "Red"), whether a human flew it, kills and deaths.</summary>
public sealed record RecordedPlane(int Index, string Name, string Team, bool Human, int Kills, int Deaths);
