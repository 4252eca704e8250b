using System.Globalization;
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.BotMatches;

/// <summary>Command line of the bot-match runner.</summary>
public sealed class BotMatchOptions
{
    public const int DEFAULT_SYNC_TEST_ROLLBACK = 8;

    /// <summary>Player slots used by the runner modes when <c>--players</c> is not given (the runner needs at least one).</summary>
    public const int DEFAULT_RUNNER_PLAYERS = 6;

    public int Matches { get; private set; } = 10;
    public int Seed { get; private set; }
    public int Players { get; private set; }
    public bool PlayersGiven { get; private set; }

    /// <summary>Player slots, from the first, flown by scripted human pilots.</summary>
    public int Humans { get; private set; }

    /// <summary>How well the scripted human pilots fly.</summary>
    public ScriptedPilotSkill Skill { get; private set; } = ScriptedPilotSkill.Practised;

    /// <summary>Ticks rolled back and simulated again after every tick; 0 when no sync test was asked for.</summary>
    public int SyncTestTicks { get; private set; }

    /// <summary>Where to record the match (one match); null for no recording.</summary>
    public string? RecordPath { get; private set; }

    /// <summary>A recording to play back and verify instead of playing; null for none.</summary>
    public string? ReplayPath { get; private set; }

    /// <summary>A match that has not ended after this many ticks (20 simulated minutes) is stopped.</summary>
    public int MaxTicks { get; private set; } = 20 * 60 * RunnerSettings.TICK_RATE;

    /// <summary>
    /// Player slots for the runner modes: <c>--players</c>, or <see cref="DEFAULT_RUNNER_PLAYERS"/>; never fewer
    /// than the human pilots.
    /// </summary>
    public int RunnerPlayers => Math.Max(PlayersGiven && Players > 0 ? Players : DEFAULT_RUNNER_PLAYERS, Humans);

    /// <summary>The options, or null when an argument is unknown, out of range or combined with one it excludes.</summary>
    public static BotMatchOptions? Parse(string[] args)
    {
        var options = new BotMatchOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var hasValue = i + 1 < args.Length;
            var next = hasValue ? args[i + 1] : null;
            var isInt = int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value);
            switch (args[i])
            {
                case "--synctest":
                    options.SyncTestTicks = DEFAULT_SYNC_TEST_ROLLBACK;
                    if (isInt)
                    {
                        if (value is < 1 or > 120)
                        {
                            return null;
                        }
                        options.SyncTestTicks = value;
                        i++;
                    }
                    continue;
                case "--record" when hasValue && !next!.StartsWith("--", StringComparison.Ordinal):
                    options.RecordPath = next;
                    i++;
                    continue;
                case "--replay" when hasValue && !next!.StartsWith("--", StringComparison.Ordinal):
                    options.ReplayPath = next;
                    i++;
                    continue;
                case "--skill" when hasValue && ScriptedPilotSkill.FromName(next!) is { } skill:
                    options.Skill = skill;
                    i++;
                    continue;
            }
            if (!isInt)
            {
                return null;
            }
            switch (args[i])
            {
                case "--matches" when value > 0:
                    options.Matches = value;
                    break;
                case "--seed":
                    options.Seed = value;
                    break;
                case "--players" when value is >= 0 and <= 10:
                    options.Players = value;
                    options.PlayersGiven = true;
                    break;
                case "--humans" when value is >= 0 and <= 10:
                    options.Humans = value;
                    break;
                case "--max-ticks" when value > 0:
                    options.MaxTicks = value;
                    break;
                default:
                    return null;
            }
            i++;
        }
        if (options.ReplayPath != null && (options.RecordPath != null || options.SyncTestTicks > 0))
        {
            return null;
        }
        return options;
    }
}
