using Contrail.Framework;

namespace Contrail.Simulation;

public struct PowerUpController
{
    /// <summary>Match time, seconds, of the next power-up spawn.</summary>
    public FP NextSpawnTime;
}
