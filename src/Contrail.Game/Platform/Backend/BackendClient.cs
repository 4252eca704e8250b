using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;
using Contrail.Protocol;

namespace Contrail.Game;

/// <summary>
/// Client of the player back-end over HTTP with JSON. Every call returns at once; the request runs on the
/// thread pool and its success or error callback is handed to the dispatcher (the engine's main-thread queue),
/// so no frame ever waits for the network. After a login the session ticket rides on every call; a call
/// answered 401 (ticket expired or server restarted) logs in again with the same id and is sent once more.
/// </summary>
public sealed class BackendClient : IDisposable
{
    /// <summary>How long one request may take before it counts as failed.</summary>
    public static readonly TimeSpan REQUEST_TIMEOUT = TimeSpan.FromSeconds(10);

    /// <summary>Largest recording downloaded: an hour's match is a few MiB.</summary>
    public const long MAX_RECORDING_BYTES = 64 * 1024 * 1024;

    /// <summary>How long opening the connection may take.</summary>
    public static readonly TimeSpan CONNECT_TIMEOUT = TimeSpan.FromSeconds(4);

    private readonly HttpClient mHttp;
    private readonly Action<Action> mDispatch;
    private volatile string? mTicket;
    private volatile string? mCustomId;

    public BackendClient(Uri baseUrl, Action<Action> dispatcher, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        mDispatch = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        // A host that drops packets would otherwise hold the first call for the whole request timeout; the
        // connection gets a few seconds, so the menu can say the server is unreachable well within ten.
        mHttp = handler is null
            ? new HttpClient(new SocketsHttpHandler { ConnectTimeout = CONNECT_TIMEOUT })
            : new HttpClient(handler, disposeHandler: false);
        mHttp.BaseAddress = baseUrl;
        mHttp.Timeout = REQUEST_TIMEOUT;
        BaseUrl = baseUrl;
    }

    public Uri BaseUrl { get; }

    /// <summary>True once a login has succeeded (the ticket may still expire; calls then log in again).</summary>
    public bool IsLoggedIn => mTicket is not null;

    /// <summary>The session ticket of the newest login, which also seats the player in the room service; null before.</summary>
    public string? SessionTicket => mTicket;

    /// <summary>Logs in with a custom id, creating the account on first use.</summary>
    public void Login(string customId, Action<LoginResult> onSuccess, Action<BackendError> onError)
    {
        ArgumentException.ThrowIfNullOrEmpty(customId);
        mCustomId = customId;
        Run(ct => LoginAsync(customId, ct), onSuccess, onError);
    }

