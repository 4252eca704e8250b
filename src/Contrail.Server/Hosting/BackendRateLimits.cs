using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;

namespace Contrail.Server;

/// <summary>
/// The back-end's request limits, through ASP.NET Core's rate limiter: every request per address, logins per
/// address, every call that needs a ticket per player (per address while its ticket is not good). A refused call
/// answers 429 with the error shape and <c>Retry-After</c>.
/// </summary>
public static class BackendRateLimits
{
    public const string PER_ADDRESS_LOGIN = "login-per-address";
    public const string PER_PLAYER = "calls-per-player";

    public static IServiceCollection AddBackendRateLimits(this IServiceCollection services, BackendOptions options) =>
        services.AddRateLimiter(limits =>
        {
            limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limits.OnRejected = (context, cancellationToken) =>
            {
                var wait = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter)
                    ? retryAfter
                    : TimeSpan.FromSeconds(1);
                return new ValueTask(TooManyRequests(context.HttpContext, wait,
                    "Too many requests; wait before calling again."));
            };
            limits.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
                Bucket(AddressKey(http), options.RequestsPerMinutePerAddress));
            limits.AddPolicy(PER_ADDRESS_LOGIN, http => Bucket(AddressKey(http), options.LoginsPerMinutePerAddress));
            limits.AddPolicy(PER_PLAYER, http => Bucket(
                http.Features.Get<PlayerSession>()?.PlayerId ?? "address " + AddressKey(http), options.RequestsPerMinutePerPlayer));
        });

    /// <summary>Answers 429 with the error shape and a whole number of seconds in <c>Retry-After</c>.</summary>
    public static Task TooManyRequests(HttpContext http, TimeSpan wait, string message, string error = "TooManyRequests")
    {
        var seconds = Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds));
        http.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return ApiErrors.WriteAsync(http, StatusCodes.Status429TooManyRequests, error, message);
    }

    /// <summary>
    /// A token bucket of <paramref name="perMinute"/> calls, refilled one call at a time; 0 is no limit. The
    /// partitioned limiter refills its buckets itself and drops the ones left idle and full.
    /// </summary>
    private static RateLimitPartition<string> Bucket(string key, int perMinute) =>
        perMinute <= 0
            ? RateLimitPartition.GetNoLimiter(key)
            : RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = perMinute,
                TokensPerPeriod = 1,
                ReplenishmentPeriod = TimeSpan.FromMinutes(1) / perMinute,
                QueueLimit = 0,
                AutoReplenishment = false,
            });

    /// <summary>The caller's address; an IPv6 address by its /64 network, which one subscriber usually holds whole.</summary>
    private static string AddressKey(HttpContext http)
    {
        var address = http.Connection.RemoteIpAddress;
        if (address is null)
        {
            return "(unknown)";
        }
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            var bytes = address.GetAddressBytes();
            Array.Clear(bytes, 8, 8);
            address = new IPAddress(bytes);
        }
        return address.ToString();
    }
}
