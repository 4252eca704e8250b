using System.Net;
using System.Text;

namespace Contrail.Game.Tests;

/// <summary>
/// Passes requests to the real server, records each path with its body, and answers chosen requests itself:
/// a failure (the server never sees the request) or a canned JSON answer.
/// </summary>
public sealed class RecordingHandler : DelegatingHandler
{
    private readonly List<(string Path, string Body)> mRequests = [];
    private readonly object mLock = new();

    public RecordingHandler(bool passThrough = true)
    {
        if (passThrough)
        {
            InnerHandler = new HttpClientHandler();
        }
    }

    /// <summary>Answers a request (path, how many earlier requests had that path) instead of the server; null lets it through.</summary>
    public Func<string, int, HttpResponseMessage?>? Intercept { get; set; }

    public IReadOnlyList<(string Path, string Body)> Requests
    {
        get
        {
            lock (mLock)
            {
                return mRequests.ToArray();
            }
        }
    }

    public int Count(string path) => Requests.Count(r => r.Path == path);

    public static HttpResponseMessage Json(string json, HttpStatusCode status = HttpStatusCode.OK) =>
        new(status) { Content = new StringContent(json, Encoding.UTF8, "application/json") };

    public static HttpResponseMessage Unavailable() =>
        Json("""{"error":"Unavailable","message":"down for a moment"}""", HttpStatusCode.ServiceUnavailable);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var path = request.RequestUri!.AbsolutePath;
        var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        int earlier;
        lock (mLock)
        {
            earlier = mRequests.Count(r => r.Path == path);
            mRequests.Add((path, body));
        }
        if (Intercept?.Invoke(path, earlier) is { } answer)
        {
            return answer;
        }
        return await base.SendAsync(request, cancellationToken);
    }
}
