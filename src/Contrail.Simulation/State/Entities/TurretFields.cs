using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>The turret's own fields, after its header and components.</summary>
public struct TurretFields
{
    public Team Team;
    public FP Angle;
    public bool Alive;
    public FP HP;
    public FP FireRateTimer;
    public AssetRefTurretSpec _TurretSpec;

    /// <summary>Writes or reads Team, Angle, Alive, HP, FireRateTimer, then _TurretSpec.</summary>
    public static unsafe void Serialize(TurretFields* record, BitStream stream)
    {
        stream.SerializeEnum(ref record->Team);
        stream.Serialize(ref record->Angle);
        stream.Serialize(ref record->Alive);
        stream.Serialize(ref record->HP);
        stream.Serialize(ref record->FireRateTimer);
        stream.Serialize(ref record->_TurretSpec._id);
    }
}
