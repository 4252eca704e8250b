/*
 * Holds the inputs a rollback match needs to simulate ticks, to guess those not yet confirmed, and
 * to tell afterwards whether a guess was right. StoreConfirmed and StoreLocal feed it;
 * FillConfirmed serves the verified Frame, while FillPredicted serves the predicted one and
 * records what it handed out. Once a tick is confirmed, PredictionDiffers compares that record
 * with the confirmed input, and the runner rolls back on a difference. The rings share one slot
 * per tick, and a stored tick number tells whether a slot still belongs to the tick asked for.
 */
namespace Contrail.Framework;

/// <summary>
/// Per tick and player: the confirmed input, the local input sent, and the input a prediction used; plus each
/// player's newest confirmed input for predicting the ticks not yet confirmed. Ring buffers indexed by tick.
/// </summary>
internal sealed class InputBuffer
{
    private const int SIZE = TickInputs.INPUT_SIZE;

    private readonly int mPlayers;
    private readonly int mMask;

    /// <summary>
    /// One tick per slot is enough here because confirmed input arrives for the whole tick at once;
    /// local input is stored player by player, so mLocalTick has one entry per cell.
    /// </summary>
    private readonly int[] mConfirmedTick;
    private readonly byte[] mConfirmedBytes;
    private readonly int[] mConfirmedLength;
    private readonly InputFlags[] mConfirmedFlags;
    private readonly byte[]?[] mConfirmedData;

    private readonly int[] mLocalTick;
    private readonly byte[] mLocalBytes;
    private readonly int[] mLocalLength;
    private readonly InputFlags[] mLocalFlags;

    private readonly int[] mUsedTick;
    private readonly byte[] mUsedBytes;
    private readonly int[] mUsedLength;
    private readonly InputFlags[] mUsedFlags;
    /// <summary>
    /// Presence alone is recorded: a prediction sets player data only by way of FillConfirmed,
    /// never by guessing it.
    /// </summary>
    private readonly bool[] mUsedData;

    /// <summary>
    /// Indexed by player, not by tick, so the newest confirmed input outlives its ring slot; 0
    /// means nothing has been confirmed yet.
    /// </summary>
    private readonly int[] mLastTick;
    private readonly byte[] mLastBytes;
    private readonly int[] mLastLength;
    private readonly InputFlags[] mLastFlags;

    public InputBuffer(int players, int capacity)
    {
        mPlayers = players;
        // The mask stands in for a modulo only when capacity is a power of two: with 64, ticks 6
        // and 70 both land in slot 6, and the later store replaces the earlier.
        mMask = capacity - 1;
        var cells = capacity * players;
        mConfirmedTick = new int[capacity];
        mConfirmedBytes = new byte[cells * SIZE];
        mConfirmedLength = new int[cells];
        mConfirmedFlags = new InputFlags[cells];
        mConfirmedData = new byte[]?[cells];
        mLocalTick = new int[cells];
        mLocalBytes = new byte[cells * SIZE];
        mLocalLength = new int[cells];
        mLocalFlags = new InputFlags[cells];
        mUsedTick = new int[capacity];
        mUsedBytes = new byte[cells * SIZE];
        mUsedLength = new int[cells];
        mUsedFlags = new InputFlags[cells];
        mUsedData = new bool[cells];
        mLastTick = new int[players];
        mLastBytes = new byte[players * SIZE];
        mLastLength = new int[players];
        mLastFlags = new InputFlags[players];
        Capacity = capacity;
    }

    public int Capacity { get; }

    /// <summary>
    /// Fresh slots hold 0, so tick 0 counts as confirmed from the start, while ticks from 1 on do
    /// so only after StoreConfirmed.
    /// </summary>
    public bool IsConfirmed(int tick) => mConfirmedTick[tick & mMask] == tick;

    public void StoreConfirmed(TickInputs confirmed)
    {
        var tick = confirmed.Tick;
        var slot = tick & mMask;
        mConfirmedTick[slot] = tick;
        for (var p = 0; p < mPlayers; p++)
        {
            // Cells run player by player within a slot: with 4 players, player 2 of slot 6 has
            // cell 26, and its bytes start at 26 * SIZE.
            var cell = slot * mPlayers + p;
            var input = confirmed.GetInput(p);
            input.CopyTo(mConfirmedBytes.AsSpan(cell * SIZE, SIZE));
            // Bytes past this length may be left over from an older tick, so readers slice by it.
            mConfirmedLength[cell] = input.Length;
            mConfirmedFlags[cell] = confirmed.GetFlags(p);
            mConfirmedData[cell] = confirmed.GetPlayerData(p);
            // Ticks may arrive out of order; an older one must not replace the input that
            // predictions repeat.
            if (tick > mLastTick[p])
            {
                mLastTick[p] = tick;
                input.CopyTo(mLastBytes.AsSpan(p * SIZE, SIZE));
                mLastLength[p] = input.Length;
                mLastFlags[p] = confirmed.GetFlags(p);
            }
        }
    }

