namespace Contrail.Server;

/// <summary>
/// The operator's command line: <c>admin set-maintenance on|off</c>, <c>admin set-version 1.1</c>,
/// <c>admin set-url https://…</c> (an empty value clears it) and <c>admin show</c>. It writes the settings
/// table of the database that the same configuration names; running servers pick the change up within
/// their settings cache period. <c>admin nodes</c> lists the nodes of a fleet and <c>admin drain NODE [on|off]</c>
/// asks one to take no new rooms and finish its matches (or to take rooms again); both go to the running fleet
/// through the Redis the configuration names.
/// </summary>
public static class AdminCommand
{
    public const string USAGE = """
        usage: admin set-maintenance on|off
               admin set-version NUMBER
               admin set-url URL        (an empty URL clears it)
               admin show
               admin nodes
               admin drain NODE [on|off]
        followed by any configuration, for example --Database:SqlitePath=contrail.db
        """;

    /// <summary>Runs the command in <paramref name="args"/> (without the word "admin"); returns the exit code.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors,
        CancellationToken cancellationToken = default)
    {
        if (args.Length == 0)
        {
            await errors.WriteLineAsync(USAGE);
            return 2;
        }
        var command = args[0];
        if (command is "nodes" or "drain")
        {
            return await FleetCommand.RunAsync(args, output, errors, cancellationToken);
        }
        var takesValue = command is "set-maintenance" or "set-version" or "set-url";
        if (takesValue && args.Length < 2)
        {
            await errors.WriteLineAsync($"{command} needs a value.\n{USAGE}");
            return 2;
        }
        var value = takesValue ? args[1] : "";
        string? name;
        string stored;
        switch (command)
        {
            case "set-maintenance" when ServerStatusRules.TryParseSwitch(value, out var on):
                (name, stored) = (SettingNames.MAINTENANCE, on ? "on" : "off");
                break;
            case "set-version" when ServerStatusRules.TryParseVersion(value, out var version):
                (name, stored) = (SettingNames.VERSION, ServerStatusRules.FormatVersion(version));
                break;
            case "set-url" when ServerStatusRules.IsValidUpdateUrl(value):
                (name, stored) = (SettingNames.UPDATE_URL, value);
                break;
            case "show":
                (name, stored) = (null, "");
                break;
            case "set-maintenance" or "set-version" or "set-url":
                await errors.WriteLineAsync($"\"{value}\" is not a valid value for {command}.\n{USAGE}");
                return 2;
            default:
                await errors.WriteLineAsync($"Unknown admin command \"{command}\".\n{USAGE}");
                return 2;
        }

        var options = await ReadOptionsAsync(args[(takesValue ? 2 : 1)..], errors);
        if (options is null)
        {
            return 2;
        }

        ServerStatus status;
        try
        {
            await using var store = PlayerStoreFactory.Create(options.Database);
            await store.MigrateAsync(cancellationToken);
            if (name is not null)
            {
                await store.WriteSettingAsync(name, stored, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), cancellationToken);
            }
            status = ServerStatusRules.Apply(options.Backend, await store.ReadSettingsAsync(cancellationToken));
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException
            or InvalidOperationException)
        {
            await errors.WriteLineAsync("The database could not be opened or written: " + e.Message);
            return 1;
        }
        await output.WriteLineAsync(
            $"version {ServerStatusRules.FormatVersion(status.Version)}, maintenance {(status.Maintenance ? "on" : "off")}, " +
            $"url \"{status.UpdateUrl}\"");
        return 0;
    }

    /// <summary>The server's configuration as the server itself reads it, with <paramref name="args"/> last; null (said why) when it cannot work.</summary>
    internal static async Task<ServerOptions?> ReadOptionsAsync(string[] args, TextWriter errors)
    {
        try
        {
            var configuration = new ConfigurationManager();
            configuration.SetBasePath(AppContext.BaseDirectory);
            configuration.AddJsonFile("appsettings.json", optional: true);
            configuration.AddEnvironmentVariables();
            configuration.AddCommandLine(args);
            var options = ServerOptions.FromConfiguration(configuration);
            options.Validate();
            return options;
        }
        catch (ServerConfigurationException e)
        {
            await errors.WriteLineAsync(e.Message);
            return null;
        }
    }
}
