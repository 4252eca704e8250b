using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Contrail.Protocol;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Contrail.Bench;

/// <summary>A headless raw client for the load generator: joins a room, then sends an input every tick and a checksum every 30 ticks.</summary>
internal sealed class BenchClient : INetEventListener
{
    private const int LEAD_TICKS = 4;
    private const int REDUNDANCY = 8;

    private readonly NetManager mNet;
    private readonly WireWriter mWriter = new(256);
    private readonly byte[][] mInputs = new byte[REDUNDANCY][];
    private readonly byte[] mFlags = new byte[REDUNDANCY];
    private long mLastUpdate = Stopwatch.GetTimestamp();
    private int mLastSentTick;
    private int mLastChecksumTick;
    private int mActor;
    private int mNewest;
    private readonly ArrivalRecorder mRecorder;

    public BenchClient(int port, ArrivalRecorder recorder)
    {
        mRecorder = recorder;
        mNet = new NetManager(this) { AutoRecycle = true, IPv6Enabled = false };
        mNet.StartInManualMode(0);
        var key = new NetDataWriter();
        key.Put(ProtocolConstants.GAME_VERSION);
        Server = mNet.Connect("127.0.0.1", port, key);
        for (var i = 0; i < REDUNDANCY; i++)
        {
            mInputs[i] = new byte[8];
            mFlags[i] = 1;
        }
    }

    public NetPeer Server { get; }

    public bool InLobby { get; private set; }

    public bool InRoom { get; private set; }

    public int RoomPlayers { get; private set; }

    public int PlayerIndex { get; private set; } = -1;

    public int LastTick { get; private set; }

    public long TicksReceived { get; private set; }

    /// <summary>Sends a room message; safe from the set-up thread while a pump thread services this client.</summary>
    public void Send(WireMessage message) => Server.Send(MessageCodec.Encode(message), DeliveryMethod.ReliableOrdered);

    public void Pump()
    {
        mNet.PollEvents();
        Flush();
    }

    public void Stop() => mNet.Stop();

    private void Flush()
    {
        var now = Stopwatch.GetTimestamp();
        mNet.ManualUpdate((float)Stopwatch.GetElapsedTime(mLastUpdate, now).TotalMilliseconds);
        mLastUpdate = now;
    }

    private void OnTicks(TicksMessage message)
    {
        var newest = message.Ticks[^1].Tick;
        if (newest == mNewest + 1)
        {
            mRecorder.Record(Stopwatch.GetTimestamp());
        }
        mNewest = Math.Max(mNewest, newest);
        foreach (var t in message.Ticks)
        {
            if (t.Tick == LastTick + 1)
            {
                LastTick = t.Tick;
                TicksReceived++;
            }
        }
        if (PlayerIndex < 0 || LastTick == 0)
        {
            return;
        }
        var target = LastTick + LEAD_TICKS;
        if (mLastSentTick < LastTick)
        {
            mLastSentTick = LastTick;
        }
        while (mLastSentTick < target)
        {
            mLastSentTick++;
            var first = Math.Max(1, mLastSentTick - REDUNDANCY + 1);
            var count = mLastSentTick - first + 1;
            mInputs[0][0] = (byte)mLastSentTick;
            mWriter.Reset();
            MessageCodec.Encode(new InputMessage
            {
                AckTick = LastTick,
                PlayerIndex = PlayerIndex,
                FirstTick = first,
                Flags = mFlags[..count],
                Inputs = mInputs[..count],
            }, mWriter);
            Server.Send(mWriter.WrittenSpan, DeliveryMethod.Unreliable);
        }
        if (LastTick - mLastChecksumTick >= 30)
        {
            mLastChecksumTick = LastTick - LastTick % 30;
            Server.Send(MessageCodec.Encode(new ChecksumMessage { Tick = mLastChecksumTick, Checksum = (ulong)mLastChecksumTick * 2654435761UL }), DeliveryMethod.ReliableOrdered);
        }
        Flush();
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        if (!MessageCodec.TryDecode(reader.GetRemainingBytesSpan(), out var message))
        {
            return;
        }
        switch (message)
        {
            case WelcomeMessage w:
                mActor = w.ActorNumber;
                InLobby = true;
                break;
            case JoinedRoomMessage m:
                InRoom = true;
                RoomPlayers = m.Players.Length;
                break;
            case PlayerJoinedMessage:
                RoomPlayers++;
                break;
            case OperationFailedMessage m:
                Console.Error.WriteLine($"operation {m.Operation} failed: {m.Message}");
                break;
            case MatchStartedMessage m:
                PlayerIndex = Array.IndexOf(m.ActorByPlayerIndex, mActor);
                break;
            case TicksMessage m:
                OnTicks(m);
                break;
        }
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) =>
        Console.Error.WriteLine($"client disconnected: {disconnectInfo.Reason}");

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
