/*
 * Runs a room server inside the test and drives it with raw peers that send protocol messages and
 * assert on what comes back. Each test builds its own fixture and disposes it at the end, so rooms
 * and peers do not carry over. A peer has to be connected before it sends. Where one peer depends
 * on what another did, the test first waits for the server's reply to the earlier request, since
 * messages on separate connections have no order among themselves.
 */
using Contrail.Protocol;
using LiteNetLib;

namespace Contrail.Server.Tests;

public sealed class RoomServiceTests
{
    [Fact]
    public void WrongVersionIsRefusedWithTheServerVersionAsReason()
    {
        using var f = new RoomServerFixture();
        var peer = f.Connect(version: "v0.9");
        // A refused peer never counts as connected, so the test waits for the disconnect itself
        // instead of calling WaitConnected.
        RawPeer.PumpUntil(() => peer.Disconnect is not null, peer);
        Assert.Equal(DisconnectReason.ConnectionRejected, peer.Disconnect!.Value.Reason);
        Assert.Equal("version mismatch: server " + ProtocolConstants.GAME_VERSION + ", game v0.9", peer.DisconnectText);
    }

    [Theory]
    [InlineData("no room")]
    [InlineData("closed")]
    [InlineData("hidden")]
    [InlineData("full")]
    [InlineData("started")]
    public void JoinRandomFailsWhenNoRoomIsOpenVisibleAndFree(string situation)
    {
        using var f = new RoomServerFixture();
        var owner = f.Connect();
        owner.WaitConnected();
        // Each situation spoils one condition and leaves the others good. For "full" the room is
        // open and visible, but MaxPlayers is 1 and the owner takes that place; "no room" skips
        // the creation altogether.
        if (situation != "no room")
        {
            owner.Send(new CreateRoomMessage
            {
                MaxPlayers = situation == "full" ? 1 : 6,
                IsOpen = situation != "closed",
                IsVisible = situation != "hidden",
            });
            // The room has to exist before the seeker asks, or each case would pass for the same
            // reason as "no room".
            owner.WaitFor<JoinedRoomMessage>();
            if (situation == "started")
            {
                owner.Send(new StartMatchMessage { RuntimeConfig = RoomServerFixture.RuntimeConfigBytes });
                // Until the match has started the room is still open, visible and free, and the
                // seeker could get in.
                owner.WaitFor<MatchStartedMessage>();
            }
        }
        var seeker = f.Connect();
        seeker.WaitConnected();
        seeker.Send(new JoinRandomRoomMessage());
        var failed = seeker.WaitFor<OperationFailedMessage>();
        Assert.Equal(ErrorCode.NoRoomAvailable, failed.Code);
        // The failure names the request it answers, so a client with several requests under way
        // can tell which one was refused.
        Assert.Equal(MessageType.JoinRandomRoom, failed.Operation);
        Assert.Empty(seeker.Received.OfType<JoinedRoomMessage>());
    }

    [Fact]
    public void JoinRandomFillsAnOpenRoomAndTellsTheOthers()
    {
        using var f = new RoomServerFixture();
        var a = f.Connect();
        a.WaitConnected();
        // Two places, one of them taken by the creator, so that b's join fills the room exactly.
        a.Send(new CreateRoomMessage { MaxPlayers = 2, Properties = new() { ["MAP"] = PropertyValue.Of("Arena01") } });
        a.WaitFor<JoinedRoomMessage>();
        var b = f.Connect("bee");
        b.WaitConnected();
        // Sent while b is still in the lobby: the server keeps the name and properties and hands
        // them to a with the join notice checked below.
        b.Send(new SetPlayerPropertiesMessage { NickName = "bee", Properties = new() { ["trophies"] = PropertyValue.Of(42) } });
        b.Send(new JoinRandomRoomMessage());
        var joined = b.WaitFor<JoinedRoomMessage>();
        // Players are listed in join order, the creator first, and the joiner finds itself in the
        // list.
        Assert.Equal([a.ActorNumber, b.ActorNumber], joined.Players.Select(p => p.ActorNumber));
        Assert.Equal(a.ActorNumber, joined.MasterActorNumber);
        Assert.Equal(PropertyValue.Of("Arena01"), joined.Properties["MAP"]);
        var entered = a.WaitFor<PlayerJoinedMessage>();
        Assert.Equal("bee", entered.Player.NickName);
        Assert.Equal(PropertyValue.Of(42), entered.Player.Properties["trophies"]);

        // The room is now full: a third player finds nothing.
        var c = f.Connect();
        c.WaitConnected();
        c.Send(new JoinRandomRoomMessage());
        Assert.Equal(ErrorCode.NoRoomAvailable, c.WaitFor<OperationFailedMessage>().Code);
    }

