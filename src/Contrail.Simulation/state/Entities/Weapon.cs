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
}
