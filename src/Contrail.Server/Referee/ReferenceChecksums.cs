namespace Contrail.Server;

/// <summary>
/// The referee's newest checksums, published by its worker and read by the relay's thread without locks: each
/// slot holds a tick and its checksum, and a reader trusts a checksum only when the slot's tick reads the same
/// before and after it.
/// </summary>
internal sealed class ReferenceChecksums
{
    /// <summary>Checksums kept; at one a second, the last half minute.</summary>
    public const int SLOTS = 32;

    private readonly int[] mTicks = new int[SLOTS];
    private readonly ulong[] mChecksums = new ulong[SLOTS];
    private int mNewestTick;

    /// <summary>The newest tick published, 0 before the first.</summary>
    public int NewestTick => Volatile.Read(ref mNewestTick);

    /// <summary>Writer only; ticks rise.</summary>
    public void Publish(int tick, ulong checksum)
    {
        var slot = tick / RefereeConstants.CHECKSUM_INTERVAL % SLOTS;
        // Mark the slot as changing first, so a reader between the two writes does not pair the old tick with the new checksum.
        Volatile.Write(ref mTicks[slot], 0);
        Volatile.Write(ref mChecksums[slot], checksum);
        Volatile.Write(ref mTicks[slot], tick);
        Volatile.Write(ref mNewestTick, tick);
    }

    /// <summary>The published checksum of <paramref name="tick"/>, when it is still kept.</summary>
    public bool TryGet(int tick, out ulong checksum)
    {
        var slot = tick / RefereeConstants.CHECKSUM_INTERVAL % SLOTS;
        var before = Volatile.Read(ref mTicks[slot]);
        checksum = Volatile.Read(ref mChecksums[slot]);
        var after = Volatile.Read(ref mTicks[slot]);
        return tick > 0 && before == tick && after == tick;
    }
}