    [Fact]
    public void OnlyTheMasterClientSetsRoomPropertiesChangesRoomStateAndStartsTheMatch()
    {
        using var f = new RoomServerFixture();
        var master = f.Connect();
        master.WaitConnected();
        master.Send(new CreateRoomMessage());
        master.WaitFor<JoinedRoomMessage>();
        var other = f.Connect();
        other.WaitConnected();
        other.Send(new JoinRandomRoomMessage());
        other.WaitFor<JoinedRoomMessage>();

        other.Send(new SetRoomPropertiesMessage { Properties = new() { ["START"] = PropertyValue.Of(true) } });
        other.Send(new SetRoomStateMessage { IsOpen = false, IsVisible = false });
        other.Send(new StartMatchMessage());
        // Each of the three requests must bring its own failure. The master is pumped as well, so
        // that a change let through by mistake could reach it before the checks that it received
        // nothing.
        RawPeer.PumpUntil(() => other.Received.OfType<OperationFailedMessage>().Count() == 3, other, master);
        Assert.All(other.Received.OfType<OperationFailedMessage>(), m => Assert.Equal(ErrorCode.NotMasterClient, m.Code));
        Assert.Empty(master.Received.OfType<RoomPropertiesChangedMessage>());
        Assert.Empty(master.Received.OfType<RoomStateChangedMessage>());
        Assert.Empty(master.Received.OfType<MatchStartedMessage>());

        // The same kinds of request as above now come from the master; the results are read at the
        // other player, which shows that they are sent on and not just accepted.
        master.Send(new SetRoomPropertiesMessage { Properties = new() { ["START"] = PropertyValue.Of(true), ["names"] = PropertyValue.Of([1, 2, 3, 4, 5, 6]) } });
        // MaxPlayers goes down to 2, which is the number of players already in the room.
        master.Send(new SetRoomStateMessage { IsOpen = false, IsVisible = false, MaxPlayers = 2 });
        var props = other.WaitFor<RoomPropertiesChangedMessage>();
        Assert.Equal(PropertyValue.Of([1, 2, 3, 4, 5, 6]), props.Properties["names"]);
        var state = other.WaitFor<RoomStateChangedMessage>();
        Assert.False(state.IsOpen);
        Assert.False(state.IsVisible);
        Assert.Equal(2, state.MaxPlayers);
    }

    [Fact]
    public void MasterLeavingHandsTheRoomToTheNextPlayerInJoinOrder()
    {
        using var f = new RoomServerFixture();
        // ToArray matters here: without it each pass over the sequence would run Connect again and
        // give three new peers.
        var peers = Enumerable.Range(0, 3).Select(_ => f.Connect()).ToArray();
        foreach (var p in peers)
        {
            p.WaitConnected();
        }
        // Each peer waits for its own join before the next one sends. That fixes the join order as
        // 0, 1, 2, on which the handover below depends.
        peers[0].Send(new CreateRoomMessage());
        peers[0].WaitFor<JoinedRoomMessage>();
        peers[1].Send(new JoinRandomRoomMessage());
        peers[1].WaitFor<JoinedRoomMessage>();
        peers[2].Send(new JoinRandomRoomMessage());
        peers[2].WaitFor<JoinedRoomMessage>();

        peers[0].Send(new LeaveRoomMessage());
        peers[0].WaitFor<LeftRoomMessage>();
        // One message tells the remaining players both who left and who is master now, so they
        // need not work out the successor themselves.
        var left = peers[2].WaitFor<PlayerLeftMessage>();
        Assert.Equal(peers[0].ActorNumber, left.ActorNumber);
        Assert.Equal(peers[1].ActorNumber, left.MasterActorNumber);

        // The new master may now close the room; the old one, back in the lobby, may not.
        peers[1].Send(new SetRoomStateMessage { IsOpen = false, IsVisible = true });
        Assert.False(peers[2].WaitFor<RoomStateChangedMessage>().IsOpen);
        peers[0].Send(new SetRoomStateMessage { IsOpen = true, IsVisible = true });
        // The code is NotInRoom and not NotMasterClient: a peer in the lobby has no room in which
        // its role could be checked.
        Assert.Equal(ErrorCode.NotInRoom, peers[0].WaitFor<OperationFailedMessage>().Code);
    }

    [Fact]
    public void PlayerPropertiesAreWrittenOnlyForTheSendersOwnPlayerAndReachEveryone()
    {
        using var f = new RoomServerFixture();
        var a = f.Connect();
        var b = f.Connect("Bee");
        a.WaitConnected();
        b.WaitConnected();
        a.Send(new CreateRoomMessage());
        a.WaitFor<JoinedRoomMessage>();
        b.Send(new JoinRandomRoomMessage());
        b.WaitFor<JoinedRoomMessage>();

        // Nothing set in this request says whose properties they are. The server fills in the
        // sender's actor number, which is what the checks on the notice compare.
        b.Send(new SetPlayerPropertiesMessage { NickName = "Bee", Replace = true, Properties = new() { ["id"] = PropertyValue.Of(1), ["trophies"] = PropertyValue.Of(7) } });
        var changed = a.WaitFor<PlayerPropertiesChangedMessage>();
        Assert.Equal(b.ActorNumber, changed.ActorNumber);
        Assert.Equal("Bee", changed.NickName);
        Assert.True(changed.Replace);
        Assert.Equal(PropertyValue.Of(1), changed.Properties["id"]);
        // The sender gets the notice too, so it can apply its own change in the same way as the
        // others do.
        Assert.Equal(b.ActorNumber, b.WaitFor<PlayerPropertiesChangedMessage>().ActorNumber);
    }

    [Fact]
    public void RoomCreationBeyondTheConfiguredLimitFails()
    {
        using var f = new RoomServerFixture(options: new RoomServerOptions { MaxRooms = 1 });
        var a = f.Connect();
        var b = f.Connect();
        a.WaitConnected();
        b.WaitConnected();
        // A closed room counts toward the limit as well: with MaxRooms at 1, this one leaves no
        // place for b's room.
        a.Send(new CreateRoomMessage { IsOpen = false });
        a.WaitFor<JoinedRoomMessage>();
        b.Send(new CreateRoomMessage());
        Assert.Equal(ErrorCode.TooManyRooms, b.WaitFor<OperationFailedMessage>().Code);
    }

    [Fact]
    public void ShutdownDisconnectsPeersWithAReason()
    {
        using var f = new RoomServerFixture();
        var a = f.Connect();
        a.WaitConnected();
        f.Server.Stop();
        // The disconnect reaches the peer over the network, so it has to be pumped until it
        // notices.
        RawPeer.PumpUntil(() => a.Disconnect is not null, a);
        Assert.Equal("server shutting down", a.DisconnectText);
    }
}
