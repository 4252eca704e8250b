using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Contrail.Protocol;
using LiteNetLib;

namespace Contrail.Game;

/// <summary>
/// Finds servers on the local network: once a second it broadcasts a discovery request to the room service's
/// port (LiteNetLib's broadcast), and lists every server that answers with its ping, the time from the request
/// to the answer. A server that stops answering leaves the list after a few seconds. The owner calls
/// <see cref="Service"/> once a frame to send; answers are taken on the library's receive thread as they
/// arrive, so the ping is the network's and not the frame rate's.
/// </summary>
public sealed class LanBrowser : INetEventListener, IDisposable
{
    public const double REQUEST_INTERVAL_SECONDS = 1.0;

    /// <summary>A server not heard from for this long is dropped from the list.</summary>
    public const double FORGET_AFTER_SECONDS = 4.0;

    private readonly int mPort;
    private readonly IPEndPoint[] mAlsoAsk;
    private readonly Dictionary<long, long> mSent = [];
    private readonly Dictionary<IPEndPoint, LanServer> mServers = [];
    private readonly object mLock = new();
    private NetManager? mNet;
    private double mNextRequest;
    private long mNextNonce = Random.Shared.NextInt64();

    /// <summary>
    /// Searches by broadcast to <paramref name="port"/> and also asks <paramref name="alsoAsk"/> directly (a network
    /// that drops broadcasts, or loopback, which has none).
    /// </summary>
    public LanBrowser(int port = ServerEndpoints.DEFAULT_ROOM_PORT, IEnumerable<IPEndPoint>? alsoAsk = null)
    {
        mPort = port;
        mAlsoAsk = alsoAsk?.ToArray() ?? [];
    }

    /// <summary>The servers heard from recently, by name.</summary>
    public IReadOnlyList<LanServer> Servers
    {
        get
        {
            lock (mLock)
            {
                return mServers.Values.OrderBy(s => s.Name, StringComparer.OrdinalIgnoreCase).ThenBy(s => s.RoomEndPoint.ToString()).ToList();
            }
        }
    }

    public bool IsRunning => mNet is not null;

    /// <summary>Why searching is not possible (no UDP port), or null.</summary>
    public string? Problem { get; private set; }

    public void Start()
    {
        if (mNet is not null)
        {
            return;
        }
        var net = new NetManager(this) { UnconnectedMessagesEnabled = true, IPv6Enabled = false, AutoRecycle = true, UnsyncedEvents = true };
        if (!net.Start(0))
        {
            Problem = "no UDP port for the search";
            return;
        }
        mNet = net;
        Problem = null;
        mNextRequest = 0;
    }

    public void Stop()
    {
        mNet?.Stop();
        mNet = null;
        lock (mLock)
        {
            mServers.Clear();
            mSent.Clear();
        }
    }

    public void Dispose() => Stop();

    /// <summary>Sends the next request when due, reads answers and forgets silent servers.</summary>
    public void Service()
    {
        if (mNet is null)
        {
            return;
        }
        var now = Seconds();
        if (now < mNextRequest)
        {
            return;
        }
        mNextRequest = now + REQUEST_INTERVAL_SECONDS;
        long nonce;
        lock (mLock)
        {
            nonce = mNextNonce++;
            mSent[nonce] = Stopwatch.GetTimestamp();
            // Requests older than the forget time can no longer be answered usefully.
            foreach (var old in mSent.Where(p => Stopwatch.GetElapsedTime(p.Value).TotalSeconds > FORGET_AFTER_SECONDS).Select(p => p.Key).ToList())
            {
                mSent.Remove(old);
            }
            foreach (var gone in mServers.Values.Where(s => now - s.SeenAt > FORGET_AFTER_SECONDS).Select(s => s.RoomEndPoint).ToList())
            {
                mServers.Remove(gone);
            }
        }
        var request = LanDiscovery.EncodeRequest(nonce);
        mNet.SendBroadcast(request, 0, request.Length, mPort);
        foreach (var target in mAlsoAsk)
        {
            mNet.SendUnconnectedMessage(request, target);
        }
    }

    private static double Seconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        if (!LanDiscovery.TryDecodeAnswer(reader.GetRemainingBytesSpan(), out var info, out var nonce))
        {
            return;
        }
        lock (mLock)
        {
            if (!mSent.TryGetValue(nonce, out var sentAt))
            {
                return;
            }
            var ping = (int)Math.Round(Stopwatch.GetElapsedTime(sentAt).TotalMilliseconds);
            var endPoint = new IPEndPoint(remoteEndPoint.Address, remoteEndPoint.Port);
            mServers[endPoint] = new LanServer(endPoint, info.Name, info.Version, info.Players, info.BackendPort, ping, Seconds());
        }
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

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet)
    {
    }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }
}
