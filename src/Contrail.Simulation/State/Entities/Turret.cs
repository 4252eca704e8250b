using System.Runtime.InteropServices;
using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>The turret record: header, components and fields, stored in the Frame's entity block and reached by pointer.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Turret
{
    public Entity _header;
    public Transform2D Transform;
    public PhysicsBody2D PhysicsBody;
    public AssetRefEntityPrototype Prototype;
    public TurretFields Fields;

    /// <summary>The header's handle (index, version, kind).</summary>
    public readonly EntityRef EntityRef => _header._ref;

    /// <summary>The slot index within this kind.</summary>
    public readonly int EntityIndex => _header._ref._index;

    public readonly EntityRefTurret Ref => new(_header._ref._index, _header._ref._version);

    public readonly bool IsActive => _header._active;

    public readonly Team Team => Fields.Team;

    public readonly FP Angle => Fields.Angle;

    public readonly bool Alive => Fields.Alive;

    public readonly FP HP => Fields.HP;

    public readonly FP FireRateTimer => Fields.FireRateTimer;

    public readonly AssetRefTurretSpec TurretSpec => Fields._TurretSpec;

    /// <summary>Writes or reads the header, transform, physics body, template reference and fields.</summary>
    public static unsafe void Serialize(Turret* record, BitStream stream)
    {
        Entity.Serialize(&record->_header, stream);
        Transform2D.Serialize(&record->Transform, stream);
        PhysicsBody2D.Serialize(&record->PhysicsBody, stream);
        stream.Serialize(ref record->Prototype._id);
        TurretFields.Serialize(&record->Fields, stream);
    }
}
