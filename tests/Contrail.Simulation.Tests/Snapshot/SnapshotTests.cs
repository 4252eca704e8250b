/*
 * Checks that a Frame survives Serialize and Deserialize without loss and that its byte layout
 * stays fixed. Frames come from SnapshotFixture, and two frames from the same fixture method start
 * out equal, so a test can change one and compare. The layout tests work from the outside in: the
 * length-prefixed sections first, then one section, then the fields of one record read back by
 * hand from a BitStream. The Serialize methods of records take a pointer and a stream and run in
 * both directions, writing when the stream was made from a capacity and reading when it was made
 * from bytes.
 */
using System.Buffers.Binary;
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Simulation.Tests;

public unsafe partial class SnapshotTests
{
    [Fact]
    public void NewFrameSerializesToTheSameBytesEverywhereAndRoundTrips()
    {
        using var a = SnapshotFixture.Fresh();
        using var b = SnapshotFixture.Fresh();
        var bytes = a.Serialize();
        // Serializing a second time shows that writing does not alter the frame. Comparing with b,
        // which is built separately, shows that nothing tied to one instance, such as an address,
        // reaches the bytes.
        Assert.Equal(bytes, a.Serialize());
        Assert.Equal(bytes, b.Serialize());

        using var fresh = SnapshotFixture.Fresh();
        fresh.Deserialize(bytes);
        Assert.Equal(bytes, fresh.Serialize());
    }

    [Fact]
    public void MidMatchFrameRoundTripsToIdenticalStateAndChecksums()
    {
        using var source = SnapshotFixture.MidMatch();
        var bytes = source.Serialize();
        // The target starts as a new frame, so each value in which the source differs from one has
        // to come out of the bytes.
        using var target = SnapshotFixture.Fresh();
        target.Deserialize(bytes);

        Assert.Equal(5, target.Number);
        Assert.Null(source.FirstDifference(target));
        Assert.Equal(bytes, target.Serialize());
        // Equal snapshots could still hide a field that both writing and reading skip, so the raw
        // memory of the globals and entities is compared as well.
        Assert.True(source.GlobalsBytes.SequenceEqual(target.GlobalsBytes));
        Assert.True(source.EntitiesBytes.SequenceEqual(target.EntitiesBytes));
        Assert.Equal(source.CalculateChecksum(true), target.CalculateChecksum(true));
        Assert.Equal(source.CalculateChecksum(false), target.CalculateChecksum(false));
        // Player data is managed and lies outside the two raw blocks, so it needs its own check.
        Assert.Equal(6, target.PlayerDataMap.Count);
        Assert.Equal(5, target.GetPlayerData(4)!.NetworkPlayerID);
    }

