/*
 * Checks that the health route answers 503 and names the failed part once the database or the room
 * service stops. Each test asks the same running host twice, before and after taking one
 * dependency down, and compares the two answers.
 */
using System.Net;
using Contrail.Protocol;
using Microsoft.Extensions.DependencyInjection;

namespace Contrail.Server.Tests;

public abstract partial class BackendContractTests
{
    [SkippableFact]
    public async Task HealthIs503WhileTheDatabaseIsDown()
    {
        // Regression: /health said ok while the database was down.
        var (host, client) = await StartAsync();
        // Taken while everything runs, so the later 503 can only be put down to the outage and not
        // to a host that was never healthy.
        var up = await client.SendAsync(HttpMethod.Get, BackendRoutes.HEALTH);

        await Database.TakeDownAsync(host.Services.GetRequiredService<ServerOptions>().Database);
        var down = await client.SendAsync(HttpMethod.Get, BackendRoutes.HEALTH);

        Assert.Equal(HttpStatusCode.OK, up.Status);
        Assert.Equal("ok", (string?)up.Body!["status"]);
        Assert.Equal("ok", (string?)up.Body["checks"]!["database"]);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, down.Status);
        Assert.Equal("down", (string?)down.Body!["status"]);
        Assert.Equal("down", (string?)down.Body["checks"]!["database"]);
    }

    [SkippableFact]
    public async Task HealthIs503WhileTheRoomServiceIsDown()
    {
        // Regression: /health said ok whatever state the room service beside it was in.
        var (host, client) = await StartAsync(o => o.Rooms = new RoomServerOptions { Port = 0 });
        var up = await client.SendAsync(HttpMethod.Get, BackendRoutes.HEALTH);

        // Stops only the room server inside the hosted service; the web host keeps running and can
        // still answer the health request.
        host.Services.GetRequiredService<RoomHostedService>().Server!.Stop();
        var down = await client.SendAsync(HttpMethod.Get, BackendRoutes.HEALTH);

        Assert.Equal(HttpStatusCode.OK, up.Status);
        Assert.Equal("ok", (string?)up.Body!["checks"]!["rooms"]);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, down.Status);
        Assert.Equal("down", (string?)down.Body!["status"]);
        Assert.Equal("down", (string?)down.Body["checks"]!["rooms"]);
        // The overall status is down although the database check is still ok: one failed check is
        // enough, and each check reports its own state.
        Assert.Equal("ok", (string?)down.Body["checks"]!["database"]);
    }
}
