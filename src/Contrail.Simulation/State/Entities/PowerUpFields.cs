using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>The power-up's own fields, after its header and components.</summary>
public struct PowerUpFields
{
    public PowerUpType Type;

    /// <summary>Writes or reads Type.</summary>
    public static unsafe void Serialize(PowerUpFields* record, BitStream stream) => stream.SerializeEnum(ref record->Type);
}
