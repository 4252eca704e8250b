using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>The global state of power-up spawning.</summary>
public struct PowerUpController
{
    /// <summary>Match time, seconds, of the next power-up spawn.</summary>
    public FP NextSpawnTime;

    /// <summary>Writes or reads NextSpawnTime.</summary>
    public static unsafe void Serialize(PowerUpController* record, BitStream stream) => stream.Serialize(ref record->NextSpawnTime);
}
