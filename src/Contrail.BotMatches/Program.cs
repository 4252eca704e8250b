/*
 * Picks one mode from the command line and turns its outcome into the process exit code, with 2
 * for bad arguments. Replay comes first, then the sync test, then recording; without any of them,
 * matches run one after another on consecutive seeds, each reported at once and all summarized at
 * the end.
 */
using System.Diagnostics;
using Contrail.BotMatches;
using Contrail.Simulation;

// Plays whole bot matches with the real rules, as fast as the machine allows, and prints what happened.
var options = BotMatchOptions.Parse(args);
if (options == null)
{
    Console.Error.WriteLine("usage: Contrail.BotMatches [--matches N] [--seed S] [--players P] [--humans H] [--skill novice|practised] [--max-ticks T] [--synctest [N]] [--record FILE | --replay FILE]");
    return 2;
}
if (options.ReplayPath != null)
{
    return RunnerModes.Replay(options, Console.Out);
}
if (options.SyncTestTicks > 0)
{
    var syncTest = RunnerModes.SyncTest(options, Console.Out);
    // A recording requested along with the sync test is made only after the test has passed; a
    // mismatch ends the run with its code.
    if (syncTest != 0 || options.RecordPath == null)
    {
        return syncTest;
    }
}
if (options.RecordPath != null)
{
    return RunnerModes.Record(options, Console.Out);
}

var results = new List<BotMatchStats>();
var clock = Stopwatch.StartNew();
for (var m = 0; m < options.Matches; m++)
{
    var started = clock.Elapsed;
    var match = new BotMatch(options.Seed + m, options.Players, options.Humans, options.Skill);
    var stats = match.Play(options.MaxTicks);
    results.Add(stats);
    Console.WriteLine(BotMatchReport.MatchLine(m + 1, stats, clock.Elapsed - started));
}
clock.Stop();
foreach (var line in BotMatchReport.Summary(results, clock.Elapsed))
{
    Console.WriteLine(line);
}
return 0;
