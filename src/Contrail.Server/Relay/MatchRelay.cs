using Contrail.Framework;
using Contrail.Protocol;

namespace Contrail.Server;

/// <summary>
/// The relay state of one running match: who owns each player index, the inputs that arrived for coming
/// ticks, pending player data, the encoded history of confirmed ticks, the match's referee and the checksums
/// clients reported, each compared with the referee's.
/// </summary>
internal sealed partial class MatchRelay
{
    /// <summary>How far ahead of the next confirmed tick an input may be (2 s).</summary>
    public const int MAX_INPUT_LEAD = 120;

    /// <summary>Confirmed ticks kept for resending (30 s); a peer that falls further behind is dropped.</summary>
    public const int HISTORY = 1800;

    /// <summary>A referee this many ticks behind is reported once, until it has caught up again.</summary>
    public const int BEHIND_REPORT_TICKS = 60;

    /// <summary>
    /// Ticks one pass of its tick thread confirms at most: a match that fell further behind (its thread stalled) catches
    /// up over the next passes, so it does not hold back the other matches of that thread.
    /// </summary>
    public const int MAX_TICKS_PER_PASS = 4;

    private const int INPUT_RING = 256;
    private const int MAX_PENDING_PLAYER_DATA = 4;
    // Reports kept per player until the referee's checksum of their tick is known: the referee's ring of checksums.
    private const int PENDING_REPORTS = ReferenceChecksums.SLOTS;
    // Room for a record of six players' inputs; larger ones (with player data) take a slot array of their own.
    private const int HISTORY_SLOT_BYTES = 128;

    private readonly int[] mOwners;
    private readonly bool[] mPresent;
    // Inputs and the tick history live in buffers made once per match and reused, so a long match does not
    // keep promoting short-lived arrays into the collector's oldest generation; the history is one block
    // rather than 1,800 arrays made during the match's first 30 s.
    private readonly byte[][] mInputs;
    private readonly byte[][] mInputLengths;
    private readonly int[][] mInputTicks;
    private readonly byte[][] mInputFlags;
    private readonly byte[][] mLastInput;
    private readonly int[] mLastInputLength;
    private readonly byte[] mLastFlags;
    private readonly Queue<byte[]>[] mPendingData;
    private readonly byte[] mHistory = new byte[HISTORY * HISTORY_SLOT_BYTES];
    private readonly byte[]?[] mHistoryOverflow = new byte[HISTORY][];
    private readonly int[] mHistoryLength = new int[HISTORY];
    private readonly int[] mReportTicks;
    private readonly ulong[] mReportSums;
    private readonly bool[] mDiverged;
    private readonly int[] mLastReported;
    private readonly List<Divergence> mDivergences = [];
    private int mFedTick;
    private int mComparedReference;
    private bool mLateReport;
    private bool mReportedBehind;

    public MatchRelay(Room room, int[] owners, long firstTickDue, long periodTimestampTicks)
    {
        Room = room;
        mOwners = owners;
        var count = owners.Length;
        mPresent = owners.Select(o => o != 0).ToArray();
        mInputs = new byte[count][];
        mInputLengths = new byte[count][];
        mInputTicks = new int[count][];
        mInputFlags = new byte[count][];
        mLastInput = new byte[count][];
        mLastInputLength = new int[count];
        mLastFlags = new byte[count];
        mPendingData = new Queue<byte[]>[count];
        mReportTicks = new int[count * PENDING_REPORTS];
        mReportSums = new ulong[count * PENDING_REPORTS];
        mDiverged = new bool[count];
        mLastReported = new int[count];
        for (var i = 0; i < count; i++)
        {
            mInputs[i] = new byte[INPUT_RING * ProtocolConstants.MAX_INPUT_BYTES];
            mInputLengths[i] = new byte[INPUT_RING];
            mInputTicks[i] = new int[INPUT_RING];
            mInputFlags[i] = new byte[INPUT_RING];
            mLastInput[i] = new byte[ProtocolConstants.MAX_INPUT_BYTES];
            mPendingData[i] = new Queue<byte[]>();
        }
        FirstTickDue = firstTickDue;
        Period = periodTimestampTicks;
    }

    public Room Room { get; }

    /// <summary>Input messages read off the network for this match, waiting for its tick thread.</summary>
    public MatchInbox Inbox { get; } = new();

    /// <summary>Set (under the room's gate) when the room emptied: its tick thread drops the match.</summary>
    public bool Ended { get; set; }

    /// <summary>The peers that watch this match (or wait for their snapshot); they hold no player index.</summary>
    public List<RoomPeer> Spectators { get; } = [];

    /// <summary>The server's own simulation of this match; null only where a test relays without one.</summary>
    public MatchReferee? Referee { get; init; }

    public int PlayerCount => mOwners.Length;

