using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// Chooses the automatic graphics level of a fresh install by measuring: in its first match, from the second to
/// the eighth second of play, it averages what each frame costs to update and draw (not the time waiting for
/// the frame cap), and stores the level that leaves room for 60 frames a second. Afterwards the level moves
/// one step per match by the match's frame rate, as before; a level the player chose stays chosen.
/// </summary>
public sealed class QualityProbe : Component
{
    public const float FIRST_SECOND = 2f;
    public const float LAST_SECOND = 8f;

    private float mPlaying;
    private double mWorkSeconds;
    private int mFrames;

    /// <summary>What one frame cost to work, in seconds; the engine's figure unless a test gives its own.</summary>
    public Func<double> FrameWork { get; set; } = () => EngineHost.Stats.LastFrameWorkSeconds;

    /// <summary>Adds the probe to every match scene of a window (headless frames cost nothing to draw).</summary>
    public static void Register() => MatchScene.AddBuilder(_ =>
    {
        if (!EngineHost.IsHeadless && !PlayerPrefsHelper.QualityMeasured)
        {
            new GameObject("QualityProbe").AddComponent<QualityProbe>();
        }
    });

    /// <summary>The level for an average frame cost: room for 60 fps with the effects the level adds.</summary>
    public static QualityLevel ChooseLevel(double averageWorkMs) => averageWorkMs switch
    {
        <= 6.0 => QualityLevel.VeryHigh,
        <= 10.0 => QualityLevel.High,
        <= 15.0 => QualityLevel.Medium,
        _ => QualityLevel.Low,
    };

    protected override void Update()
    {
        if (PlayerPrefsHelper.QualityMeasured || MatchDriver.Instance is not { State: Simulation.GameState.Running })
        {
            return;
        }
        mPlaying += Time.UnscaledDeltaTime;
        if (mPlaying < FIRST_SECOND)
        {
            return;
        }
        mWorkSeconds += FrameWork();
        mFrames++;
        if (mPlaying < LAST_SECOND || mFrames == 0)
        {
            return;
        }
        var averageMs = mWorkSeconds * 1000.0 / mFrames;
        var level = ChooseLevel(averageMs);
        PlayerPrefsHelper.QualityMeasured = true;
        Log.Info(FormattableString.Invariant($"graphics: {averageMs:0.0} ms of work per frame at {QualityControl.Level}; automatic level {level}"));
        QualityControl.SetQualityLevel(level, false);
    }
}
