using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

public sealed partial class PlanePrefab
{
    private static readonly PlanePrefab?[] mAllPlanePrefabs = new PlanePrefab?[PLANE_COUNT];
    private static readonly PlanePrefab?[] mLiveSlots = new PlanePrefab?[PLANE_COUNT];
    private static readonly List<PlanePrefab> mAllSix = new(PLANE_COUNT);
    private static PlanePrefab? mLocalPlanePrefab;

    /// <summary>True when all six slots hold a live view and the local human's view exists (a spectator has none).</summary>
    public static bool IsInitialized
    {
        get
        {
            foreach (var view in mAllPlanePrefabs)
            {
                if (!view)
                {
                    return false;
                }
            }
            return mLocalPlanePrefab || MatchViewLinks.Frames.IsSpectating;
        }
    }

    /// <summary>
    /// The six slots of the view table, by plane entity index, as of this call; empty or destroyed slots read as
    /// null. The same list is refreshed by every call, so reading it every frame allocates nothing.
    /// </summary>
    public static IReadOnlyList<PlanePrefab?> PlanePrefabs
    {
        get
        {
            for (var i = 0; i < mAllPlanePrefabs.Length; i++)
            {
                var view = mAllPlanePrefabs[i];
                mLiveSlots[i] = view ? view : null;
            }
            return mLiveSlots;
        }
    }

    /// <summary>The local human's view without the error log, for callers that only peek.</summary>
    public static PlanePrefab? LocalPlanePrefabOrNull => mLocalPlanePrefab ? mLocalPlanePrefab : null;

    public static PlanePrefab? GetLocalPlanePrefab()
    {
        if (!mLocalPlanePrefab)
        {
            Log.Error("Local PlanePrefab null");
            return null;
        }
        return mLocalPlanePrefab;
    }

    public static PlanePrefab? GetPlanePrefab(int index)
    {
        if (index < 0 || index >= mAllPlanePrefabs.Length)
        {
            Log.Error("What index is this?? Index: " + index + ", length: " + mAllPlanePrefabs.Length);
            return null;
        }
        var view = mAllPlanePrefabs[index];
        if (!view)
        {
            Log.Error("PlanePrefab null");
            return null;
        }
        return view;
    }

    /// <summary>The entity index of the first view, in slot order, that shows the plane; −1 when none does.</summary>
    public static int GetPlaneIndex(EntityRefPlane planeref)
    {
        foreach (var view in mAllPlanePrefabs)
        {
            if (view && view!.IsOurPlane(planeref))
            {
                return view.EntityIndex;
            }
        }
        return -1;
    }

    /// <summary>
    /// The six plane views in entity index order once <see cref="IsInitialized"/> holds, else empty. The same list
    /// is refreshed by every call, so reading it every frame allocates nothing.
    /// </summary>
    public static IReadOnlyList<PlanePrefab> AllPlanePrefabs
    {
        get
        {
            mAllSix.Clear();
            if (IsInitialized)
            {
                foreach (var view in mAllPlanePrefabs)
                {
                    mAllSix.Add(view!);
                }
            }
            return mAllSix;
        }
    }
}
