using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.Metrics;
using System.Net;
using System.Text;
using Contrail.Framework;
using Contrail.Protocol;
using Contrail.Simulation;
using LiteNetLib;
using Microsoft.Extensions.Logging.Abstractions;

namespace Contrail.Server;

/// <summary>
/// The room service and match relay on one UDP port. The room service's thread owns the lobby and the rooms: it
/// handles the messages that LiteNetLib's receive thread has queued, and puts each input into its match's inbox.
/// The running matches are spread over the tick threads, each owning its share: on one absolute 60 Hz schedule a
/// tick thread confirms its matches' ticks, sends them, hands them to each match's referee, and wakes LiteNetLib's
/// send thread right after its sends. A connection joins the lobby only with a live session ticket and the
/// server's content.
/// </summary>
public sealed partial class RoomServer : INetEventListener, IDisposable
{
    private const double TICK_PERIOD_MS = 1000.0 / RunnerSettings.TICK_RATE;
    private const double SLEEP_OVERSHOOT_MS = 2;

    private readonly RoomServerOptions mOptions;
    private readonly ILogger mLog;
    private readonly NetManager mNet;
    private readonly Dictionary<int, RoomPeer> mPeers = [];
    private readonly Dictionary<IPAddress, int> mPeersPerAddress = [];
    // Every accepted connection, connected or not yet, with the address it counts against.
    private readonly Dictionary<int, IPAddress> mCountedAddresses = [];
    private readonly TokenBucket mRefusalLogLines;
    private readonly List<Room> mRooms = [];
    private readonly List<MatchRelay> mRelays = [];
    // Every thread that sends (the room service's and the tick threads) encodes into its own writer.
    private readonly ThreadLocal<WireWriter> mWriters = new(() => new WireWriter(2048));
    private readonly Thread mThread;
    private readonly TickThread[] mTickThreads;
    private readonly RoomServices mServices;
    private readonly IRoomDirectory mDirectory;
    private readonly AssetDatabase mContent;
    private readonly byte[] mContentHash;
    private readonly RefereePool mReferees;
    private readonly MatchResultWriter mResults;
    private readonly ConcurrentQueue<Action> mPosted = new();
    private readonly Dictionary<string, RoomPeer> mPeersByPlayer = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AwaySeat> mAwaySeats = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource mStopChecks = new();
    private long mNextDeadlineCheck;
    private readonly Meter mMeter;
    private readonly bool mOwnsMeter;
    private volatile bool mStopping;
    private int mNextActorNumber = 1;
    private long mNextRoomNumber = 1;
    private long mEpoch;
    private long mNextCounterLog;
    private RoomServerMetrics.DropCounts mLoggedDrops;

    private RoomServer(RoomServerOptions options, RoomServices services, ILogger logger, IMeterFactory? meters, AssetDatabase? content)
    {
        mOptions = options;
        mLog = logger;
        mServices = services;
        mDirectory = services.Directory ?? new LocalRoomDirectory();
        mContent = content ?? GameContent.ForMatchSeconds(options.MatchSeconds);
        mContentHash = ContentHash.Of(mContent);
        mReferees = new RefereePool(options.RefereeThreads == 0 ? RefereePool.DefaultThreads : options.RefereeThreads, logger);
        mResults = new MatchResultWriter(services.Matches, services.Time, logger, services.TrophiesChanged);
        mResults.ResultStored += (playerId, result) => Post(() => SendResult(playerId, result));
        mOwnsMeter = meters is null;
        mMeter = meters?.Create(RoomServerMetrics.METER_NAME) ?? new Meter(RoomServerMetrics.METER_NAME);
        Metrics = new RoomServerMetrics(mMeter, () => RoomCount, () => PeerCount, () => MatchCount);
        RefereeMetrics = new RefereeMetrics(mMeter);
        mNet = new NetManager(this)
        {
            AutoRecycle = true,
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = options.LanDiscovery,
            BroadcastReceiveEnabled = options.LanDiscovery,
            DisconnectTimeout = options.DisconnectTimeoutMs,
            UpdateTime = 5,
            // A tick takes a pooled packet per peer; with LiteNetLib's default pool of 1,000, every tick past
            // 1,000 peers allocated fresh packets and kept the collector busy.
            PacketPoolSize = Math.Max(1000, options.MaxPeers * 2),
            // The library keeps an array of this many slots for every fragmented message a head announces; with its
            // default of 65,535, eleven-byte heads made the heap grow by megabytes each. No message of the protocol
            // needs more fragments than this, even at the smallest packet size the library starts with.
            MaxFragmentsCount = MaxFragmentsFor(ProtocolConstants.MAX_CLIENT_MESSAGE_BYTES),
        };
        mRefusalLogLines = new TokenBucket(options.LogLinesPerPeerPerMinute / 60.0, options.LogLinesPerPeerPerMinute,
            Stopwatch.GetTimestamp());
        mThread = new Thread(Run) { IsBackground = true, Name = "Contrail room service", Priority = ThreadPriority.AboveNormal };
        mTickThreads = new TickThread[options.TickThreads == 0 ? DefaultTickThreads : options.TickThreads];
        for (var i = 0; i < mTickThreads.Length; i++)
        {
            mTickThreads[i] = new TickThread(this, i);
        }
    }