    public void StoreLocal(int player, int tick, ReadOnlySpan<byte> input, InputFlags flags)
    {
        var cell = (tick & mMask) * mPlayers + player;
        mLocalTick[cell] = tick;
        input.CopyTo(mLocalBytes.AsSpan(cell * SIZE, SIZE));
        mLocalLength[cell] = input.Length;
        mLocalFlags[cell] = flags;
    }

    /// <summary>Fills <paramref name="inputs"/> with the confirmed inputs of <paramref name="tick"/>.</summary>
    public void FillConfirmed(int tick, TickInputs inputs)
    {
        // The slot's tick is not checked here, so callers ask IsConfirmed first; otherwise another
        // tick's input would be returned under this number.
        var slot = tick & mMask;
        inputs.Clear();
        inputs.Tick = tick;
        inputs.IsVerified = true;
        for (var p = 0; p < mPlayers; p++)
        {
            var cell = slot * mPlayers + p;
            inputs.SetInput(p, mConfirmedBytes.AsSpan(cell * SIZE, mConfirmedLength[cell]), mConfirmedFlags[cell]);
            inputs.SetPlayerData(p, mConfirmedData[cell]);
        }
    }

    /// <summary>
    /// Fills <paramref name="inputs"/> with the best guess for <paramref name="tick"/>: confirmed input where it
    /// arrived, the local input for local players, otherwise the player's newest confirmed input repeated when
    /// it may be repeated (or the player is not present), else nothing. Remembers what was used.
    /// </summary>
    public void FillPredicted(int tick, TickInputs inputs)
    {
        var slot = tick & mMask;
        if (mConfirmedTick[slot] == tick)
        {
            FillConfirmed(tick, inputs);
            // FillConfirmed set this to true, but the inputs are still handed out as a prediction.
            inputs.IsVerified = false;
        }
        else
        {
            inputs.Clear();
            inputs.Tick = tick;
            for (var p = 0; p < mPlayers; p++)
            {
                var cell = slot * mPlayers + p;
                if (mLocalTick[cell] == tick)
                {
                    inputs.SetInput(p, mLocalBytes.AsSpan(cell * SIZE, mLocalLength[cell]), mLocalFlags[cell]);
                }
                else if (mLastTick[p] > 0 && (mLastFlags[p] & (InputFlags.Repeatable | InputFlags.PlayerNotPresent)) != 0)
                {
                    // The flags are repeated with the bytes, and both count in the later
                    // comparison.
                    inputs.SetInput(p, mLastBytes.AsSpan(p * SIZE, mLastLength[p]), mLastFlags[p]);
                }
                else
                {
                    inputs.SetInput(p, ReadOnlySpan<byte>.Empty, InputFlags.None);
                }
            }
        }
        // Simulating a tick again overwrites its record, so the comparison concerns the latest
        // prediction only.
        mUsedTick[slot] = tick;
        for (var p = 0; p < mPlayers; p++)
        {
            var cell = slot * mPlayers + p;
            var input = inputs.GetInput(p);
            input.CopyTo(mUsedBytes.AsSpan(cell * SIZE, SIZE));
            mUsedLength[cell] = input.Length;
            mUsedFlags[cell] = inputs.GetFlags(p);
            mUsedData[cell] = inputs.GetPlayerData(p) != null;
        }
    }

    /// <summary>True when the prediction of <paramref name="tick"/> used other inputs than the confirmed ones.</summary>
    public bool PredictionDiffers(int tick)
    {
        var slot = tick & mMask;
        if (mUsedTick[slot] != tick)
        {
            // With no record for this tick nothing proves the prediction right, so it counts as
            // different.
            return true;
        }
        for (var p = 0; p < mPlayers; p++)
        {
            var cell = slot * mPlayers + p;
            // Expects the tick's confirmed input to be stored already. Flags matter even when the
            // bytes agree: a repeated input flagged Repeatable (1) differs from a confirmed one
            // flagged Repeatable and ReplacedByServer (5).
            if (mUsedLength[cell] != mConfirmedLength[cell] || mUsedFlags[cell] != mConfirmedFlags[cell]
                || mUsedData[cell] != (mConfirmedData[cell] != null)
                || !mUsedBytes.AsSpan(cell * SIZE, mUsedLength[cell]).SequenceEqual(mConfirmedBytes.AsSpan(cell * SIZE, mConfirmedLength[cell])))
            {
                return true;
            }
        }
        return false;
    }
}
