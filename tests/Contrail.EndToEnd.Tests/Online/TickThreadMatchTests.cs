/*
 * Plays three two-player matches at the same time on one server with three tick threads and checks
 * that they all end alike on both clients. The rooms are filled and started one after the other,
 * and only then does the test check how the matches are spread and wait for the results. A single
 * thread drives it all: the local pump updates the clients in turn until a condition holds, so no
 * match advances on the client side unless the pump runs. Afterwards the two clients of a room are
 * compared by end tick, winner and checksums.
 */
using System.Diagnostics;
using Contrail.Game;
using Contrail.Server;
using Contrail.Simulation;

namespace Contrail.EndToEnd.Tests;

/// <summary>Several whole matches at once on a server that spreads them over its tick threads.</summary>
public sealed class TickThreadMatchTests
{
    private const int MATCHES = 3;
    private const int PLAYERS = 2;

    [Fact]
    public void MatchesOnDifferentTickThreadsPlayToTheEndWithTheRefereesChecksums()
    {
        using var servers = new TestServer(new RoomServerOptions { MatchSeconds = 10, TickThreads = MATCHES });
        var content = servers.Rooms.Content;
        var config = RuntimeConfig.ToByteArray(GameContent.CreateRuntimeConfig(content));
        var started = Stopwatch.GetTimestamp();
        var rooms = new List<OnlineClient[]>();
        var all = new List<OnlineClient>();

        // Updates the clients of earlier rooms too, so matches already running keep going while a
        // later room fills. Each client is given the seconds since one shared start, not since its
        // own creation. Passing the deadline fails the test and prints how far each client got.
        void PumpUntil(Func<bool> condition, int seconds)
        {
            var deadline = Stopwatch.GetTimestamp() + seconds * Stopwatch.Frequency;
            while (!condition())
            {
                Assert.True(Stopwatch.GetTimestamp() < deadline, $"not within {seconds} s: " + string.Join("; ", all.Select(c =>
                    $"verified {c.Runner.VerifiedFrame?.Number}, confirmed {c.Runner.LastConfirmedTick}, winner {c.Winner}")));
                var now = Stopwatch.GetElapsedTime(started).TotalSeconds;
                foreach (var client in all)
                {
                    client.Update(now);
                }
                Thread.Sleep(1);
            }
        }

        try
        {
            for (var m = 0; m < MATCHES; m++)
            {
                var room = new OnlineClient[PLAYERS];
                for (var i = 0; i < PLAYERS; i++)
                {
                    var client = new RoomClient(action => action());
                    Assert.True(client.Connect("127.0.0.1", servers.Rooms.Port, servers.NewAccount($"Pilot{m}{i}").Ticket, TestServer.ContentHashFor));
                    // The seed differs for each client: match 2, player 1 gets 21. This holds
                    // while a room has at most ten players.
                    room[i] = new OnlineClient(client, content, seed: 10 * m + i);
                    // The client must be in the list before the next wait, since the pump and the
                    // final clean-up reach clients only through it.
                    all.Add(room[i]);
                    PumpUntil(() => client.IsInLobby, 10);
                    // Each room is full before the next is made, so a random join finds the room being filled.
                    if (i == 0)
                    {
                        client.CreateRoom(new RoomOptions { MaxPlayers = PLAYERS });
                    }
                    else
                    {
                        client.JoinRandomRoom();
                    }
                    PumpUntil(() => client.IsInRoom, 10);
                }
                PumpUntil(() => room[0].Room.CurrentRoom!.PlayerCount == PLAYERS, 10);
                Assert.True(room[0].Transport.StartMatch(config));
                PumpUntil(() => room.All(c => c.Runner.IsStarted), 10);
                rooms.Add(room);
            }
            // One match on each thread: the threads' matches play side by side.
            Assert.Equal(Enumerable.Repeat(1, MATCHES), servers.Rooms.MatchesPerTickThread());

            PumpUntil(() => all.All(c => c.Winner is not null && c.Results.Count > 0), 90);

            foreach (var room in rooms)
            {
                Assert.All(room, c => Assert.Empty(c.Desyncs));
                Assert.All(room, c => Assert.Equal(room[0].EndTick, c.EndTick));
                Assert.All(room, c => Assert.Equal(room[0].Winner, c.Winner));
                // Integer division drops the unfinished interval at the end: were the interval 60,
                // an end tick of 630 would require exactly 10 checksums. Later ones are left out
                // because a client may simulate past the end.
                Assert.Equal(room[0].EndTick / RefereeConstants.CHECKSUM_INTERVAL, room[0].Checksums.Count(k => k.Key <= room[0].EndTick));
                Assert.All(room[0].Checksums.Where(k => k.Key <= room[0].EndTick), k => Assert.Equal(k.Value, room[1].Checksums[k.Key]));
            }
            Assert.Equal(MATCHES, servers.Rooms.RefereeMetrics.MatchesFinished);
            Assert.Equal(0, servers.Rooms.Metrics.DesyncsDetected);
        }
        finally
        {
            foreach (var client in all)
            {
                client.Dispose();
            }
        }
    }
}
