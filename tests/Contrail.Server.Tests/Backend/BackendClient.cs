using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Contrail.Protocol;
using Microsoft.Extensions.DependencyInjection;

namespace Contrail.Server.Tests;

/// <summary>
/// Raw HTTP calls to a running back-end, with the ticket of one logged-in player when there is one. The host,
/// when known, lets a test put trophies in place as the server's referees would.
/// </summary>
public sealed class BackendClient(HttpClient http, string? ticket = null, string? playerId = null, ContrailServerHost? host = null)
{
    public string? Ticket => ticket;

    public string? PlayerId => playerId;

    public async Task<BackendClient> LoginAsync(string customId)
    {
        var (status, body) = await SendAsync(HttpMethod.Post, BackendRoutes.LOGIN, Json(new { customId, createAccount = true }));
        Assert.Equal(HttpStatusCode.OK, status);
        return new BackendClient(http, (string)body!["sessionTicket"]!, (string)body["playerId"]!, host);
    }

    /// <summary>Stores the player's trophy total directly: only the referees change it through the server.</summary>
    public async Task SetTrophiesAsync(int trophies)
    {
        var services = (host ?? throw new InvalidOperationException("no host to write through")).Services;
        await services.GetRequiredService<IPlayerStore>().SetStatisticAsync(playerId!, BackendNames.TROPHIES_STATISTIC, trophies,
            DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), CancellationToken.None);
        services.GetRequiredService<LeaderboardService>().Invalidate();
    }

    /// <summary>Calls a function and returns its "result" object, failing unless the call succeeded.</summary>
    public async Task<JsonObject> CallAsync(string name, object? parameter = null)
    {
        var (status, body) = await SendAsync(HttpMethod.Post, BackendRoutes.Function(name),
            parameter is null ? "" : Json(new { parameter }));
        Assert.True(status == HttpStatusCode.OK, $"{name} answered {(int)status}: {body?.ToJsonString()}");
        return body!["result"]!.AsObject();
    }

    public async Task<int> TrophiesAsync() => (int)(await CallAsync(BackendNames.GET_INITIAL_DATA))["trophies"]!;

    public async Task SetNameAsync(string name)
    {
        var (status, body) = await SendAsync(HttpMethod.Post, BackendRoutes.DISPLAY_NAME, Json(new { displayName = name }));
        Assert.True(status == HttpStatusCode.OK, $"display-name answered {(int)status}: {body?.ToJsonString()}");
    }

    public async Task<(HttpStatusCode Status, JsonObject? Body)> SendAsync(HttpMethod method, string path, string? body = null,
        string? ticketOverride = null)
    {
        var (status, answer, _) = await SendReadingRetryAfterAsync(method, path, body, ticketOverride);
        return (status, answer);
    }

    /// <summary>As <see cref="SendAsync"/>, with the seconds of the answer's Retry-After header (null without one).</summary>
    public async Task<(HttpStatusCode Status, JsonObject? Body, double? RetryAfterSeconds)> SendReadingRetryAfterAsync(
        HttpMethod method, string path, string? body = null, string? ticketOverride = null)
    {
        using var request = new HttpRequestMessage(method, path);
        var useTicket = ticketOverride ?? ticket;
        if (useTicket is not null)
        {
            request.Headers.TryAddWithoutValidation(BackendRoutes.SESSION_TICKET_HEADER, useTicket);
        }
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text)!.AsObject(),
            response.Headers.RetryAfter?.Delta?.TotalSeconds);
    }

    public static string Json(object value) => JsonSerializer.Serialize(value);
}
