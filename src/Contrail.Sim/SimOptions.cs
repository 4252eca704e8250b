using System.Globalization;
using Contrail.Simulation;

namespace Contrail.Sim;

/// <summary>Command line of the bot-match runner.</summary>
public sealed class SimOptions
{
    public int Matches { get; private set; } = 10;
    public int Seed { get; private set; }
    public int Players { get; private set; }

    /// <summary>A match that has not ended after this many ticks (20 simulated minutes) is stopped.</summary>
    public int MaxTicks { get; private set; } = 20 * 60 * BotMatch.TICKS_PER_SECOND;

    /// <summary>The options, or null when an argument is unknown or out of range.</summary>
    public static SimOptions? Parse(string[] args)
    {
        var options = new SimOptions();
        for (var i = 0; i < args.Length; i++)
        {
            if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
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
                    break;
                default:
                    return null;
            }
            i++;
        }
        return options;
    }
}
