/*
 * Covers what the server keeps of finished matches: the trophy changes, the list of recent
 * matches, the recordings and their removal by age. The tests write through the store's match
 * interface, since no client call saves a match, and then read back through the routes or the
 * store. Small helpers build a match with a compressed replay and download a recording as raw
 * bytes. Match ids are fixed strings, so each expected list can be written out in full.
 */
using System.IO.Compression;
using System.Net;
using Contrail.Protocol;
using Microsoft.Extensions.DependencyInjection;

namespace Contrail.Server.Tests;

public abstract partial class BackendContractTests
{
    [SkippableFact]
    public async Task TheLedgerAppliesAMatchsChangesOncePerPlayerAndNeverBelowZero()
    {
        var (host, client) = await StartAsync();
        var a = await client.LoginAsync("device-a");
        var b = await client.LoginAsync("device-b");
        await a.SetTrophiesAsync(100);
        await b.SetTrophiesAsync(30);
        var store = (IMatchStore)StoreOf(host);
        IReadOnlyDictionary<string, int>? seen = null;

        // The callback is given the current totals and returns the wanted changes, which the store
        // then limits. Player b has 30 and is to lose 50, so the entry records -30 and a total of
        // 0, while a goes from 100 to 120.
        var first = await store.ApplyTrophiesAsync("0000000000000001", [a.PlayerId!, b.PlayerId!], totals =>
        {
            seen = totals;
            return new Dictionary<string, int> { [a.PlayerId!] = 20, [b.PlayerId!] = -50 };
        }, 1, CancellationToken.None);
        // A retry of the same write, as after a lost answer, finds the ledger and changes nothing.
        var again = await store.ApplyTrophiesAsync("0000000000000001", [a.PlayerId!, b.PlayerId!],
            _ => new Dictionary<string, int> { [a.PlayerId!] = 99, [b.PlayerId!] = 99 }, 2, CancellationToken.None);

        Assert.Equal(new Dictionary<string, int> { [a.PlayerId!] = 100, [b.PlayerId!] = 30 }, seen);
        Assert.Equal(new TrophyEntry(20, 120), first[a.PlayerId!]);
        Assert.Equal(new TrophyEntry(-30, 0), first[b.PlayerId!]);
        // The retry returns the entries of the first write, so a caller that lost the answer still
        // learns the real changes.
        Assert.Equal(first, again);
        // Read through the client as well, so the players' own totals are shown to agree with the
        // ledger entries.
        Assert.Equal(120, await a.TrophiesAsync());
        Assert.Equal(0, await b.TrophiesAsync());
    }

    [SkippableFact]
    public async Task TheServersRecentMatchesAreListedNewestFirstAndDownloadForAnySignedInPlayer()
    {
        var (host, client) = await StartAsync();
        var a = await client.LoginAsync("device-a");
        var b = await client.LoginAsync("device-b");
        var watcher = await client.LoginAsync("device-c");
        var store = (IMatchStore)StoreOf(host);
        // Long and repetitive, so the stored form is much smaller than the replay and a compressed
        // download could not pass for the original.
        var replay = Enumerable.Range(0, 5000).Select(i => (byte)(i % 7)).ToArray();
        // The second argument is the end time, and it rises from match to match; the list has to
        // come back in the reverse of this order.
        await store.SaveMatchAsync(Match("00000000000000A1", 1_000, [Player(0, a, 12), Player(1, b, -30, left: true)], replay), CancellationToken.None);
        await store.SaveMatchAsync(Match("00000000000000A2", 2_000, [Player(3, a, 25)], [1, 2, 3]), CancellationToken.None);
        await store.SaveMatchAsync(Match("00000000000000A3", 3_000, [Player(0, b, 5)], [4]), CancellationToken.None);

        // Someone who played in none of them sees them all, as a list to watch from.
        var list = await watcher.SendAsync(HttpMethod.Get, BackendRoutes.MATCHES);
        var newestTwo = await a.SendAsync(HttpMethod.Get, BackendRoutes.Matches(2));
        var recording = await DownloadAsync(host, watcher.Ticket, "00000000000000A1");

        Assert.Equal(HttpStatusCode.OK, list.Status);
        var matches = list.Body!["matches"]!.AsArray();
        // The watcher took part in none of these matches, yet gets all three.
        Assert.Equal(["00000000000000A3", "00000000000000A2", "00000000000000A1"], matches.Select(m => (string)m!["id"]!));
        var oldest = matches[2]!;
        Assert.Equal("Blue", (string?)oldest["winner"]);
        Assert.Equal(600, (int)oldest["lengthTicks"]!);
        // The names come from the saved match, not from the accounts, which were never given one.
        // The second player also shows that a loss and an early leave are passed on.
        Assert.Equal([("Pilot0", 12, false), ("Pilot1", -30, true)],
            oldest["players"]!.AsArray().Select(p => ((string)p!["displayName"]!, (int)p["trophyChange"]!, (bool)p["leftEarly"]!)));
        // Only public names: no account ids.
        Assert.DoesNotContain(a.PlayerId!, list.Body.ToJsonString(), StringComparison.Ordinal);
        Assert.Equal(["00000000000000A3", "00000000000000A2"], newestTwo.Body!["matches"]!.AsArray().Select(m => (string)m!["id"]!));
        Assert.Equal(HttpStatusCode.OK, recording.Status);
        // The match was saved gzipped, and a plain HttpClient does not unpack by itself, so equal
        // bytes mean that the server sent the replay uncompressed.
        Assert.Equal(replay, recording.Bytes);
        // An unknown id and a malformed one both answer 404.
        Assert.Equal(HttpStatusCode.NotFound, (await DownloadAsync(host, watcher.Ticket, "00000000000000FF")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await DownloadAsync(host, a.Ticket, "not-an-id")).Status);
        // A missing ticket and a forged one are both refused, even though this recording exists.
        Assert.Equal(HttpStatusCode.Unauthorized, (await DownloadAsync(host, null, "00000000000000A1")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await DownloadAsync(host, "forged-ticket", "00000000000000A1")).Status);
        AssertError(HttpStatusCode.Unauthorized, "NotAuthenticated", await client.SendAsync(HttpMethod.Get, BackendRoutes.MATCHES));
        AssertError(HttpStatusCode.BadRequest, "InvalidParameter", await a.SendAsync(HttpMethod.Get, BackendRoutes.Matches(101)));
    }

