using System.Collections.Concurrent;
using System.Diagnostics;
using Contrail.Protocol;

namespace Contrail.Server;

// The tick threads: the running matches are spread over several threads, each owning its share. A thread wakes on
// the shared 60 Hz grid, and for each of its matches that is due takes the inputs the room service's thread has read
// for it, confirms the due ticks and sends them; once every packet of the pass is queued and the send thread woken,
// it feeds the referees and compares checksums. All of a match's work is done under that match's own gate, which
// only the room thread also takes (when players or spectators of that match come and go).
public sealed partial class RoomServer
{
    /// <summary>Matches whose packets a tick thread queues before it wakes the send thread.</summary>
    private const int MATCHES_PER_HAND_OFF = 32;

    /// <summary>The tick thread count when the setting says 0: a quarter of the cores rounded up, one to eight.</summary>
    public static int DefaultTickThreads => Math.Clamp((Environment.ProcessorCount + 3) / 4, 1, 8);

    /// <summary>Threads that confirm and send ticks.</summary>
    public int TickThreadCount => mTickThreads.Length;

    /// <summary>Tick packets built for one peer, and ones sent as they were to another peer of the match that lacked the same ticks.</summary>
    public (long Built, long Shared) TickPackets => (mTickThreads.Sum(t => t.PacketsBuilt), mTickThreads.Sum(t => t.PacketsShared));

    /// <summary>Matches each tick thread runs now, by thread.</summary>
    public int[] MatchesPerTickThread() => mTickThreads.Select(t => t.Count).ToArray();

    /// <summary>Room thread: hands a new match to the tick thread with the fewest.</summary>
    private void AddToTickThread(MatchRelay relay)
    {
        var best = mTickThreads[0];
        foreach (var thread in mTickThreads)
        {
            if (thread.Count < best.Count)
            {
                best = thread;
            }
        }
        best.Add(relay);
    }

    /// <summary>
    /// Tick thread: takes the match's arrived inputs, and confirms and sends its due ticks (at most
    /// <see cref="MatchRelay.MAX_TICKS_PER_PASS"/>); false once the match has ended, so that the thread drops it.
    /// </summary>
    private bool TickMatch(MatchRelay relay, TickThread thread, long now)
    {
        lock (relay.Room.Gate)
        {
            if (relay.Ended)
            {
                return false;
            }
            TakeInputs(relay, now);
            var due = relay.DueTicks(now);
            for (var i = 0; i < due; i++)
            {
                thread.SentDue.Add(relay.NextTickDue);
                relay.ConfirmTick(Writer);
                SendTicks(relay, thread);
                SendSpectatorTicks(relay, thread);
            }
            if (due > 0)
            {
                thread.Confirmed.Add(relay);
            }
            return true;
        }
    }

    /// <summary>Tick thread, after the pass's packets are handed off: the referee gets the new ticks, and diverged clients are told.</summary>
    private void RefereeMatch(MatchRelay relay)
    {
        lock (relay.Room.Gate)
        {
            if (!relay.Ended)
            {
                relay.FeedReferee(RefereeMetrics, mLog);
                AnnounceDivergences(relay);
            }
        }
    }

    /// <summary>One thread that ticks its share of the matches; what it holds besides them is its own scratch.</summary>
    private sealed class TickThread
    {
        private readonly RoomServer mServer;
        private readonly Thread mThread;
        private readonly ConcurrentQueue<MatchRelay> mIncoming = new();
        private readonly List<MatchRelay> mRelays = [];
        private readonly KeyValuePair<string, object?> mTag;
        private int mCount;
        private long mBuilt;
        private long mShared;

        public TickThread(RoomServer server, int index)
        {
            mServer = server;
            mTag = new KeyValuePair<string, object?>("thread", index);
            mThread = new Thread(Run) { IsBackground = true, Name = "Contrail tick " + index };
        }

        /// <summary>Due timestamps of the ticks confirmed since the last wake of the send thread, for the hand-off delays.</summary>
        public List<long> SentDue { get; } = [];

        /// <summary>The matches that confirmed ticks in the current pass.</summary>
        public List<MatchRelay> Confirmed { get; } = [];

        /// <summary>The tick packet being written.</summary>
        public TicksPacketWriter Packet { get; } = new();

        /// <summary>The packets of the match and tick being sent that more peers may get.</summary>
        public SharedTickPackets Shared { get; } = new();

        /// <summary>Tick packets this thread built, and ones it sent again to another peer as they were.</summary>
        public long PacketsBuilt => Volatile.Read(ref mBuilt);

        public long PacketsShared => Volatile.Read(ref mShared);

        /// <summary>This thread only.</summary>
        public void CountPacket(bool shared)
        {
            if (shared)
            {
                Volatile.Write(ref mShared, mShared + 1);
            }
            else
            {
                Volatile.Write(ref mBuilt, mBuilt + 1);
            }
        }

        public int Count => Volatile.Read(ref mCount);

        public void Add(MatchRelay relay)
        {
            Interlocked.Increment(ref mCount);
            mIncoming.Enqueue(relay);
        }

        public void Start() => mThread.Start();

        public void Join()
        {
            if (mThread.IsAlive && Thread.CurrentThread != mThread)
            {
                mThread.Join();
            }
        }

        private void Run()
        {
            mServer.RaisePriority("tick " + mTag.Value);
            while (!mServer.mStopping)
            {
                try
                {
                    while (mIncoming.TryDequeue(out var added))
                    {
                        mRelays.Add(added);
                    }
                    mServer.WaitUntil(RunDueTicks());
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // A fault here is a bug; one bad match must not stop the others of this thread.
                    mServer.mLog.LogError(e, "Tick thread step failed");
                }
            }
        }

        /// <summary>
        /// Wakes the send thread for the packets queued since the last wake and records their ticks' delays: every few
        /// matches rather than once a pass, so the send thread starts on the first matches' packets while the others
        /// are being built.
        /// </summary>
        private void HandOff()
        {
            if (SentDue.Count == 0)
            {
                return;
            }
            mServer.FlushSends();
            var sent = Stopwatch.GetTimestamp();
            foreach (var due in SentDue)
            {
                mServer.Metrics.RecordTick((sent - due) * 1000.0 / Stopwatch.Frequency, TICK_PERIOD_MS, mTag);
            }
            SentDue.Clear();
        }

        /// <summary>Ticks every match of this thread that is due; returns when the next one will be.</summary>
        private long RunDueTicks()
        {
            var now = Stopwatch.GetTimestamp();
            var next = long.MaxValue;
            SentDue.Clear();
            Confirmed.Clear();
            for (var i = mRelays.Count - 1; i >= 0; i--)
            {
                var relay = mRelays[i];
                if (relay.NextTickDue <= now && !mServer.TickMatch(relay, this, now))
                {
                    mRelays.RemoveAt(i);
                    Interlocked.Decrement(ref mCount);
                    continue;
                }
                next = Math.Min(next, relay.NextTickDue);
                if (SentDue.Count >= MATCHES_PER_HAND_OFF)
                {
                    HandOff();
                }
            }
            HandOff();
            foreach (var relay in Confirmed)
            {
                mServer.RefereeMatch(relay);
            }
            return next;
        }
    }
}
