using System.Diagnostics;
using System.Net;
using System.Text;
using Contrail.Game;
using Contrail.Protocol;
using Contrail.Server;

namespace Contrail.EndToEnd.Tests;

public sealed class ImpairedRelayTests
{
    public static TheoryData<string, int, double> Links => new()
    {
        { "lossy", 600, 0.8 },
        // Regression: after a blackout the relay's resend cursor only chased the newest aged-out tick and never
        // returned to the oldest gap, so clients stalled at the first lost tick for good.
        { "blackouts", 240, 0.5 },
    };

    private static ImpairmentSettings Link(string name) => name switch
    {
        "lossy" => new ImpairmentSettings { DelayMs = 100, JitterMs = 20, LossRate = 0.05, DuplicateRate = 0.02, ReorderRate = 0.02 },
        _ => new ImpairmentSettings { DelayMs = 30, JitterMs = 10, LossRate = 0.02, BlackoutEveryMs = 1500, BlackoutMs = 300 },
    };

    /// <summary>The input a player sends for a tick: a pattern both sides can recompute (its radio message and Up change every tick).</summary>
    private static byte[] InputFor(int player, int tick) => CompactInput.Unpack((byte)(((player + tick) % 13) | (tick % 2) << 4 | 0x40));

    [Theory]
    [MemberData(nameof(Links))]
    public void ThreeClientsThroughAnImpairedLinkReceiveIdenticalConfirmedTickStreams(string link, int ticks, double onTimeShare)
    {
        using var h = new RoomTestHarness(new RoomServerOptions { Port = 0 });
        using var proxy = new ImpairmentProxy(new IPEndPoint(IPAddress.Loopback, h.Server.Port), Link(link), seed: 7);
        var clients = Enumerable.Range(0, 3).Select(_ => h.ConnectToLobby(proxy.Port)).ToArray();
        clients[0].CreateRoom(new RoomOptions());
        h.PumpUntil(() => clients[0].IsInRoom);
        foreach (var c in clients.Skip(1))
        {
            c.JoinRandomRoom();
            h.PumpUntil(() => c.IsInRoom);
        }
        var streams = clients.Select(_ => new List<string>()).ToArray();
        var tickRecords = clients.Select(_ => new List<TickRecord>()).ToArray();
        for (var i = 0; i < clients.Length; i++)
        {
            var stream = streams[i];
            var records = tickRecords[i];
            clients[i].TickConfirmed += t =>
            {
                records.Add(t);
                stream.Add(Describe(t));
            };
        }
        clients[0].StartMatch(TestServer.RuntimeConfigBytes);
        h.PumpUntil(() => clients.All(c => c.Match is not null));

        var lastSent = new int[clients.Length];
        var dataSent = new bool[clients.Length];
        h.PumpUntil(() =>
        {
            for (var i = 0; i < clients.Length; i++)
            {
                var c = clients[i];
                if (c.LastConfirmedTick == 0)
                {
                    continue;
                }
                var index = c.Match!.LocalPlayerIndices[0];
                // Input travels one way to the relay: lead the relay's tick by half a round trip plus a margin.
                var target = (int)(c.EstimatedServerTick + c.RoundTripTimeMs / 2.0 * 60 / 1000) + 6;
                for (var t = Math.Max(lastSent[i] + 1, (int)c.EstimatedServerTick); t <= target; t++)
                {
                    c.SendInput(index, t, InputFor(index, t));
                    lastSent[i] = t;
                }
                if (!dataSent[i] && c.LastConfirmedTick > 30)
                {
                    dataSent[i] = c.SendPlayerData(index, [(byte)index, 42]);
                }
            }
            return clients.All(c => c.LastConfirmedTick >= ticks);
        }, TimeSpan.FromSeconds(40));

        var reference = streams[0].Take(ticks).ToList();
        Assert.Equal(ticks, reference.Count);
        Assert.All(streams, s => Assert.Equal(reference, s.Take(ticks)));
        Assert.True(proxy.Dropped > 0);

        // The inputs really went through: after the start-up second, most ticks carry each player's own input.
        for (var player = 0; player < clients.Length; player++)
        {
            var onTime = tickRecords[0].Skip(60).Take(ticks - 60)
                .Count(t => t.Players[player].Flags == 1 && t.Players[player].Input.AsSpan().SequenceEqual(InputFor(player, t.Tick)));
            Assert.True(onTime > (ticks - 60) * onTimeShare, $"player {player}: only {onTime} ticks on time");
            Assert.Single(tickRecords[0].Take(ticks), t => t.Players[player].PlayerData.Length > 0);
        }
    }

    private static string Describe(TickRecord t) =>
        t.Tick + ":" + string.Join("|", t.Players.Select(p => $"{p.Flags}/{Convert.ToHexString(p.Input)}/{Convert.ToHexString(p.PlayerData)}"));
}
