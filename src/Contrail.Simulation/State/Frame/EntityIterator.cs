namespace Contrail.Simulation;

/// <summary>
/// Walks the active records of one kind in ascending slot order, without allocating. Use
/// <c>foreach (var p in f.GetAllPlanes())</c> or <c>while (it.Next()) { it.Current … }</c>.
/// </summary>
public unsafe ref struct EntityIterator<T> where T : unmanaged
{
    private readonly T* mFirst;
    private readonly int mCapacity;
    private int mIndex;

    internal EntityIterator(T* first, int capacity)
    {
        mFirst = first;
        mCapacity = capacity;
        mIndex = -1;
        Current = null;
    }

    /// <summary>The record the last successful <see cref="Next"/> reached; null after the last one.</summary>
    public T* Current { get; private set; }

    public bool Next()
    {
        while (++mIndex < mCapacity)
        {
            var record = mFirst + mIndex;
            if (((Entity*)record)->_active)
            {
                Current = record;
                return true;
            }
        }
        mIndex = mCapacity;
        Current = null;
        return false;
    }

    public bool MoveNext() => Next();

    public readonly EntityIterator<T> GetEnumerator() => this;
}
