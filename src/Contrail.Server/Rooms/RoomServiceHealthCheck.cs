using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Contrail.Server;

/// <summary>The room service is up while its thread runs and its socket is open.</summary>
public sealed class RoomServiceHealthCheck(RoomHostedService rooms) : IHealthCheck
{
    public const string NAME = "rooms";

    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default) =>
        Task.FromResult(rooms.Server is { IsRunning: true }
            ? HealthCheckResult.Healthy()
            : HealthCheckResult.Unhealthy("the room service is not running"));
}
