using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// A general pool of scene objects built from one template, optionally growing, with an optional automatic
/// return: an object taken from the pool switches itself off a fixed time later.
/// </summary>
public sealed class ObjectPool : Component
{
    private readonly List<GameObject> mPool = new();
    private readonly List<(int Index, float Time)> mReturnToPoolTimes = new();
    private Template? mPrefab;
    private bool mWillGrow;
    private bool mReturnToPoolTimeEnabled;
    private float mReturnToPoolTime;

    /// <summary>Objects the pool holds, in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => mPool;

    /// <summary>Builds <paramref name="size"/> inactive copies; the automatic return is on exactly when a time is given.</summary>
    public void Init(int size, Template template, bool willGrow, float? returnToPoolTime = null)
    {
        mPrefab = template;
        mWillGrow = willGrow;
        mReturnToPoolTimeEnabled = returnToPoolTime.HasValue;
        if (returnToPoolTime is { } seconds)
        {
            mReturnToPoolTime = seconds;
        }
        for (var i = 0; i < size; i++)
        {
            var go = Instantiate(template, Transform);
            go.SetActive(false);
            mPool.Add(go);
        }
    }

    /// <summary>
    /// The first inactive object (returned inactive: the caller activates it), a fresh one in place of a
    /// destroyed entry, a new one when the pool may grow, or null.
    /// </summary>
    public GameObject? GetObjectFromPool()
    {
        if (mPrefab is null)
        {
            return null;
        }
        for (var i = 0; i < mPool.Count; i++)
        {
            var go = mPool[i];
            if (!go)
            {
                go = Instantiate(mPrefab);
                go.SetActive(false);
                mPool[i] = go;
                RecordReturn(i);
                return go;
            }
            if (go.ActiveSelf)
            {
                continue;
            }
            RecordReturn(i);
            return go;
        }
        if (!mWillGrow)
        {
            return null;
        }
        var grown = Instantiate(mPrefab, Transform);
        mPool.Add(grown);
        RecordReturn(mPool.Count - 1);
        return grown;
    }

    private void RecordReturn(int index)
    {
        if (mReturnToPoolTimeEnabled)
        {
            mReturnToPoolTimes.Add((index, Time.Now + mReturnToPoolTime));
        }
    }

    protected override void Update()
    {
        if (!mReturnToPoolTimeEnabled)
        {
            return;
        }
        var now = Time.Now;
        for (var i = mReturnToPoolTimes.Count - 1; i >= 0; i--)
        {
            var (index, time) = mReturnToPoolTimes[i];
            if (time < now && index < mPool.Count)
            {
                if (mPool[index])
                {
                    mPool[index].SetActive(false);
                }
                mReturnToPoolTimes.RemoveAt(i);
            }
        }
    }
}