    [Fact]
    public void SnapshotIsThreeLengthPrefixedSectionsAndTheEntitySectionHasOneLength()
    {
        using var fresh = SnapshotFixture.Fresh();
        using var busy = SnapshotFixture.MidMatch();
        var bytes = busy.Serialize();
        var players = busy.SerializeRuntimePlayers();
        var globals = busy.SerializeGlobals();
        var entities = busy.SerializeEntities();

        // The 12 is three 4-byte length prefixes, one in front of each section.
        Assert.Equal(12 + players.Length + globals.Length + entities.Length, bytes.Length);
        Assert.Equal(players.Length, BinaryPrimitives.ReadInt32LittleEndian(bytes));
        Assert.Equal(players, bytes[4..(4 + players.Length)]);
        // The offset of the globals prefix. If the player section were 4 bytes long, this prefix
        // would be at 8 and the globals themselves would start at 12.
        var at = 4 + players.Length;
        Assert.Equal(globals.Length, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at)));
        at += 4 + globals.Length;
        Assert.Equal(entities.Length, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at)));
        Assert.Equal(entities, bytes[(at + 4)..]);
        // Free slots are written as fully as active ones, so the length does not depend on how
        // many entities are alive.
        Assert.Equal(fresh.SerializeEntities().Length, entities.Length);
        Assert.True(globals.Length <= Frame.GLOBALS_SECTION_CAPACITY && entities.Length <= Frame.ENTITIES_SECTION_CAPACITY);
    }

    [Fact]
    public void EmptyPlayerDataSectionIsOnlyTheCountZero()
    {
        using var f = SnapshotFixture.Fresh();
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, f.SerializeRuntimePlayers());
        // The prefix 4 in little-endian order, then the four zero bytes of the player count, make
        // up the first eight bytes of the snapshot.
        Assert.Equal(new byte[] { 4, 0, 0, 0, 0, 0, 0, 0 }, f.Serialize()[..8]);
    }

    [Fact]
    public void PlayerDataEntryIsIndexThenPresentByteArrayThenPlayerInWireOrder()
    {
        using var f = SnapshotFixture.Fresh();
        // The initializer names Team before Controller, but the wire has Controller first.
        // Swapping two ints would leave the length unchanged, so reading them back in order is
        // what catches it.
        f.SetPlayerData(3, new RuntimePlayerData([9, 8], new RuntimePlayer { Team = Team.Red, Controller = Controller.AI, NetworkPlayerID = 7 }));
        var stream = new BitStream(f.SerializeRuntimePlayers());
        Assert.Equal(1, stream.ReadInt());
        Assert.Equal(3, stream.ReadInt());
        Assert.Equal(new byte[] { 9, 8 }, stream.ReadByteArray());
        Assert.Equal((int)Controller.AI, stream.ReadInt());
        Assert.Equal((int)Team.Red, stream.ReadInt());
        Assert.Equal(7, stream.ReadInt());
    }

    [Fact]
    public void InactiveSlotIsWrittenInFullWithItsVersionAndZeroedFields()
    {
        using var f = SnapshotFixture.Fresh();
        var bullet = f.CreateBullet();
        bullet->Fields.Timer = FP.One;
        bullet->Fields.Source = new EntityRefPlane(1, 2);
        // The request takes effect in the drain. Without that call the record would still be
        // active and hold its values when it is serialized.
        f.DestroyBullet(bullet);
        f.DrainDestroyQueue();

        var stream = new BitStream(f.SerializeEntities());
        // Both base records come before the bullets and must be read through to reach bullet 0.
        // Base 0 was never created, so its version is still 1, while the bullet went from 1 to 2
        // on creation and to 3 on destruction.
        Base first;
        Base.Serialize(&first, stream);
        Assert.False(first._header._active);
        Assert.Equal(new EntityRef(0, 1, EntityTypes.Base), first._header._ref);
        Base second;
        Base.Serialize(&second, stream);
        Bullet read;
        Bullet.Serialize(&read, stream);
        Assert.False(read._header._active);
        Assert.Equal(new EntityRef(0, 3, EntityTypes.Bullet), read._header._ref);
        Assert.Equal(FP.Zero, read.Fields.Timer);
        Assert.Equal(EntityRefPlane.None, read.Fields.Source);
    }

    [Fact]
    public void FreeSlotWithLeftoverFieldsIsStillWrittenAndReadFaithfully()
    {
        using var f = SnapshotFixture.MidMatch();
        // The cast applies before the addition, so + 300 steps by whole Bullet records to slot
        // 300, which the fixture leaves free. Destroying a bullet zeroes its fields, so the
        // leftovers have to be written through the pointer. A serializer that assumed free slots
        // to be zero would lose them, and the restored frame would differ from its source.
        var leftover = (Bullet*)&f.Entities->Bullet + 300;
        Assert.False(leftover->IsActive);
        leftover->Fields.Timer = FP.FromRaw(12345);
        leftover->Fields.Source = new EntityRefPlane(3, 4);

        using var copy = SnapshotFixture.Fresh();
        copy.Deserialize(f.Serialize());
        var read = (Bullet*)&copy.Entities->Bullet + 300;
        Assert.Equal(FP.FromRaw(12345), read->Fields.Timer);
        Assert.Equal(new EntityRefPlane(3, 4), read->Fields.Source);
        Assert.Null(copy.FirstDifference(f));
    }

    [Fact]
    public void EntitySectionIsEveryRecordBySerializerInStorageOrder()
    {
        using var f = SnapshotFixture.MidMatch();
        // The expected bytes come from each record's own serializer, run over the full capacity of
        // its kind. Swapping two of the loops would move records in the stream and change the
        // format.
        var expected = new BitStream(Frame.ENTITIES_SECTION_CAPACITY);
        var e = f.Entities;
        for (var i = 0; i < _entities_.BASE_CAPACITY; i++) Base.Serialize((Base*)&e->Base + i, expected);
        for (var i = 0; i < _entities_.BULLET_CAPACITY; i++) Bullet.Serialize((Bullet*)&e->Bullet + i, expected);
        for (var i = 0; i < _entities_.MINE_CAPACITY; i++) Mine.Serialize((Mine*)&e->Mine + i, expected);
        for (var i = 0; i < _entities_.PLANE_CAPACITY; i++) Plane.Serialize((Plane*)&e->Plane + i, expected);
        for (var i = 0; i < _entities_.POWERUP_CAPACITY; i++) PowerUp.Serialize((PowerUp*)&e->PowerUp + i, expected);
        for (var i = 0; i < _entities_.TURRET_CAPACITY; i++) Turret.Serialize((Turret*)&e->Turret + i, expected);
        Assert.Equal(expected.ToArray(), f.SerializeEntities());
    }

    [Fact]
    public void PlaneFieldsWriteSimpleFieldsFirstThenPlayerSpecAndWeapon()
    {
        // Each number set here is different, so a read at the wrong place shows up as a wrong
        // value. HP has bits in both 32-bit halves and RespawnTimer is negative, so a value cut to
        // 32 bits or stripped of its sign would fail too.
        var fields = new PlaneFields
        {
            Player = 4,
            _PlaneSpec = new AssetRefPlaneSpec { _id = 17 },
            Team = Team.Red,
            IsStalling = true,
            HP = FP.FromRaw(0x1_0000_0002),
            Kills = 5,
            RespawnTimer = FP.FromRaw(-3),
            AIFiring = true,
            Weapon = new Weapon { Ammo = 30, FullOverheatTimer = FP.FromRaw(11), _WeaponData = new AssetRefWeaponData { _id = 23 } },
        };
        var writer = new BitStream(256);
        PlaneFields.Serialize(&fields, writer);

        var s = new BitStream(writer.Data);
        // The reads follow the wire order, not the initializer: Team opens, Player and _PlaneSpec
        // come after AIFiring, and the weapon's fields close. A field added to the serializer
        // needs a matching read at the same place.
        Assert.Equal((int)Team.Red, s.ReadInt());
        Assert.True(s.ReadBool());   // IsStalling
        Assert.False(s.ReadBool());  // Alive
        Assert.False(s.ReadBool());  // Flip
        Assert.Equal(0x1_0000_0002, s.ReadLong());
        Assert.Equal(5, s.ReadInt());
        Assert.Equal(0, s.ReadInt());     // Deaths
        Assert.Equal(0, s.ReadInt());     // KillingSpree
        Assert.Equal(0, s.ReadLong());    // RadioMessageTimer
        Assert.Equal(0, s.ReadInt());     // RadioMessageCount
        Assert.Equal(0, s.ReadLong());    // FakeRadioMessageTimer
        Assert.Equal(0, s.ReadInt());     // FakeRadioMessage
        Assert.Equal(-3, s.ReadLong());   // RespawnTimer
        Assert.Equal(0, s.ReadInt());     // Controller
        Assert.Equal(0, s.ReadInt());     // CurrentPowerUpType
        Assert.Equal(0, s.ReadLong());    // CurrentPowerUpTimer
        Assert.Equal(0, s.ReadInt());     // CurrentPowerUpCount
        Assert.False(s.ReadBool());
        Assert.False(s.ReadBool());
        Assert.True(s.ReadBool());        // AIFiring
        Assert.Equal(4, s.ReadInt());     // Player
        Assert.Equal(17, s.ReadInt());    // _PlaneSpec
        Assert.Equal(30, s.ReadInt());    // Weapon.Ammo
        Assert.Equal(0, s.ReadLong());
        Assert.Equal(0, s.ReadLong());
        Assert.Equal(11, s.ReadLong());   // FullOverheatTimer
        Assert.Equal(23, s.ReadInt());    // Weapon._WeaponData
        // Equal positions prove that the reads used up exactly what was written, so an extra field
        // at the end cannot go unnoticed.
        Assert.Equal(writer.BitPosition, s.BitPosition);
    }

    [Fact]
    public void BulletFieldsWriteSourceAndWeaponDataAfterTheSimpleFields()
    {
        var fields = new BulletFields
        {
            Source = new EntityRefPlane(2, 6),
            Direction = new FPVector2(FP.FromRaw(1), FP.FromRaw(2)),
            Origin = new FPVector2(FP.FromRaw(3), FP.FromRaw(4)),
            Timer = FP.FromRaw(5),
            Destroy = true,
            _WeaponData = new AssetRefWeaponData { _id = 9 },
        };
        var writer = new BitStream(64);
        BulletFields.Serialize(&fields, writer);
        var s = new BitStream(writer.Data);
        // C# evaluates array elements from left to right, so these are five reads in order:
        // Direction.X, Direction.Y, Origin.X, Origin.Y and Timer, each as a raw 64-bit value.
        Assert.Equal(new long[] { 1, 2, 3, 4, 5 }, new[] { s.ReadLong(), s.ReadLong(), s.ReadLong(), s.ReadLong(), s.ReadLong() });
        Assert.True(s.ReadBool());
        // Source is written as index 2 and version 6, followed by the weapon data id 9.
        Assert.Equal(new[] { 2, 6, 9 }, new[] { s.ReadInt(), s.ReadInt(), s.ReadInt() });
    }

    [Fact]
    public void PlayerDataPastTheSectionCapacityIsAnError()
    {
        using var f = SnapshotFixture.Fresh();
        // Twenty entries of 600 bytes make 12,000 bytes before any count or index, more than the
        // section may hold. SetPlayerData accepts them, and the error comes when the section is
        // written.
        for (var i = 0; i < 20; i++)
        {
            f.SetPlayerData(i, new RuntimePlayerData(new byte[600], new RuntimePlayer()));
        }
        Assert.Throws<InvalidOperationException>(() => f.Serialize());
    }

    /// <summary>
    /// Regression: a peer's player data was stored at any length, and twenty long entries made every later
    /// snapshot and cross-platform checksum of the match fail on the section's capacity.
    /// </summary>
    [Fact]
    public void OverlongPlayerDataFromAPeerIsIgnoredSoTheFrameStaysSerializable()
    {
        using var f = FrameBuilder.WithPlayers(20).Build();
        var inputs = new TickInputs(20);
        for (var i = 0; i < 20; i++)
        {
            inputs.SetPlayerData(i, new byte[Frame.MAX_PLAYER_DATA_BYTES + 1]);
        }
        // This replaces player 3's overlong entry before the update runs, so one valid entry
        // stands among nineteen that are refused, each by a single byte.
        inputs.SetPlayerData(3, RuntimePlayer.ToByteArray(new RuntimePlayer { Team = Team.Red }));
        f.UpdatePlayerData(inputs, RuntimePlayer.FromByteArray);

        Assert.Single(f.PlayerDataMap);
        Assert.Equal(Team.Red, f.GetPlayerData(3)!.Team);
        // The call passes by not throwing. The cross-platform checksum covers the serialized
        // frame, so it would run into the section capacity if the long entries had been stored.
        f.CalculateChecksum(true);
    }

    /// <summary>
    /// Each row is the path that FirstDifference must return, and the switch makes the one change
    /// that should produce it. A new row needs its own case, or it falls through to the default,
    /// which creates a bullet.
    /// </summary>
    [Theory]
    [InlineData("Plane3.Fields.Kills")]
    [InlineData("Plane0.Transform.Position.Y")]
    [InlineData("GameController.GameTimer")]
    [InlineData("Systems.Bits[1]")]
    [InlineData("input2.Fire._frameDown")]
    [InlineData("PlayerData[2]")]
    [InlineData("Bullet0._header._ref._version")]
    public void FirstDifferenceNamesTheChangedField(string expected)
    {
        using var a = SnapshotFixture.MidMatch();
        using var b = SnapshotFixture.MidMatch();
        Assert.Null(a.FirstDifference(b));
        switch (expected)
        {
            case "Plane3.Fields.Kills": b.GetPlane(new EntityRefPlane(3, 2))->Kills = 99; break;
            case "Plane0.Transform.Position.Y": b.GetPlane(new EntityRefPlane(0, 2))->Transform.Position.Y += FP.One; break;
            case "GameController.GameTimer": b.Global->GameController.GameTimer += FP.One; break;
            // Bit 40 falls in Bits[1] because a word holds 32 bits: 40 / 32 is 1, with 8 left
            // over.
            case "Systems.Bits[1]": b.Global->Systems.Set(40); break;
            case "input2.Fire._frameDown": b.Global->input2.Fire._frameDown = 3; break;
            case "PlayerData[2]": b.SetPlayerData(2, new RuntimePlayerData([1], new RuntimePlayer())); break;
            // Creating a bullet in slot 0 changes both its active flag and its version. The
            // expected path shows that the version is compared first.
            default: b.CreateBullet(); break;
        }
        Assert.Equal(expected, a.FirstDifference(b));
    }
}
