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

    /// <summary>Bits of a header: the active flag and the three ints of its handle.</summary>
    private const int HEADER_BITS = 1 + (3 * 32);

    private static readonly unsafe int mBaseTailBits = TailBits<Base>(&Simulation.Base.Serialize);
    private static readonly unsafe int mBulletTailBits = TailBits<Bullet>(&Simulation.Bullet.Serialize);
    private static readonly unsafe int mMineTailBits = TailBits<Mine>(&Simulation.Mine.Serialize);
    private static readonly unsafe int mPlaneTailBits = TailBits<Plane>(&Simulation.Plane.Serialize);
    private static readonly unsafe int mPowerUpTailBits = TailBits<PowerUp>(&Simulation.PowerUp.Serialize);
    private static readonly unsafe int mTurretTailBits = TailBits<Turret>(&Simulation.Turret.Serialize);

    /// <summary>
    /// Writes or reads every slot, active or not, in storage order. A free slot whose record is zero after its
    /// header (as every destroy leaves it) is written as its header and that many zero bits, and such a slot is
    /// read the same way; the bits are exactly those the record's serializer would give.
    /// </summary>
    public static unsafe void Serialize(_entities_* record, BitStream stream)
    {
        SerializeSlots((Base*)&record->Base, BASE_CAPACITY, &Simulation.Base.Serialize, mBaseTailBits, stream);
        SerializeSlots((Bullet*)&record->Bullet, BULLET_CAPACITY, &Simulation.Bullet.Serialize, mBulletTailBits, stream);
        SerializeSlots((Mine*)&record->Mine, MINE_CAPACITY, &Simulation.Mine.Serialize, mMineTailBits, stream);
        SerializeSlots((Plane*)&record->Plane, PLANE_CAPACITY, &Simulation.Plane.Serialize, mPlaneTailBits, stream);
        SerializeSlots((PowerUp*)&record->PowerUp, POWERUP_CAPACITY, &Simulation.PowerUp.Serialize, mPowerUpTailBits, stream);
        SerializeSlots((Turret*)&record->Turret, TURRET_CAPACITY, &Simulation.Turret.Serialize, mTurretTailBits, stream);
    }

    private static unsafe void SerializeSlots<T>(T* first, int capacity, delegate*<T*, BitStream, void> serialize, int tailBits, BitStream stream)
        where T : unmanaged
    {
        for (var i = 0; i < capacity; i++)
        {
            var slot = first + i;
            var header = (Entity*)slot;
            var tail = new Span<byte>((byte*)slot + sizeof(Entity), sizeof(T) - sizeof(Entity));
            if (stream.Writing)
            {
                if (!header->_active && !tail.ContainsAnyExcept((byte)0))
                {
                    Entity.Serialize(header, stream);
                    stream.WriteZeroBits(tailBits);
                    continue;
                }
            }
            else if (stream.AreZeroBits(0, 1) && stream.AreZeroBits(HEADER_BITS, tailBits))
            {
                Entity.Serialize(header, stream);
                stream.SkipBits(tailBits);
                tail.Clear();
                continue;
            }
            serialize(slot, stream);
        }
    }

    /// <summary>Bits a record's serializer writes after the header.</summary>
    private static unsafe int TailBits<T>(delegate*<T*, BitStream, void> serialize) where T : unmanaged
    {
        var zero = default(T);
        var stream = new BitStream(sizeof(T) * 2);
        serialize(&zero, stream);
        return stream.BitPosition - HEADER_BITS;
    }
}
