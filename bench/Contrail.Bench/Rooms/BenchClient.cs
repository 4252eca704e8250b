using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Contrail.Protocol;
using Contrail.Simulation;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Contrail.Bench;

/// <summary>
/// A headless raw client for the load generator: joins the lobby with its account's ticket, joins a room, sends its
/// player data once the match starts, then with every new tick the scripted pilot's inputs the relay has not acknowledged
/// up to four ticks ahead, and a checksum every 60 ticks until the relay names it diverged (the checksum is not the real
/// one: it runs no simulation), which it does once. Sent to another node of a fleet for its room, it connects there and
/// claims the seat.
/// </summary>
internal sealed class BenchClient : INetEventListener
{
    private const int LEAD_TICKS = 4;
    private const int IP_UDP_HEADER_BYTES = 28;

    // Inputs kept for sending again until the relay acknowledges them, at most (a run count is one byte).
    private const int MAX_UNACKED = 60;

    private NetManager mNet;
    private RoomElsewhereMessage? mMove;
    private string? mSeatToken;
    private readonly WireWriter mWriter = new(256);
    private readonly byte[] mInput = new byte[CompactInput.FULL_BYTES];
    private readonly byte[] mInputs = new byte[MAX_UNACKED];
    private int mInputAck;
    private bool mDiverged;
    private long mLastUpdate = Stopwatch.GetTimestamp();
    private int mLastSentTick;
    private int mLastChecksumTick;
    private int mActor;
    private int mNewest;
    private readonly ArrivalRecorder mRecorder;
    private readonly string mTicket;
    private readonly byte[] mContentHash;
    private readonly ScriptedInputSource mPilot;

    public BenchClient(int port, ArrivalRecorder recorder, string ticket, byte[] contentHash, int seed, string host = "127.0.0.1")
    {
        mRecorder = recorder;
        mTicket = ticket;
        mContentHash = contentHash;
        mPilot = new ScriptedInputSource(seed);
        (mNet, Server) = Open(host, port);
    }

    public NetPeer Server { get; private set; }

    public bool InLobby { get; private set; }

    public bool InRoom { get; private set; }

    public int RoomPlayers { get; private set; }

    public int PlayerIndex { get; private set; } = -1;

    public int LastTick { get; private set; }

    public long TicksReceived { get; private set; }

    /// <summary>Tick packets received and their bytes, for the bare-transport baseline's packet size.</summary>
    public long TickPackets { get; private set; }

    public long TickPacketBytes { get; private set; }

    /// <summary>Input messages sent and their bytes.</summary>
    public long InputsSent { get; private set; }

    public long InputBytes { get; private set; }

    /// <summary>Bytes this client's socket sent and received so far, each datagram with its IPv4 and UDP headers.</summary>
    public (long Up, long Down) WireBytes
    {
        get
        {
            var stats = mNet.Statistics;
            return (stats.BytesSent + IP_UDP_HEADER_BYTES * stats.PacketsSent, stats.BytesReceived + IP_UDP_HEADER_BYTES * stats.PacketsReceived);
        }
    }

    /// <summary>Sends a room message; safe from the set-up thread while a pump thread services this client.</summary>
    public void Send(WireMessage message) => Server.Send(MessageCodec.Encode(message), DeliveryMethod.ReliableOrdered);

    public void Pump()
    {
        mNet.PollEvents();
        if (mMove is { } move)
        {
            mMove = null;
            mNet.Stop();
            mSeatToken = move.SeatToken;
            (mNet, Server) = Open(move.Host, move.Port);
        }
        Flush();
    }

    private (NetManager, NetPeer) Open(string host, int port)
    {
        var net = new NetManager(this)
        {
            AutoRecycle = true,
            IPv6Enabled = false,
            EnableStatistics = true,
            DisconnectTimeout = RoomLoadGenerator.DISCONNECT_TIMEOUT_MS,
        };
        net.StartInManualMode(0);
        var key = new NetDataWriter();
        key.Put(ProtocolConstants.GAME_VERSION);
        return (net, net.Connect(host, port, key));
    }

    public void Stop() => mNet.Stop();

    private void Flush()
    {
        var now = Stopwatch.GetTimestamp();
        mNet.ManualUpdate((float)Stopwatch.GetElapsedTime(mLastUpdate, now).TotalMilliseconds);
        mLastUpdate = now;
    }

