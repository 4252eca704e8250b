namespace Contrail.Protocol;

/// <summary>
/// Builds a <see cref="TicksMessage"/> from confirmed ticks in the relay's record form (<see cref="TickRecord.Write"/>)
/// without allocating: each tick is written as what changed since the tick before it in the packet, so a tick in
/// which nobody changed a button takes one byte. The bytes depend only on what is appended, in that order, so
/// peers that lack the same ticks can be given one packet.
/// </summary>
/// <remarks>
/// Per tick: a byte whose bits 0 … 5 mark the players whose input changed and whose bits 6 and 7 announce a
/// flags section and a player-data section; the flags section is a byte marking players and a state byte for each
/// (the flag bits, and <see cref="NO_INPUT"/> for a player without input); then one compact input byte
/// (<see cref="CompactInput"/>) per marked player; the player-data section a byte marking players and a length and
/// the bytes for each. The first tick of a packet is written against every player repeatable with input 0.
/// </remarks>
public sealed class TicksPacketWriter
{
    /// <summary>Most runs of consecutive ticks one packet holds.</summary>
    public const int MAX_RUNS = 8;

    /// <summary>Most ticks one run holds.</summary>
    public const int MAX_RUN_LENGTH = 256;

    /// <summary>In a player's state byte: the player has no input in this tick.</summary>
    public const byte NO_INPUT = 0x80;

    internal const int FLAGS_SECTION = 0x40;
    internal const int DATA_SECTION = 0x80;
    internal const int PLAYER_BITS = (1 << ProtocolConstants.MAX_ROOM_PLAYERS) - 1;

    /// <summary>The state a packet's first tick is written against: repeatable, with input 0.</summary>
    internal const byte BASELINE_STATE = (byte)WireInputFlags.Repeatable;

    private const int BODY_BYTES = 8192;

    private readonly byte[] mBody = new byte[BODY_BYTES];
    private readonly byte[] mState = new byte[ProtocolConstants.MAX_ROOM_PLAYERS];
    private readonly byte[] mInput = new byte[ProtocolConstants.MAX_ROOM_PLAYERS];
    private readonly byte[] mNextState = new byte[ProtocolConstants.MAX_ROOM_PLAYERS];
    private readonly byte[] mNextInput = new byte[ProtocolConstants.MAX_ROOM_PLAYERS];
    private readonly int[] mAcks = new int[ProtocolConstants.MAX_ROOM_PLAYERS];
    private readonly int[] mRunStart = new int[MAX_RUNS];
    private readonly int[] mRunLength = new int[MAX_RUNS];
    private int mBodyLength;
    private int mRuns;
    private int mPlayers;
    private int mBaseTick;
    private int mHeaderFixed;

    /// <summary>Ticks appended since <see cref="Begin"/>.</summary>
    public int Records { get; private set; }

    /// <summary>Bytes of the message as it stands, type byte included.</summary>
    public int Length => mHeaderFixed + RunsLength() + mBodyLength;

    /// <summary>
    /// Starts a packet for a match of <c>inputAcks.Length</c> players: <paramref name="baseTick"/> is the newest
    /// confirmed tick (no tick appended may be newer), <paramref name="inputAcks"/> the newest tick up to which the
    /// relay holds each player's inputs.
    /// </summary>
    public void Begin(int baseTick, ReadOnlySpan<int> inputAcks)
    {
        if (inputAcks.Length is < 1 or > ProtocolConstants.MAX_ROOM_PLAYERS)
        {
            throw new ArgumentOutOfRangeException(nameof(inputAcks), $"1 to {ProtocolConstants.MAX_ROOM_PLAYERS} players");
        }
        ArgumentOutOfRangeException.ThrowIfNegative(baseTick);
        mPlayers = inputAcks.Length;
        mBaseTick = baseTick;
        inputAcks.CopyTo(mAcks);
        mHeaderFixed = 1 + 1 + WireWriter.VarUIntLength((uint)baseTick) + 1;
        for (var p = 0; p < mPlayers; p++)
        {
            mHeaderFixed += WireWriter.VarIntLength(inputAcks[p] - baseTick);
            mState[p] = BASELINE_STATE;
            mInput[p] = 0;
        }
        mBodyLength = 0;
        mRuns = 0;
        Records = 0;
    }

