using System.Globalization;
using System.Net;

namespace Contrail.Server;

/// <summary>
/// Everything the server host needs. The standalone server reads it from ASP.NET configuration (sections
/// "Server", "Database", "Backend", "Matches", "Metrics"); the game fills it in code to start the host in-process.
/// </summary>
public sealed class ServerOptions
{
    /// <summary>The back-end's HTTP port; 0 picks a free one.</summary>
    public int HttpPort { get; set; } = 7780;

    /// <summary>The address the back-end listens on: "0.0.0.0" for all interfaces, "127.0.0.1" for loopback only.</summary>
    public string HttpAddress { get; set; } = "0.0.0.0";

    public DatabaseOptions Database { get; set; } = new();

    public BackendOptions Backend { get; set; } = new();

    public MatchesOptions Matches { get; set; } = new();

    /// <summary>
    /// False runs a room node: the room service and its referees only, checking tickets and writing trophies and
    /// recordings through the database of a back-end that runs elsewhere; no HTTP API but the health check.
    /// </summary>
    public bool RunBackend { get; set; } = true;

    public MetricsOptions Metrics { get; set; } = new();

    /// <summary>Membership of a fleet of nodes; without a Redis named there the server is a node of its own.</summary>
    public FleetOptions Fleet { get; set; } = new();

    /// <summary>
    /// When set, the host also runs the room service with these settings (an in-process host with everything in
    /// one place, as tests use it). The standalone server reads the section "Rooms" instead.
    /// </summary>
    public RoomServerOptions? Rooms { get; set; }

    /// <summary>The clock for session lifetimes and caches; null is the system clock. Tests move it by hand.</summary>
    public TimeProvider? Clock { get; set; }

    /// <summary>Replaces the host's logging set-up (in-process hosts and tests); null keeps the defaults.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>Reads the options from configuration, keeping the defaults above for absent keys.</summary>
    public static ServerOptions FromConfiguration(IConfiguration configuration)
    {
        var options = new ServerOptions();
        try
        {
            configuration.GetSection("Server").Bind(options);
            configuration.GetSection("Database").Bind(options.Database);
            configuration.GetSection("Matches").Bind(options.Matches);
            configuration.GetSection("Fleet").Bind(options.Fleet);
            var metrics = configuration.GetSection("Metrics");
            metrics.Bind(options.Metrics);
            var allowFrom = metrics.GetSection(nameof(MetricsOptions.AllowFrom));
            if (allowFrom.Exists())
            {
                options.Metrics.AllowFrom = allowFrom.GetChildren().Select(c => c.Value ?? "").ToArray();
            }
            var backend = configuration.GetSection("Backend");
            var waitTimes = backend.GetSection(nameof(BackendOptions.RoomWaitTimes));
            backend.Bind(options.Backend, o => o.ErrorOnUnknownConfiguration = false);
            options.Backend.RoomWaitTimes = waitTimes.Exists()
                ? waitTimes.GetChildren().Select(ReadWaitTime).ToArray()
                : [10, 14];
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException)
        {
            throw new ServerConfigurationException("A configuration value could not be read: " + e.Message, e);
        }
        return options;
    }

    private static int ReadWaitTime(IConfigurationSection section) =>
        int.TryParse(section.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds)
            ? seconds
            : throw new ServerConfigurationException($"{section.Path} must be a whole number of seconds.");

    /// <summary>Throws <see cref="ServerConfigurationException"/> naming the first value that cannot work.</summary>
    public void Validate()
    {
        if (HttpPort is < 0 or > 65535)
        {
            throw new ServerConfigurationException($"Server:HttpPort must be 0 … 65535, not {HttpPort}.");
        }
        if (!IPAddress.TryParse(HttpAddress, out _))
        {
            throw new ServerConfigurationException($"Server:HttpAddress must be an IP address, not \"{HttpAddress}\".");
        }
        if (string.IsNullOrWhiteSpace(Database.PostgresConnectionString) && string.IsNullOrWhiteSpace(Database.SqlitePath))
        {
            throw new ServerConfigurationException("Database:SqlitePath must name a file when no PostgreSQL connection string is given.");
        }
        if (!string.IsNullOrWhiteSpace(Database.PostgresConnectionString))
        {
            try
            {
                _ = new Npgsql.NpgsqlConnectionStringBuilder(Database.PostgresConnectionString);
            }
            catch (ArgumentException)
            {
                throw new ServerConfigurationException("Database:PostgresConnectionString is not a valid PostgreSQL connection string.");
            }
        }
        if (!ServerStatusRules.IsValidVersion(Backend.Version))
        {
            throw new ServerConfigurationException($"Backend:Version must be a number from 0 to {ServerStatusRules.MAX_VERSION}.");
        }
        if (!ServerStatusRules.IsValidUpdateUrl(Backend.UpdateUrl))
        {
            throw new ServerConfigurationException("Backend:UpdateUrl must be empty or an absolute http or https address.");
        }
        if (Backend.RoomWaitTimes is not [var lower, var upper] || lower < 0 || upper < lower)
        {
            throw new ServerConfigurationException("Backend:RoomWaitTimes must be two whole seconds, lower first, neither negative.");
        }
        if (!(Backend.SessionLifetimeHours > 0) || Backend.SessionLifetimeHours > 24 * 365)
        {
            throw new ServerConfigurationException("Backend:SessionLifetimeHours must be above 0 and at most a year.");
        }
        if (!(Backend.SettingsCacheSeconds >= 0) || !(Backend.LeaderboardCacheSeconds >= 0)
            || Backend.SettingsCacheSeconds > 3600 || Backend.LeaderboardCacheSeconds > 3600)
        {
            throw new ServerConfigurationException("Backend:SettingsCacheSeconds and Backend:LeaderboardCacheSeconds must be 0 … 3600.");
        }
        if (!(Matches.RetentionDays > 0) || Matches.RetentionDays > 3650)
        {
            throw new ServerConfigurationException("Matches:RetentionDays must be above 0 and at most 3650.");
        }
        foreach (var network in Metrics.AllowFrom)
        {
            if (!MetricsOptions.TryParseNetwork(network, out _))
            {
                throw new ServerConfigurationException(
                    $"Metrics:AllowFrom must hold addresses or CIDR ranges such as 10.0.0.0/8, not \"{network}\".");
            }
        }
        if (Backend.MaxSessionsPerPlayer is < 1 or > 1000)
        {
            throw new ServerConfigurationException("Backend:MaxSessionsPerPlayer must be 1 … 1000.");
        }
        if (!(Backend.SessionPruneMinutes > 0) || Backend.SessionPruneMinutes > 24 * 60)
        {
            throw new ServerConfigurationException("Backend:SessionPruneMinutes must be above 0 and at most a day.");
        }
        if (Backend.AnalyticsEventsPerPlayerPerDay < 0)
        {
            throw new ServerConfigurationException("Backend:AnalyticsEventsPerPlayerPerDay must be 0 or more.");
        }
        Fleet.Validate();
        if (Backend.LoginsPerMinutePerAddress < 0 || Backend.RequestsPerMinutePerPlayer < 0 || Backend.RequestsPerMinutePerAddress < 0)
        {
            throw new ServerConfigurationException("Backend:LoginsPerMinutePerAddress, Backend:RequestsPerMinutePerAddress and " +
                "Backend:RequestsPerMinutePerPlayer must be 0 (no limit) or more.");
        }
    }
}
