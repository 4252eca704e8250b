using System.Globalization;
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.BotMatches;

/// <summary>The text the bot-match runner prints: one line per match and a summary.</summary>
public static class BotMatchReport
{
    private static readonly CultureInfo mInvariant = CultureInfo.InvariantCulture;

    public static string MatchLine(int number, BotMatchStats s, TimeSpan wall) => string.Format(mInvariant,
        "match {0,3} seed {1,4}: {2,-6} deaths B{3,3} R{4,3}  kills {5,3}  crashes {6,3}  time {7}  " +
        "first death {8,5:0.0}s  longest quiet {9,5:0.0}s  power-ups {10,2} spawned {11,2} collected  " +
        "mines {12} dropped {13} set off  stalls {14,3}  radio {15,2}  ({16:0.00}s)",
        number, s.Seed, WinnerText(s), s.BlueDeaths, s.RedDeaths, s.Kills, s.Crashes, Clock(s.PlayTicks),
        Seconds(s.FirstDeathTick), Seconds(s.LongestQuietTicks), s.PowerUpsSpawned, s.PowerUpsCollected,
        s.MinesDropped, s.MinesSetOff, s.Stalls, s.RadioMessages, wall.TotalSeconds);

    public static IEnumerable<string> Summary(IReadOnlyList<BotMatchStats> results, TimeSpan wall)
    {
        var n = results.Count;
        var ticks = results.Sum(r => (long)r.Ticks);
        yield return string.Format(mInvariant,
            "{0} matches: Blue {1}, Red {2}, draw {3}, not ended {4}",
            n, results.Count(r => r.Ended && r.Winner == Team.Blue), results.Count(r => r.Ended && r.Winner == Team.Red),
            results.Count(r => r.Ended && r.Winner == Team.NotSet), results.Count(r => !r.Ended));
        yield return string.Format(mInvariant,
            "per match: time {0}  deaths {1:0.0}  kills {2:0.0}  crashes {3:0.0}  first death {4:0.0}s  " +
            "longest quiet {5:0.0}s  shots {6:0}  hits {7:0.0}  shield hits {8:0.0}",
            Clock((int)results.Average(r => r.PlayTicks)), results.Average(r => r.BlueDeaths + r.RedDeaths),
            results.Average(r => r.Kills), results.Average(r => r.Crashes),
            results.Where(r => r.FirstDeathTick >= 0).Select(r => Seconds(r.FirstDeathTick)).DefaultIfEmpty(-1).Average(),
            results.Average(r => Seconds(r.LongestQuietTicks)), results.Average(r => r.Shots),
            results.Average(r => r.PlaneHits), results.Average(r => r.ShieldHits));
        yield return string.Format(mInvariant,
            "per match: power-ups {0:0.0} spawned {1:0.0} collected  mines {2:0.0} dropped {3:0.0} set off  " +
            "stalls {4:0.0}  radio {5:0.0}",
            results.Average(r => r.PowerUpsSpawned), results.Average(r => r.PowerUpsCollected),
            results.Average(r => r.MinesDropped), results.Average(r => r.MinesSetOff),
            results.Average(r => r.Stalls), results.Average(r => r.RadioMessages));
        yield return string.Format(mInvariant,
            "{0} ticks in {1:0.00}s: {2:0} ticks/s, {3:0}x real time",
            ticks, wall.TotalSeconds, ticks / wall.TotalSeconds, ticks / (double)RunnerSettings.TICK_RATE / wall.TotalSeconds);
    }

    private static string WinnerText(BotMatchStats s) => !s.Ended ? "open" : s.Winner == Team.NotSet ? "draw" : s.Winner.ToString();

    private static double Seconds(int ticks) => ticks / (double)RunnerSettings.TICK_RATE;

    private static string Clock(int ticks)
    {
        var seconds = Seconds(ticks);
        return string.Format(mInvariant, "{0}:{1:00.0}", (int)(seconds / 60), seconds % 60);
    }
}
