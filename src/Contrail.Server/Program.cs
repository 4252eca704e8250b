using Contrail.Server;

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
await ServerApp.PrepareAsync(app, CancellationToken.None);
await app.RunAsync();
return 0;
