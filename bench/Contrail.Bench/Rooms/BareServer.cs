using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Contrail.Framework;
using Contrail.Server;
using LiteNetLib;

namespace Contrail.Bench;

/// <summary>
/// The transport alone, as the baseline the relay is measured against: one LiteNetLib manager set up as the room
/// service's, a thread that handles its events (each arriving packet copied into its match's buffer under that match's
/// lock, as the room service puts inputs into a match's inbox), and sender threads that each own a share of the
/// matches and, on the same 60 Hz grid, send every peer of a due match one packet of the relay's average size, then
/// wake the send thread. Nothing is confirmed, encoded or refereed. The delay from due time to hand-off is measured
/// as the relay's is.
/// </summary>
internal sealed class BareServer : INetEventListener, IDisposable
{
    public const string KEY = "bare";
    private const int PLAYERS = 6;
    private const double PERIOD_MS = 1000.0 / RunnerSettings.TICK_RATE;
    // As the room service's tick threads.
    private const int MATCHES_PER_HAND_OFF = 32;

    private readonly NetManager mNet;
    private readonly List<Match> mMatches = [];
    private readonly Thread mEvents;
    private readonly Thread[] mSenders;
    private readonly int mPacketBytes;
    private readonly int mNice;
    private volatile bool mStopping;
    private long mEpoch;
    private long mLost;

    public BareServer(int peers, int senderThreads, int packetBytes, int nice)
    {
        mPacketBytes = Math.Max(8, packetBytes);
        mNice = nice;
        mNet = new NetManager(this)
        {
            AutoRecycle = true,
            IPv6Enabled = false,
            UpdateTime = 5,
            DisconnectTimeout = RoomLoadGenerator.DISCONNECT_TIMEOUT_MS,
            PacketPoolSize = Math.Max(1000, peers * 2),
        };
        mNet.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        Port = mNet.LocalPort;
        mEvents = new Thread(RunEvents) { IsBackground = true, Name = "Bare events" };
        mSenders = Enumerable.Range(0, senderThreads)
            .Select(t => new Thread(() => RunSender(t)) { IsBackground = true, Name = "Bare tick " + t }).ToArray();
    }

    public int Port { get; }

    public DelayRecorder HandOff { get; } = new();

    /// <summary>Stopwatch timestamp of grid point 0, for the clients' arrival delays.</summary>
    public long Epoch => mEpoch;

    /// <summary>Peers whose connection ended.</summary>
    public long Lost => Interlocked.Read(ref mLost);

    public void Start()
    {
        mEpoch = Stopwatch.GetTimestamp();
        mEvents.Start();
    }

    /// <summary>Starts sending once every peer is connected (the matches are full).</summary>
    public void StartSending()
    {
        foreach (var sender in mSenders)
        {
            sender.Start();
        }
    }

    public void Dispose()
    {
        mStopping = true;
        foreach (var sender in mSenders.Where(s => s.IsAlive))
        {
            sender.Join();
        }
        mEvents.Join();
        mNet.Stop(true);
    }

    private void RunEvents()
    {
        TickThreadPriority.TrySetNice(mNice);
        while (!mStopping)
        {
            mNet.PollEvents();
            Thread.Sleep(1);
        }
    }

    private void RunSender(int index)
    {
        TickThreadPriority.TrySetNice(mNice);
        var period = Stopwatch.Frequency / RunnerSettings.TICK_RATE;
        var mine = mMatches.Where((_, i) => i % mSenders.Length == index).ToArray();
        var payload = new byte[mPacketBytes];
        var tick = (Stopwatch.GetTimestamp() - mEpoch) / period + 1;
        while (!mStopping)
        {
            var due = mEpoch + tick * period;
            var remainingMs = (due - Stopwatch.GetTimestamp()) * 1000.0 / Stopwatch.Frequency;
            if (remainingMs > 2)
            {
                Thread.Sleep(1);
                continue;
            }
            var spinner = default(SpinWait);
            while (Stopwatch.GetTimestamp() < due)
            {
                spinner.SpinOnce(-1);
            }
            BitConverter.TryWriteBytes(payload, (int)tick);
            // The send thread is woken every few matches, as the relay's tick threads do.
            var queued = 0;
            foreach (var match in mine)
            {
                lock (match.Lock)
                {
                    foreach (var peer in match.Peers)
                    {
                        peer.Send(payload, DeliveryMethod.Unreliable);
                    }
                }
                if (++queued == MATCHES_PER_HAND_OFF)
                {
                    WakeSendThread(due, queued);
                    queued = 0;
                }
            }
            WakeSendThread(due, queued);
            // A sender that fell a whole period behind sends the ticks it missed, as the relay does, as fast as it can.
            tick++;
        }
    }

    private void WakeSendThread(long due, int matches)
    {
        if (matches == 0)
        {
            return;
        }
        mNet.TriggerUpdate();
        var delay = (Stopwatch.GetTimestamp() - due) * 1000.0 / Stopwatch.Frequency;
        for (var i = 0; i < matches; i++)
        {
            HandOff.Record(delay, PERIOD_MS);
        }
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (request.Data.TryGetString(out var key) && key == KEY)
        {
            request.Accept();
        }
        else
        {
            request.Reject();
        }
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (mMatches.Count == 0 || mMatches[^1].Peers.Count == PLAYERS)
        {
            mMatches.Add(new Match());
        }
        var match = mMatches[^1];
        match.Peers.Add(peer);
        peer.Tag = match;
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) => Interlocked.Increment(ref mLost);

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is not Match match)
        {
            return;
        }
        var data = reader.GetRemainingBytesSpan();
        lock (match.Lock)
        {
            data[..Math.Min(data.Length, match.Buffer.Length)].CopyTo(match.Buffer);
        }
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

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet)
    {
    }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }

    private sealed class Match
    {
        public readonly Lock Lock = new();
        public readonly List<NetPeer> Peers = [];
        public readonly byte[] Buffer = new byte[256];
    }
}
