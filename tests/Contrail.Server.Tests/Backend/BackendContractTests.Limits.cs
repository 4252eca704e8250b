/*
 * Checks the limits on logins, calls, sessions and stored analytics, and how long a session ticket
 * lives. Each test starts a host with one or two limits set very low, uses them up exactly, and
 * then checks both the refusal and what was left unstored. Tests that depend on time pass a manual
 * clock in the options, so hours or days go by without waiting. The order of calls in each test is
 * part of its arithmetic: an added call can use up an allowance or renew a ticket.
 */
using System.Net;
using Contrail.Protocol;

namespace Contrail.Server.Tests;

// Limits an attack found missing: each test fails on the code before them.
public abstract partial class BackendContractTests
{
    /// <summary>
    /// Builds an upload with the given number of events, whose values count up from "0" so that no
    /// two are alike.
    /// </summary>
    private static object FpsEvents(int count) =>
        new { events = Enumerable.Range(0, count).Select(i => new { name = "fps", parameter = "Quality", value = $"{i}" }).ToArray() };

    [SkippableFact]
    public async Task LoginsPastTheAddressLimitAnswer429WithRetryAfterAndMakeNoAccount()
    {
        // Regression: anyone could make 10,000 accounts in 3.8 s from one address.
        var (host, client) = await StartAsync(o => o.Backend.LoginsPerMinutePerAddress = 5);
        // These five logins use up the whole allowance of the address, so the next one is the
        // first over the limit.
        for (var i = 0; i < 5; i++)
        {
            await client.LoginAsync($"device-{i}");
        }

        var refused = await client.SendReadingRetryAfterAsync(HttpMethod.Post, BackendRoutes.LOGIN,
            BackendClient.Json(new { customId = "device-5", createAccount = true }));

        AssertError(HttpStatusCode.TooManyRequests, "TooManyRequests", (refused.Status, refused.Body));
        // A missing header turns into 0 and fails the range, so this also proves that Retry-After
        // was sent.
        Assert.InRange(refused.RetryAfterSeconds ?? 0, 1, 60);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Looks for the account without creating it: null shows that the refused login left
        // nothing behind, although it asked for an account.
        Assert.Null(await StoreOf(host).LoginAsync("device-5", false, "check", now, now + 1, 1, CancellationToken.None));
    }

    [SkippableFact]
    public async Task CallsPastThePlayerLimitAnswer429OverAllOfThePlayersTickets()
    {
        // Regression: a player's calls had no limit at all.
        var (_, client) = await StartAsync(o => o.Backend.RequestsPerMinutePerPlayer = 6);
        var first = await client.LoginAsync("device-1");
        // A second login for the same id gives the same player another ticket, and both stay
        // valid.
        var second = await client.LoginAsync("device-1");
        var other = await client.LoginAsync("device-2");
        // Three rounds on two tickets make 6 calls, exactly the limit. Counted per ticket, each
        // would stand at 3 and the next call would pass.
        for (var i = 0; i < 3; i++)
        {
            await first.CallAsync(BackendNames.GET_INITIAL_DATA);
            await second.CallAsync(BackendNames.GET_INITIAL_DATA);
        }

        var refused = await first.SendReadingRetryAfterAsync(HttpMethod.Post, BackendRoutes.Function(BackendNames.SAVE_TROPHIES),
            BackendClient.Json(new { parameter = new { trophies = 99 } }));

        AssertError(HttpStatusCode.TooManyRequests, "TooManyRequests", (refused.Status, refused.Body));
        Assert.InRange(refused.RetryAfterSeconds ?? 0, 1, 60);
        // The second player still gets an answer, so the first player's use does not count against
        // others.
        Assert.Equal(0, await other.TrophiesAsync());
    }

