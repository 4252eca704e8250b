namespace Contrail.Simulation;

/// <summary>Who flies a plane: a player's input or the AI pilot.</summary>
public enum Controller
{
    Human = 0,
    AI = 1,
}
