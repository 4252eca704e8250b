using Contrail.Framework;

namespace Contrail.Simulation;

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
}
