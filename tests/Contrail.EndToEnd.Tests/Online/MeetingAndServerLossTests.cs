using System.Diagnostics;
using System.Runtime.CompilerServices;
using Contrail.Game;
using Contrail.Protocol;
using Contrail.Server;
using Xunit.Abstractions;

namespace Contrail.EndToEnd.Tests;

/// <summary>
/// Meeting and losing the server as players meet them: six players who press Start at the same moment, a master
/// client who never starts, and a server that dies in the middle of a match.
/// </summary>
public sealed class MeetingAndServerLossTests
{
    private readonly ITestOutputHelper mOutput;

    public MeetingAndServerLossTests(ITestOutputHelper output)
    {
        mOutput = output;
    }

    [Fact]
    public void SixClientsPressingStartWithinAMillisecondMeetInOneRoom()
    {
        // Regression: joining a random room and creating one were two round trips, so players who pressed Start
        // together each found no room and made one of their own.
        using var h = new OnlineMatchHarness(matchSeconds: 20);
        var clients = Enumerable.Range(0, 6).Select(_ => h.Connect(null)).ToArray();

        // The first press would pay for compiling the send path; that is not what the players' presses differ by.
        var options = RoomSession.GetRoomOptions();
        RuntimeHelpers.PrepareMethod(typeof(RoomClient).GetMethod(nameof(RoomClient.JoinOrCreateRoom))!.MethodHandle);
        MessageCodec.Encode(new JoinOrCreateRoomMessage { MaxPlayers = options.MaxPlayers });

        var pressed = Stopwatch.GetTimestamp();
        foreach (var client in clients)
        {
            Assert.True(client.Room.JoinOrCreateRoom(options));
        }
        var spread = Stopwatch.GetElapsedTime(pressed);
        Assert.True(spread < TimeSpan.FromMilliseconds(1), $"the six presses took {spread.TotalMilliseconds:0.000} ms");
        h.PumpUntil(() => clients.All(c => c.Room.IsInRoom), TimeSpan.FromSeconds(10));

        var names = clients.Select(c => c.Room.CurrentRoom!.Name).Distinct().ToArray();
        Assert.Single(names);
        Assert.Equal(1, h.Server.RoomCount);
        h.PumpUntil(() => clients.All(c => c.Room.CurrentRoom!.PlayerCount == 6), TimeSpan.FromSeconds(10));
        Assert.Single(clients, c => c.Room.IsMasterClient);
    }

    [Fact]
    public void AMasterClientThatNeverStartsHandsTheRoomToAPlayerWhoCanStartIt()
    {
        // Regression: a client that made a room and never started it kept the players who joined it waiting for good.
        const int MASTER_TIMEOUT = 2;
        using var h = new OnlineMatchHarness(matchSeconds: 10, new RoomServerOptions { MasterTimeoutSeconds = MASTER_TIMEOUT });
        h.Meet(3, null);
        var idle = h.Clients[0];
        var met = Stopwatch.GetTimestamp();

        h.PumpUntil(() => !idle.Room.IsMasterClient, TimeSpan.FromSeconds(MASTER_TIMEOUT + 6));
        mOutput.WriteLine($"the master changed {Stopwatch.GetElapsedTime(met).TotalSeconds:0.0} s after the room filled");
        var master = Assert.Single(h.Clients, c => c.Room.IsMasterClient);
        Assert.NotSame(idle, master);
        // Every client agrees who the master is now.
        Assert.All(h.Clients, c => Assert.Equal(master.Room.LocalActorNumber, c.Room.CurrentRoom!.MasterClientActorNumber));
        // The idle client can no longer start the match; the new master can, for everybody.
        var refused = new List<Contrail.Protocol.ErrorCode>();
        idle.Room.OperationFailed += (_, code, _) => refused.Add(code);
        idle.Room.StartMatch(TestServer.RuntimeConfigBytes, 0);
        h.PumpUntil(() => refused.Count > 0, TimeSpan.FromSeconds(5));
        Assert.Equal([Contrail.Protocol.ErrorCode.NotMasterClient], refused);
        Assert.True(master.Transport.StartMatch(TestServer.RuntimeConfigBytes));
        h.PumpUntil(() => h.Clients.All(c => c.Runner.IsStarted), TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void WhenTheServerDiesMidMatchEveryClientLosesTheMatchWithWordsWithinTheGracePlusFiveSecondsAndNoLossIsCharged()
    {
        // Regression: every client froze for good when the server was killed: no message, no way out.
        const int GRACE = 3;
        var open = new ImpairmentSettings();
        using var h = new OnlineMatchHarness(matchSeconds: 30, new RoomServerOptions { RejoinGraceSeconds = GRACE });
        h.StartMatch([open, open, open], trophies: 200);
        h.PumpUntil(() => h.Clients.All(c => c.Runner.VerifiedFrame is { Number: > 120 }), TimeSpan.FromSeconds(20));

        // The server's host goes silent at once, as a killed process does, and then the server is really gone.
        foreach (var proxy in h.Proxies)
        {
            proxy.CutOff(TimeSpan.FromMinutes(2));
        }
        var killed = Stopwatch.GetTimestamp();
        h.Server.Stop();

        h.PumpUntil(() => h.Clients.All(c => c.Recovery.LostReason is not null), TimeSpan.FromSeconds(GRACE + 5));
        mOutput.WriteLine($"every client lost the match {Stopwatch.GetElapsedTime(killed).TotalSeconds:0.0} s after the server died");
        Assert.All(h.Clients, c =>
        {
            Assert.Equal(SeatRecovery.LOST_CONNECTION, c.Recovery.LostReason);
            Assert.False(string.IsNullOrWhiteSpace(c.Recovery.LostDetail));
            Assert.False(c.Recovery.IsReconnecting);
            Assert.False(c.Room.IsConnected || c.Room.IsConnecting);
            Assert.Empty(c.Results);
        });
        // The clients keep running without a server (nothing throws), and no attempt starts after the loss.
        var attempts = h.Clients.Select(c => c.Recovery.Attempts).ToArray();
        var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
        h.PumpUntil(() => Stopwatch.GetTimestamp() > until, TimeSpan.FromSeconds(5));
        Assert.Equal(attempts, h.Clients.Select(c => c.Recovery.Attempts).ToArray());
        // A match the server never finished costs nobody anything.
        Assert.All(h.PlayerIds, id => Assert.Equal(200, h.Servers.TrophiesOf(id)));
    }
}
