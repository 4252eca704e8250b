using System.Runtime.InteropServices;
using Contrail.Framework;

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

    /// <summary>Writes or reads every slot, active or not, in storage order.</summary>
    public static unsafe void Serialize(_entities_* record, BitStream stream)
    {
        var bases = (Base*)&record->Base;
        for (var i = 0; i < BASE_CAPACITY; i++)
        {
            Simulation.Base.Serialize(bases + i, stream);
        }
        var bullets = (Bullet*)&record->Bullet;
        for (var i = 0; i < BULLET_CAPACITY; i++)
        {
            Simulation.Bullet.Serialize(bullets + i, stream);
        }
        var mines = (Mine*)&record->Mine;
        for (var i = 0; i < MINE_CAPACITY; i++)
        {
            Simulation.Mine.Serialize(mines + i, stream);
        }
        var planes = (Plane*)&record->Plane;
        for (var i = 0; i < PLANE_CAPACITY; i++)
        {
            Simulation.Plane.Serialize(planes + i, stream);
        }
        var powerUps = (PowerUp*)&record->PowerUp;
        for (var i = 0; i < POWERUP_CAPACITY; i++)
        {
            Simulation.PowerUp.Serialize(powerUps + i, stream);
        }
        var turrets = (Turret*)&record->Turret;
        for (var i = 0; i < TURRET_CAPACITY; i++)
        {
            Simulation.Turret.Serialize(turrets + i, stream);
        }
    }
}
