using Contrail.Simulation;

namespace Contrail.Server;

/// <summary>One plane at the end of a match: its player index, team, kills and deaths.</summary>
public sealed record PlaneResult(int PlayerIndex, Team Team, int Kills, int Deaths);
