/*
 * Turns the arguments of the back-end load mode into a checked record, starting from defaults and
 * overriding them pair by pair. Parse answers null for anything it doesn't accept, and the caller
 * then prints USAGE.
 */
using System.Globalization;

namespace Contrail.Bench;

/// <summary>Command line of the back-end load generator.</summary>
public sealed record BackendLoadOptions(int Clients, double Seconds, string Database, string? PostgresConnectionString)
{
    public const string USAGE =
        "usage: backend [--clients 64] [--seconds 10] [--db sqlite|postgres] [--pg CONNECTION-STRING]\n" +
        "  --db postgres without --pg starts a throwaway PostgreSQL cluster on a loopback port.";

    public static BackendLoadOptions? Parse(string[] args)
    {
        var clients = 64;
        var seconds = 10.0;
        var database = "sqlite";
        string? pg = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Null when the option is the last argument, which makes every guard below fail and
            // the parse return null.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                // The guards both check and store the value, and share one body that skips it. A
                // name whose guard fails falls to the default, so "--clients 0" is rejected, not
                // clamped. A repeated option keeps its last value.
                case "--clients" when int.TryParse(value, CultureInfo.InvariantCulture, out clients) && clients is > 0 and <= 4096:
                case "--seconds" when double.TryParse(value, CultureInfo.InvariantCulture, out seconds) && seconds is > 0 and <= 600:
                case "--db" when value is "sqlite" or "postgres" && (database = value) is not null:
                case "--pg" when (pg = value) is not null:
                    i++;
                    break;
                default:
                    return null;
            }
        }
        return new BackendLoadOptions(clients, seconds, database, pg);
    }
}