    /// <summary>The next tick to confirm; ticks start at 1.</summary>
    public int NextTick { get; private set; } = 1;

    public int LastConfirmedTick => NextTick - 1;

    public long FirstTickDue { get; }

    public long Period { get; }

    public long NextTickDue => FirstTickDue + (NextTick - 1) * Period;

    /// <summary>How many ticks to confirm now, at <paramref name="now"/>: those due, at most <see cref="MAX_TICKS_PER_PASS"/>.</summary>
    public int DueTicks(long now) => now < NextTickDue ? 0 : (int)Math.Min(MAX_TICKS_PER_PASS, (now - NextTickDue) / Period + 1);

    public int OldestHistoryTick => Math.Max(1, NextTick - HISTORY);

    public bool Owns(int actorNumber, int playerIndex) =>
        playerIndex >= 0 && playerIndex < mOwners.Length && mOwners[playerIndex] == actorNumber && mPresent[playerIndex];

    public void PlayerLeft(int actorNumber)
    {
        for (var i = 0; i < mOwners.Length; i++)
        {
            if (mOwners[i] == actorNumber)
            {
                mPresent[i] = false;
                mPendingData[i].Clear();
            }
        }
    }

    /// <summary>Stores inputs for coming ticks; ones for confirmed ticks are late and ignored. False when some were out of range.</summary>
    public bool AddInputs(InputMessageReader message)
    {
        var inRange = true;
        var tick = message.FirstTick;
        while (message.MoveNext(out var flags, out var input))
        {
            if (tick >= NextTick + MAX_INPUT_LEAD)
            {
                inRange = false;
            }
            else if (tick >= NextTick)
            {
                var slot = tick % INPUT_RING;
                input.CopyTo(mInputs[message.PlayerIndex].AsSpan(slot * ProtocolConstants.MAX_INPUT_BYTES));
                mInputLengths[message.PlayerIndex][slot] = (byte)input.Length;
                mInputTicks[message.PlayerIndex][slot] = tick;
                mInputFlags[message.PlayerIndex][slot] = (byte)(flags & (byte)WireInputFlags.Repeatable);
            }
            tick++;
        }
        return inRange;
    }

    public bool AddPlayerData(int playerIndex, byte[] data)
    {
        if (mPendingData[playerIndex].Count >= MAX_PENDING_PLAYER_DATA)
        {
            return false;
        }
        mPendingData[playerIndex].Enqueue(data);
        return true;
    }

    /// <summary>
    /// Confirms the next tick and stores its encoded form. The record is written straight into the writer, in the
    /// layout of <see cref="TickRecord.Write"/>, so 12,000 confirmations a second allocate nothing.
    /// </summary>
    public void ConfirmTick(WireWriter writer)
    {
        var tick = NextTick;
        writer.Reset();
        writer.WriteInt32(tick);
        writer.WriteByte((byte)mOwners.Length);
        for (var i = 0; i < mOwners.Length; i++)
        {
            WritePlayer(writer, i, tick);
        }
        var slot = tick % HISTORY;
        if (writer.Length <= HISTORY_SLOT_BYTES)
        {
            writer.WrittenSpan.CopyTo(mHistory.AsSpan(slot * HISTORY_SLOT_BYTES));
        }
        else
        {
            if (mHistoryOverflow[slot] is not { } overflow || overflow.Length < writer.Length)
            {
                mHistoryOverflow[slot] = overflow = new byte[writer.Length];
            }
            writer.WrittenSpan.CopyTo(overflow);
        }
        mHistoryLength[slot] = writer.Length;
        NextTick++;
    }

    /// <summary>The encoded record of a confirmed tick still in the history; empty for any other tick.</summary>
    public ReadOnlySpan<byte> GetEncodedTick(int tick)
    {
        if (tick < OldestHistoryTick || tick > LastConfirmedTick)
        {
            return default;
        }
        var slot = tick % HISTORY;
        var length = mHistoryLength[slot];
        return length <= HISTORY_SLOT_BYTES ? mHistory.AsSpan(slot * HISTORY_SLOT_BYTES, length) : mHistoryOverflow[slot].AsSpan(0, length);
    }

