using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// What one pass over a whole recording finds, off the main thread while the replay already plays: a snapshot
/// every few seconds (so every later seek is short), the kill moments for the seek bar, the tick the match
/// ended, and whether the recording plays as it was recorded.
/// </summary>
public sealed unsafe class ReplayIndex
{
    private ReplayIndex(IReadOnlyList<byte[]?> keyframes, IReadOnlyList<KillMoment> kills, int endTick, string? problem)
    {
        Keyframes = keyframes;
        Kills = kills;
        EndTick = endTick;
        Problem = problem;
    }

    public IReadOnlyList<byte[]?> Keyframes { get; }

    public IReadOnlyList<KillMoment> Kills { get; }

    /// <summary>The first tick of the ended match, or −1 when the recording stops before the end.</summary>
    public int EndTick { get; }

    /// <summary>Why the recording cannot be trusted (a checksum that differs, rules that fail on it), or null.</summary>
    public string? Problem { get; }

    /// <summary>Plays the recording from its start to its end with rules of its own; stops early when cancelled (null then).</summary>
    public static ReplayIndex? Build(Replay replay, Func<MatchStartInfo, ISimulation<Frame>> simulationFactory, int keyframeInterval,
        CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var kills = new List<KillMoment>();
        var endTick = -1;
        try
        {
            using var timeline = new ReplayTimeline<Frame>(replay, simulationFactory, keyframeInterval);
            while (timeline.Step())
            {
                if (cancel.IsCancellationRequested)
                {
                    return null;
                }
                var f = timeline.Frame;
                for (var e = f.EventsHead; e != null; e = e.Next)
                {
                    if (e is EventOnPlaneDestroy destroy)
                    {
                        kills.Add(KillOf(f, destroy));
                    }
                }
                if (endTick < 0 && f.Global->GameController.State == GameState.Ended)
                {
                    endTick = f.Number;
                }
                if (timeline.FirstMismatchTick is { } tick)
                {
                    return new ReplayIndex(timeline.Keyframes, kills, endTick, Mismatch(tick));
                }
            }
            return new ReplayIndex(timeline.Keyframes, kills, endTick, null);
        }
        catch (ReplayFormatException e)
        {
            return new ReplayIndex(Array.Empty<byte[]?>(), kills, endTick, e.Message);
        }
    }

    /// <summary>The refusal of a recording whose tick does not play as recorded.</summary>
    public static string Mismatch(int tick) =>
        $"This recording does not play as it was recorded (tick {tick} differs): it is damaged or was made by another version of the game.";

    private static KillMoment KillOf(Frame f, EventOnPlaneDestroy e)
    {
        var victim = f.GetPlane(e.Plane);
        var killer = e.KillerOrNone == EntityRefPlane.None ? null : f.GetPlane(e.KillerOrNone);
        return new KillMoment(f.Number, victim == null ? -1 : victim->Player, victim == null ? Team.NotSet : victim->Team,
            killer == null ? -1 : killer->Player, killer == null ? Team.NotSet : killer->Team);
    }
}