    /// <summary>
    /// Reads a ticks packet's header only (the relay's acknowledgement of this client's inputs and the runs of ticks it
    /// carries), so thousands of clients in one process stay light on the collector; then sends, as the game does,
    /// every input from the first the relay has not acknowledged up to a few ticks ahead, in the compact form.
    /// </summary>
    private void OnTicks(ReadOnlySpan<byte> packet)
    {
        TickPackets++;
        TickPacketBytes += packet.Length;
        var reader = new WireReader(packet[1..]);
        var players = reader.ReadByteInRange(1, ProtocolConstants.MAX_ROOM_PLAYERS);
        var baseTick = reader.ReadVarUInt(int.MaxValue);
        for (var p = 0; p < players && reader.Ok; p++)
        {
            var ack = baseTick + reader.ReadVarInt(-baseTick, int.MaxValue - baseTick);
            if (p == PlayerIndex)
            {
                mInputAck = Math.Max(mInputAck, ack);
            }
        }
        var runs = reader.ReadByteInRange(0, TicksPacketWriter.MAX_RUNS);
        for (var r = 0; r < runs && reader.Ok; r++)
        {
            var start = baseTick - reader.ReadVarUInt(int.MaxValue);
            var length = reader.ReadByte() + 1;
            if (reader.Ok && start <= LastTick + 1 && start + length - 1 > LastTick)
            {
                TicksReceived += start + length - 1 - LastTick;
                LastTick = start + length - 1;
            }
        }
        if (!reader.Ok)
        {
            return;
        }
        var newest = baseTick;
        if (newest > mNewest)
        {
            mRecorder.Record(Stopwatch.GetTimestamp());
        }
        mNewest = Math.Max(mNewest, newest);
        if (PlayerIndex < 0 || LastTick == 0)
        {
            return;
        }
        var target = LastTick + LEAD_TICKS;
        var first = Math.Max(mInputAck + 1, Math.Max(1, target - MAX_UNACKED + 1));
        if (mLastSentTick < target)
        {
            for (var t = Math.Max(mLastSentTick + 1, first); t <= target; t++)
            {
                mPilot.PollInput(PlayerIndex, t, mInput);
                mInputs[t % MAX_UNACKED] = CompactInput.Pack(mInput);
            }
            mLastSentTick = target;
            // Runs of equal inputs, oldest first, as the game writes them.
            mWriter.Reset();
            mWriter.WriteByte((byte)MessageType.Input);
            mWriter.WriteVarUInt((uint)LastTick);
            mWriter.WriteByte((byte)PlayerIndex);
            mWriter.WriteVarUInt((uint)first);
            mWriter.WriteByte((byte)WriteRuns(first, target, false));
            WriteRuns(first, target, true);
            Server.Send(mWriter.WrittenSpan, DeliveryMethod.Unreliable);
            InputsSent++;
            InputBytes += mWriter.Length;
        }
        if (!mDiverged && LastTick - mLastChecksumTick >= 60)
        {
            mLastChecksumTick = LastTick - LastTick % 60;
            Server.Send(MessageCodec.Encode(new ChecksumMessage { Tick = mLastChecksumTick, Checksum = (ulong)mLastChecksumTick * 2654435761UL }), DeliveryMethod.ReliableOrdered);
        }
        Flush();
    }

    /// <summary>The runs of equal inputs from <paramref name="first"/> to <paramref name="last"/>: counted, or written.</summary>
    private int WriteRuns(int first, int last, bool write)
    {
        var runs = 0;
        for (var t = first; t <= last;)
        {
            var value = mInputs[t % MAX_UNACKED];
            var length = 1;
            while (t + length <= last && length < InputMessage.MAX_RUN && mInputs[(t + length) % MAX_UNACKED] == value)
            {
                length++;
            }
            if (write)
            {
                mWriter.WriteByte((byte)(InputMessage.RunHeader(true, true) | (length - 1)));
                mWriter.WriteByte(value);
            }
            runs++;
            t += length;
        }
        return runs;
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        if (peer != Server)
        {
            return;
        }
        var packet = reader.GetRemainingBytesSpan();
        if (packet.Length > 1 && packet[0] == (byte)MessageType.Ticks)
        {
            OnTicks(packet);
            return;
        }
        if (!MessageCodec.TryDecode(packet, out var message))
        {
            return;
        }
        switch (message)
        {
            case ServerInfoMessage:
                Send(new JoinLobbyMessage { Ticket = mTicket, ContentHash = mContentHash });
                break;
            case WelcomeMessage w:
                mActor = w.ActorNumber;
                InLobby = true;
                if (mSeatToken is { } token)
                {
                    mSeatToken = null;
                    Send(new ClaimSeatMessage { SeatToken = token });
                }
                break;
            case DesyncMessage:
                // The relay would send the referee's snapshot again every few seconds to a client that keeps diverging.
                mDiverged = true;
                break;
            case RoomElsewhereMessage m:
                mMove = m;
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
                var data = new RuntimePlayer { Controller = Controller.Human, Team = Helpers.GetTeamOfPlayer(PlayerIndex), NetworkPlayerID = mActor };
                Send(new PlayerDataMessage { PlayerIndex = PlayerIndex, Data = RuntimePlayer.ToByteArray(data) });
                break;
        }
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (peer != Server)
        {
            return;
        }
        Console.Error.WriteLine($"client disconnected: {disconnectInfo.Reason} "
            + (disconnectInfo.AdditionalData.AvailableBytes > 0 ? System.Text.Encoding.UTF8.GetString(disconnectInfo.AdditionalData.GetRemainingBytesSpan()) : ""));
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
