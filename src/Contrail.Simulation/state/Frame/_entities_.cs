using System.Runtime.InteropServices;

namespace Contrail.Simulation;

/// <summary>
/// The entity storage of a Frame: every slot of every kind in one plain-data block, in the order Base0, Base1,
/// Bullet0 … Bullet511, Mine0 … Mine19, Plane0 … Plane9, PowerUp0 … PowerUp999, Turret0 … Turret9.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct _entities_
{
    public const int BASE_CAPACITY = 2;
    public const int BULLET_CAPACITY = 512;
    public const int MINE_CAPACITY = 20;
    public const int PLANE_CAPACITY = 10;
    public const int POWERUP_CAPACITY = 1000;
    public const int TURRET_CAPACITY = 10;
    public const int SLOT_COUNT = 1554;

    public BaseSlots Base;
    public BulletSlots Bullet;
    public MineSlots Mine;
    public PlaneSlots Plane;
    public PowerUpSlots PowerUp;
    public TurretSlots Turret;
}
