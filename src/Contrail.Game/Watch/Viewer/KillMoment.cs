using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>A plane shot down or crashed in a recording: the tick, the victim's player index and team, and the killer's (−1 and NotSet for a crash).</summary>
public readonly record struct KillMoment(int Tick, int Victim, Team VictimTeam, int Killer, Team KillerTeam);
