namespace Contrail.Simulation;

/// <summary>What destroyed a plane, as a bot match tells it.</summary>
internal enum DeathCause
{
    None = 0,
    Shot = 1,
    Mine = 2,

    /// <summary>The ground, a wall or another entity that is not a plane.</summary>
    Crash = 3,

    /// <summary>Another plane, in the air.</summary>
    Collision = 4,
}
