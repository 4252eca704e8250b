using System.Runtime.InteropServices;
using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>The mine record: header, components and fields, stored in the Frame's entity block and reached by pointer.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Mine
{
    public Entity _header;
    public Transform2D Transform;
    public PhysicsBody2D PhysicsBody;
    public MineFields Fields;

    /// <summary>The header's handle (index, version, kind).</summary>
    public readonly EntityRef EntityRef => _header._ref;

    /// <summary>The slot index within this kind.</summary>
    public readonly int EntityIndex => _header._ref._index;

    public readonly EntityRefMine Ref => new(_header._ref._index, _header._ref._version);

    public readonly bool IsActive => _header._active;

    public EntityRefPlane Source
    {
        readonly get => Fields.Source;
        set => Fields.Source = value;
    }

    public AssetRefMineSpec MineSpec
    {
        readonly get => Fields._MineSpec;
        set => Fields._MineSpec = value;
    }

    /// <summary>Writes or reads the header, transform, physics body and fields.</summary>
    public static unsafe void Serialize(Mine* record, BitStream stream)
    {
        Entity.Serialize(&record->_header, stream);
        Transform2D.Serialize(&record->Transform, stream);
        PhysicsBody2D.Serialize(&record->PhysicsBody, stream);
        MineFields.Serialize(&record->Fields, stream);
    }
}
