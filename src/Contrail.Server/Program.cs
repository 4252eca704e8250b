namespace Contrail.Server;

/// <summary>
/// The standalone server: <c>admin …</c> runs an operator command against the configured database;
/// anything else is ASP.NET configuration for the server itself. Internal, so that projects which
/// reference the server keep their own <c>Program</c>.
/// </summary>
internal static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args is ["admin", .. var adminArgs])
        {
            return await AdminCommand.RunAsync(adminArgs, Console.Out, Console.Error);
        }

        WebApplication app;
        try
        {
            app = ServerApp.Build(args);
        }
        catch (ServerConfigurationException e)
        {
            await Console.Error.WriteLineAsync(e.Message);
            return 2;
        }
        try
        {
            await ServerApp.PrepareAsync(app, CancellationToken.None);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException
            or InvalidOperationException)
        {
            await Console.Error.WriteLineAsync("The database could not be opened or brought up to date: " + e.Message);
            return 1;
        }
        await app.RunAsync();
        return 0;
    }
}
