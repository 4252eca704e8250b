using System.Runtime.InteropServices;
using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>The bullet record: header, components and fields, stored in the Frame's entity block and reached by pointer.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Bullet
{
    public Entity _header;
    public Transform2D Transform;
    public PhysicsBody2D PhysicsBody;
    public BulletFields Fields;

    /// <summary>The header's handle (index, version, kind).</summary>
    public readonly EntityRef EntityRef => _header._ref;

    /// <summary>The slot index within this kind.</summary>
    public readonly int EntityIndex => _header._ref._index;

    public readonly EntityRefBullet Ref => new(_header._ref._index, _header._ref._version);

    public readonly bool IsActive => _header._active;

    public EntityRefPlane Source
    {
        readonly get => Fields.Source;
        set => Fields.Source = value;
    }

    public FPVector2 Direction
    {
        readonly get => Fields.Direction;
        set => Fields.Direction = value;
    }

    public FPVector2 Origin
    {
        readonly get => Fields.Origin;
        set => Fields.Origin = value;
    }

    public FP Timer
    {
        readonly get => Fields.Timer;
        set => Fields.Timer = value;
    }

    public bool Destroy
    {
        readonly get => Fields.Destroy;
        set => Fields.Destroy = value;
    }

    public AssetRefWeaponData WeaponData
    {
        readonly get => Fields._WeaponData;
        set => Fields._WeaponData = value;
    }

    /// <summary>Writes or reads the header, transform, physics body and fields.</summary>
    public static unsafe void Serialize(Bullet* record, BitStream stream)
    {
        Entity.Serialize(&record->_header, stream);
        Transform2D.Serialize(&record->Transform, stream);
        PhysicsBody2D.Serialize(&record->PhysicsBody, stream);
        BulletFields.Serialize(&record->Fields, stream);
    }
}
