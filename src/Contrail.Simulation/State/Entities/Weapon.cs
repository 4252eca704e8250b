using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>A plane's gun.</summary>
public struct Weapon
{
    public int Ammo;

    /// <summary>Seconds until the gun may fire again; ≤ 0 means ready.</summary>
    public FP FireRateTimer;

    public AssetRefWeaponData _WeaponData;

    /// <summary>Overheat meter, 0 (cold) to 1 (overheated).</summary>
    public FP OverheatPercentage;

    /// <summary>Seconds of lock-out left after an overheat; > 0 means locked.</summary>
    public FP FullOverheatTimer;

    public AssetRefWeaponData WeaponData
    {
        readonly get => _WeaponData;
        set => _WeaponData = value;
    }

    /// <summary>Writes or reads Ammo, FireRateTimer, OverheatPercentage, FullOverheatTimer, then _WeaponData.</summary>
    public static unsafe void Serialize(Weapon* record, BitStream stream)
    {
        stream.Serialize(ref record->Ammo);
        stream.Serialize(ref record->FireRateTimer);
        stream.Serialize(ref record->OverheatPercentage);
        stream.Serialize(ref record->FullOverheatTimer);
        stream.Serialize(ref record->_WeaponData._id);
    }
}
