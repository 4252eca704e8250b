/*
 * Admits connections, tracks them and routes their packets. OnConnectionRequest checks version and
 * limits and counts the address at once; OnPeerConnected then creates the RoomPeer, and
 * OnPeerDisconnected undoes both steps. mCountedAddresses and mPeersPerAddress must change
 * together, since the second holds the totals of the first. A received packet passes the message
 * budget, the size limit and the decoder before Handle picks its handler by type, and until
 * sign-in Handle lets only the lobby join through.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Contrail.Protocol;
using LiteNetLib;

namespace Contrail.Server;

// LiteNetLib's callbacks: who may connect, and how an arriving packet reaches its handler.
public sealed partial class RoomServer
{
    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        // The connection data must begin with a string equal to the server's game version. This
        // comes before the limits, so an outdated client learns of its version even when the
        // server is full.
        if (!request.Data.TryGetString(out var key) || key != ProtocolConstants.GAME_VERSION)
        {
            request.Reject(Encoding.UTF8.GetBytes(RefusalReasons.VersionMismatch(ProtocolConstants.GAME_VERSION, key)));
            if (MayLogRefusal(LogLevel.Information))
            {
                mLog.LogInformation("Refused {EndPoint}: version {Version}", request.RemoteEndPoint, LogText.Escape(key));
            }
            return;
        }
        // Peers accepted in this poll are not connected yet; counting only connected ones let a burst past the limit.
        var peers = mCountedAddresses.Count;
        // Compares the count before this request: with MaxPeers at 100, the request that finds 99
        // is accepted and the one that finds 100 is refused.
        if (peers >= mOptions.MaxPeers)
        {
            request.Reject(Encoding.UTF8.GetBytes(RefusalReasons.SERVER_FULL));
            if (MayLogRefusal(LogLevel.Warning))
            {
                mLog.LogWarning("Refused {EndPoint}: server full ({Peers} peers)", request.RemoteEndPoint, peers);
            }
            return;
        }
        var address = request.RemoteEndPoint.Address;
        // An unknown address leaves fromAddress at 0, so the first connection is stored as 1
        // below. With a limit of 4, the fourth connection finds 3 and gets in, and the fifth finds
        // 4 and is refused. A limit of zero or less turns the test off.
        mPeersPerAddress.TryGetValue(address, out var fromAddress);
        if (mOptions.MaxPeersPerAddress > 0 && fromAddress >= mOptions.MaxPeersPerAddress)
        {
            request.Reject(Encoding.UTF8.GetBytes(RefusalReasons.TOO_MANY_FROM_ADDRESS));
            if (MayLogRefusal(LogLevel.Warning))
            {
                mLog.LogWarning("Refused {EndPoint}: {Count} connections from this address", request.RemoteEndPoint, fromAddress);
            }
            return;
        }
        var peer = request.Accept();
        // Counted on acceptance rather than in OnPeerConnected, so that the next request in the
        // same poll already sees this one.
        mPeersPerAddress[address] = fromAddress + 1;
        // The address is remembered by peer id, so the disconnect lowers the same total that was
        // raised here.
        mCountedAddresses[peer.Id] = address;
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        // Each connection takes the next actor number, so two connections do not start out with
        // the same one; a rejoin may later replace it with the number of the kept seat.
        var roomPeer = new RoomPeer(peer, mNextActorNumber++, mOptions, Stopwatch.GetTimestamp());
        mPeers[peer.Id] = roomPeer;
        PeerCount = mPeers.Count;
        // The client loads its content for this match length and answers with its ticket and content hash.
        Send(roomPeer, new ServerInfoMessage { MatchSeconds = mOptions.MatchSeconds, RejoinGraceSeconds = mOptions.RejoinGraceSeconds });
        if (MayLog(roomPeer, LogLevel.Information))
        {
            mLog.LogInformation("Actor {Actor} connected from {EndPoint}", roomPeer.ActorNumber, peer.Address);
        }
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        // Done before the mPeers lookup, because a connection that was accepted but never
        // completed is counted yet has no RoomPeer. Returning first would leave its place taken
        // for good.
        if (mCountedAddresses.Remove(peer.Id, out var address) && mPeersPerAddress.TryGetValue(address, out var count))
        {
            if (count <= 1)
            {
                // The entry goes with the last connection, so the map holds only addresses that
                // are in use.
                mPeersPerAddress.Remove(address);
            }
            else
            {
                mPeersPerAddress[address] = count - 1;
            }
        }
        if (!mPeers.Remove(peer.Id, out var roomPeer))
        {
            return;
        }
        PeerCount = mPeers.Count;
        // The entry is removed only if it still points to this connection. When an account signs
        // in again, the newer peer owns the entry by the time the older one disconnects, and it
        // must stay reachable.
        if (roomPeer.Account is { } account && mPeersByPlayer.TryGetValue(account.PlayerId, out var bound) && bound == roomPeer)
        {
            mPeersByPlayer.Remove(account.PlayerId);
        }
        if (roomPeer.Room is not null)
        {
            // A client that said goodbye left; one whose link dropped or went silent may come back to its seat.
            if (disconnectInfo.Reason != DisconnectReason.RemoteConnectionClose && KeepsSeat(roomPeer))
            {
                // On a timeout the client had already been silent for a while before the library
                // reported it, and that span is handed on; other drops pass 0.
                LeaveForNow(roomPeer, disconnectInfo.Reason == DisconnectReason.Timeout ? mOptions.DisconnectTimeoutMs : 0);
            }
            else
            {
                // Reached by a client that closed the connection itself, or whose seat KeepsSeat
                // does not keep.
                RemoveFromRoom(roomPeer);
            }
        }
        // Needed apart from the room branch above, as a spectator has no room.
        StopSpectating(roomPeer, null);
        if (MayLog(roomPeer, LogLevel.Information))
        {
            mLog.LogInformation("Actor {Actor} disconnected: {Reason}", roomPeer.ActorNumber, disconnectInfo.Reason);
        }
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        mLog.LogDebug("Socket error {Error} from {EndPoint}", socketError, endPoint);

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        if (!mPeers.TryGetValue(peer.Id, out var roomPeer))
        {
            return;
        }
        // The token is taken before size and content are looked at, so oversized and malformed
        // packets use up the peer's budget too.
        if (!roomPeer.TryTakeMessageToken(Stopwatch.GetTimestamp()))
        {
            Metrics.CountRateLimited();
            return;
        }
        var data = reader.GetRemainingBytesSpan();
        // Measured before any parsing, so the decoder gets no more than the protocol's maximum.
        if (data.Length > ProtocolConstants.MAX_CLIENT_MESSAGE_BYTES)
        {
            Metrics.CountOversized();
            return;
        }
        // Inputs are most of the traffic: they are read in place rather than decoded into objects.
        if (data.Length > 0 && data[0] == (byte)MessageType.Input && roomPeer.Stage == PeerStage.SignedIn)
        {
            // The parse only checks the form here and its result is discarded; ReceiveInput gets
            // the raw bytes. An input sent before sign-in misses this branch and goes through the
            // decoder to Handle, which answers it with an error.
            if (InputMessageReader.TryParse(data, out _))
            {
                ReceiveInput(roomPeer, data);
            }
            else
            {
                Metrics.CountMalformed();
            }
            return;
        }
        if (!MessageCodec.TryDecode(data, out var message))
        {
            Metrics.CountMalformed();
            return;
        }
        Handle(roomPeer, message!);
    }

    /// <summary>
    /// Such packets belong to no connection and so have no peer budget; AnswerDiscovery applies its
    /// own limit per second.
    /// </summary>
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) =>
        AnswerDiscovery(remoteEndPoint, reader.GetRemainingBytesSpan());

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet)
    {
    }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }

    private void Handle(RoomPeer peer, WireMessage message)
    {
        // Handled ahead of the stage test because it is the message that leads to SignedIn;
        // JoinLobby checks the stage itself.
        if (message is JoinLobbyMessage join)
        {
            JoinLobby(peer, join);
            return;
        }
        // Past this point handlers can count on peer.Account being set, since CompleteJoin assigns
        // it just before SignedIn.
        if (peer.Stage != PeerStage.SignedIn)
        {
            Fail(peer, message.Type, ErrorCode.NotSignedIn, "join the lobby with a session ticket first");
            return;
        }
        if (message is JoinRandomRoomMessage or CreateRoomMessage)
        {
            // A player who goes to play stops watching.
            StopSpectating(peer, null);
        }
        // A new client message needs a case here, or it is counted as rejected even though it
        // decodes.
        switch (message)
        {
            case JoinRandomRoomMessage:
                JoinRandomRoom(peer);
                break;
            case CreateRoomMessage m:
                CreateRoom(peer, m);
                break;
            case JoinOrCreateRoomMessage m:
                JoinOrCreateRoom(peer, m);
                break;
            case SetRoomPropertiesMessage m:
                SetRoomProperties(peer, m);
                break;
            case SetPlayerPropertiesMessage m:
                SetPlayerProperties(peer, m);
                break;
            case SetRoomStateMessage m:
                SetRoomState(peer, m);
                break;
            case LeaveRoomMessage:
                LeaveRoom(peer);
                break;
            case ClaimSeatMessage m:
                ClaimSeat(peer, m);
                break;
            case StartMatchMessage m:
                StartMatch(peer, m);
                break;
            case PlayerDataMessage m:
                ReceivePlayerData(peer, m);
                break;
            case ChecksumMessage m:
                ReceiveChecksum(peer, m);
                break;
            case ListMatchesMessage:
                ListMatches(peer);
                break;
            case SpectateMessage m:
                Spectate(peer, m);
                break;
            case StopSpectatingMessage:
                StopSpectating(peer, null);
                break;
            case SpectatorAckMessage m:
                ReceiveSpectatorAck(peer, m);
                break;
            default:
                // Server-to-client messages have no business arriving here.
                Metrics.CountRejected();
                break;
        }
    }
}
