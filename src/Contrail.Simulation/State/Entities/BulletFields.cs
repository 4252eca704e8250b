using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>The bullet's own fields, after its header and components.</summary>
public struct BulletFields
{
    /// <summary>The plane that fired the bullet.</summary>
    public EntityRefPlane Source;

    /// <summary>Unit direction of flight.</summary>
    public FPVector2 Direction;

    /// <summary>Spawn position, for the range test.</summary>
    public FPVector2 Origin;

    /// <summary>Seconds of life left.</summary>
    public FP Timer;

    /// <summary>The bullet hit something and is removed by its next update.</summary>
    public bool Destroy;

    public AssetRefWeaponData _WeaponData;

    /// <summary>Writes or reads the simple fields Direction, Origin, Timer, Destroy, then Source and _WeaponData.</summary>
    public static unsafe void Serialize(BulletFields* record, BitStream stream)
    {
        stream.Serialize(ref record->Direction);
        stream.Serialize(ref record->Origin);
        stream.Serialize(ref record->Timer);
        stream.Serialize(ref record->Destroy);
        EntityRefPlane.Serialize(&record->Source, stream);
        stream.Serialize(ref record->_WeaponData._id);
    }
}
