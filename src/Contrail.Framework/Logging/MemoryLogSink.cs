/*
 * Appends lines to one list under a lock and hands readers array copies, so threads may log while
 * another inspects.
 */
namespace Contrail.Framework;

/// <summary>Keeps every line in memory, for tests and headless tools that inspect what a match logged.</summary>
public sealed class MemoryLogSink : ISimulationLogSink
{
    private readonly List<SimulationLogEntry> mEntries = [];
    private readonly Lock mLock = new();

    public IReadOnlyList<SimulationLogEntry> Entries
    {
        get
        {
            lock (mLock)
            {
                // Copied while locked, so callers can enumerate it without later writes or a clear
                // disturbing them.
                return mEntries.ToArray();
            }
        }
    }

    /// <summary>
    /// Filters a single snapshot after the lock is released, keeping write order.
    /// </summary>
    public IReadOnlyList<string> Errors => Entries.Where(e => e.Level == SimulationLogLevel.Error).Select(e => e.Message).ToArray();

    public void Write(SimulationLogLevel level, string message)
    {
        lock (mLock)
        {
            mEntries.Add(new SimulationLogEntry(level, message));
        }
    }

    public void Clear()
    {
        lock (mLock)
        {
            mEntries.Clear();
        }
    }
}