    /// <summary>The bound UDP port.</summary>
    public int Port { get; private set; }

    public RoomServerMetrics Metrics { get; }

    public RefereeMetrics RefereeMetrics { get; }

    /// <summary>Where the referees' decisions are written; tests wait on it.</summary>
    public MatchResultWriter Results => mResults;

    /// <summary>The content every match here is played with (the configured match length).</summary>
    public AssetDatabase Content => mContent;

    /// <summary>Stopwatch timestamp of tick grid point 0: every match's ticks fall due at this plus whole tick periods.</summary>
    public long TickEpochTimestamp => mEpoch;

    /// <summary>Rooms that exist now (updated by the server thread).</summary>
    public int RoomCount { get; private set; }

    /// <summary>Connected peers (updated by the server thread).</summary>
    public int PeerCount { get; private set; }

    /// <summary>Matches the relay runs now (updated by the server thread).</summary>
    public int MatchCount { get; private set; }

    /// <summary>Fragments the network library accepts for one message: enough for the protocol's largest message.</summary>
    public int MaxFragmentsCount => mNet.MaxFragmentsCount;

    /// <summary>Whether the service thread runs and the socket is open.</summary>
    public bool IsRunning => !mStopping && mThread.IsAlive && mNet.IsRunning;

    /// <summary>
    /// Starts the service on its own thread, checking tickets and storing decisions through <paramref name="services"/>;
    /// <see cref="RoomServerOptions.Port"/> 0 takes a free loopback port. Its instruments belong to a meter from
    /// <paramref name="meters"/> (a host's), else to one of its own. Matches are played with <paramref name="content"/>
    /// (a game's own server with the game's practice changes), else with the build's own at the configured length.
    /// </summary>
    public static RoomServer Start(RoomServerOptions options, RoomServices services, ILogger? logger = null, IMeterFactory? meters = null,
        AssetDatabase? content = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(services);
        options.Validate();
        var server = new RoomServer(options, services, logger ?? NullLogger.Instance, meters, content);
        // The library's logger is one for the whole process; the first room service started keeps it.
        NetDebug.Logger ??= new LiteNetLogBridge(server.mLog);
        var address = options.Port == 0 ? IPAddress.Loopback : IPAddress.Parse(options.BindAddress);
        if (!server.mNet.Start(address, IPAddress.IPv6Any, options.Port))
        {
            throw new InvalidOperationException($"room service could not bind UDP {address}:{options.Port}");
        }
        server.Port = server.mNet.LocalPort;
        server.mEpoch = Stopwatch.GetTimestamp();
        server.mNextCounterLog = server.mEpoch + options.CounterLogSeconds * Stopwatch.Frequency;
        server.mDirectory.Open(server);
        server.mThread.Start();
        foreach (var thread in server.mTickThreads)
        {
            thread.Start();
        }
        server.mLog.LogInformation("Room service listening on UDP {Address}:{Port}, version {Version}, content {Content}, {TickThreads} tick threads, {Threads} referee threads",
            address, server.Port, ProtocolConstants.GAME_VERSION, ContentHash.Describe(server.mContentHash), server.mTickThreads.Length,
            server.mReferees.Threads);
        return server;
    }

