using System.Text.Json.Nodes;
using Contrail.Engine;
using Contrail.Protocol;

namespace Contrail.Game;

public sealed partial class BackendSession
{
    /// <summary>First wait before a failed trophy save is sent again; each further failure doubles it.</summary>
    public const float FIRST_SAVE_RETRY_SECONDS = 2f;

    public const float MAX_SAVE_RETRY_SECONDS = 60f;

    private int? mPendingSave;
    private bool mSaveInFlight;
    private float mSaveRetryTimer;
    private float mSaveRetryDelay = FIRST_SAVE_RETRY_SECONDS;
    private int mServerResults;

    /// <summary>A trophy total not yet confirmed by the back-end; null when every save has arrived.</summary>
    public int? PendingSave => mPendingSave;

    /// <summary>
    /// The total the server decided (its referee's result, or its answer to a save it refused): it becomes the
    /// trophy count, and a save of another total is dropped, since the server would only refuse it.
    /// </summary>
    public void TakeServerTrophies(int total)
    {
        mServerResults++;
        mTrophies = total;
        if (mPendingSave is { } pending && pending != total)
        {
            mPendingSave = null;
        }
    }

    /// <summary>
    /// Only once the initial data was taken: the new total becomes the trophy count and is saved. A save that
    /// fails is kept and sent again after a growing delay until the back-end confirms it; a newer total replaces it.
    /// </summary>
    public void SaveTrophies(int newTrophies)
    {
        if (!mIsInitialDataLoaded)
        {
            return;
        }
        mTrophies = newTrophies;
        mPendingSave = newTrophies;
        mSaveRetryTimer = 0f;
        mSaveRetryDelay = FIRST_SAVE_RETRY_SECONDS;
        UpdatePendingSave();
    }

    private void UpdatePendingSave()
    {
        if (mPendingSave is not { } total || mSaveInFlight || Client is null)
        {
            return;
        }
        mSaveRetryTimer -= Time.UnscaledDeltaTime;
        if (mSaveRetryTimer > 0f)
        {
            return;
        }
        mSaveInFlight = true;
        var resultsBefore = mServerResults;
        var parameter = new JsonObject { [BackendNames.TROPHIES_PARAMETER] = total };
        Client.CallFunction(BackendNames.SAVE_TROPHIES, parameter, _ =>
        {
            mSaveInFlight = false;
            if (mPendingSave == total)
            {
                mPendingSave = null;
            }
        }, error =>
        {
            mSaveInFlight = false;
            if (error.Trophies is { } stored)
            {
                Log.Info($"the server holds {stored} trophies, not {total}: its referee decided the match");
                if (mPendingSave == total)
                {
                    mPendingSave = null;
                }
                // A referee's result that arrived while this answer was on its way is newer than the total in it.
                if (mServerResults == resultsBefore)
                {
                    TakeServerTrophies(stored);
                }
                return;
            }
            Log.Error($"saving {total} trophies failed, trying again in {mSaveRetryDelay:0} s: {error.GenerateErrorReport()}");
            mSaveRetryTimer = mSaveRetryDelay;
            mSaveRetryDelay = MathF.Min(mSaveRetryDelay * 2f, MAX_SAVE_RETRY_SECONDS);
        });
    }
}
