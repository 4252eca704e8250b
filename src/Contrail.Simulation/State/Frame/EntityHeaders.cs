namespace Contrail.Simulation;

/// <summary>Every slot's header, all 1554, active or not, in storage order.</summary>
public readonly unsafe ref struct EntityHeaders
{
    private readonly Frame mFrame;

    internal EntityHeaders(Frame frame) => mFrame = frame;

    public int Count => _entities_.SLOT_COUNT;

    /// <summary>The header of storage slot <paramref name="slot"/> (0 … 1553).</summary>
    public Entity* this[int slot] => mFrame.GetSlotHeader(slot);

    public Enumerator GetEnumerator() => new(mFrame);

    public ref struct Enumerator
    {
        private readonly Frame mFrame;
        private int mSlot;

        internal Enumerator(Frame frame)
        {
            mFrame = frame;
            mSlot = -1;
        }

        public readonly Entity* Current => mFrame.GetSlotHeader(mSlot);

        public bool MoveNext() => ++mSlot < _entities_.SLOT_COUNT;
    }
}
