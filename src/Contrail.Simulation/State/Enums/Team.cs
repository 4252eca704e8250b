namespace Contrail.Simulation;

/// <summary>The side a plane, base or turret fights for; NotSet where there is none (no side yet, or no winner of a draw).</summary>
public enum Team
{
    Blue = 0,
    Red = 1,
    NotSet = 2,
}
