/*
 * Turns the statistics of finished or stopped matches into fixed-layout text, without printing
 * anything itself. One method formats a single match as soon as it has been played, the other
 * walks the whole result list and yields summary lines. Both convert tick counts to seconds
 * through the shared tick rate and format with the invariant culture, so the output is the same on
 * every machine's locale.
 */
using System.Globalization;
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.BotMatches;

/// <summary>The text the bot-match runner prints: one line per match and a summary.</summary>
public static class BotMatchReport
{
    private static readonly CultureInfo mInvariant = CultureInfo.InvariantCulture;

    /// <summary>
    /// The arguments are matched to the placeholders by position, so a new column needs both lists
    /// changed together. Argument 18 is the optional text about human pilots and carries its own
    /// leading spaces.
    /// </summary>
    public static string MatchLine(int number, BotMatchStats s, TimeSpan wall) => string.Format(mInvariant,
        "match {0,3} seed {1,4}: {2,-6} deaths B{3,3} R{4,3}  kills {5,3}  crashes {6,3}  collisions {7,3}  time {8}  " +
        "first death {9,5:0.0}s  longest quiet {10,5:0.0}s  power-ups {11,2} spawned {12,2} collected  " +
        "mines {13} dropped {14} set off  stalls {15,3}  radio {16,2}  ghost bullets {17,3}{18}  ({19:0.00}s)",
        number, s.Seed, WinnerText(s), s.BlueDeaths, s.RedDeaths, s.Kills, s.Crashes, s.Collisions, Clock(s.PlayTicks),
        Seconds(s.FirstDeathTick), Seconds(s.LongestQuietTicks), s.PowerUpsSpawned, s.PowerUpsCollected,
        s.MinesDropped, s.MinesSetOff, s.Stalls, s.RadioMessages, s.BulletsOnGhosts, HumanText(s), wall.TotalSeconds);

    /// <summary>
    /// Runs lazily: each line is computed when the caller asks for it, so the list must not change
    /// during the enumeration. It must also hold at least one match, because Average throws on an
    /// empty sequence of plain numbers.
    /// </summary>
    public static IEnumerable<string> Summary(IReadOnlyList<BotMatchStats> results, TimeSpan wall)
    {
        var n = results.Count;
        // Widened before adding, because Sum over int throws on overflow and long runs can add up
        // to many ticks.
        var ticks = results.Sum(r => (long)r.Ticks);
        yield return string.Format(mInvariant,
            "{0} matches: Blue {1}, Red {2}, draw {3}, not ended {4}",
            n, results.Count(r => r.Ended && r.Winner == Team.Blue), results.Count(r => r.Ended && r.Winner == Team.Red),
            results.Count(r => r.Ended && r.Winner == Team.NotSet), results.Count(r => !r.Ended));
        // Matches without a death have a negative first-death tick and are left out of that
        // average. If no match had a death, DefaultIfEmpty supplies -1, which is printed as -1.0s.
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
        // Kills already include mine kills, so the shot share subtracts them. With 6 kills, 2 of
        // them by mines, 3 crashes and 1 collision, the total is 10 and the shares are 40% shot,
        // 20% mined, 30% crashed and 10% collided.
        var deaths = results.Sum(r => (double)(r.Kills + r.Crashes + r.Collisions));
        yield return string.Format(mInvariant,
            "deaths by cause: shot {0:0.0}%  mined {1:0.0}%  crashed {2:0.0}%  collided {3:0.0}%  " +
            "bullets per match on living enemies {4:0.0}, on planes not alive {5:0.0}",
            Percent(results.Sum(r => r.Kills - r.MineKills), deaths), Percent(results.Sum(r => r.MineKills), deaths),
            Percent(results.Sum(r => r.Crashes), deaths), Percent(results.Sum(r => r.Collisions), deaths),
            results.Average(r => r.BulletsOnLivingPlanes), results.Average(r => r.BulletsOnGhosts));
        // Counts pilots once per match: 2 pilots over 10 matches give 20.
        var humans = results.Sum(r => r.Humans);
        if (humans > 0)
        {
            // Pilot-minutes, not match minutes: 2 pilots in a 3-minute match add 6, which makes
            // the rates below apply to one pilot.
            var minutes = results.Sum(r => r.Humans * Seconds(r.PlayTicks) / 60);
            var deathsOfHumans = results.Sum(r => r.HumanDeaths);
            yield return string.Format(mInvariant,
                "scripted human pilots: {0:0.00} deaths and {1:0.00} kills per minute each, {2:0.0}s alive per life, " +
                "{3:0.0} deaths per pilot and match ({4:0.0}% of them crashes)",
                deathsOfHumans / minutes, results.Sum(r => r.HumanKills) / minutes,
                results.Sum(r => Seconds(r.HumanAliveTicks)) / Math.Max(1, deathsOfHumans), deathsOfHumans / (double)humans,
                Percent(results.Sum(r => r.HumanCrashes), results.Sum(r => r.HumanDeaths)));
        }
        yield return string.Format(mInvariant,
            "{0} ticks in {1:0.00}s: {2:0} ticks/s, {3:0}x real time",
            ticks, wall.TotalSeconds, ticks / wall.TotalSeconds, ticks / (double)RunnerSettings.TICK_RATE / wall.TotalSeconds);
    }

    private static string HumanText(BotMatchStats s) => s.Humans == 0 ? "" : string.Format(mInvariant,
        "  humans: deaths {0,2} kills {1,2}", s.HumanDeaths, s.HumanKills);

    /// <summary>
    /// A zero total gives 0 instead of NaN, so a run without deaths still prints readable shares.
    /// </summary>
    private static double Percent(double part, double whole) => whole == 0 ? 0 : 100 * part / whole;

    private static string WinnerText(BotMatchStats s) => !s.Ended ? "open" : s.Winner == Team.NotSet ? "draw" : s.Winner.ToString();

    private static double Seconds(int ticks) => ticks / (double)RunnerSettings.TICK_RATE;

    /// <summary>
    /// Minutes and seconds with one decimal: 125.5 seconds become 2:05.5.
    /// </summary>
    private static string Clock(int ticks)
    {
        var seconds = Seconds(ticks);
        return string.Format(mInvariant, "{0}:{1:00.0}", (int)(seconds / 60), seconds % 60);
    }
}
