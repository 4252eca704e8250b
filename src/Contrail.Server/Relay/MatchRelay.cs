using Contrail.Protocol;

namespace Contrail.Server;

/// <summary>
/// The relay state of one running match: who owns each player index, the inputs that arrived for coming
/// ticks, pending player data, the encoded history of confirmed ticks and the reported checksums.
/// </summary>
internal sealed class MatchRelay
{
    /// <summary>How far ahead of the next confirmed tick an input may be (2 s).</summary>
    public const int MAX_INPUT_LEAD = 120;

    /// <summary>Confirmed ticks kept for resending (30 s); a peer that falls further behind is dropped.</summary>
    public const int HISTORY = 1800;

    private const int INPUT_RING = 256;
    private const int MAX_PENDING_PLAYER_DATA = 4;
    private const int CHECKSUM_WINDOW = 600;

    private readonly int[] mOwners;
    private readonly bool[] mPresent;
    private readonly byte[][][] mInputs;
    private readonly int[][] mInputTicks;
    private readonly byte[][] mInputFlags;
    private readonly byte[][] mLastInput;
    private readonly byte[] mLastFlags;
    private readonly Queue<byte[]>[] mPendingData;
    private readonly byte[]?[] mHistory = new byte[HISTORY][];
    private readonly Dictionary<int, ulong> mChecksums = [];
    private readonly HashSet<int> mAnnouncedDesyncs = [];

    public MatchRelay(Room room, int[] owners, long firstTickDue, long periodTimestampTicks)
    {
        Room = room;
        mOwners = owners;
        var count = owners.Length;
        mPresent = owners.Select(o => o != 0).ToArray();
        mInputs = new byte[count][][];
        mInputTicks = new int[count][];
        mInputFlags = new byte[count][];
        mLastInput = new byte[count][];
        mLastFlags = new byte[count];
        mPendingData = new Queue<byte[]>[count];
        for (var i = 0; i < count; i++)
        {
            mInputs[i] = new byte[INPUT_RING][];
            mInputTicks[i] = new int[INPUT_RING];
            mInputFlags[i] = new byte[INPUT_RING];
            mLastInput[i] = [];
            mPendingData[i] = new Queue<byte[]>();
        }
        FirstTickDue = firstTickDue;
        Period = periodTimestampTicks;
    }

    public Room Room { get; }

    public int PlayerCount => mOwners.Length;

    /// <summary>The next tick to confirm; ticks start at 1.</summary>
    public int NextTick { get; private set; } = 1;

    public int LastConfirmedTick => NextTick - 1;

    public long FirstTickDue { get; }

    public long Period { get; }

    public long NextTickDue => FirstTickDue + (NextTick - 1) * Period;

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
    public bool AddInputs(InputMessage message)
    {
        var inRange = true;
        for (var i = 0; i < message.Inputs.Length; i++)
        {
            var tick = message.FirstTick + i;
            if (tick < NextTick)
            {
                continue;
            }
            if (tick >= NextTick + MAX_INPUT_LEAD)
            {
                inRange = false;
                continue;
            }
            var slot = tick % INPUT_RING;
            mInputs[message.PlayerIndex][slot] = message.Inputs[i];
            mInputTicks[message.PlayerIndex][slot] = tick;
            mInputFlags[message.PlayerIndex][slot] = (byte)(message.Flags[i] & 1);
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

    /// <summary>Confirms the next tick, stores its encoded form and returns it.</summary>
    public byte[] ConfirmTick(WireWriter writer)
    {
        var tick = NextTick;
        var players = new PlayerTickData[mOwners.Length];
        for (var i = 0; i < players.Length; i++)
        {
            players[i] = ConfirmPlayer(i, tick);
        }
        writer.Reset();
        new TickRecord { Tick = tick, Players = players }.Write(writer);
        var bytes = writer.ToArray();
        mHistory[tick % HISTORY] = bytes;
        NextTick++;
        if (tick % 60 == 0)
        {
            mChecksums.Keys.Where(t => t < tick - CHECKSUM_WINDOW).ToList().ForEach(t => mChecksums.Remove(t));
            mAnnouncedDesyncs.RemoveWhere(t => t < tick - CHECKSUM_WINDOW);
        }
        return bytes;
    }

    /// <summary>The encoded record of a confirmed tick still in the history.</summary>
    public byte[]? GetEncodedTick(int tick) =>
        tick >= OldestHistoryTick && tick <= LastConfirmedTick ? mHistory[tick % HISTORY] : null;

    /// <summary>
    /// Records a checksum; returns true the first time two reports for the tick disagree. Ticks not yet confirmed
    /// or long gone are ignored (and reported as out of range through <paramref name="inRange"/>).
    /// </summary>
    public bool ReportChecksum(int tick, ulong checksum, out bool inRange)
    {
        inRange = tick <= LastConfirmedTick && tick > LastConfirmedTick - CHECKSUM_WINDOW;
        if (!inRange)
        {
            return false;
        }
        if (!mChecksums.TryGetValue(tick, out var first))
        {
            mChecksums[tick] = checksum;
            return false;
        }
        return first != checksum && mAnnouncedDesyncs.Add(tick);
    }

    private PlayerTickData ConfirmPlayer(int index, int tick)
    {
        if (!mPresent[index])
        {
            return new PlayerTickData { Flags = 2 };
        }
        var data = mPendingData[index].Count > 0 ? mPendingData[index].Dequeue() : [];
        var slot = tick % INPUT_RING;
        if (mInputTicks[index][slot] == tick)
        {
            mLastInput[index] = mInputs[index][slot];
            mLastFlags[index] = mInputFlags[index][slot];
            return new PlayerTickData { Flags = mLastFlags[index], Input = mLastInput[index], PlayerData = data };
        }
        // Late: the connected player's last input stands in, marked as replaced by the relay.
        return new PlayerTickData { Flags = (byte)(4 | (mLastFlags[index] & 1)), Input = mLastInput[index], PlayerData = data };
    }
}
