using Contrail.Engine;
using Contrail.Protocol;

namespace Contrail.Game;

/// <summary>
/// The game's analytics: the frame-rate event "fps" (once per quality level and kind for the life of the
/// installation) and the bot count "BotAmount". Events are queued and sent in batches to the back-end's
/// analytics call by the frame loop, never waiting for an answer; nothing is logged while analytics is
/// switched off in the settings.
/// </summary>
public sealed class AnalyticsQueue : ProgramObject<AnalyticsQueue>
{
    /// <summary>Seconds between two uploads of queued events.</summary>
    public const float UPLOAD_INTERVAL_SECONDS = 5f;

    /// <summary>Most events kept while the back-end cannot be reached; older ones are dropped first.</summary>
    public const int MAX_QUEUED_EVENTS = 200;

    private readonly List<AnalyticsEvent> mQueue = [];
    private float mUploadTimer;
    private bool mUploading;

    /// <summary>Events waiting for upload (tests, diagnostics).</summary>
    public IReadOnlyList<AnalyticsEvent> Queued => mQueue;

    /// <summary>Logs an event named <paramref name="param"/> with one parameter <paramref name="msg"/> = <paramref name="param2"/>.</summary>
    public void SetAnalyticsEvent(string msg, string param, string param2)
    {
        if (!PlayerPrefsHelper.IsAnalyticsOn)
        {
            return;
        }
        if (mQueue.Count >= MAX_QUEUED_EVENTS)
        {
            mQueue.RemoveAt(0);
        }
        mQueue.Add(new AnalyticsEvent(param, msg, param2));
    }

    public void SendFPSEventIfNeeded(QualityLevel level, bool forced, float averageFPS)
    {
        var key = level + "_" + (forced ? "F_" : "N_");
        if (PlayerPrefsHelper.GetString(key).Length > 0)
        {
            return;
        }
        var bucket = averageFPS >= 50f ? "50_60"
            : averageFPS >= 40f ? "40_50"
            : averageFPS >= 30f ? "30_40"
            : averageFPS >= 20f ? "20_30"
            : averageFPS >= 10f ? "10_20"
            : "0_10";
        PlayerPrefsHelper.SetString(key, bucket);
        SetAnalyticsEvent("Quality", "fps", bucket);
    }

    public void SendEventAmountOfBots(int amount) =>
        SetAnalyticsEvent("Game", "BotAmount", amount.ToString(System.Globalization.CultureInfo.InvariantCulture));

    protected override void Update()
    {
        mUploadTimer += Time.UnscaledDeltaTime;
        if (mUploadTimer < UPLOAD_INTERVAL_SECONDS || mUploading || mQueue.Count == 0)
        {
            return;
        }
        mUploadTimer = 0f;
        Upload();
    }

    /// <summary>Sends what is queued now, when the back-end session is up; failures keep the events for the next try.</summary>
    public void Upload()
    {
        // Without a session (a match run without the menu) the events wait; making one here would need a server.
        var client = BackendSession.InstanceOrNull?.Client;
        if (mUploading || mQueue.Count == 0 || client is null || !client.IsLoggedIn)
        {
            return;
        }
        var batch = mQueue.Take(50).ToArray();
        mUploading = true;
        client.SendAnalytics(batch, _ =>
        {
            mUploading = false;
            mQueue.RemoveRange(0, Math.Min(batch.Length, mQueue.Count));
        }, error =>
        {
            mUploading = false;
            if (error.Status is >= 400 and < 500 and not 401)
            {
                // The server refused the batch itself; sending it again would fail the same way.
                mQueue.RemoveRange(0, Math.Min(batch.Length, mQueue.Count));
            }
            Log.Info("analytics upload failed: " + error.GenerateErrorReport());
        });
    }
}
