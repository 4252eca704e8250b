using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>The base's own fields, after its header and components.</summary>
public struct BaseFields
{
    public Team Team;
    public bool Alive;
    public bool Flip;
    public FP HP;

    /// <summary>Writes or reads Team, Alive, Flip, HP.</summary>
    public static unsafe void Serialize(BaseFields* record, BitStream stream)
    {
        stream.SerializeEnum(ref record->Team);
        stream.Serialize(ref record->Alive);
        stream.Serialize(ref record->Flip);
        stream.Serialize(ref record->HP);
    }
}
