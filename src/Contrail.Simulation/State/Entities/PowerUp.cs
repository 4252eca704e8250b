using System.Runtime.InteropServices;
using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>The power-up record: header, components and fields, stored in the Frame's entity block and reached by pointer.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct PowerUp
{
    public Entity _header;
    public Transform2D Transform;
    public PhysicsBody2D PhysicsBody;
    public PowerUpFields Fields;

    /// <summary>The header's handle (index, version, kind).</summary>
    public readonly EntityRef EntityRef => _header._ref;

    /// <summary>The slot index within this kind.</summary>
    public readonly int EntityIndex => _header._ref._index;

    public readonly EntityRefPowerUp Ref => new(_header._ref._index, _header._ref._version);

    public readonly bool IsActive => _header._active;

    public PowerUpType Type
    {
        readonly get => Fields.Type;
        set => Fields.Type = value;
    }

    /// <summary>Writes or reads the header, transform, physics body and fields.</summary>
    public static unsafe void Serialize(PowerUp* record, BitStream stream)
    {
        Entity.Serialize(&record->_header, stream);
        Transform2D.Serialize(&record->Transform, stream);
        PhysicsBody2D.Serialize(&record->PhysicsBody, stream);
        PowerUpFields.Serialize(&record->Fields, stream);
    }
}
