using System.Runtime.InteropServices;
using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>The base record: header, components and fields, stored in the Frame's entity block and reached by pointer.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Base
{
    public Entity _header;
    public Transform2D Transform;
    public PhysicsBody2D PhysicsBody;
    public AssetRefEntityPrototype Prototype;
    public BaseFields Fields;

    /// <summary>The header's handle (index, version, kind).</summary>
    public readonly EntityRef EntityRef => _header._ref;

    /// <summary>The slot index within this kind.</summary>
    public readonly int EntityIndex => _header._ref._index;

    public readonly EntityRefBase Ref => new(_header._ref._index, _header._ref._version);

    public readonly bool IsActive => _header._active;

    public readonly Team Team => Fields.Team;

    public readonly bool Alive => Fields.Alive;

    public readonly bool Flip => Fields.Flip;

    public readonly FP HP => Fields.HP;

    /// <summary>Writes or reads the header, transform, physics body, template reference and fields.</summary>
    public static unsafe void Serialize(Base* record, BitStream stream)
    {
        Entity.Serialize(&record->_header, stream);
        Transform2D.Serialize(&record->Transform, stream);
        PhysicsBody2D.Serialize(&record->PhysicsBody, stream);
        stream.Serialize(ref record->Prototype._id);
        BaseFields.Serialize(&record->Fields, stream);
    }
}