    /// <summary>Calls a server-side function; the success callback gets its result object.</summary>
    public void CallFunction(string name, JsonObject? parameter, Action<JsonObject> onSuccess, Action<BackendError> onError)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var body = new FunctionCallRequest(parameter?.DeepClone().AsObject());
        Run(async ct =>
        {
            var answer = await SendWithTicketAsync(() => JsonContent(body, BackendJsonContext.Default.FunctionCallRequest),
                HttpMethod.Post, BackendRoutes.Function(name), ct);
            var document = await ReadAsync(answer, BackendJsonContext.Default.JsonObject, ct);
            return document["result"] as JsonObject
                ?? throw new BackendException(new BackendError((int)answer.StatusCode, "InvalidAnswer", "the answer holds no result object"));
        }, onSuccess, onError);
    }

    public void SetDisplayName(string displayName, Action<string> onSuccess, Action<BackendError> onError)
    {
        var body = new DisplayNameRequest(displayName);
        Run(async ct =>
        {
            var answer = await SendWithTicketAsync(() => JsonContent(body, BackendJsonContext.Default.DisplayNameRequest),
                HttpMethod.Post, BackendRoutes.DISPLAY_NAME, ct);
            return (await ReadAsync(answer, BackendJsonContext.Default.DisplayNameResult, ct)).DisplayName;
        }, onSuccess, onError);
    }

    /// <summary>Reads places <paramref name="start"/> … start + max − 1 of a statistic's leaderboard.</summary>
    public void GetLeaderboard(string statistic, int start, int max, Action<IReadOnlyList<LeaderboardEntry>> onSuccess,
        Action<BackendError> onError)
    {
        Run(async ct =>
        {
            var answer = await SendWithTicketAsync(() => null, HttpMethod.Get, BackendRoutes.Leaderboard(statistic, start, max), ct);
            return (await ReadAsync(answer, BackendJsonContext.Default.LeaderboardResult, ct)).Entries;
        }, onSuccess, onError);
    }

    /// <summary>The server's recent recorded matches, newest first (at most <paramref name="max"/>).</summary>
    public void ListMatches(int max, Action<IReadOnlyList<MatchSummary>> onSuccess, Action<BackendError> onError)
    {
        Run(async ct =>
        {
            var answer = await SendWithTicketAsync(() => null, HttpMethod.Get, BackendRoutes.Matches(max), ct);
            return (await ReadAsync(answer, BackendJsonContext.Default.MatchListResult, ct)).Matches;
        }, onSuccess, onError);
    }

    /// <summary>The recording (a replay file) of a recorded match; more than <see cref="MAX_RECORDING_BYTES"/> is an error.</summary>
    public void DownloadRecording(string matchId, Action<byte[]> onSuccess, Action<BackendError> onError)
    {
        ArgumentException.ThrowIfNullOrEmpty(matchId);
        Run(async ct =>
        {
            using var answer = await SendWithTicketAsync(() => null, HttpMethod.Get, BackendRoutes.MatchRecording(matchId), ct);
            if (!answer.IsSuccessStatusCode)
            {
                // Read as an error body; the call throws with the server's error and message.
                await ReadAsync(answer, BackendJsonContext.Default.JsonObject, ct);
            }
            if (answer.Content.Headers.ContentLength is > MAX_RECORDING_BYTES)
            {
                throw new BackendException(new BackendError((int)answer.StatusCode, "RecordingTooLarge", "the recording is larger than a match can be"));
            }
            await using var body = await answer.Content.ReadAsStreamAsync(ct);
            using var copy = new MemoryStream();
            var buffer = new byte[64 * 1024];
            int read;
            while ((read = await body.ReadAsync(buffer, ct)) > 0)
            {
                if (copy.Length + read > MAX_RECORDING_BYTES)
                {
                    throw new BackendException(new BackendError((int)answer.StatusCode, "RecordingTooLarge", "the recording is larger than a match can be"));
                }
                copy.Write(buffer, 0, read);
            }
            return copy.ToArray();
        }, onSuccess, onError);
    }

    public void SendAnalytics(IReadOnlyList<AnalyticsEvent> events, Action<int> onSuccess, Action<BackendError> onError)
    {
        var body = new AnalyticsRequest(events.ToArray());
        Run(async ct =>
        {
            var answer = await SendWithTicketAsync(() => JsonContent(body, BackendJsonContext.Default.AnalyticsRequest),
                HttpMethod.Post, BackendRoutes.ANALYTICS, ct);
            return (await ReadAsync(answer, BackendJsonContext.Default.AnalyticsResult, ct)).Accepted;
        }, onSuccess, onError);
    }

    public void Dispose() => mHttp.Dispose();

    private async Task<LoginResult> LoginAsync(string customId, CancellationToken ct)
    {
        using var content = JsonContent(new LoginRequest(customId, true), BackendJsonContext.Default.LoginRequest);
        using var answer = await mHttp.PostAsync(BackendRoutes.LOGIN, content, ct);
        var result = await ReadAsync(answer, BackendJsonContext.Default.LoginResult, ct);
        mTicket = result.SessionTicket;
        return result;
    }

    private async Task<HttpResponseMessage> SendWithTicketAsync(Func<HttpContent?> content, HttpMethod method, string path,
        CancellationToken ct)
    {
        if (mTicket is null)
        {
            throw new BackendException(new BackendError(0, "NotLoggedIn", "log in before calling the back-end"));
        }
        var answer = await SendOnceAsync(content, method, path, ct);
        if (answer.StatusCode != HttpStatusCode.Unauthorized || mCustomId is not { } id)
        {
            return answer;
        }
        answer.Dispose();
        await LoginAsync(id, ct);
        return await SendOnceAsync(content, method, path, ct);
    }

    private async Task<HttpResponseMessage> SendOnceAsync(Func<HttpContent?> content, HttpMethod method, string path, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(method, path) { Content = content() };
        request.Headers.Add(BackendRoutes.SESSION_TICKET_HEADER, mTicket);
        return await mHttp.SendAsync(request, ct);
    }

    private static JsonContent JsonContent<T>(T body, JsonTypeInfo<T> type) => System.Net.Http.Json.JsonContent.Create(body, type);

    private static async Task<T> ReadAsync<T>(HttpResponseMessage answer, JsonTypeInfo<T> type, CancellationToken ct)
    {
        using (answer)
        {
            if (!answer.IsSuccessStatusCode)
            {
                JsonObject? error = null;
                try
                {
                    error = await answer.Content.ReadFromJsonAsync(BackendJsonContext.Default.JsonObject, ct);
                }
                catch (JsonException)
                {
                }
                throw new BackendException(new BackendError((int)answer.StatusCode, Text(error, "error") ?? answer.StatusCode.ToString(),
                    Text(error, "message") ?? answer.ReasonPhrase ?? "")
                {
                    Trophies = error?[BackendNames.TROPHIES_KEY] is JsonValue total && total.TryGetValue<int>(out var trophies) ? trophies : null,
                });
            }
            try
            {
                return await answer.Content.ReadFromJsonAsync(type, ct)
                    ?? throw new BackendException(new BackendError((int)answer.StatusCode, "InvalidAnswer", "the answer is empty"));
            }
            catch (JsonException e)
            {
                throw new BackendException(new BackendError((int)answer.StatusCode, "InvalidAnswer", e.Message));
            }
        }
    }

    private static string? Text(JsonObject? body, string key) =>
        body?[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    private void Run<T>(Func<CancellationToken, Task<T>> call, Action<T> onSuccess, Action<BackendError> onError)
    {
        _ = Task.Run(async () =>
        {
            T result;
            try
            {
                result = await call(CancellationToken.None);
            }
            catch (BackendException e)
            {
                mDispatch(() => onError(e.Error));
                return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
            {
                mDispatch(() => onError(new BackendError(0, "ServerUnreachable", e.Message)));
                return;
            }
            mDispatch(() => onSuccess(result));
        });
    }

    private sealed class BackendException(BackendError error) : Exception(error.GenerateErrorReport())
    {
        public BackendError Error { get; } = error;
    }
}