    /// <summary>The first player index <paramref name="actorNumber"/> holds and is present at, or −1.</summary>
    public int SeatOf(int actorNumber)
    {
        for (var i = 0; i < mOwners.Length; i++)
        {
            if (mOwners[i] == actorNumber && mPresent[i])
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// Hands the referee every confirmed tick it has not had yet, as far as its queue takes them; the rest follows
    /// on later ticks. A referee that fell out of the history is given up. Samples how far behind it is.
    /// </summary>
    public void FeedReferee(RefereeMetrics metrics, ILogger log)
    {
        if (Referee is not { } referee || referee.IsDone || referee.FellBehind)
        {
            return;
        }
        while (mFedTick < LastConfirmedTick)
        {
            var record = GetEncodedTick(mFedTick + 1);
            if (record.IsEmpty)
            {
                referee.FellBehind = true;
                referee.GiveUp();
                metrics.CountAbandoned();
                log.LogError("Referee of room {Room} fell more than {Seconds} s behind; match {Match} is not judged",
                    Room.Name, HISTORY / RunnerSettings.TICK_RATE, referee.Setup.MatchId);
                return;
            }
            if (!referee.Queue.TryWrite(record))
            {
                break;
            }
            mFedTick++;
        }
        var behind = LastConfirmedTick - referee.NewestTick;
        metrics.RecordBehind(behind);
        if (behind > BEHIND_REPORT_TICKS && !mReportedBehind)
        {
            mReportedBehind = true;
            metrics.CountFellBehind();
            log.LogWarning("Referee of room {Room} is {Ticks} ticks behind the relay", Room.Name, behind);
        }
        else if (behind < BEHIND_REPORT_TICKS / 4)
        {
            mReportedBehind = false;
        }
    }

    /// <summary>
    /// Keeps a client's checksum of a verified tick to compare with the referee's; false when the report cannot be
    /// right (not a checked tick, not confirmed yet, or from a peer with no player here) or is not the client's
    /// first of that tick: a client reports its ticks in order, once each, so a second word on a tick it has
    /// reported, or on an earlier one, is refused rather than taken over the first.
    /// </summary>
    public bool ReportChecksum(int actorNumber, int tick, ulong checksum)
    {
        var seat = SeatOf(actorNumber);
        if (seat < 0 || tick % RefereeConstants.CHECKSUM_INTERVAL != 0 || tick > LastConfirmedTick || tick <= mLastReported[seat])
        {
            return false;
        }
        mLastReported[seat] = tick;
        var slot = seat * PENDING_REPORTS + tick / RefereeConstants.CHECKSUM_INTERVAL % PENDING_REPORTS;
        mReportTicks[slot] = tick;
        mReportSums[slot] = checksum;
        if (Referee is { } referee && tick <= referee.Checksums.NewestTick)
        {
            mLateReport = true;
        }
        return true;
    }

    /// <summary>
    /// Compares the kept reports with the referee's checksums published since the last call. A client whose
    /// checksum differs is listed once, until a later checksum of its agrees again; the list is reused.
    /// </summary>
    public List<Divergence> CompareChecksums()
    {
        mDivergences.Clear();
        if (Referee is not { } referee)
        {
            return mDivergences;
        }
        var newest = referee.Checksums.NewestTick;
        if (newest == mComparedReference && !mLateReport)
        {
            return mDivergences;
        }
        mComparedReference = newest;
        mLateReport = false;
        for (var slot = 0; slot < mReportTicks.Length; slot++)
        {
            var tick = mReportTicks[slot];
            if (tick == 0 || tick > newest)
            {
                continue;
            }
            mReportTicks[slot] = 0;
            if (!referee.Checksums.TryGet(tick, out var reference))
            {
                continue;
            }
            var seat = slot / PENDING_REPORTS;
            if (reference == mReportSums[slot])
            {
                mDiverged[seat] = false;
            }
            else if (!mDiverged[seat])
            {
                mDiverged[seat] = true;
                mDivergences.Add(new Divergence(mOwners[seat], seat, tick, mReportSums[slot], reference));
            }
        }
        return mDivergences;
    }

    /// <summary>Writes one player's part of the tick as <see cref="PlayerTickData"/> would.</summary>
    private void WritePlayer(WireWriter writer, int index, int tick)
    {
        if (!mPresent[index])
        {
            writer.WriteByte((byte)WireInputFlags.PlayerNotPresent);
            writer.WriteShortBytes([]);
            writer.WriteShortBytes([]);
            return;
        }
        var data = mPendingData[index].Count > 0 ? mPendingData[index].Dequeue() : [];
        var slot = tick % INPUT_RING;
        var flags = (byte)((byte)WireInputFlags.ReplacedByRelay | (mLastFlags[index] & (byte)WireInputFlags.Repeatable));
        if (mInputTicks[index][slot] == tick)
        {
            mLastInputLength[index] = mInputLengths[index][slot];
            mInputs[index].AsSpan(slot * ProtocolConstants.MAX_INPUT_BYTES, mLastInputLength[index]).CopyTo(mLastInput[index]);
            mLastFlags[index] = mInputFlags[index][slot];
            flags = mLastFlags[index];
        }
        // When late, the connected player's last input stands in, marked as replaced by the relay.
        writer.WriteByte(flags);
        writer.WriteShortBytes(mLastInput[index].AsSpan(0, mLastInputLength[index]));
        writer.WriteShortBytes(data);
    }
}