    /// <summary>Disconnects every peer with a reason, stops the threads and closes the socket.</summary>
    public void Stop()
    {
        if (mStopping)
        {
            return;
        }
        mStopping = true;
        if (mThread.IsAlive && Thread.CurrentThread != mThread)
        {
            mThread.Join();
        }
        foreach (var thread in mTickThreads)
        {
            thread.Join();
        }
        mNet.Stop(true);
        mStopChecks.Cancel();
        mReferees.Dispose();
        // What the referees decided before the stop is still written.
        Task.Run(() => mResults.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        mStopChecks.Dispose();
        mWriters.Dispose();
        if (mOwnsMeter)
        {
            mMeter.Dispose();
        }
        mLog.LogInformation("Room service on port {Port} stopped", Port);
    }

    public void Dispose() => Stop();

    private void Run()
    {
        RaisePriority("room");
        while (!mStopping)
        {
            try
            {
                mNet.PollEvents();
                RunPosted();
                LogCountersWhenDue();
                Thread.Sleep(1);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A fault here is a bug in this class; one bad message or room must not stop every other match.
                mLog.LogError(e, "Room service loop step failed");
            }
        }
        var reason = Encoding.UTF8.GetBytes("server shutting down");
        mNet.DisconnectAll(reason, 0, reason.Length);
    }

    /// <summary>Sets the calling thread's nice value from the settings: inputs and ticks should not wait behind other work.</summary>
    private void RaisePriority(string thread)
    {
        if (mOptions.TickThreadNice != 0)
        {
            var raised = TickThreadPriority.TrySetNice(mOptions.TickThreadNice);
            mLog.LogInformation("Room service {Thread} thread nice {Nice}: {Result}", thread, mOptions.TickThreadNice, raised ? "set" : "not permitted, normal priority");
        }
    }

    /// <summary>The calling thread's own encoder.</summary>
    private WireWriter Writer => mWriters.Value!;

    /// <summary>Hands work from another thread (a ticket check, a stored result) to this server's thread.</summary>
    private void Post(Action work)
    {
        if (!mStopping)
        {
            mPosted.Enqueue(work);
        }
    }

    private void RunPosted()
    {
        while (mPosted.TryDequeue(out var work))
        {
            work();
        }
        var now = Stopwatch.GetTimestamp();
        if (now >= mNextDeadlineCheck)
        {
            mNextDeadlineCheck = now + Stopwatch.Frequency;
            CloseLateJoiners(now);
            CheckRooms(now);
        }
    }

    /// <summary>True while the peer is still this server's connection (it has not ended since work about it was started).</summary>
    private bool IsCurrent(RoomPeer peer) => mPeers.TryGetValue(peer.Peer.Id, out var current) && current == peer;

    /// <summary>Ends a connection with a reason the client shows.</summary>
    private static void Refuse(RoomPeer peer, string reason) => peer.Peer.Disconnect(Encoding.UTF8.GetBytes(reason));

    private static ushort MaxFragmentsFor(int messageBytes)
    {
        var perFragment = NetConstants.InitialMtu - NetConstants.FragmentedHeaderTotalSize;
        return (ushort)((messageBytes + perFragment - 1) / perFragment);
    }

    /// <summary>LiteNetLib holds unreliable sends until its next update; this runs that update now, on its thread.</summary>
    private void FlushSends() => mNet.TriggerUpdate();

    /// <summary>
    /// Sleeps in 1 ms steps (handling messages in between) while the next due tick is further than a sleep's overshoot,
    /// then spins briefly, so ticks go out on an absolute schedule without drift and without burning a core.
    /// </summary>
    private void WaitUntil(long dueTimestamp)
    {
        var remainingMs = (dueTimestamp - Stopwatch.GetTimestamp()) * 1000.0 / Stopwatch.Frequency;
        if (remainingMs > SLEEP_OVERSHOOT_MS)
        {
            Thread.Sleep(1);
            return;
        }
        var spinner = default(SpinWait);
        while (!mStopping && Stopwatch.GetTimestamp() < dueTimestamp)
        {
            spinner.SpinOnce(-1);
        }
    }

    private void Send(RoomPeer peer, WireMessage message)
    {
        var writer = Writer;
        writer.Reset();
        MessageCodec.Encode(message, writer);
        TrySend(peer, writer.WrittenSpan, DeliveryMethod.ReliableOrdered);
    }

    private void SendToRoom(Room room, WireMessage message, RoomPeer? except = null)
    {
        var writer = Writer;
        writer.Reset();
        MessageCodec.Encode(message, writer);
        foreach (var p in room.Players)
        {
            if (p != except)
            {
                TrySend(p, writer.WrittenSpan, DeliveryMethod.ReliableOrdered);
            }
        }
    }

    /// <summary>Sends to one peer; a send the network library refuses is counted and logged, and the next peer still gets its own.</summary>
    private void TrySend(RoomPeer peer, ReadOnlySpan<byte> data, DeliveryMethod method)
    {
        try
        {
            peer.Peer.Send(data, method);
        }
        catch (InvalidPacketException e)
        {
            Metrics.CountSendFailure();
            if (MayLog(peer, LogLevel.Warning))
            {
                mLog.LogWarning("A {Bytes}-byte {Method} send to actor {Actor} was refused: {Error}", data.Length, method,
                    peer.ActorNumber, e.Message);
            }
        }
    }

    private void Fail(RoomPeer peer, MessageType operation, ErrorCode code, string text)
    {
        Metrics.CountRejected();
        Send(peer, new OperationFailedMessage { Operation = operation, Code = code, Message = text });
    }

    /// <summary>
    /// The room of a request only the master client may make, or null once the peer has been told why not
    /// (outside a room, or not its master client).
    /// </summary>
    private Room? MasterRoomOrFail(RoomPeer peer, MessageType operation, string notMasterText)
    {
        var room = peer.Room;
        if (room is null)
        {
            Fail(peer, operation, ErrorCode.NotInRoom, "not in a room");
            return null;
        }
        if (room.MasterActorNumber != peer.ActorNumber)
        {
            Fail(peer, operation, ErrorCode.NotMasterClient, notMasterText);
            return null;
        }
        return room;
    }
}
