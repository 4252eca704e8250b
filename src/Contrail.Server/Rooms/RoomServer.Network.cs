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
        if (!request.Data.TryGetString(out var key) || key != ProtocolConstants.GAME_VERSION)
        {
            request.Reject(Encoding.UTF8.GetBytes($"version mismatch: server {ProtocolConstants.GAME_VERSION}"));
            mLog.LogInformation("Refused {EndPoint}: version {Version}", request.RemoteEndPoint, key ?? "(none)");
            return;
        }
        if (mPeers.Count >= mOptions.MaxPeers)
        {
            request.Reject(Encoding.UTF8.GetBytes("server full"));
            mLog.LogWarning("Refused {EndPoint}: server full ({Peers} peers)", request.RemoteEndPoint, mPeers.Count);
            return;
        }
        request.Accept();
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        var roomPeer = new RoomPeer(peer, mNextActorNumber++, mOptions.MessageBurst, Stopwatch.GetTimestamp());
        mPeers[peer.Id] = roomPeer;
        PeerCount = mPeers.Count;
        // The client loads its content for this match length and answers with its ticket and content hash.
        Send(roomPeer, new ServerInfoMessage { MatchSeconds = mOptions.MatchSeconds });
        mLog.LogInformation("Actor {Actor} connected from {EndPoint}", roomPeer.ActorNumber, peer.Address);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (!mPeers.Remove(peer.Id, out var roomPeer))
        {
            return;
        }
        PeerCount = mPeers.Count;
        if (roomPeer.Account is { } account && mPeersByPlayer.TryGetValue(account.PlayerId, out var bound) && bound == roomPeer)
        {
            mPeersByPlayer.Remove(account.PlayerId);
        }
        if (roomPeer.Room is not null)
        {
            RemoveFromRoom(roomPeer);
        }
        mLog.LogInformation("Actor {Actor} disconnected: {Reason}", roomPeer.ActorNumber, disconnectInfo.Reason);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        mLog.LogDebug("Socket error {Error} from {EndPoint}", socketError, endPoint);

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        if (!mPeers.TryGetValue(peer.Id, out var roomPeer))
        {
            return;
        }
        if (!roomPeer.TryTakeMessageToken(Stopwatch.GetTimestamp(), Stopwatch.Frequency, mOptions.MaxMessagesPerSecond, mOptions.MessageBurst))
        {
            Metrics.CountRateLimited();
            return;
        }
        var data = reader.GetRemainingBytesSpan();
        // Inputs are most of the traffic: they are read in place rather than decoded into objects.
        if (data.Length > 0 && data[0] == (byte)MessageType.Input && roomPeer.Stage == PeerStage.SignedIn)
        {
            if (InputMessageReader.TryParse(data, out var input))
            {
                ReceiveInput(roomPeer, input);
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

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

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
        if (message is JoinLobbyMessage join)
        {
            JoinLobby(peer, join);
            return;
        }
        if (peer.Stage != PeerStage.SignedIn)
        {
            Fail(peer, message.Type, ErrorCode.NotSignedIn, "join the lobby with a session ticket first");
            return;
        }
        switch (message)
        {
            case JoinRandomRoomMessage:
                JoinRandomRoom(peer);
                break;
            case CreateRoomMessage m:
                CreateRoom(peer, m);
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
            case StartMatchMessage m:
                StartMatch(peer, m);
                break;
            case PlayerDataMessage m:
                ReceivePlayerData(peer, m);
                break;
            case ChecksumMessage m:
                ReceiveChecksum(peer, m);
                break;
            default:
                // Server-to-client messages have no business arriving here.
                Metrics.CountRejected();
                break;
        }
    }
}
