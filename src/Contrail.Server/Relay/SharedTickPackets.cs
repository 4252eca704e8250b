namespace Contrail.Server;

/// <summary>
/// The tick packets of one match at one tick, kept by the tick thread while it sends that tick: a packet holds the
/// newest ticks from the first one its peer lacks, so peers that lack the same ticks and are owed no resend get the
/// same bytes, built once and sent to each. Keyed by the first tick asked for and the packet size limit; a packet is
/// good only for the match and the two ticks it was built at (the match's newest and the newest one sent).
/// </summary>
internal sealed class SharedTickPackets
{
    /// <summary>Packets kept at once: one per first tick within the repeated window, and a few more.</summary>
    public const int SLOTS = 8;

    private readonly byte[][] mBytes = new byte[SLOTS][];
    private readonly int[] mLength = new int[SLOTS];
    private readonly int[] mRequested = new int[SLOTS];
    private readonly int[] mFirst = new int[SLOTS];
    private readonly int[] mBudget = new int[SLOTS];
    private MatchRelay? mRelay;
    private int mConfirmed;
    private int mCurrent;
    private int mCount;

    public SharedTickPackets()
    {
        for (var i = 0; i < SLOTS; i++)
        {
            mBytes[i] = new byte[2048];
        }
    }

    /// <summary>
    /// The packet built for peers lacking the ticks from <paramref name="requested"/> up to <paramref name="current"/>
    /// within <paramref name="budget"/> bytes, and the first tick it holds (later than asked when the ticks were large).
    /// </summary>
    public bool TryGet(MatchRelay relay, int current, int requested, int budget, out int first, out ReadOnlySpan<byte> packet)
    {
        if (IsFor(relay, current))
        {
            for (var i = 0; i < mCount; i++)
            {
                if (mRequested[i] == requested && mBudget[i] == budget)
                {
                    first = mFirst[i];
                    packet = mBytes[i].AsSpan(0, mLength[i]);
                    return true;
                }
            }
        }
        first = 0;
        packet = default;
        return false;
    }

    /// <summary>Keeps a packet built for <see cref="TryGet"/>'s key, while there is room.</summary>
    public void Add(MatchRelay relay, int current, int requested, int budget, int first, ReadOnlySpan<byte> packet)
    {
        if (!IsFor(relay, current))
        {
            mRelay = relay;
            mConfirmed = relay.LastConfirmedTick;
            mCurrent = current;
            mCount = 0;
        }
        if (mCount == SLOTS || packet.Length > mBytes[mCount].Length)
        {
            return;
        }
        packet.CopyTo(mBytes[mCount]);
        mLength[mCount] = packet.Length;
        mRequested[mCount] = requested;
        mFirst[mCount] = first;
        mBudget[mCount] = budget;
        mCount++;
    }

    private bool IsFor(MatchRelay relay, int current) => mRelay == relay && mConfirmed == relay.LastConfirmedTick && mCurrent == current;
}
