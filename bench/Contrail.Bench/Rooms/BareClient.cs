using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Contrail.Bench;

/// <summary>
/// A client of the bare-transport baseline: connects to the bare server and answers every packet it receives with one
/// packet of the relay clients' average input size, as a relay client sends an input for each tick it receives.
/// </summary>
internal sealed class BareClient : INetEventListener
{
    private readonly NetManager mNet;
    private readonly ArrivalRecorder mRecorder;
    private readonly byte[] mReply;
    private long mLastUpdate = Stopwatch.GetTimestamp();

    public BareClient(int port, ArrivalRecorder recorder, int replyBytes)
    {
        mRecorder = recorder;
        mReply = new byte[Math.Max(1, replyBytes)];
        mNet = new NetManager(this) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = RoomLoadGenerator.DISCONNECT_TIMEOUT_MS };
        mNet.StartInManualMode(0);
        var key = new NetDataWriter();
        key.Put(BareServer.KEY);
        Server = mNet.Connect("127.0.0.1", port, key);
    }

    public NetPeer Server { get; }

    public bool Connected => Server.ConnectionState == ConnectionState.Connected;

    public void Pump()
    {
        mNet.PollEvents();
        var now = Stopwatch.GetTimestamp();
        mNet.ManualUpdate((float)Stopwatch.GetElapsedTime(mLastUpdate, now).TotalMilliseconds);
        mLastUpdate = now;
    }

    public void Stop() => mNet.Stop();

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        mRecorder.Record(Stopwatch.GetTimestamp());
        // The first bytes carry the tick, as the relay's packets do; the reply names it back.
        var data = reader.GetRemainingBytesSpan();
        data[..Math.Min(Math.Min(4, data.Length), mReply.Length)].CopyTo(mReply);
        peer.Send(mReply, DeliveryMethod.Unreliable);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    void INetEventListener.OnNtpResponse(NtpPacket packet)
    {
    }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }
}
