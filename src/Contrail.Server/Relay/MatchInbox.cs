namespace Contrail.Server;

/// <summary>
/// Input messages on their way from the room service's thread, which reads them off the network, to the tick thread
/// of their match. The room thread appends each message whole; the tick thread takes everything that arrived since its
/// last take by swapping two batches, so neither thread waits for the other's work, and every message is taken once,
/// in arrival order. Between two takes it holds at most <see cref="MAX_MESSAGES"/> messages and
/// <see cref="MAX_BYTES"/> bytes: what a tick may have to apply is bounded, and further messages are refused.
/// </summary>
internal sealed class MatchInbox
{
    /// <summary>Messages held between two takes: six players at their full message rate send about 24 a tick.</summary>
    public const int MAX_MESSAGES = 256;

    /// <summary>Bytes held between two takes.</summary>
    public const int MAX_BYTES = 64 * 1024;

    private readonly Lock mLock = new();
    private Batch mFilling = new();
    private Batch mTaken = new();

    /// <summary>Room thread: keeps a copy of <paramref name="message"/> from <paramref name="peer"/>; false, keeping nothing, when full.</summary>
    public bool TryPost(RoomPeer peer, ReadOnlySpan<byte> message)
    {
        lock (mLock)
        {
            return mFilling.TryAdd(peer, message);
        }
    }

    /// <summary>Tick thread only: the messages posted since the last take, oldest first; valid until the next take.</summary>
    public Batch Take()
    {
        mTaken.Clear();
        lock (mLock)
        {
            (mFilling, mTaken) = (mTaken, mFilling);
        }
        return mTaken;
    }

    /// <summary>Messages in one buffer, each with the peer it came from.</summary>
    internal sealed class Batch
    {
        private readonly RoomPeer?[] mPeers = new RoomPeer?[MAX_MESSAGES];
        private readonly int[] mOffsets = new int[MAX_MESSAGES];
        private readonly int[] mLengths = new int[MAX_MESSAGES];
        private readonly byte[] mBytes = new byte[MAX_BYTES];
        private int mUsed;

        public int Count { get; private set; }

        public RoomPeer PeerAt(int index) => mPeers[index]!;

        public ReadOnlySpan<byte> MessageAt(int index) => mBytes.AsSpan(mOffsets[index], mLengths[index]);

        public bool TryAdd(RoomPeer peer, ReadOnlySpan<byte> message)
        {
            if (Count == MAX_MESSAGES || mUsed + message.Length > MAX_BYTES)
            {
                return false;
            }
            message.CopyTo(mBytes.AsSpan(mUsed));
            mPeers[Count] = peer;
            mOffsets[Count] = mUsed;
            mLengths[Count] = message.Length;
            mUsed += message.Length;
            Count++;
            return true;
        }

        public void Clear()
        {
            Array.Clear(mPeers, 0, Count);
            Count = 0;
            mUsed = 0;
        }
    }
}
