using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Simulation.Tests;

// The Frame checksum, raw and cross-platform: what changes it and what must not.
public unsafe partial class SnapshotTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OneChangedKillsChangesTheChecksum(bool crossPlatform)
    {
        using var a = SnapshotFixture.MidMatch();
        using var b = SnapshotFixture.MidMatch();
        Assert.Equal(a.CalculateChecksum(crossPlatform), b.CalculateChecksum(crossPlatform));
        var plane = b.GetPlane(new EntityRefPlane(3, 2));
        plane->Kills++;
        Assert.NotEqual(a.CalculateChecksum(crossPlatform), b.CalculateChecksum(crossPlatform));
    }

    /// <summary>
    /// Regression: the raw checksum read the bytes between fields, which the JIT fills with stack garbage when a
    /// record is assigned whole (a new physics body), so a tick simulated again reported a desync.
    /// </summary>
    [Fact]
    public void BytesBetweenFieldsDoNotChangeTheRawChecksum()
    {
        using var a = SnapshotFixture.MidMatch();
        using var b = SnapshotFixture.MidMatch();
        var plane = b.GetPlane(new EntityRefPlane(2, 2));
        var shape = &plane->PhysicsBody.Shape;
        Assert.Equal(8, (int)((byte*)&shape->BoxExtents - (byte*)&shape->Type));
        ((byte*)&shape->Type)[4] = 0x85;
        ((byte*)&shape->Type)[5] = 0x7F;
        var header = &plane->_header;
        Assert.Equal(16, sizeof(Entity));
        ((byte*)&header->_active)[1] = 0x33;

        Assert.False(a.EntitiesBytes.SequenceEqual(b.EntitiesBytes));
        Assert.Equal(a.CalculateChecksum(false), b.CalculateChecksum(false));
        Assert.Equal(a.CalculateChecksum(true), b.CalculateChecksum(true));
        b.GetPlane(new EntityRefPlane(2, 2))->PhysicsBody.IsTrigger = true;
        Assert.NotEqual(a.CalculateChecksum(false), b.CalculateChecksum(false));
    }

    [Fact]
    public void CrossPlatformChecksumIsTheCrcOfTheSnapshot()
    {
        using var f = SnapshotFixture.MidMatch();
        Assert.Equal(Crc64.Compute(f.Serialize()), f.CalculateChecksum(true));
        // A fresh Frame's padding is zero, so there the raw checksum is the formula over the blocks as they are.
        using var fresh = SnapshotFixture.MidMatch();
        var a = Crc64.Compute(fresh.GlobalsBytes);
        var b = Crc64.Compute(fresh.EntitiesBytes);
        Assert.Equal(unchecked((17UL * 31 + a) * 31 + b), fresh.CalculateChecksum(false));
    }
}
