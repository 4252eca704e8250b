/*
 * Generates random HTTP calls for fuzzing the server. HttpFuzzer.Next draws a route, a player and
 * tickets, builds a nearly valid path and JSON for the route, then may swap the method and damage
 * the bytes. The result is a FuzzCall, which also carries what a caller needs to judge the answer,
 * and whose ToRequest makes the message to send. Choices are drawn from the Random passed in, so
 * one seed with equally many players repeats the same choices; adding or reordering a draw changes
 * the sequence that a seed gives.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Contrail.Protocol;

namespace Contrail.Server.Tests;

/// <summary>
/// Next casts a random number from 0 up to the member count to this type, so the values must stay
/// consecutive from 0.
/// </summary>
internal enum FuzzRoute
{
    Login,
    GetInitialData,
    SaveTrophies,
    OtherFunction,
    DisplayName,
    Leaderboard,
    Analytics,
    Health,
    Metrics,
    Elsewhere,
}

/// <summary>A player the fuzzer holds a ticket of, and what the server has told it is stored for it.</summary>
internal sealed class FuzzPlayer(string ticket, string playerId)
{
    public string Ticket { get; } = ticket;

    public string PlayerId { get; } = playerId;

    /// <summary>
    /// The fuzzer reads only the ticket; this and the two properties below are for its caller to
    /// keep in step with the server's answers.
    /// </summary>
    public long Trophies { get; set; }

    public string Name { get; set; } = "";

    public int Events { get; set; }
}

/// <summary>
/// Route, Player and LoginId tell what the call was built as, even when the method was swapped or
/// the body damaged afterwards. Player is set only when exactly one ticket is sent and it belongs
/// to a known player; LoginId is set only for the login route.
/// </summary>
internal sealed record FuzzCall(FuzzRoute Route, HttpMethod Method, string Path, byte[]? Body, string? ContentType,
    string[] Tickets, FuzzPlayer? Player, string? LoginId, (string Name, string Value)[] Headers)
{
    /// <summary>
    /// Builds a new message on each call, since HttpClient refuses to send the same message twice.
    /// </summary>
    public HttpRequestMessage ToRequest()
    {
        var request = new HttpRequestMessage(Method, Path);
        foreach (var ticket in Tickets)
        {
            // Skips the validation of Add, which would throw on malformed values before they could
            // be tried. Two tickets become two values of one header.
            request.Headers.TryAddWithoutValidation(BackendRoutes.SESSION_TICKET_HEADER, ticket);
        }
        foreach (var (name, value) in Headers)
        {
            request.Headers.TryAddWithoutValidation(name, value);
        }
        // GET and HEAD go out without content, though Body still holds the bytes that were
        // generated.
        if (Body is not null && Method != HttpMethod.Head && Method != HttpMethod.Get)
        {
            request.Content = new ByteArrayContent(Body);
            if (ContentType is not null)
            {
                // ByteArrayContent sets no content type itself, so null here means that the header
                // is missing.
                request.Content.Headers.TryAddWithoutValidation("Content-Type", ContentType);
            }
        }
        return request;
    }

    /// <summary>
    /// Prints ticket lengths instead of tickets, and cuts headers to 40 characters and the body to
    /// 200 bytes, to keep failure messages short.
    /// </summary>
    public override string ToString() =>
        $"{Method} {Path} tickets [{string.Join(",", Tickets.Select(t => t.Length))}] {ContentType} " +
        string.Join(" ", Headers.Select(h => $"{h.Name}: {h.Value[..Math.Min(h.Value.Length, 40)]}")) + " " +
        (Body is null ? "no body" : Encoding.UTF8.GetString(Body, 0, Math.Min(Body.Length, 200)));
}

/// <summary>Makes requests to every route: mostly near the right shape, with values, bytes, methods and headers gone wrong.</summary>
internal sealed class HttpFuzzer(Random random, IReadOnlyList<FuzzPlayer> players)
{
    /// <summary>
    /// Holds blank and padded text, lengths of 12 and 13, control and direction characters, and
    /// unpaired surrogates, next to ordinary words.
    /// </summary>
    private static readonly string[] mTexts =
    [
        "", "Ace", "  Ace ", "   ", "Twelve chars", "ThirteenChars", "\u202EecA", "A\u200Bce", "a\u0000b", "new\nline",
        "\u001b[31mred", "Robert'); --", "%00", "\uD800", "\uDC00x", "飛行機", "12", new string('x', 150), "fps", "Quality",
    ];

    /// <summary>
    /// JSON fragments pasted in without quotes, so a body stays well-formed while the type or range
    /// is wrong: 2147483648 is one above the int maximum, and 1e400 is beyond a double.
    /// </summary>
    private static readonly string[] mNumbers =
    [
        "0", "-1", "5", "40", "-12", "2147483647", "2147483648", "-9223372036854775808", "1.5", "1e400", "12.0", "\"12\"",
        "null", "true", "[]", "{}",
    ];

    private static readonly HttpMethod[] mMethods =
    [
        HttpMethod.Get, HttpMethod.Post, HttpMethod.Put, HttpMethod.Delete, HttpMethod.Patch, HttpMethod.Head, HttpMethod.Options,
    ];

    /// <summary>
    /// The plain JSON type is listed three times, which gives it three draws in eight.
    /// </summary>
    private static readonly string?[] mContentTypes =
    [
        "application/json", "application/json", "application/json", "text/plain", "application/x-www-form-urlencoded",
        null, "application/json; charset=latin1", "multipart/form-data; boundary=x",
    ];

    public FuzzCall Next()
    {
        var route = (FuzzRoute)random.Next(Enum.GetValues<FuzzRoute>().Length);
        // Seven calls in ten act for a known player. The list must not be empty, or the index
        // throws.
        var player = random.Next(10) < 7 ? players[random.Next(players.Count)] : null;
        // With a player, 16 draws in 20 send that player's ticket once, and draw 3 sends it twice.
        // Without a player, draw 3 falls through to the default and sends none.
        string[] tickets = random.Next(20) switch
        {
            0 => [],
            1 => [RandomTicketShape()],
            2 => [Text()],
            3 when player is not null => [player.Ticket, player.Ticket],
            _ => player is null ? [] : [player.Ticket],
        };
        // Taken from the ticket really sent, not from the player drawn above: a random ticket or a
        // doubled one has no owner.
        var owner = tickets is [var only] && players.FirstOrDefault(p => p.Ticket == only) is { } known ? known : null;
        string? loginId = null;
        // Only the chosen arm runs, so loginId stays null for routes other than login.
        var (method, path, json) = route switch
        {
            FuzzRoute.Login => (HttpMethod.Post, BackendRoutes.LOGIN, LoginBody(out loginId)),
            FuzzRoute.GetInitialData => (HttpMethod.Post, BackendRoutes.Function(BackendNames.GET_INITIAL_DATA),
                random.Next(4) == 0 ? "" : $"{{\"parameter\":{{\"dT\":{Number()}}}}}"),
            FuzzRoute.SaveTrophies => (HttpMethod.Post, BackendRoutes.Function(BackendNames.SAVE_TROPHIES),
                $"{{\"parameter\":{{\"trophies\":{Number()}}}}}"),
            FuzzRoute.OtherFunction => (HttpMethod.Post, "/client/functions/" + Uri.EscapeDataString(Text()), RandomJson(3)),
            FuzzRoute.DisplayName => (HttpMethod.Post, BackendRoutes.DISPLAY_NAME, $"{{\"displayName\":{Quote(Text())}}}"),
            FuzzRoute.Leaderboard => (HttpMethod.Get, "/client/leaderboard/" + Uri.EscapeDataString(random.Next(3) == 0 ? Text() : "Trophies") +
                $"?start={Uri.EscapeDataString(Number())}&max={Uri.EscapeDataString(Number())}" + (random.Next(5) == 0 ? "&max=3" : ""), ""),
            FuzzRoute.Analytics => (HttpMethod.Post, BackendRoutes.ANALYTICS, AnalyticsBody()),
            FuzzRoute.Health => (HttpMethod.Get, BackendRoutes.HEALTH, ""),
            FuzzRoute.Metrics => (HttpMethod.Get, MetricsEndpoints.PATH, ""),
            _ => (HttpMethod.Get, random.Next(2) == 0 ? "/contrail.db" : "/client/" + Uri.EscapeDataString(Text()) + "/x.json", RandomJson(2)),
        };
        // One call in ten draws its method anew, which may give the same one again; path and body
        // stay as built.
        if (random.Next(10) == 0)
        {
            method = mMethods[random.Next(mMethods.Length)];
        }
        var body = Mangle(Encoding.UTF8.GetBytes(json));
        (string, string)[] headers = random.Next(8) == 0
            ? [("X-Forwarded-For", Text()), ("Accept", random.Next(2) == 0 ? "text/html" : "*/*"), ("X-Junk", new string('j', random.Next(2000)))]
            : [];
        return new FuzzCall(route, method, path, body, mContentTypes[random.Next(mContentTypes.Length)], tickets, owner, loginId,
            headers);
    }

    private string Text() => random.Next(4) == 0 ? RandomUnicode() : mTexts[random.Next(mTexts.Length)];

    private string Number() => mNumbers[random.Next(mNumbers.Length)];

    private string RandomTicketShape()
    {
        // The result is as long as a real ticket, so a length check alone cannot turn it away.
        const string ALPHABET = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        return new string(Enumerable.Range(0, SessionTickets.TICKET_LENGTH).Select(_ => ALPHABET[random.Next(ALPHABET.Length)]).ToArray());
    }

    /// <summary>
    /// Draws 1 to 15 UTF-16 units independently, so control characters and unpaired surrogates can
    /// occur.
    /// </summary>
    private string RandomUnicode() =>
        new(Enumerable.Range(0, random.Next(1, 16)).Select(_ => (char)random.Next(0, 0x10000)).ToArray());

    /// <summary>
    /// Escapes quotes and control characters, so odd text stays inside its JSON string and does not
    /// break the body by accident.
    /// </summary>
    private static string Quote(string text) => JsonSerializer.Serialize(text);

    private string LoginBody(out string? id)
    {
        // Two ids in three come from a pool of 40, fuzz-0 to fuzz-39, so logins soon meet accounts
        // that already exist.
        id = random.Next(3) == 0 ? Text() : $"fuzz-{random.Next(40)}";
        var create = random.Next(4) == 0 ? Number() : "true";
        // Case 0 repeats the key with another value and case 1 leaves the id out, so the id handed
        // back need not be the one the server reads.
        return random.Next(6) switch
        {
            0 => $"{{\"customId\":{Quote(id)},\"customId\":\"other\"}}",
            1 => $"{{\"customId\":{Number()}}}",
            _ => $"{{\"customId\":{Quote(id)},\"createAccount\":{create}}}",
        };
    }

    private string AnalyticsBody()
    {
        // Mostly 1 to 5 events; one body in six has anything from 0 to 69.
        var count = random.Next(6) == 0 ? random.Next(0, 70) : random.Next(1, 6);
        // Lazy: the Join below runs it once. Enumerating it again would draw different events.
        var events = Enumerable.Range(0, count).Select(_ =>
            $"{{\"name\":{Quote(random.Next(4) == 0 ? Text() : "fps")},\"parameter\":{Quote(random.Next(4) == 0 ? Text() : "Quality")}," +
            $"\"value\":{(random.Next(8) == 0 ? Number() : Quote("40_50"))}}}");
        return $"{{\"events\":[{string.Join(",", events)}]}}";
    }

    private string RandomJson(int depth)
    {
        // At depth 0 only the three scalar cases remain, which ends the recursion; a start at 3
        // nests at most three containers.
        switch (random.Next(depth <= 0 ? 3 : 6))
        {
            case 0:
                return Number();
            case 1:
                return Quote(Text());
            case 2:
                return "null";
            case 3:
                return "[" + string.Join(",", Enumerable.Range(0, random.Next(4)).Select(_ => RandomJson(depth - 1))) + "]";
            default:
                // The list fixes the drawn keys; a lazy query would draw new ones on each read.
                var keys = Enumerable.Range(0, random.Next(4)).Select(_ => random.Next(3) == 0 ? "parameter" : Text()).ToList();
                if (keys.Count > 0 && random.Next(4) == 0)
                {
                    // Makes two keys that differ only in case, such as parameter and PARAMETER, or
                    // an exact duplicate when the key has no letters to change.
                    keys.Add(keys[0].ToUpperInvariant());
                }
                return "{" + string.Join(",", keys.Select(k => $"{Quote(k)}:{RandomJson(depth - 1)}")) + "}";
        }
    }

    /// <summary>Leaves most bodies whole; else cuts, flips a byte, replaces them with noise or makes them oversized.</summary>
    private byte[]? Mangle(byte[] body)
    {
        switch (random.Next(12))
        {
            case 0:
                // The new length is below the old one, so at least one byte goes, and possibly
                // all.
                return body.Length == 0 ? body : body[..random.Next(body.Length)];
            case 1:
                if (body.Length > 0)
                {
                    body[random.Next(body.Length)] = (byte)random.Next(256);
                }
                return body;
            case 2:
                var noise = new byte[random.Next(0, 400)];
                random.NextBytes(noise);
                return noise;
            // Together with the outer draw this is one body in 96; the other draws of 3 leave the
            // body whole.
            case 3 when random.Next(8) == 0:
                return Encoding.UTF8.GetBytes("{\"displayName\":\"" + new string('x', 70_000) + "\"}");
            case 4:
                // Null sends no content at all, unlike an empty array, which still sends content
                // of length zero.
                return null;
            default:
                return body;
        }
    }
}
