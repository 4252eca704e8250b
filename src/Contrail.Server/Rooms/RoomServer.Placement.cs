/*
 * Each request becomes one question to `mDirectory`, asked by `Place` or `ClaimSeat`, and `Await`
 * brings the answer back to the service thread, where `ApplyPlacement` or `ApplyClaim` acts on it.
 * While an answer is outstanding `peer.Placing` is set, and both entry points refuse a further
 * request. Peers and `mRooms` are therefore touched only on the service thread, however late the
 * answer comes. Seating itself is left to `CreateLocalRoom` and `JoinRoom`.
 */
using Contrail.Protocol;

namespace Contrail.Server;

// Giving a player a room through the directory: here, on another node (with a seat token), or none.
public sealed partial class RoomServer
{
    private const string LOBBY_UNREACHABLE = "the lobby could not be reached: try again";
    private const string SEAT_GONE = "the seat held for you is gone: look for a room again";
    private const string PLACING = "a room is being looked for already";

    /// <summary>
    /// Does not look at `peer.Room` itself: `JoinRandomRoom`, `CreateRoom` and `JoinOrCreateRoom`
    /// refuse a seated peer before they call it.
    /// </summary>
    private void Place(RoomPeer peer, MessageType operation, RoomRequest request)
    {
        if (peer.Placing)
        {
            Fail(peer, operation, ErrorCode.NotInLobby, PLACING);
            return;
        }
        Await(peer, operation, mDirectory.PlaceAsync(request, mStopChecks.Token), placement => ApplyPlacement(peer, operation, request, placement));
    }

    private void ClaimSeat(RoomPeer peer, ClaimSeatMessage message)
    {
        if (peer.Room is not null)
        {
            Fail(peer, MessageType.JoinRandomRoom, ErrorCode.NotInLobby, "already in a room");
            return;
        }
        if (peer.Placing)
        {
            Fail(peer, MessageType.JoinRandomRoom, ErrorCode.NotInLobby, PLACING);
            return;
        }
        Await(peer, MessageType.JoinRandomRoom, mDirectory.ClaimAsync(message.SeatToken, peer.Account!.PlayerId, mStopChecks.Token),
            claim => ApplyClaim(peer, claim));
    }

    /// <summary>
    /// Runs <paramref name="then"/> with the directory's answer on this thread: at once when it answered at once (a
    /// single server), else once it has; a directory that fails or times out is reported to the client.
    /// </summary>
    private void Await<T>(RoomPeer peer, MessageType operation, ValueTask<T> answer, Action<T> then)
    {
        // On this path `Placing` is never set, as no other message can be handled in between. An
        // answer that has already failed takes the slower path below and is reported from there.
        if (answer.IsCompletedSuccessfully)
        {
            then(answer.Result);
            return;
        }
        peer.Placing = true;
        var pending = answer.AsTask();
        // The continuation runs on a pool thread, so it does nothing but post; `RunPosted` later
        // runs the work on the service thread. Once the server is stopping, `Post` drops it.
        _ = pending.ContinueWith(done => Post(() =>
        {
            peer.Placing = false;
            // The connection may have ended during the wait; then there is nobody to seat or to
            // tell.
            if (!IsCurrent(peer))
            {
                return;
            }
            if (done.IsCompletedSuccessfully)
            {
                then(done.Result);
                return;
            }
            if (MayLog(peer, LogLevel.Warning))
            {
                // A cancelled task has no exception, hence the null check; a failed one wraps its
                // cause, which is unwrapped for the log.
                mLog.LogWarning(done.Exception?.GetBaseException(), "The lobby did not answer for actor {Actor}", peer.ActorNumber);
            }
            Fail(peer, operation, ErrorCode.LobbyUnavailable, LOBBY_UNREACHABLE);
        }), TaskScheduler.Default);
    }

    private void ApplyPlacement(RoomPeer peer, MessageType operation, RoomRequest request, RoomPlacement placement)
    {
        // A peer seated while the answer was pending keeps that room, and the answer is dropped
        // without a message.
        if (peer.Room is not null)
        {
            return;
        }
        switch (placement.Kind)
        {
            case RoomPlacementKind.JoinHere:
                JoinListedRoom(peer, operation, placement.RoomName, "no open room");
                break;
            // A random join carries no create request, so `CreateHere` in answer to one falls to
            // the default case: "no open room".
            case RoomPlacementKind.CreateHere when request.CreateRoom is not null:
                CreateLocalRoom(peer, operation, request.CreateRoom, placement.RoomName);
                break;
            case RoomPlacementKind.Elsewhere:
                Send(peer, new RoomElsewhereMessage { Host = placement.Host!, Port = placement.Port, SeatToken = placement.SeatToken! });
                if (MayLog(peer, LogLevel.Information))
                {
                    mLog.LogInformation("Actor {Actor} is sent to {Host}:{Port} for room {Room}", peer.ActorNumber, placement.Host, placement.Port,
                        placement.RoomName ?? "(new)");
                }
                break;
            case RoomPlacementKind.Refused:
                Fail(peer, operation, ErrorCode.LobbyUnavailable, placement.Refusal ?? "no room can be had now");
                break;
            default:
                // Sent directly rather than through `Fail`, so finding no room does not count as a
                // rejected request in the metrics.
                Send(peer, new OperationFailedMessage { Operation = operation, Code = ErrorCode.NoRoomAvailable, Message = "no open room" });
                break;
        }
    }

    private void ApplyClaim(RoomPeer peer, SeatClaim claim)
    {
        if (peer.Room is not null)
        {
            return;
        }
        // The create request is tested first: when it is present, `RoomName` is only the name
        // wanted for the new room, and `CreateLocalRoom` makes up another if it is null or taken.
        if (claim.CreateRoom is { } create)
        {
            CreateLocalRoom(peer, MessageType.CreateRoom, create, claim.RoomName);
        }
        else if (claim.RoomName is { } name)
        {
            JoinListedRoom(peer, MessageType.JoinRandomRoom, name, SEAT_GONE);
        }
        else
        {
            Send(peer, new OperationFailedMessage { Operation = MessageType.JoinRandomRoom, Code = ErrorCode.NoRoomAvailable, Message = claim.Refusal ?? SEAT_GONE });
        }
    }

    /// <summary>Joins the room the directory named, when it still takes players; otherwise the client looks again.</summary>
    private void JoinListedRoom(RoomPeer peer, MessageType operation, string? roomName, string goneText)
    {
        // The room may have been removed, closed or hidden since the directory chose it, so its
        // state is checked again here.
        var target = mRooms.Find(r => r.Name == roomName);
        if (target is null || !target.IsVisible || !target.CanBeJoined)
        {
            Send(peer, new OperationFailedMessage { Operation = operation, Code = ErrorCode.NoRoomAvailable, Message = goneText });
            return;
        }
        JoinRoom(peer, target);
    }

    /// <summary>Tells the directory how a room stands now.</summary>
    private void Relist(Room room) => mDirectory.Listed(room.ToListing());
}
