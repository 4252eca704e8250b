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

    private static readonly unsafe BitLayout mHeader = BitLayout.Of<Entity>(&Entity.Serialize);
    private static readonly unsafe BitLayout mBase = BitLayout.Of<Base>(&Simulation.Base.Serialize, mHeader);
    private static readonly unsafe BitLayout mBullet = BitLayout.Of<Bullet>(&Simulation.Bullet.Serialize, mHeader);
    private static readonly unsafe BitLayout mMine = BitLayout.Of<Mine>(&Simulation.Mine.Serialize, mHeader);
    private static readonly unsafe BitLayout mPlane = BitLayout.Of<Plane>(&Simulation.Plane.Serialize, mHeader);
    private static readonly unsafe BitLayout mPowerUp = BitLayout.Of<PowerUp>(&Simulation.PowerUp.Serialize, mHeader);
    private static readonly unsafe BitLayout mTurret = BitLayout.Of<Turret>(&Simulation.Turret.Serialize, mHeader);

    /// <summary>Bits of the entity section: every slot is written in full, so every Frame's section is this long.</summary>
    public static long SectionBits =>
        ((long)BASE_CAPACITY * mBase.Bits) + ((long)BULLET_CAPACITY * mBullet.Bits) + ((long)MINE_CAPACITY * mMine.Bits)
        + ((long)PLANE_CAPACITY * mPlane.Bits) + ((long)POWERUP_CAPACITY * mPowerUp.Bits) + ((long)TURRET_CAPACITY * mTurret.Bits);

    /// <summary>
    /// Writes or reads every slot, active or not, in storage order. A free slot whose record is zero after its
    /// header (as every destroy leaves it) is written as its header and that many zero bits, and such a slot is
    /// read the same way; the bits are exactly those the record's serializer would give.
    /// </summary>
    public static unsafe void Serialize(_entities_* record, BitStream stream)
    {
        SerializeSlots((Base*)&record->Base, BASE_CAPACITY, &Simulation.Base.Serialize, mBase, stream);
        SerializeSlots((Bullet*)&record->Bullet, BULLET_CAPACITY, &Simulation.Bullet.Serialize, mBullet, stream);
        SerializeSlots((Mine*)&record->Mine, MINE_CAPACITY, &Simulation.Mine.Serialize, mMine, stream);
        SerializeSlots((Plane*)&record->Plane, PLANE_CAPACITY, &Simulation.Plane.Serialize, mPlane, stream);
        SerializeSlots((PowerUp*)&record->PowerUp, POWERUP_CAPACITY, &Simulation.PowerUp.Serialize, mPowerUp, stream);
        SerializeSlots((Turret*)&record->Turret, TURRET_CAPACITY, &Simulation.Turret.Serialize, mTurret, stream);
    }

    /// <summary>Writes the bits of <see cref="Serialize"/> through the records' layouts, a run at a time.</summary>
    public static unsafe void Write(_entities_* record, ref BitWriter writer)
    {
        mBase.WriteRecords(&record->Base, BASE_CAPACITY, ref writer);
        mBullet.WriteRecords(&record->Bullet, BULLET_CAPACITY, ref writer);
        mMine.WriteRecords(&record->Mine, MINE_CAPACITY, ref writer);
        mPlane.WriteRecords(&record->Plane, PLANE_CAPACITY, ref writer);
        mPowerUp.WriteRecords(&record->PowerUp, POWERUP_CAPACITY, ref writer);
        mTurret.WriteRecords(&record->Turret, TURRET_CAPACITY, ref writer);
    }

    /// <summary>
    /// Reads what <see cref="Serialize"/> reads through the records' layouts. A slot read as its header and zero
    /// bits is cleared after its header; in the others the bytes between fields are left as they are, so a block
    /// read this way has them zero only if it had them zero before.
    /// </summary>
    public static unsafe void Read(ref BitReader reader, _entities_* record)
    {
        mBase.ReadRecords(ref reader, &record->Base, BASE_CAPACITY);
        mBullet.ReadRecords(ref reader, &record->Bullet, BULLET_CAPACITY);
        mMine.ReadRecords(ref reader, &record->Mine, MINE_CAPACITY);
        mPlane.ReadRecords(ref reader, &record->Plane, PLANE_CAPACITY);
        mPowerUp.ReadRecords(ref reader, &record->PowerUp, POWERUP_CAPACITY);
        mTurret.ReadRecords(ref reader, &record->Turret, TURRET_CAPACITY);
    }

    private static unsafe void SerializeSlots<T>(T* first, int capacity, delegate*<T*, BitStream, void> serialize, BitLayout layout, BitStream stream)
        where T : unmanaged
    {
        var tailBits = layout.Bits - mHeader.Bits;
        for (var i = 0; i < capacity; i++)
        {
            var slot = first + i;
            var header = (Entity*)slot;
            if (stream.Writing)
            {
                if (IsFreeAndBlank(slot))
                {
                    Entity.Serialize(header, stream);
                    stream.WriteZeroBits(tailBits);
                    continue;
                }
            }
            else if (stream.AreZeroBits(0, 1) && stream.AreZeroBits(mHeader.Bits, tailBits))
            {
                Entity.Serialize(header, stream);
                stream.SkipBits(tailBits);
                Tail(slot).Clear();
                continue;
            }
            serialize(slot, stream);
        }
    }

    /// <summary>A free slot whose record is zero after its header, as every destroy leaves it.</summary>
    private static unsafe bool IsFreeAndBlank<T>(T* slot) where T : unmanaged => !((Entity*)slot)->_active && !Tail(slot).ContainsAnyExcept((byte)0);

    private static unsafe Span<byte> Tail<T>(T* slot) where T : unmanaged => new((byte*)slot + sizeof(Entity), sizeof(T) - sizeof(Entity));
}
