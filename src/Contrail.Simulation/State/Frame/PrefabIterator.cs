/*
 * Walks the base slots and then the turret slots with one running index, testing each active flag
 * on arrival, so the memory behind both pointers must stay allocated throughout.
 */
namespace Contrail.Simulation;

/// <summary>The active bases, then the active turrets, with their template references.</summary>
public unsafe ref struct PrefabIterator
{
    private readonly Base* mBases;
    private readonly Turret* mTurrets;
    private int mIndex;

    internal PrefabIterator(Base* bases, Turret* turrets)
    {
        mBases = bases;
        mTurrets = turrets;
        mIndex = -1;
        Current = default;
    }

    public PrefabEntry Current { get; private set; }

    public bool MoveNext()
    {
        while (++mIndex < _entities_.BASE_CAPACITY + _entities_.TURRET_CAPACITY)
        {
            if (mIndex < _entities_.BASE_CAPACITY)
            {
                var b = mBases + mIndex;
                if (b->_header._active)
                {
                    Current = new PrefabEntry(&b->_header, b->Prototype);
                    return true;
                }
            }
            else
            {
                // With 2 bases and 10 turrets, index 2 is turret 0, index 11 is turret 9, and 12
                // ends the walk.
                var t = mTurrets + (mIndex - _entities_.BASE_CAPACITY);
                if (t->_header._active)
                {
                    Current = new PrefabEntry(&t->_header, t->Prototype);
                    return true;
                }
            }
        }
        Current = default;
        return false;
    }

    /// <summary>
    /// Returns a copy, so a foreach leaves this iterator's own position unchanged.
    /// </summary>
    public readonly PrefabIterator GetEnumerator() => this;
}