    [SkippableTheory]
    [InlineData("/client/nothing-here", false)]
    [InlineData(BackendRoutes.HEALTH, false)]
    [InlineData("/client/functions/GetInitialData", true)]
    public async Task RequestsPastTheAddressLimitAnswer429WhateverTheyAsk(string path, bool withBadTicket)
    {
        // Requests without a player (unknown paths, bad tickets) are counted per address, so no flood of them goes
        // unbounded, and the refusals are not written at Information one by one.
        var log = new CapturedLog();
        var (_, client) = await StartAsync(o =>
        {
            o.Backend.RequestsPerMinutePerAddress = 8;
            o.Backend.RequestsPerMinutePerPlayer = 4;
        }, log);
        var method = withBadTicket ? HttpMethod.Post : HttpMethod.Get;
        // A newly made ticket that no login handed out, so it belongs to no player.
        var ticket = withBadTicket ? SessionTickets.NewTicket() : null;
        var answers = new List<HttpStatusCode>();
        for (var i = 0; i < 10; i++)
        {
            answers.Add((await client.SendAsync(method, path, withBadTicket ? "" : null, ticketOverride: ticket)).Status);
        }

        // Of the ten requests, the first 8 pass without a ticket but only the first 4 with a bad
        // one. What they are answered with differs by path, so the test only asks that it is not
        // 429.
        var allowed = withBadTicket ? 4 : 8;
        Assert.DoesNotContain(HttpStatusCode.TooManyRequests, answers.Take(allowed));
        Assert.All(answers.Skip(allowed), status => Assert.Equal(HttpStatusCode.TooManyRequests, status));
        // Reads the captured log for the server's own Information lines that mention 429; there
        // must be none, even though several requests were refused.
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Information Contrail.", StringComparison.Ordinal) && l.Contains(" 429 ", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task ALoginPastTheSessionCapEndsThePlayersOldestSessions()
    {
        // Regression: 10,000 logins left 10,000 live sessions for one account.
        var (host, client) = await StartAsync(o => o.Backend.MaxSessionsPerPlayer = 3);
        var logins = new List<BackendClient>();
        // Eight logins against a cap of 3: the newest three sessions stay and the first five are
        // ended.
        for (var i = 0; i < 8; i++)
        {
            logins.Add(await client.LoginAsync("device-1"));
        }

        Assert.Equal(3, await StoreOf(host).CountSessionsAsync(logins[0].PlayerId!, CancellationToken.None));
        // Counting alone would not show which sessions were kept, so the last three tickets are
        // used and the first one must be refused.
        foreach (var kept in logins.TakeLast(3))
        {
            await kept.CallAsync(BackendNames.GET_INITIAL_DATA);
        }
        AssertError(HttpStatusCode.Unauthorized, "NotAuthenticated",
            await logins[0].SendAsync(HttpMethod.Post, BackendRoutes.Function(BackendNames.GET_INITIAL_DATA), ""));
    }

    [SkippableFact]
    public async Task ExpiredSessionsArePrunedWithoutTheirPlayerLoggingInAgain()
    {
        // Regression: expired sessions were deleted only at their own player's next login.
        var clock = new ManualClock();
        var (host, client) = await StartAsync(o =>
        {
            o.Clock = clock;
            // 0.002 minutes is 0.12 seconds, so the prune comes round quickly enough for the test
            // to wait for it.
            o.Backend.SessionPruneMinutes = 0.002;
        });
        var gone = await client.LoginAsync("gone");
        // 25 hours outlast the session of the first player. The second logs in only after the
        // jump, so its session is fresh and has to survive the prune.
        clock.Advance(TimeSpan.FromHours(25));
        var active = await client.LoginAsync("active");

        var store = StoreOf(host);
        // The prune runs in the background at its own pace, so the test polls for the result
        // instead of checking once.
        await Eventually.UntilAsync(async () => await store.CountSessionsAsync(gone.PlayerId!, CancellationToken.None) == 0,
            "the prune of the expired session");
        Assert.Equal(1, await store.CountSessionsAsync(active.PlayerId!, CancellationToken.None));
    }

    [SkippableFact]
    public async Task AnalyticsPastTheDailyQuotaAnswer429AndStoreNothingUntilTheNextDay()
    {
        // Regression: one ticket stored 50,000 analytics events (28 MB) in 0.9 s.
        var clock = new ManualClock();
        var (host, client) = await StartAsync(o =>
        {
            o.Clock = clock;
            o.Backend.AnalyticsEventsPerPlayerPerDay = 60;
        });
        var player = await client.LoginAsync("device-1");
        Assert.Equal(HttpStatusCode.OK, (await player.SendAsync(HttpMethod.Post, BackendRoutes.ANALYTICS, BackendClient.Json(FpsEvents(50)))).Status);

        // 50 events are stored, and 20 more would make 70 of 60, so the whole upload is refused.
        // It uses up nothing: the next 10 still fit and fill the quota exactly, after which a
        // single event is too many.
        var refused = await player.SendReadingRetryAfterAsync(HttpMethod.Post, BackendRoutes.ANALYTICS, BackendClient.Json(FpsEvents(20)));
        var fitting = await player.SendAsync(HttpMethod.Post, BackendRoutes.ANALYTICS, BackendClient.Json(FpsEvents(10)));
        var full = await player.SendAsync(HttpMethod.Post, BackendRoutes.ANALYTICS, BackendClient.Json(FpsEvents(1)));
        clock.Advance(TimeSpan.FromDays(1));
        // A day on, the ticket has expired too.
        player = await client.LoginAsync("device-1");
        var nextDay = await player.SendAsync(HttpMethod.Post, BackendRoutes.ANALYTICS, BackendClient.Json(FpsEvents(50)));

        AssertError(HttpStatusCode.TooManyRequests, "AnalyticsQuotaExceeded", (refused.Status, refused.Body));
        // The manual clock stands at noon: the quota opens again at midnight, 12 hours on.
        Assert.Equal(12 * 3600, refused.RetryAfterSeconds);
        Assert.Equal(HttpStatusCode.OK, fitting.Status);
        AssertError(HttpStatusCode.TooManyRequests, "AnalyticsQuotaExceeded", full);
        Assert.Equal(HttpStatusCode.OK, nextDay.Status);
        // 50 and 10 from the first day plus 50 from the next make 110; neither the refused 20 nor
        // the refused 1 is among them.
        Assert.Equal(110, (await StoreOf(host).ReadEventsAsync(player.PlayerId!, CancellationToken.None)).Count);
    }

    [SkippableFact]
    public async Task ATicketInConstantUseNeverExpiresWhateverItsLifetime()
    {
        // Regression: renewal happened only on a database re-check, at most every 30 s, so a lifetime under a
        // minute expired a ticket in constant use.
        var clock = new ManualClock();
        var (_, client) = await StartAsync(o =>
        {
            o.Clock = clock;
            // 20 seconds given in hours. The 20.0 matters: with whole numbers the division would
            // give 0.
            o.Backend.SessionLifetimeHours = 20.0 / 3600;
        });
        var busy = await client.LoginAsync("busy");
        var idle = await client.LoginAsync("idle");

        // 24 steps of 5 seconds are 120 seconds, six lifetimes, yet no gap between two calls comes
        // near 20 seconds.
        for (var i = 0; i < 24; i++)
        {
            clock.Advance(TimeSpan.FromSeconds(5));
            await busy.CallAsync(BackendNames.GET_INITIAL_DATA);
        }

        // The idle ticket was never used after its login, so the same 120 seconds have ended it.
        AssertError(HttpStatusCode.Unauthorized, "NotAuthenticated",
            await idle.SendAsync(HttpMethod.Post, BackendRoutes.Function(BackendNames.GET_INITIAL_DATA), ""));
        // One second more than the lifetime since the last call: a ticket that was renewed all
        // along still expires once it is no longer used.
        clock.Advance(TimeSpan.FromSeconds(21));
        AssertError(HttpStatusCode.Unauthorized, "NotAuthenticated",
            await busy.SendAsync(HttpMethod.Post, BackendRoutes.Function(BackendNames.GET_INITIAL_DATA), ""));
    }
}
