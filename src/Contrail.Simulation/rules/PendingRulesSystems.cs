namespace Contrail.Simulation;

// Stand-ins for the weapon, bullet, power-up and mine systems until their branch is merged.
internal sealed class WeaponSystem : SystemBase;

internal sealed class BulletSystem : SystemBase;

internal sealed class PowerUpSystem : SystemBase;

internal sealed class MineSystem : SystemBase;
