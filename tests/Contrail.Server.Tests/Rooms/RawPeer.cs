using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Contrail.Protocol;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Contrail.Server.Tests;

/// <summary>A bare LiteNetLib client speaking the wire messages directly, so tests can send what a real client never would.</summary>
internal sealed class RawPeer : INetEventListener, IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private const string HANDLED_PROPERTY = "handled";

    private readonly NetManager mNet;
    private readonly long mStarted = Stopwatch.GetTimestamp();
    private long mLastUpdate = Stopwatch.GetTimestamp();
    private int mMarks;

    private readonly string? mTicket;
    private readonly byte[]? mContentHash;

    /// <summary>Connects; on the server's info it joins the lobby with <paramref name="ticket"/> and <paramref name="contentHash"/> unless the ticket is null.</summary>
    /// <param name="mtu">The packet size this client sends with; 0 keeps the library's.</param>
    private int mFirstTick = 1;

    public RawPeer(int port, string version = ProtocolConstants.GAME_VERSION, string? ticket = null, byte[]? contentHash = null, int mtu = 0)
    {
        mTicket = ticket;
        mContentHash = contentHash;
        mNet = new NetManager(this) { AutoRecycle = true, IPv6Enabled = false, MtuOverride = mtu };
        mNet.StartInManualMode(0);
        var key = new NetDataWriter();
        key.Put(version);
        Server = mNet.Connect("127.0.0.1", port, key);
    }

    public NetPeer? Server { get; }

    public List<WireMessage> Received { get; } = [];

    /// <summary>Every confirmed tick received, from tick 1 on without a gap; later ones wait until the gap is filled.</summary>
    public List<TickRecord> Ticks { get; } = [];

    /// <summary>The newest tick up to which the relay held each player's inputs, as the last tick packet said.</summary>
    public int[] InputAcks { get; private set; } = [];

    /// <summary>
    /// Acknowledges every tick packet with the ticks held, as a client does when it has no input to send with it;
    /// off, the relay hears nothing from this peer and treats it as silent.
    /// </summary>
    public bool AcknowledgesTicks { get; set; } = true;

    private readonly Dictionary<int, TickRecord> mEarly = [];

    public DisconnectInfo? Disconnect { get; private set; }

    public string? DisconnectText { get; private set; }

    public int ActorNumber => Received.OfType<WelcomeMessage>().FirstOrDefault()?.ActorNumber ?? 0;

    public void Send(WireMessage message, DeliveryMethod method = DeliveryMethod.ReliableOrdered) =>
        SendRaw(MessageCodec.Encode(message), method);

    public void SendRaw(byte[] bytes, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        Server!.Send(bytes, method);
        Pump();
    }

    public void Pump()
    {
        mNet.PollEvents();
        var now = Stopwatch.GetTimestamp();
        mNet.ManualUpdate((float)Stopwatch.GetElapsedTime(mLastUpdate, now).TotalMilliseconds);
        mLastUpdate = now;
    }

    /// <summary>Pumps these peers until the condition holds; fails the test after <see cref="Wait"/>.</summary>
    public static void PumpUntil(Func<bool> condition, params RawPeer[] peers)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(Wait.TotalSeconds * Stopwatch.Frequency);
        while (!condition())
        {
            if (Stopwatch.GetTimestamp() > deadline)
            {
                throw new TimeoutException("condition not met in time");
            }
            foreach (var p in peers)
            {
                p.Pump();
            }
            Thread.Sleep(1);
        }
    }

    public T WaitFor<T>(Func<T, bool>? match = null) where T : WireMessage
    {
        T? found = null;
        PumpUntil(() => (found = Received.OfType<T>().LastOrDefault(m => match?.Invoke(m) ?? true)) is not null, this);
        return found!;
    }

    public void WaitConnected() => WaitFor<WelcomeMessage>();

    /// <summary>Puts the peers in one new room in this order, the first creating it as master client.</summary>
    public static void IntoOneRoom(params RawPeer[] peers)
    {
        foreach (var p in peers)
        {
            p.WaitConnected();
        }
        peers[0].Send(new CreateRoomMessage());
        peers[0].WaitFor<JoinedRoomMessage>();
        foreach (var p in peers.Skip(1))
        {
            p.Send(new JoinRandomRoomMessage());
            p.WaitFor<JoinedRoomMessage>();
        }
    }

    /// <summary>
    /// Waits until the server has handled everything these peers (in one room) sent so far and sent them what it led
    /// to: a property change each sends now is answered; then two more ticks pass, since the relay compares checksums
    /// once per tick; then a second change is answered, behind anything those ticks sent on the ordered channel.
    /// </summary>
    public static void WaitUntilHandled(params RawPeer[] peers)
    {
        foreach (var p in peers)
        {
            p.WaitHandled();
        }
        var tick = peers.Max(p => p.LastTick) + 2;
        PumpUntil(() => peers.All(p => p.LastTick >= tick), peers);
        foreach (var p in peers)
        {
            p.WaitHandled();
        }
    }

    private void WaitHandled()
    {
        var mark = ++mMarks;
        Send(new SetPlayerPropertiesMessage { Properties = new() { [HANDLED_PROPERTY] = PropertyValue.Of(mark) } });
        WaitFor<PlayerPropertiesChangedMessage>(m => m.ActorNumber == ActorNumber && m.Properties.TryGetValue(HANDLED_PROPERTY, out var value)
            && value is not null && value.TryGetInt(out var seen) && seen == mark);
    }

    public double SecondsSinceStart => Stopwatch.GetElapsedTime(mStarted).TotalSeconds;

    /// <summary>The newest tick held without a gap: from tick 1 for a player, from its snapshot's tick for a spectator.</summary>
    public int LastTick => Ticks.Count == 0 ? mFirstTick - 1 : Ticks[^1].Tick;

    public void Dispose() => mNet.Stop();

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        Disconnect = disconnectInfo;
        DisconnectText = disconnectInfo.AdditionalData.AvailableBytes > 0
            ? Encoding.UTF8.GetString(disconnectInfo.AdditionalData.GetRemainingBytesSpan())
            : null;
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        Assert.True(MessageCodec.TryDecode(reader.GetRemainingBytesSpan(), out var message), "server sent an undecodable message");
        if (message is TicksMessage ticks)
        {
            InputAcks = ticks.InputAcks;
            foreach (var t in ticks.Ticks)
            {
                if (t.Tick > LastTick)
                {
                    mEarly.TryAdd(t.Tick, t);
                }
            }
            while (mEarly.Remove(LastTick + 1, out var next))
            {
                Ticks.Add(next);
            }
            if (AcknowledgesTicks)
            {
                Server!.Send(MessageCodec.Encode(new InputMessage { AckTick = LastTick }), DeliveryMethod.Unreliable);
            }
            return;
        }
        Received.Add(message!);
        if (message is SpectateStartedMessage started)
        {
            Ticks.Clear();
            mFirstTick = started.SnapshotTick + 1;
        }
        if (message is ServerInfoMessage && mTicket is not null)
        {
            Server!.Send(MessageCodec.Encode(new JoinLobbyMessage { Ticket = mTicket, ContentHash = mContentHash ?? [] }), DeliveryMethod.ReliableOrdered);
        }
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
