/*
 * Tests which files LocalRecordings writes, keeps, lists and deletes, in a temporary folder with a
 * new name for each test. RecordMatch plays an offline match through a GameRunner with a recorder
 * attached and returns the recorder once the match is shut down. Folder and Kept are static
 * settings: the constructor sets the folder, Dispose clears it, and each test sets Kept before it
 * records.
 */
using Contrail.Engine;
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Game.Tests;

/// <summary>The local recordings folder: what is kept, what is deleted, and a match that never started.</summary>
[Collection(EngineCollection.NAME)]
public sealed class LocalRecordingsTests : IDisposable
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "contrail-recordings-tests-" + Guid.NewGuid().ToString("N"));

    public LocalRecordingsTests()
    {
        EngineHost.StartHeadless();
        LocalRecordings.Folder = mFolder;
    }

    public void Dispose()
    {
        LocalRecordings.Folder = null!;
        // Directory.Delete throws on a missing folder, and a test that fails early may not have
        // created it.
        if (Directory.Exists(mFolder))
        {
            Directory.Delete(mFolder, true);
        }
    }

    /// <summary>Records <paramref name="ticks"/> ticks of a local match (none: the match never starts) and shuts it down.</summary>
    private static MatchRecorder? RecordMatch(int ticks)
    {
        var config = RuntimeConfig.ToByteArray(GameContent.CreateRuntimeConfig(GameContent.Shared, GameSimulation.DEFAULT_MAP));
        using var runner = GameRunner.Create(new LocalTransport(1, [0], config), null);
        var recorder = LocalRecordings.Record(runner, online: false, localPlayer: 0);
        if (ticks > 0)
        {
            // The bound is inclusive because the first update is at time zero: 120 ticks take 121
            // updates, from 0 to 2.0 seconds.
            for (var tick = 0; tick <= ticks; tick++)
            {
                runner.Update(tick / 60.0);
            }
        }
        runner.Shutdown();
        return recorder;
    }

    [Fact]
    public void TheNewestRecordingsAreKeptAndTheOldestBeyondTheSettingDeleted()
    {
        LocalRecordings.Kept = 2;
        // ToList records the three matches here, once and in order; a lazy query would record new
        // ones at each enumeration.
        var paths = Enumerable.Range(0, 3).Select(_ => RecordMatch(120)!.Path).ToList();

        var listed = LocalRecordings.List();

        Assert.Equal([paths[2], paths[1]], listed.Select(r => r.Path));
        Assert.False(File.Exists(paths[0]));
        Assert.False(File.Exists(Path.ChangeExtension(paths[0], LocalRecordings.SUMMARY_EXTENSION)));
        Assert.All(listed, r => Assert.Equal(120, r.Summary!.LengthTicks));
        Assert.All(listed, r => Assert.False(r.Summary!.Finished));
    }

    [Fact]
    public void WithRecordingOffOrAMatchThatNeverStartedNothingIsWritten()
    {
        LocalRecordings.Kept = 0;
        Assert.Null(RecordMatch(60));
        LocalRecordings.Kept = 5;
        var unstarted = RecordMatch(0)!;

        Assert.True(unstarted.IsFinished);
        Assert.False(unstarted.IsKept);
        // GetFiles throws when the folder is missing, so this needs the folder to exist as well as
        // to be empty.
        Assert.Empty(Directory.GetFiles(mFolder));
    }

    [Fact]
    public void APartialFileACrashLeftIsDeletedADayLaterButNotWhileItMayBeWritten()
    {
        LocalRecordings.Kept = 5;
        Directory.CreateDirectory(mFolder);
        var old = Path.Combine(mFolder, "match-old.replay" + LocalRecordings.PARTIAL_EXTENSION);
        var fresh = Path.Combine(mFolder, "match-fresh.replay" + LocalRecordings.PARTIAL_EXTENSION);
        File.WriteAllBytes(old, [1, 2, 3]);
        File.WriteAllBytes(fresh, [1, 2, 3]);
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddDays(-2));

        // Recording a match is what triggers the clean-up; the list is read only after both files
        // have been checked.
        RecordMatch(60);

        Assert.False(File.Exists(old));
        Assert.True(File.Exists(fresh));
        Assert.Single(LocalRecordings.List());
    }

    [Fact]
    public void ASummaryThatCannotBeReadLeavesTheRecordingListedWithoutOne()
    {
        LocalRecordings.Kept = 5;
        var path = RecordMatch(60)!.Path;
        File.WriteAllText(Path.ChangeExtension(path, LocalRecordings.SUMMARY_EXTENSION), "{ not json");

        var listed = Assert.Single(LocalRecordings.List());

        Assert.Null(listed.Summary);
        Assert.Contains("no summary", WatchPanel.Describe(listed), StringComparison.Ordinal);
        // Only the summary beside the recording was spoilt, so the recording itself must still be
        // watchable.
        Assert.True(WatchSession.CanWatchFile(path, out var problem), problem);
    }
}
