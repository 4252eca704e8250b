using System.Globalization;
using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// The match's average frame rate, counted over every frame since the HUD was made; when the match ends it moves
/// the graphics quality one step by it and sends the frame-rate analytics event. The average goes to the log
/// once, at the match end or when the HUD goes.
/// </summary>
public sealed class MatchFrameRate : HudElement
{
    private int mQuantity;
    private float mCurrentAvgFPS;
    private float mDeltaTime;
    private bool mQualityStepped;
    private bool mAverageLogged;

    /// <summary>Average frame rate of the match so far.</summary>
    public float CurrentAvgFPS => mCurrentAvgFPS;

    protected override void Listen(Subscriptions subscriptions) =>
        subscriptions.Listen<EventOnGameEnded>(MatchViewLinks.Events, _ => OnGameEnded());

    protected override void Update()
    {
        // The smoothed frame time starts at 0, so the first frames count very high rates.
        var d = Time.UnscaledDeltaTime;
        mDeltaTime += (d - mDeltaTime) * 0.1f;
        mQuantity++;
        if (mDeltaTime > 0f)
        {
            mCurrentAvgFPS += (1f / mDeltaTime - mCurrentAvgFPS) / mQuantity;
        }
    }

    /// <summary>The match end, once per HUD: one quality step by the average.</summary>
    public void OnGameEnded()
    {
        if (mQualityStepped)
        {
            return;
        }
        mQualityStepped = true;
        SetQualitySettingsBasedOnAverageFPS();
    }

    /// <summary>One quality step by the match's average frame rate, and the frame-rate analytics event.</summary>
    public void SetQualitySettingsBasedOnAverageFPS()
    {
        LogAverageFps();
        QualityControl.SetQualitySettingsBasedOnAverageFPS(mCurrentAvgFPS);
    }

    protected override void OnRemoved() => LogAverageFps();

    private void LogAverageFps()
    {
        if (mAverageLogged || mQuantity == 0)
        {
            return;
        }
        mAverageLogged = true;
        Log.Info("average fps: " + ((int)MathF.Round(mCurrentAvgFPS)).ToString(CultureInfo.InvariantCulture));
    }
}
