/*
 * Holds a power-up's type, passed by reference so that a reading stream can fill it.
 */
using Contrail.Framework;

namespace Contrail.Simulation;

public struct PowerUpFields
{
    public PowerUpType Type;

    /// <summary>Writes or reads Type.</summary>
    public static unsafe void Serialize(PowerUpFields* record, BitStream stream) => stream.SerializeEnum(ref record->Type);
}
