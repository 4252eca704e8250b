/*
 * Brings a connection from Connected through Checking to SignedIn. JoinLobby compares the content
 * hash, then has the ticket checked on a pool thread, which posts the outcome back to CompleteJoin
 * on the server's thread. CompleteJoin binds the account in mPeersByPlayer, displaces an earlier
 * connection of the same account, and takes back or gives up a seat kept in mAwaySeats.
 * Display-name reads follow the same pattern: the background part only awaits and posts, so peers
 * and maps are changed on the server's thread and need no lock here.
 */
using System.Diagnostics;
using Contrail.Protocol;
using Contrail.Simulation;

namespace Contrail.Server;

// Joining the lobby: the content must be the server's and the session ticket live; the seat is then the account's.
public sealed partial class RoomServer
{
    private const string OTHER_CONTENT = RefusalReasons.OTHER_CONTENT + " (game {0}, server {1}): use the same version";
    private const string CHECK_FAILED = "the server could not check the session ticket: try again";
    private const string SIGNED_IN_ELSEWHERE = "the account connected again from another place";
    private const string NO_LOBBY_JOIN = "no lobby join in time";

    private void JoinLobby(RoomPeer peer, JoinLobbyMessage message)
    {
        // Only a peer still in Connected gets past this test, so a repeated join, during the check
        // or after sign-in, cannot start a second check.
        if (peer.Stage != PeerStage.Connected)
        {
            Fail(peer, MessageType.JoinLobby, ErrorCode.NotInLobby, "the lobby join was sent already");
            return;
        }
        // Compared before the ticket, so a client with other content costs no session lookup.
        if (!message.ContentHash.AsSpan().SequenceEqual(mContentHash))
        {
            if (MayLogRefusal(LogLevel.Information))
            {
                mLog.LogInformation("Refused actor {Actor}: content {Content} is not the server's", peer.ActorNumber, ContentHash.Describe(message.ContentHash));
            }
            Refuse(peer, string.Format(System.Globalization.CultureInfo.InvariantCulture, OTHER_CONTENT,
                ContentHash.Describe(message.ContentHash), ContentHash.Describe(mContentHash)));
            return;
        }
        // Set before the task starts: it blocks a second join, and it takes the peer out of
        // CloseLateJoiners, which looks only at Connected, however long the check lasts.
        peer.Stage = PeerStage.Checking;
        var ticket = message.Ticket;
        var rejoin = message.RejoinMatchId;
        _ = Task.Run(async () =>
        {
            SeatCheck check;
            Exception? failure = null;
            try
            {
                check = await mServices.Seats.CheckAsync(ticket, mStopChecks.Token);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A failed or cancelled check becomes a result without an account, so CompleteJoin
                // still runs and refuses the peer instead of leaving it in Checking.
                failure = e;
                check = new SeatCheck(null, CHECK_FAILED);
            }
            Post(() =>
            {
                // Logged on the server's thread, where the log budgets live: a database that is down fails every join.
                if (failure is not null && MayLogRefusal(LogLevel.Warning))
                {
                    mLog.LogWarning(failure, "Checking the ticket of actor {Actor} failed", peer.ActorNumber);
                }
                CompleteJoin(peer, check, rejoin);
            });
        });
    }

