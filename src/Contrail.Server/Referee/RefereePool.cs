using System.Collections.Concurrent;

namespace Contrail.Server;

/// <summary>
/// The worker threads that run the referees. Each worker owns the referees handed to it and runs their queued
/// ticks in turns of a few ticks each, so one busy match does not hold back the others; when none has work it
/// sleeps a millisecond. The relay never waits for a worker: ticks queue up, and a referee that falls behind is
/// reported by the relay.
/// </summary>
public sealed class RefereePool : IDisposable
{
    /// <summary>Ticks one referee runs before the worker turns to the next.</summary>
    public const int TICKS_PER_TURN = 8;

    private readonly Worker[] mWorkers;
    private readonly ILogger mLog;
    private int mNext;

    public RefereePool(int threads, ILogger log)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(threads);
        mLog = log;
        mWorkers = new Worker[threads];
        for (var i = 0; i < threads; i++)
        {
            mWorkers[i] = new Worker(this, i);
        }
    }

    public int Threads => mWorkers.Length;

    /// <summary>The worker count when the setting says 0: a quarter of the cores, at least one.</summary>
    public static int DefaultThreads => Math.Max(1, Environment.ProcessorCount / 4);

    /// <summary>Hands a referee to the worker with the fewest; it runs there until it is done and is then disposed.</summary>
    public void Add(MatchReferee referee)
    {
        var start = Interlocked.Increment(ref mNext);
        var best = mWorkers[(uint)start % (uint)mWorkers.Length];
        foreach (var worker in mWorkers)
        {
            if (worker.Count < best.Count)
            {
                best = worker;
            }
        }
        best.Add(referee);
    }

    /// <summary>Stops the workers; referees still running are disposed without deciding more.</summary>
    public void Dispose()
    {
        foreach (var worker in mWorkers)
        {
            worker.Stop();
        }
    }

    private sealed class Worker
    {
        private readonly RefereePool mPool;
        private readonly Thread mThread;
        private readonly ConcurrentQueue<MatchReferee> mIncoming = new();
        private readonly List<MatchReferee> mReferees = [];
        private volatile bool mStopping;
        private int mCount;

        public Worker(RefereePool pool, int index)
        {
            mPool = pool;
            mThread = new Thread(Run) { IsBackground = true, Name = "Contrail referee " + index };
            mThread.Start();
        }

        public int Count => Volatile.Read(ref mCount);

        public void Add(MatchReferee referee)
        {
            Interlocked.Increment(ref mCount);
            mIncoming.Enqueue(referee);
        }

        public void Stop()
        {
            mStopping = true;
            if (mThread.IsAlive && Thread.CurrentThread != mThread)
            {
                mThread.Join();
            }
        }

        private void Run()
        {
            while (!mStopping)
            {
                while (mIncoming.TryDequeue(out var added))
                {
                    mReferees.Add(added);
                }
                var worked = false;
                for (var i = mReferees.Count - 1; i >= 0; i--)
                {
                    var referee = mReferees[i];
                    worked |= referee.Run(TICKS_PER_TURN) > 0;
                    if (referee.IsDone)
                    {
                        Remove(i);
                    }
                }
                if (!worked)
                {
                    Thread.Sleep(1);
                }
            }
            for (var i = mReferees.Count - 1; i >= 0; i--)
            {
                Remove(i);
            }
            while (mIncoming.TryDequeue(out var left))
            {
                left.Dispose();
            }
        }

        private void Remove(int index)
        {
            var referee = mReferees[index];
            mReferees.RemoveAt(index);
            Interlocked.Decrement(ref mCount);
            try
            {
                referee.Dispose();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                mPool.mLog.LogError(e, "Disposing the referee of match {Match} failed", referee.Setup.MatchId);
            }
        }
    }
}
