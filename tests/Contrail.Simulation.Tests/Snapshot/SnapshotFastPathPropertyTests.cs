using Contrail.Framework;
using Contrail.Simulation;
using CsCheck;

namespace Contrail.Simulation.Tests;

/// <summary>
/// On random Frames, the snapshot written a run at a time into a caller's buffer, the checksums over it and the
/// snapshot read back give the reference's bytes, values and blocks: every kind of slot active with random
/// fields, free and blank, free with leftovers or a single leftover byte, or active and blank after its header, random globals and player
/// data, and in half the Frames garbage in the bytes between fields, which nothing may read.
/// </summary>
public unsafe class SnapshotFastPathPropertyTests
{
    private static Frame RandomFrame(int seed)
    {
        var random = new Random(seed);
        var f = SnapshotFixture.Fresh();
        var bytes = new byte[Frame.GLOBALS_SECTION_CAPACITY];
        random.NextBytes(bytes);
        _globals_.Serialize(f.Global, new BitStream(bytes));
        var e = f.Entities;
        Fill((Base*)&e->Base, _entities_.BASE_CAPACITY, EntityTypes.Base, &Base.Serialize, random);
        Fill((Bullet*)&e->Bullet, _entities_.BULLET_CAPACITY, EntityTypes.Bullet, &Bullet.Serialize, random);
        Fill((Mine*)&e->Mine, _entities_.MINE_CAPACITY, EntityTypes.Mine, &Mine.Serialize, random);
        Fill((Plane*)&e->Plane, _entities_.PLANE_CAPACITY, EntityTypes.Plane, &Plane.Serialize, random);
        Fill((PowerUp*)&e->PowerUp, _entities_.POWERUP_CAPACITY, EntityTypes.PowerUp, &PowerUp.Serialize, random);
        Fill((Turret*)&e->Turret, _entities_.TURRET_CAPACITY, EntityTypes.Turret, &Turret.Serialize, random);
        for (var player = 0; player < random.Next(7); player++)
        {
            var data = new byte[random.Next(Frame.MAX_PLAYER_DATA_BYTES + 1)];
            random.NextBytes(data);
            f.SetPlayerData(random.Next(_globals_.MAX_PLAYERS), new RuntimePlayerData(data,
                new RuntimePlayer { Team = (Team)random.Next(3), Controller = (Controller)random.Next(2), NetworkPlayerID = random.Next() }));
        }
        if (random.Next(2) == 0)
        {
            var block = new Span<byte>(f.Entities, sizeof(_entities_));
            var mask = ReferenceSnapshot.EntitiesMask;
            for (var i = 0; i < block.Length; i++)
            {
                if (mask[i] == 0 && random.Next(8) == 0)
                {
                    block[i] = (byte)random.Next(1, 256);
                }
            }
        }
        return f;
    }

    /// <summary>Each slot keeps a header the snapshot reader accepts: its own kind and index, a version that fits the active flag, a layer in range.</summary>
    private static void Fill<T>(T* slots, int capacity, EntityTypes type, delegate*<T*, BitStream, void> serialize, Random random) where T : unmanaged
    {
        var bytes = new byte[sizeof(T) + 8];
        for (var i = 0; i < capacity; i++)
        {
            var slot = slots + i;
            var header = (Entity*)slot;
            var state = random.Next(5);
            if (state == 0)
            {
                continue;
            }
            var version = 2 * random.Next(1, 1000);
            if (state == 1 || state == 2)
            {
                random.NextBytes(bytes);
                serialize(slot, new BitStream(bytes));
            }
            else if (state == 4)
            {
                // A single leftover byte anywhere after the header; 1 is a valid value for a boolean too.
                ((byte*)slot)[random.Next(sizeof(Entity), sizeof(T))] = 1;
            }
            var active = state == 1 || state == 3;
            header->_ref = new EntityRef(i, active ? version : version + 1, type);
            header->_active = active;
            Entity.GetPhysicsBody(header)->Layer = state == 1 || state == 2 ? random.Next(PhysicsSettings.LAYER_COUNT) : 0;
        }
    }

    [Fact]
    public void FastSnapshotChecksumsAndReadingGiveTheReferencesBytesValuesAndBlocks() =>
        Gen.Int.Sample(seed =>
        {
            using var f = RandomFrame(seed);
            var expected = ReferenceSnapshot.Serialize(f);
            Assert.Equal(expected, f.Serialize());
            Assert.Equal(expected.Length, f.SerializedLength);

            var buffer = new byte[expected.Length + 100];
            buffer.AsSpan().Fill(0xA5);
            Assert.Equal(expected.Length, f.Serialize(buffer));
            Assert.True(buffer.AsSpan(0, expected.Length).SequenceEqual(expected));
            Assert.DoesNotContain(buffer[expected.Length..], b => b != 0xA5);

            Assert.Equal(ReferenceSnapshot.CrossPlatformChecksum(f), f.CalculateChecksum(true));
            Assert.Equal(ReferenceSnapshot.RawChecksum(f), f.CalculateChecksum(false));

            var (globals, entities) = ReferenceSnapshot.DecodeBlocks(expected);
            using var target = RandomFrame(seed + 1);
            target.Deserialize(expected);
            Assert.True(target.GlobalsBytes.SequenceEqual(globals));
            Assert.True(target.EntitiesBytes.SequenceEqual(entities));
            Assert.Equal(expected, ReferenceSnapshot.Serialize(target));
        }, iter: 40);

    /// <summary>
    /// A snapshot whose player data are the Frame's own keeps the map it has rather than decoding an equal one,
    /// which is what lets reading allocate nothing; other player data still replace it.
    /// </summary>
    [Fact]
    public void ReadingTheFramesOwnPlayerDataKeepsItsMapAndOtherPlayerDataReplaceIt()
    {
        using var f = SnapshotFixture.MidMatch();
        var snapshot = f.Serialize();
        var map = f.PlayerDataMap;
        f.Deserialize(snapshot);
        Assert.Same(map, f.PlayerDataMap);

        using var other = SnapshotFixture.Fresh();
        other.SetPlayerData(1, new RuntimePlayerData([7], new RuntimePlayer { NetworkPlayerID = 9 }));
        other.Deserialize(snapshot);
        Assert.Equal(snapshot, other.Serialize());
        Assert.Equal(6, other.PlayerDataMap.Count);
        Assert.Equal(2, other.GetPlayerData(1)!.NetworkPlayerID);
    }

    [Fact]
    public void DestinationTooShortIsAnErrorAndStaysUnwritten()
    {
        using var f = SnapshotFixture.MidMatch();
        var buffer = new byte[f.SerializedLength - 1];
        Assert.Throws<ArgumentException>(() => f.Serialize(buffer));
        Assert.DoesNotContain(buffer, b => b != 0);
    }
}