    /// <summary>
    /// Appends a confirmed tick in the relay's record form when the message stays within <paramref name="maxLength"/>
    /// bytes (and within the bounds of runs and ticks); otherwise appends nothing and answers false. Flag bits beyond
    /// <see cref="WireInputFlags.All"/> are the relay's own and do not travel.
    /// </summary>
    public bool TryAppend(ReadOnlySpan<byte> record, int maxLength)
    {
        var tick = TickRecord.TickOf(record);
        if (record[4] != mPlayers || tick < 1 || tick > mBaseTick)
        {
            throw new ArgumentException($"A record of tick {tick} with {record[4]} players does not belong in this packet.", nameof(record));
        }
        var extends = mRuns > 0 && tick == mRunStart[mRuns - 1] + mRunLength[mRuns - 1] && mRunLength[mRuns - 1] < MAX_RUN_LENGTH;
        if (Records >= ProtocolConstants.MAX_TICKS_PER_MESSAGE || (!extends && mRuns == MAX_RUNS))
        {
            return false;
        }
        var start = mBodyLength;
        var at = start + 1;
        var changedInputs = 0;
        var changedStates = 0;
        var withData = 0;
        var position = 5;
        for (var p = 0; p < mPlayers; p++)
        {
            var flags = (byte)(record[position] & (byte)WireInputFlags.All);
            int inputLength = record[position + 1];
            var state = inputLength == 0 ? (byte)(flags | NO_INPUT) : flags;
            var input = inputLength == 0 ? (byte)0 : CompactInput.Pack(record.Slice(position + 2, inputLength));
            position += 2 + inputLength;
            if (record[position] > 0)
            {
                withData |= 1 << p;
            }
            position += 1 + record[position];
            mNextState[p] = state;
            mNextInput[p] = input;
            if (state != mState[p])
            {
                changedStates |= 1 << p;
            }
            if (inputLength > 0 && input != mInput[p])
            {
                changedInputs |= 1 << p;
            }
        }
        var size = 1 + (changedStates != 0 ? 1 + BitCount(changedStates) : 0) + BitCount(changedInputs);
        if (withData != 0)
        {
            size += 1;
            position = 5;
            for (var p = 0; p < mPlayers; p++)
            {
                position += 2 + record[position + 1];
                size += (withData & (1 << p)) != 0 ? 1 + record[position] : 0;
                position += 1 + record[position];
            }
        }
        var runsAfter = RunsLength() + (extends ? 0 : WireWriter.VarUIntLength((uint)(mBaseTick - tick)) + 1);
        if (mHeaderFixed + runsAfter + mBodyLength + size > maxLength || start + size > BODY_BYTES)
        {
            return false;
        }
        mBody[start] = (byte)(changedInputs | (changedStates != 0 ? FLAGS_SECTION : 0) | (withData != 0 ? DATA_SECTION : 0));
        if (changedStates != 0)
        {
            mBody[at++] = (byte)changedStates;
            for (var p = 0; p < mPlayers; p++)
            {
                if ((changedStates & (1 << p)) != 0)
                {
                    mBody[at++] = mNextState[p];
                }
            }
        }
        for (var p = 0; p < mPlayers; p++)
        {
            if ((changedInputs & (1 << p)) != 0)
            {
                mBody[at++] = mNextInput[p];
            }
            mState[p] = mNextState[p];
            if ((mNextState[p] & NO_INPUT) == 0)
            {
                mInput[p] = mNextInput[p];
            }
        }
        if (withData != 0)
        {
            mBody[at++] = (byte)withData;
            position = 5;
            for (var p = 0; p < mPlayers; p++)
            {
                position += 2 + record[position + 1];
                int length = record[position];
                if (length > 0)
                {
                    mBody[at++] = (byte)length;
                    record.Slice(position + 1, length).CopyTo(mBody.AsSpan(at));
                    at += length;
                }
                position += 1 + length;
            }
        }
        mBodyLength = at;
        if (extends)
        {
            mRunLength[mRuns - 1]++;
        }
        else
        {
            mRunStart[mRuns] = tick;
            mRunLength[mRuns] = 1;
            mRuns++;
        }
        Records++;
        return true;
    }

    /// <summary>Writes the message (type byte first) into <paramref name="writer"/> after what it holds.</summary>
    public void WriteTo(WireWriter writer)
    {
        writer.WriteByte((byte)MessageType.Ticks);
        writer.WriteByte((byte)mPlayers);
        writer.WriteVarUInt((uint)mBaseTick);
        for (var p = 0; p < mPlayers; p++)
        {
            writer.WriteVarInt(mAcks[p] - mBaseTick);
        }
        writer.WriteByte((byte)mRuns);
        for (var r = 0; r < mRuns; r++)
        {
            writer.WriteVarUInt((uint)(mBaseTick - mRunStart[r]));
            writer.WriteByte((byte)(mRunLength[r] - 1));
        }
        writer.WriteRaw(mBody.AsSpan(0, mBodyLength));
    }

    private int RunsLength()
    {
        var length = 0;
        for (var r = 0; r < mRuns; r++)
        {
            length += WireWriter.VarUIntLength((uint)(mBaseTick - mRunStart[r])) + 1;
        }
        return length;
    }

    private static int BitCount(int bits) => System.Numerics.BitOperations.PopCount((uint)bits);
}
