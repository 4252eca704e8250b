/*
 * Drives a room server with raw clients to check who may enter the lobby, under which name, and
 * what ends a connection. Each test builds its own RoomServerFixture, creates accounts in its
 * store, connects peers with a ticket and a content hash, and judges by the messages and
 * disconnect texts they receive. The name tests write to the store directly and then have the
 * client ask, since the room learns of a new name through that request. HeldReads wraps the store
 * to stop one player read midway, so that a save and a second request can be placed inside it.
 */
using System.Reflection;
using Contrail.Protocol;
using LiteNetLib;

namespace Contrail.Server.Tests;

/// <summary>Joining the lobby: a live ticket of an account and the server's content, checked in this process or through the database.</summary>
public sealed class LobbyJoinTests
{
    // Regression: anyone could join a room under any nickname, without an account.
    [Theory]
    [InlineData(false, "missing", SeatChecker.MISSING_TICKET)]
    [InlineData(false, "malformed", SeatChecker.INVALID_TICKET)]
    [InlineData(false, "forged", SeatChecker.INVALID_TICKET)]
    [InlineData(false, "expired", SeatChecker.INVALID_TICKET)]
    [InlineData(true, "missing", SeatChecker.MISSING_TICKET)]
    [InlineData(true, "forged", SeatChecker.INVALID_TICKET)]
    [InlineData(true, "expired", SeatChecker.INVALID_TICKET)]
    public async Task AJoinWithoutALiveTicketIsRefusedWithTheReasonAndSitsNowhere(bool throughDatabase, string ticketKind, string reason)
    {
        using var f = new RoomServerFixture(ticketsThroughDatabase: throughDatabase);
        var (live, _) = f.NewAccount();
        // A forged ticket has the right form but belongs to no session. The last arm serves
        // "expired", which begins as the live ticket and is aged below.
        var ticket = ticketKind switch
        {
            "missing" => "",
            "malformed" => "not-a-ticket",
            "forged" => SessionTickets.NewTicket(),
            _ => live,
        };
        if (ticketKind == "expired")
        {
            // The session is found by the ticket's hash and given a time one second in the past,
            // so a ticket that was good a moment ago is refused with the same reason as a forged
            // one.
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            await f.Store.ExtendSessionAsync(SessionTickets.Hash(live), now - 1000, now, CancellationToken.None);
        }
        var peer = f.Connect(ticket, f.ContentHash);

        // Only after the disconnect does the absence of a welcome prove anything, as no message
        // can follow it.
        RawPeer.PumpUntil(() => peer.Disconnect is not null, peer);

        Assert.Equal(reason, peer.DisconnectText);
        Assert.Empty(peer.Received.OfType<WelcomeMessage>());
        Assert.Equal(0, f.Server.RoomCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALiveTicketSeatsTheAccountUnderItsDisplayNameWhateverNicknameTheClientAsksFor(bool throughDatabase)
    {
        using var f = new RoomServerFixture(ticketsThroughDatabase: throughDatabase);
        var owner = f.Connect("Owner");
        Assert.Equal("Owner", owner.WaitFor<WelcomeMessage>().NickName);
        owner.Send(new CreateRoomMessage());
        owner.WaitFor<JoinedRoomMessage>();
        var other = f.Connect("Honest");
        other.WaitConnected();

        // The client claims the name of another account before it joins, so a server that believed
        // it would show "Owner" twice in the checks below.
        other.Send(new SetPlayerPropertiesMessage { NickName = "Owner", Properties = new() { ["trophies"] = PropertyValue.Of(1) } });
        other.Send(new JoinRandomRoomMessage());

        Assert.Equal("Honest", owner.WaitFor<PlayerJoinedMessage>().Player.NickName);
        Assert.Equal(["Owner", "Honest"], other.WaitFor<JoinedRoomMessage>().Players.Select(p => p.NickName));
    }

    [Fact]
    public async Task ANameChangedOnTheBackEndReachesTheRoomWhenTheClientAsksForIt()
    {
        using var f = new RoomServerFixture();
        var (ticket, playerId) = f.NewAccount("Before");
        // This peer only watches: what it receives shows what the others in the room are told.
        var owner = f.Connect();
        owner.WaitConnected();
        owner.Send(new CreateRoomMessage());
        owner.WaitFor<JoinedRoomMessage>();
        var peer = f.Connect(ticket, f.ContentHash);
        peer.WaitConnected();
        peer.Send(new JoinRandomRoomMessage());
        peer.WaitFor<JoinedRoomMessage>();

        // The name must be stored before the client asks, because the request makes the server
        // read it again.
        await f.Store.SetDisplayNameAsync(playerId, "After", CancellationToken.None);
        peer.Send(new SetPlayerPropertiesMessage { NickName = "After" });

        // The filter passes over changes that still carry the earlier name.
        owner.WaitFor<PlayerPropertiesChangedMessage>(m => m.NickName == "After");
    }

    // Regression: a second ask while the first read was under way was dropped, so a name saved on the back-end just
    // after the first read never reached the room (the game asks again once its save is confirmed).
    [Fact]
    public async Task ANameAskedForAgainWhileTheFirstReadIsUnderWayIsReadAgain()
    {
        // Assigned when the fixture calls the factory. The cast compiles although HeldReads does
        // not declare the interface; the proxy type made at run time implements it.
        HeldReads? reads = null;
        using var f = new RoomServerFixture(new RoomServerOptions(), seatStore: store => (IPlayerStore)(reads = HeldReads.Over(store)));
        var (ticket, playerId) = f.NewAccount("Before");
        var owner = f.Connect();
        owner.WaitConnected();
        owner.Send(new CreateRoomMessage());
        owner.WaitFor<JoinedRoomMessage>();
        var peer = f.Connect(ticket, f.ContentHash);
        peer.WaitConnected();
        peer.Send(new JoinRandomRoomMessage());
        peer.WaitFor<JoinedRoomMessage>();

        // Armed only after both peers are seated, so that a read made for their joining cannot use
        // up the hold.
        var release = reads!.HoldNextRead();
        peer.Send(new SetPlayerPropertiesMessage { NickName = "After" });
        // The event is set after the store's read has been called, so the save below comes later
        // than that call.
        Assert.True(reads.ReadHeld.Wait(TimeSpan.FromSeconds(10)), "the name was never read");
        await f.Store.SetDisplayNameAsync(playerId, "After", CancellationToken.None);
        peer.Send(new SetPlayerPropertiesMessage { NickName = "After" });
        // Both asks have reached the room (each is passed on with the name it still shows) before the read answers.
        RawPeer.PumpUntil(() => owner.Received.OfType<PlayerPropertiesChangedMessage>().Count(m => m.NickName == "Before") == 2, owner);
        // The held read now answers with what it found, so the new name has to come from another
        // read, made for the second request.
        release.SetResult();

        owner.WaitFor<PlayerPropertiesChangedMessage>(m => m.NickName == "After");
    }

    /// <summary>A store whose next player read, once held, answers what it read only when released.</summary>
    public class HeldReads : DispatchProxy
    {
        private IPlayerStore mInner = null!;
        /// <summary>
        /// Null unless a read is to be held. The test sets it and the server's call takes it,
        /// possibly on another thread.
        /// </summary>
        private TaskCompletionSource? mHold;

        /// <summary>
        /// Never reset, so one instance can signal only its first held read.
        /// </summary>
        public ManualResetEventSlim ReadHeld { get; } = new();

        public static HeldReads Over(IPlayerStore inner)
        {
            // DispatchProxy creates the instance itself through a parameterless constructor, so
            // the inner store is set afterwards.
            var proxy = Create<IPlayerStore, HeldReads>();
            var reads = (HeldReads)(object)proxy;
            reads.mInner = inner;
            return reads;
        }

        public TaskCompletionSource HoldNextRead()
        {
            // Without this option SetResult could run the server's waiting code on the test's own
            // thread.
            var hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            mHold = hold;
            return hold;
        }

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            // The real call is made first in every case, so a held read carries data from before
            // its release.
            var answer = targetMethod!.Invoke(mInner, args);
            // The name is tested first, so other calls leave the hold alone, and the exchange lets
            // just one read take it; later reads pass straight through.
            if (targetMethod.Name != nameof(IPlayerStore.ReadPlayerAsync) || Interlocked.Exchange(ref mHold, null) is not { } hold)
            {
                return answer;
            }
            ReadHeld.Set();
            return AfterRelease((Task<PlayerData?>)answer!, hold.Task);
        }

        private static async Task<PlayerData?> AfterRelease(Task<PlayerData?> read, Task released)
        {
            // The data is kept before the wait, so a save made meanwhile does not alter it. A
            // failed read throws here without waiting for the release.
            var data = await read;
            await released;
            return data;
        }
    }

    [Fact]
    public void AClientWithOtherContentIsRefusedWithAReasonThatSaysSo()
    {
        using var f = new RoomServerFixture();
        // One changed tutorial time is enough to give another hash. The ticket is good, so the
        // content is the only ground for refusal.
        var other = Contrail.Simulation.ContentHash.Of(Contrail.Simulation.ContentLoader.LoadEmbedded(60, tutorialTimeSeconds: 1));
        var peer = f.Connect(f.NewAccount().Ticket, other);

        RawPeer.PumpUntil(() => peer.Disconnect is not null, peer);

        Assert.StartsWith("the game's content differs from the server's", peer.DisconnectText);
        Assert.Empty(peer.Received.OfType<WelcomeMessage>());
    }

    [Fact]
    public void AConnectionThatNeverJoinsTheLobbyIsClosedAndCanDoNothingMeanwhile()
    {
        // A short limit keeps the test from waiting out the default one.
        using var f = new RoomServerFixture(options: new RoomServerOptions { JoinLobbyTimeoutMs = 500 });
        var peer = f.Connect(ticket: null, contentHash: null);
        peer.WaitFor<ServerInfoMessage>();
        peer.Send(new CreateRoomMessage());
        // The request is answered with an error and the connection stays open, so the disconnect
        // below comes from the time limit and not from this request.
        Assert.Equal(ErrorCode.NotSignedIn, peer.WaitFor<OperationFailedMessage>().Code);

        RawPeer.PumpUntil(() => peer.Disconnect is not null, peer);

        Assert.Equal("no lobby join in time", peer.DisconnectText);
        Assert.Equal(0, f.Server.RoomCount);
    }

    [Fact]
    public void AnAccountThatConnectsAgainTakesItsSeatFromTheEarlierConnection()
    {
        using var f = new RoomServerFixture();
        var (ticket, _) = f.NewAccount("Twice");
        var first = f.Connect(ticket, f.ContentHash);
        first.WaitConnected();

        var second = f.Connect(ticket, f.ContentHash);
        second.WaitConnected();

        // Both peers are pumped, so that a disconnect of the second would be noticed too and its
        // null below means something.
        RawPeer.PumpUntil(() => first.Disconnect is not null, first, second);
        Assert.Equal("the account connected again from another place", first.DisconnectText);
        Assert.Null(second.Disconnect);
        // The server closed the connection on purpose; a lost or timed-out one would give another
        // reason.
        Assert.Equal(DisconnectReason.RemoteConnectionClose, first.Disconnect!.Value.Reason);
    }
}
