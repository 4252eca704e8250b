using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>The mine's own fields, after its header and components.</summary>
public struct MineFields
{
    /// <summary>The plane that dropped the mine.</summary>
    public EntityRefPlane Source;

    public AssetRefMineSpec _MineSpec;

    /// <summary>Writes or reads Source, then _MineSpec.</summary>
    public static unsafe void Serialize(MineFields* record, BitStream stream)
    {
        EntityRefPlane.Serialize(&record->Source, stream);
        stream.Serialize(ref record->_MineSpec._id);
    }
}
