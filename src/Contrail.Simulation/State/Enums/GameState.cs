namespace Contrail.Simulation;

/// <summary>Where the match stands: waiting, in the tutorial, running, or over.</summary>
public enum GameState
{
    NotStarted = 0,
    Tutorial = 1,
    Running = 2,
    Ended = 3,
}
