/*
 * Pins down how the asset database numbers, finds and refuses assets, and how the simulation log
 * passes messages to its sink. Two empty asset types, Alpha and Beta, make it possible to tell a
 * missing asset from one of the wrong type. Each test fills its own database, so ids start afresh.
 */
using Contrail.Framework;

namespace Contrail.Framework.Tests;

public class AssetDatabaseTests
{
    private sealed class Alpha : AssetObject;

    private sealed class Beta : AssetObject;

    [Fact]
    public void IdsFollowLoadOrderFromOne()
    {
        var db = new AssetDatabase();
        var a = new Alpha { Key = "a" };
        var b = new Beta { Key = "b" };
        // An asset without a key still takes an id.
        var unnamed = new Alpha();
        Assert.Equal(1, db.Add(a));
        Assert.Equal(2, db.Add(b));
        Assert.Equal(3, db.Add(unnamed));
        Assert.Equal(3, db.Count);
        Assert.Same(b, db.Get(2));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(2)]
    public void TypedLookupGivesNullForUnknownIdsAndOtherTypes(int id)
    {
        var db = new AssetDatabase();
        db.Add(new Alpha { Key = "a" });
        db.Add(new Beta { Key = "b" });
        db.Add(new Alpha());
        Assert.Null(db.Get<Alpha>(id));
    }

    [Fact]
    public void LookupByKeyChecksTheType()
    {
        var db = new AssetDatabase();
        var a = new Alpha { Key = "a" };
        db.Add(a);
        Assert.Same(a, db.FindByKey<Alpha>("a"));
        Assert.Null(db.FindByKey<Beta>("a"));
        Assert.Null(db.FindByKey("missing"));
        Assert.Same(a, db.FindFirst<Alpha>());
        Assert.Null(db.FindFirst<Beta>());
    }

    [Fact]
    public void DuplicateKeysAndReusedAssetsAreRejected()
    {
        var db = new AssetDatabase();
        var a = new Alpha { Key = "a" };
        db.Add(a);
        Assert.Throws<InvalidOperationException>(() => db.Add(new Beta { Key = "a" }));
        // The asset already belongs to the first database, so a second, empty one refuses it. The
        // line above shows that keys are unique across types. Neither refusal changes the count.
        Assert.Throws<InvalidOperationException>(() => new AssetDatabase().Add(a));
        Assert.Equal(1, db.Count);
    }

    [Fact]
    public void LogSendsBothLevelsToItsSink()
    {
        var sink = new MemoryLogSink();
        var log = new SimulationLog(sink);
        log.Info("started");
        log.Error("Spawn point list empty!!");
        Assert.Equal([new SimulationLogEntry(SimulationLogLevel.Info, "started"), new SimulationLogEntry(SimulationLogLevel.Error, "Spawn point list empty!!")], sink.Entries);
        Assert.Equal(["Spawn point list empty!!"], sink.Errors);
    }
}
