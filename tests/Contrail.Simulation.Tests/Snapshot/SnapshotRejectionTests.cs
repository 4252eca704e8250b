/*
 * Feeds damaged or inconsistent snapshots to Deserialize and checks how it refuses them. One valid
 * mid-match snapshot is built once and copied for each kind of byte damage, while the unsound
 * states are made by editing a live Frame and serializing it. Both theories serialize the target
 * before and after the failed load, so a partly applied snapshot shows as a byte difference. The
 * last test damages bytes at random and accepts either outcome.
 */
using System.Buffers.Binary;
using Contrail.Framework;
using Contrail.Simulation;
using CsCheck;

namespace Contrail.Simulation.Tests;

/// <summary>A snapshot is outside input: every bad one is refused with a clear error and the Frame keeps its state.</summary>
public unsafe class SnapshotRejectionTests
{
    /// <summary>
    /// Shared by all the tests here, so it is cloned or sliced before anything is changed.
    /// </summary>
    private static readonly byte[] mValid = BuildValid();

    private static byte[] BuildValid()
    {
        using var f = SnapshotFixture.MidMatch();
        return f.Serialize();
    }

    public static TheoryData<string, byte[]> BadSnapshots()
    {
        // A snapshot is three sections, player data, globals and entities, each behind a 4-byte
        // little-endian length. Skipping the first two, of P and G bytes, puts the entity length
        // at 8 + P + G.
        var entitiesLengthAt = 4 + BinaryPrimitives.ReadInt32LittleEndian(mValid);
        entitiesLengthAt += 4 + BinaryPrimitives.ReadInt32LittleEndian(mValid.AsSpan(entitiesLengthAt));
        var negative = (byte[])mValid.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(negative, -1);
        var huge = (byte[])mValid.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(huge.AsSpan(entitiesLengthAt), Frame.ENTITIES_SECTION_CAPACITY + 1);
        var shortSection = (byte[])mValid.Clone();
        // The row below also cuts the data to 4 + 100 bytes from here, so length and data agree
        // and only the missing slots can be the reason for refusal.
        BinaryPrimitives.WriteInt32LittleEndian(shortSection.AsSpan(entitiesLengthAt), 100);
        // The garbage row is the same on each run: its first bytes 11, 48, 85 and 122 read as a
        // length of over two billion.
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "cut inside the first length", mValid[..3] },
            { "cut inside the globals", mValid[..60] },
            { "last byte missing", mValid[..^1] },
            { "a byte too many", [.. mValid, 0] },
            { "negative section length", negative },
            { "section over its capacity", huge },
            { "entity section too short for its slots", [.. shortSection[..(entitiesLengthAt + 104)]] },
            { "garbage", Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 + 11)).ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(BadSnapshots))]
    public void BadSnapshotIsRefusedAndTheFrameKeepsItsState(string name, byte[] snapshot)
    {
        using var f = SnapshotFixture.MidMatch();
        // The valid snapshot has 1 kill for this plane. Without this change, loading most of a
        // nearly valid snapshot before failing would leave equal bytes and go unnoticed.
        f.GetPlane(new EntityRefPlane(1, 2))->Kills = 77;
        var before = f.Serialize();
        var error = Assert.Throws<SnapshotFormatException>(() => f.Deserialize(snapshot));
        Assert.False(string.IsNullOrEmpty(error.Message), name);
        Assert.Equal(before, f.Serialize());
    }

    public static TheoryData<string> UnsoundStates() =>
        ["header names another kind", "header names another slot", "active slot with odd version", "layer outside the matrix", "player index out of range"];

    /// <summary>
    /// Each of these would, once loaded, make a header cast to the wrong record or index the layer matrix outside
    /// its 32 entries, so they are refused even though every field decodes.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnsoundStates))]
    public void WellFormedButUnsoundStateIsRefused(string fault)
    {
        using var source = SnapshotFixture.MidMatch();
        // Slot 9, so the index 4 written below disagrees with the slot's real place.
        var turret = (Turret*)&source.Entities->Turret + 9;
        var plane = source.GetPlane(new EntityRefPlane(2, 2));
        // The labels must match those in UnsoundStates exactly; any other name falls through to
        // the player index case.
        switch (fault)
        {
            case "header names another kind": turret->_header._ref._type = EntityTypes.Base; break;
            case "header names another slot": turret->_header._ref._index = 4; break;
            // Active slots carry even versions, as this plane's 2, and free ones odd.
            case "active slot with odd version": plane->_header._ref._version = 3; break;
            case "layer outside the matrix": plane->PhysicsBody.Layer = 1000; break;
            default: source.SetPlayerData(25, new RuntimePlayerData([0], new RuntimePlayer())); break;
        }
        using var target = SnapshotFixture.Fresh();
        var before = target.Serialize();
        Assert.Throws<SnapshotFormatException>(() => target.Deserialize(source.Serialize()));
        Assert.Equal(before, target.Serialize());
    }

    [Fact]
    public void DamagedSnapshotEitherLoadsOrIsRefusedCleanly()
    {
        using var f = SnapshotFixture.Fresh();
        // The cut runs from an empty snapshot to the full length, so some samples are only altered
        // and not shortened.
        Gen.Select(Gen.Int[0, mValid.Length - 1], Gen.Byte, Gen.Int[0, mValid.Length])
            .Sample((at, value, cut) =>
            {
                var damaged = mValid[..cut];
                if (at < damaged.Length)
                {
                    // Setting the lowest bit keeps the mask from being zero, so the byte really
                    // changes: a value of 0 flips one bit, 6 becomes 7 and flips three.
                    damaged[at] ^= (byte)(value | 1);
                }
                // Loading is fine when the damage still decodes to a sound state. Any exception
                // other than the format one escapes and fails the sample.
                try
                {
                    f.Deserialize(damaged);
                }
                catch (SnapshotFormatException)
                {
                }
            }, iter: 150);
    }
}