    private void CompleteJoin(RoomPeer peer, SeatCheck check, string rejoinMatchId)
    {
        // The peer may have gone while its ticket was checked. Binding the account now would leave
        // an entry in mPeersByPlayer that no later disconnect removes.
        if (!IsCurrent(peer))
        {
            return;
        }
        if (check.Account is not { } account)
        {
            if (MayLogRefusal(LogLevel.Information))
            {
                mLog.LogInformation("Refused actor {Actor}: {Reason}", peer.ActorNumber, check.Refusal);
            }
            Refuse(peer, check.Refusal ?? SeatChecker.INVALID_TICKET);
            return;
        }
        if (mPeersByPlayer.TryGetValue(account.PlayerId, out var earlier) && earlier != peer)
        {
            // One seat per account: the newer connection wins, as a player who reconnects expects.
            if (MayLog(peer, LogLevel.Information))
            {
                mLog.LogInformation("Actor {Actor} replaces actor {Earlier} of player {Player}", peer.ActorNumber, earlier.ActorNumber, account.PlayerId);
            }
            mPeersByPlayer.Remove(account.PlayerId);
            // A seat in a running match is kept for this connection to take back, as after a drop.
            if (earlier.Room is not null)
            {
                // This has to come before the mAwaySeats lookup below, so that a seat kept here
                // can be found and taken back within the same join.
                if (KeepsSeat(earlier))
                {
                    LeaveForNow(earlier, 0);
                }
                else
                {
                    RemoveFromRoom(earlier);
                }
            }
            Refuse(earlier, SIGNED_IN_ELSEWHERE);
        }
        peer.Account = account;
        peer.NickName = account.DisplayName;
        peer.Stage = PeerStage.SignedIn;
        mPeersByPlayer[account.PlayerId] = peer;
        AwaySeat? seat = null;
        if (mAwaySeats.TryGetValue(account.PlayerId, out var kept))
        {
            // The seat is returned only for the very match the client names, while that match has
            // a relay and its referee, if there is one, is not done. With a seat kept in match A,
            // asking for A rejoins; asking for B, or sending an empty id, gives the seat up.
            if (rejoinMatchId.Length > 0 && kept.Room.Relay is { } relay && relay.MatchId == rejoinMatchId && relay.Referee is not { IsDone: true })
            {
                seat = kept;
            }
            else
            {
                // A game that starts afresh gives up the seat its account held.
                GiveUpSeat(kept, rejoinMatchId.Length > 0 ? "another match was asked for" : "the player started afresh");
            }
        }
        // Sent ahead of Rejoin, so the client knows its id before any match traffic. If this
        // connection was numbered 12 and the kept seat is 3, the welcome already says 3, while the
        // log line below still says 12.
        Send(peer, new WelcomeMessage { ActorNumber = seat?.ActorNumber ?? peer.ActorNumber, NickName = peer.NickName, Rejoined = seat is not null });
        if (MayLog(peer, LogLevel.Information))
        {
            // The suffix appears only when a match was asked for and no seat was found; the id is
            // the client's own text, hence the escaping.
            mLog.LogInformation("Actor {Actor} signed in as player {Player} and joined the lobby{Rejoin}", peer.ActorNumber, account.PlayerId,
                rejoinMatchId.Length == 0 ? "" : seat is null ? "; its seat in match " + LogText.Escape(rejoinMatchId) + " is gone" : "");
        }
        if (seat is not null)
        {
            Rejoin(peer, seat);
        }
    }

    private void CloseLateJoiners(long now)
    {
        // Milliseconds to Stopwatch ticks, multiplied before dividing so that parts of a second
        // survive: 1500 ms at 10,000,000 ticks per second gives 15,000,000, where dividing first
        // would give one second.
        var limit = mOptions.JoinLobbyTimeoutMs * Stopwatch.Frequency / 1000;
        foreach (var peer in mPeers.Values)
        {
            if (peer.Stage == PeerStage.Connected && now - peer.ConnectedAt > limit)
            {
                // Leaving Connected keeps the next pass from refusing the same peer again, and
                // makes a join that still arrives fail the stage test in JoinLobby.
                peer.Stage = PeerStage.Checking;
                Refuse(peer, NO_LOBBY_JOIN);
            }
        }
    }

    /// <summary>
    /// A client asked for a nickname that is not its account's name: it may have changed the display name on the
    /// back-end, so the name is read again; whatever the account holds is what the room shows.
    /// </summary>
    private void RefreshNickName(RoomPeer peer)
    {
        if (peer.Account is not { } account)
        {
            return;
        }
        // At most one read per peer is under way; however many requests arrive meanwhile, they
        // collapse into one further read.
        if (peer.RefreshingName)
        {
            peer.NameAskedAgain = true;
            return;
        }
        peer.RefreshingName = true;
        _ = Task.Run(async () =>
        {
            string? name = null;
            Exception? failure = null;
            try
            {
                name = await mServices.Seats.ReadDisplayNameAsync(account.PlayerId, mStopChecks.Token);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                failure = e;
            }
            Post(() =>
            {
                if (failure is not null && MayLog(peer, LogLevel.Warning))
                {
                    mLog.LogWarning(failure, "Reading the display name of player {Player} failed", account.PlayerId);
                }
                peer.RefreshingName = false;
                // The name belongs to the account the read was started for, so it is dropped if
                // the peer no longer has that account.
                if (peer.Account != account)
                {
                    return;
                }
                // A null name, as after a failed read, keeps the current one; an unchanged name is
                // not sent to the room.
                if (name is not null && name != peer.NickName)
                {
                    peer.NickName = name;
                    if (peer.Room is { } room)
                    {
                        SendToRoom(room, new PlayerPropertiesChangedMessage { ActorNumber = peer.ActorNumber, NickName = name });
                    }
                }
                // RefreshingName must already be false here, or the call would only set the flag
                // again and return. The flag is cleared first, so one extra read follows rather
                // than an endless chain.
                if (peer.NameAskedAgain)
                {
                    peer.NameAskedAgain = false;
                    RefreshNickName(peer);
                }
            });
        });
    }

    /// <summary>
    /// A player without a signed-in connection at this moment is skipped; nothing is queued here.
    /// </summary>
    private void SendResult(string playerId, MatchResultMessage result)
    {
        if (mPeersByPlayer.TryGetValue(playerId, out var peer))
        {
            Send(peer, result);
        }
    }
}
