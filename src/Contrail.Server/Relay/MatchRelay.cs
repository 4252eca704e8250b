using Contrail.Framework;
using Contrail.Protocol;

namespace Contrail.Server;

/// <summary>
/// The relay state of one running match: who owns each player index and whether that player is here, away (its
/// connection dropped and the seat is kept), coming back or gone for good; the inputs that arrived for coming ticks
/// and how far each player's inputs are held; pending player data; the history of confirmed ticks in record form;
/// the match's referee and the checksums clients reported, each compared with the referee's.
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

    /// <summary>
    /// A flag bit of the relay's own in a confirmed tick's record, beside the wire bits: the player's seat was given up
    /// for good (it left, or did not come back within the grace), which the referee judges as leaving the match. A
    /// player who is only away is flagged not present without it. The bit never reaches a client.
    /// </summary>
    public const byte SEAT_GIVEN_UP = 0x80;

    private const int INPUT_RING = 256;
    private const int MAX_PENDING_PLAYER_DATA = 4;
    // Reports kept per player until the referee's checksum of their tick is known: the referee's ring of checksums.
    private const int PENDING_REPORTS = ReferenceChecksums.SLOTS;
    // Room for a record of six players' inputs; larger ones (with player data) take a slot array of their own.
    private const int HISTORY_SLOT_BYTES = 128;

    private readonly int[] mOwners;
    private readonly bool[] mPresent;
    private readonly bool[] mReturning;
    private readonly bool[] mGivenUp;
    private readonly int[] mInputAcks;
    // Inputs and the tick history live in buffers made once per match and reused, so a long match does not
    // keep promoting short-lived arrays into the collector's oldest generation; the history is one block
    // rather than 1,800 arrays made during the match's first 30 s.
    private readonly byte[][] mInputs;
    private readonly bool[][] mInputPresent;
    private readonly int[][] mInputTicks;
    private readonly byte[][] mInputFlags;
    private readonly byte[] mLastInput;
    private readonly bool[] mHasLastInput;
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
    private readonly byte[] mExpanded = new byte[CompactInput.FULL_BYTES];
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
        mReturning = new bool[count];
        mGivenUp = new bool[count];
        mInputAcks = new int[count];
        mInputs = new byte[count][];
        mInputPresent = new bool[count][];
        mInputTicks = new int[count][];
        mInputFlags = new byte[count][];
        mLastInput = new byte[count];
        mHasLastInput = new bool[count];
        mLastFlags = new byte[count];
        mPendingData = new Queue<byte[]>[count];
        mReportTicks = new int[count * PENDING_REPORTS];
        mReportSums = new ulong[count * PENDING_REPORTS];
        mDiverged = new bool[count];
        mLastReported = new int[count];
        for (var i = 0; i < count; i++)
        {
            mInputs[i] = new byte[INPUT_RING];
            mInputPresent[i] = new bool[INPUT_RING];
            mInputTicks[i] = new int[INPUT_RING];
            mInputFlags[i] = new byte[INPUT_RING];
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

    public long NextTickDue => DueOf(NextTick);

    /// <summary>The Stopwatch timestamp at which <paramref name="tick"/> falls (or fell) due.</summary>
    public long DueOf(int tick) => FirstTickDue + (tick - 1) * Period;

    /// <summary>The match, as its recording and a rejoining client name it.</summary>
    public string MatchId { get; init; } = string.Empty;

    /// <summary>The runtime configuration every client got when the match started.</summary>
    public byte[] RuntimeConfig { get; init; } = [];

    /// <summary>The actor number that owns each player index (0 for none), in the order the match started with.</summary>
    public ReadOnlySpan<int> Owners => mOwners;

    /// <summary>How many ticks to confirm now, at <paramref name="now"/>: those due, at most <see cref="MAX_TICKS_PER_PASS"/>.</summary>
    public int DueTicks(long now) => now < NextTickDue ? 0 : (int)Math.Min(MAX_TICKS_PER_PASS, (now - NextTickDue) / Period + 1);

    public int OldestHistoryTick => Math.Max(1, NextTick - HISTORY);

    /// <summary>The actor holds the player index and is here, or is coming back to it after a drop.</summary>
    public bool Owns(int actorNumber, int playerIndex) =>
        playerIndex >= 0 && playerIndex < mOwners.Length && mOwners[playerIndex] == actorNumber && (mPresent[playerIndex] || mReturning[playerIndex]);

    /// <summary>True when the actor holds a player index of this match whose seat has not been given up.</summary>
    public bool HoldsSeat(int actorNumber)
    {
        for (var i = 0; i < mOwners.Length; i++)
        {
            if (mOwners[i] == actorNumber && !mGivenUp[i])
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The actor's connection dropped: from the next confirmed tick its players are flagged not present (the AI flies
    /// their planes) and nothing of theirs is taken until they come back; their seats are kept.
    /// </summary>
    public void PlayerAway(int actorNumber) => ForEachSeat(actorNumber, i =>
    {
        mPresent[i] = false;
        mReturning[i] = false;
        mHasLastInput[i] = false;
        mPendingData[i].Clear();
    });

    /// <summary>
    /// The actor is back on a new connection: its inputs are taken again, and each of its players is present from the
    /// first confirmed tick that has an input of it, so the plane stays with the AI until the player flies again.
    /// </summary>
    public void PlayerReturning(int actorNumber) => ForEachSeat(actorNumber, i => mReturning[i] = !mGivenUp[i]);

    /// <summary>The actor left the match for good (or did not come back in time): its seats are given up.</summary>
    public void PlayerLeft(int actorNumber) => ForEachSeat(actorNumber, i =>
    {
        mPresent[i] = false;
        mReturning[i] = false;
        mGivenUp[i] = true;
        mPendingData[i].Clear();
    });

    private void ForEachSeat(int actorNumber, Action<int> change)
    {
        for (var i = 0; i < mOwners.Length; i++)
        {
            if (mOwners[i] == actorNumber)
            {
                change(i);
            }
        }
    }

    /// <summary>
    /// For every player index, the newest tick up to which the relay holds that player's inputs (or needs none any
    /// more, because the tick is confirmed): what the tick packets acknowledge, so a client sends only newer inputs.
    /// </summary>
    public ReadOnlySpan<int> InputAcks => mInputAcks;

    /// <summary>
    /// Stores inputs for coming ticks; ones for confirmed ticks are late and ignored. The player's inputs count as held
    /// up to the newest tick when the message starts at or before the first one missing. False when some were out of range.
    /// </summary>
    public bool AddInputs(InputMessageReader message)
    {
        var inRange = true;
        var player = message.PlayerIndex;
        var tick = message.FirstTick;
        var contiguous = tick <= mInputAcks[player] + 1;
        while (message.MoveNext(out var flags, out var hasInput, out var packed))
        {
            if (tick >= NextTick + MAX_INPUT_LEAD)
            {
                inRange = false;
                contiguous = false;
            }
            else if (tick >= NextTick)
            {
                var slot = tick % INPUT_RING;
                mInputs[player][slot] = packed;
                mInputPresent[player][slot] = hasInput;
                mInputTicks[player][slot] = tick;
                mInputFlags[player][slot] = (byte)(flags & (byte)WireInputFlags.Repeatable);
            }
            if (contiguous && tick > mInputAcks[player])
            {
                mInputAcks[player] = tick;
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
        for (var i = 0; i < mInputAcks.Length; i++)
        {
            mInputAcks[i] = Math.Max(mInputAcks[i], tick);
        }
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

    /// <summary>The first player index <paramref name="actorNumber"/> holds and is present at (or coming back to), or −1.</summary>
    public int SeatOf(int actorNumber)
    {
        for (var i = 0; i < mOwners.Length; i++)
        {
            if (mOwners[i] == actorNumber && (mPresent[i] || mReturning[i]))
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

    /// <summary>Writes one player's part of the tick in the record form: flags, the input in the simulation's form, player data.</summary>
    private void WritePlayer(WireWriter writer, int index, int tick)
    {
        var slot = tick % INPUT_RING;
        if (mReturning[index] && mInputTicks[index][slot] == tick)
        {
            // Back from a drop: the player flies again from the first tick it sent an input for.
            mReturning[index] = false;
            mPresent[index] = true;
        }
        if (!mPresent[index])
        {
            writer.WriteByte((byte)((byte)WireInputFlags.PlayerNotPresent | (mGivenUp[index] ? SEAT_GIVEN_UP : 0)));
            writer.WriteShortBytes([]);
            writer.WriteShortBytes([]);
            return;
        }
        var data = mPendingData[index].Count > 0 ? mPendingData[index].Dequeue() : [];
        var flags = (byte)((byte)WireInputFlags.ReplacedByRelay | (mLastFlags[index] & (byte)WireInputFlags.Repeatable));
        if (mInputTicks[index][slot] == tick)
        {
            mHasLastInput[index] = mInputPresent[index][slot];
            mLastInput[index] = mInputs[index][slot];
            mLastFlags[index] = mInputFlags[index][slot];
            flags = mLastFlags[index];
        }
        // When late, the connected player's last input stands in, marked as replaced by the relay.
        writer.WriteByte(flags);
        if (mHasLastInput[index])
        {
            writer.WriteByte(CompactInput.FULL_BYTES);
            CompactInput.Unpack(mLastInput[index], mExpanded);
            writer.WriteRaw(mExpanded);
        }
        else
        {
            writer.WriteByte(0);
        }
        writer.WriteShortBytes(data);
    }
}