    [SkippableFact]
    public async Task RecordedMatchesOlderThanTheRetentionAreRemoved()
    {
        var clock = new ManualClock();
        var (host, client) = await StartAsync(o =>
        {
            o.Clock = clock;
            o.Matches.RetentionDays = 7;
        });
        var a = await client.LoginAsync("device-a");
        var store = (IMatchStore)StoreOf(host);
        // Taken from the manual clock, because the server measures age by that clock and not by
        // the system's.
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // With 7 days of retention, 8 days old is past the limit and 6 days old is within it, so
        // exactly one match may go.
        await store.SaveMatchAsync(Match("00000000000000B1", now - 8L * 24 * 3600 * 1000, [Player(0, a, 1)], [1]), CancellationToken.None);
        await store.SaveMatchAsync(Match("00000000000000B2", now - 6L * 24 * 3600 * 1000, [Player(0, a, 1)], [1]), CancellationToken.None);

        // Calls the removal directly instead of waiting for the service to run it, which also
        // gives the count of removed matches.
        var removed = await host.Services.GetRequiredService<MatchRetentionService>().RemoveOldMatchesAsync(CancellationToken.None);

        Assert.Equal(1, removed);
        Assert.Equal(["00000000000000B2"], (await store.ListMatchesAsync(10, CancellationToken.None)).Select(m => m.Id));
    }

    /// <summary>
    /// Builds a match won by Blue that lasted 10 seconds and 600 ticks; only id, end time, players
    /// and replay differ between tests.
    /// </summary>
    private static RecordedMatch Match(string id, long endedAt, RecordedPlayer[] players, byte[] replay)
    {
        using var compressed = new MemoryStream();
        // Closing the GZipStream writes the last data and the trailer, so this block must end
        // before ToArray, or the replay would be cut short. leaveOpen keeps the memory stream
        // usable after that.
        using (var gzip = new GZipStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(replay);
        }
        return new RecordedMatch(id, endedAt - 10_000, endedAt, 600, (int)Contrail.Simulation.Team.Blue, players, compressed.ToArray());
    }

    /// <summary>
    /// The index decides both the team and the name, so index 3 is "Pilot3" whatever the account is
    /// called.
    /// </summary>
    private static RecordedPlayer Player(int index, BackendClient player, int change, bool left = false) =>
        new(index, player.PlayerId!, "Pilot" + index, (int)Contrail.Simulation.Helpers.GetTeamOfPlayer(index), 3, 1, change, left);

    /// <summary>
    /// Returns raw bytes, as a recording is not JSON. A null ticket leaves the header out entirely,
    /// which is a different case from sending a wrong one.
    /// </summary>
    private static async Task<(HttpStatusCode Status, byte[] Bytes)> DownloadAsync(ContrailServerHost host, string? ticket, string id)
    {
        using var http = new HttpClient { BaseAddress = host.BackendUrl };
        using var request = new HttpRequestMessage(HttpMethod.Get, BackendRoutes.MatchRecording(id));
        if (ticket is not null)
        {
            request.Headers.Add(BackendRoutes.SESSION_TICKET_HEADER, ticket);
        }
        using var response = await http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsByteArrayAsync());
    }
}
