using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// The links between the match views and the match-wide objects they call: the HUD, the sound controller, the
/// match driver and the source of Frames. A link whose scene object has been destroyed reads as none.
/// </summary>
public static class MatchViewLinks
{
    private static IMatchHud? mHud;
    private static IMatchSound? mSound;
    private static IMatchDriver? mDriver;

    public static IMatchHud? Hud
    {
        get => Live(mHud);
        set => mHud = value;
    }

    public static IMatchSound? Sound
    {
        get => Live(mSound);
        set => mSound = value;
    }

    public static IMatchDriver? Driver
    {
        get => Live(mDriver);
        set => mDriver = value;
    }

    /// <summary>Set by tests and tools that tick their own simulation; null reads the running match's runner.</summary>
    public static IViewFrameSource? FrameSourceOverride { get; set; }

    public static IViewFrameSource Frames => FrameSourceOverride ?? RunnerFrameSource.Instance;

    /// <summary>The Frame every view shows: the newest prediction, or null without a running game.</summary>
    public static Frame? CurrentFrame => Frames.PredictedFrame;

    private static T? Live<T>(T? link) where T : class =>
        link is EngineObject o && !o ? null : link;

    /// <summary>Forgets every link (a new headless test).</summary>
    public static void Clear()
    {
        mHud = null;
        mSound = null;
        mDriver = null;
        FrameSourceOverride = null;
    }
}
