/*
 * Links a node's room server to the lobby grain that the whole fleet shares. Open fixes the node's
 * name and starts two loops; before it the name is empty and nothing is sent. Listed and Unlisted
 * update the local room table, number the change and queue a call, which the change loop sends.
 * The report loop sends the whole table with the newest change number, so the lobby can order
 * reports against single changes. Placements and seat claims skip the queue and call the lobby
 * directly. StopAsync ends both loops before it tells the lobby that the node leaves.
 */
using System.Collections.Concurrent;
using System.Threading.Channels;
using Orleans;

namespace Contrail.Server;

/// <summary>
/// A node's side of the fleet's lobby: asks it for rooms, forwards every change of this node's rooms in order,
/// and reports the node (its rooms, load and state) every <see cref="FleetOptions.ReportMs"/>, which is also how
/// the node learns that it is to drain. Nothing here runs on the room service's thread but the hand-over of a
/// change.
/// </summary>
public sealed partial class FleetRoomDirectory : IRoomDirectory, IHostedService, IAsyncDisposable
{
    private readonly IGrainFactory mGrains;
    private readonly FleetOptions mOptions;
    private readonly ILogger<FleetRoomDirectory> mLog;
    private readonly ConcurrentDictionary<string, RoomListing> mRooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Unbounded, so queuing a change never blocks the caller; only ChangeLoopAsync reads it.
    /// </summary>
    private readonly Channel<Func<ILobbyGrain, Task>> mChanges = Channel.CreateUnbounded<Func<ILobbyGrain, Task>>(
        new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource mStop = new();
    /// <summary>
    /// Start time in milliseconds, marking this run of the node. The lobby ignores changes and a
    /// Leave whose generation differs from the last report's, and a report with another generation
    /// replaces the node's entry and its rooms.
    /// </summary>
    private readonly long mGeneration;
    private RoomServer? mServer;
    private Task mLoops = Task.CompletedTask;
    private long mSequence;
    /// <summary>
    /// Volatile because the report loop writes it while other threads may read it through
    /// IsDraining.
    /// </summary>
    private volatile bool mDraining;
    private bool mReportedDrained;

    public FleetRoomDirectory(IGrainFactory grains, FleetOptions options, TimeProvider time, ILogger<FleetRoomDirectory> log)
    {
        mGrains = grains;
        mOptions = options;
        mLog = log;
        mGeneration = time.GetUtcNow().ToUnixTimeMilliseconds();
    }

    /// <summary>This node's name in the fleet, once the room service listens.</summary>
    public string NodeName { get; private set; } = "";

    /// <summary>Whether the fleet has asked this node to drain.</summary>
    public bool IsDraining => mDraining;

    public string RoomNamePrefix => NodeName + "/";

    private ILobbyGrain Lobby => mGrains.GetGrain<ILobbyGrain>(0);

    public void Open(RoomServer server)
    {
        // The server and the name must be set before the loops start, as the first report reads
        // both at once.
        mServer = server;
        NodeName = mOptions.NodeNameFor(server.Port);
        mLoops = Task.WhenAll(Task.Run(ReportLoopAsync), Task.Run(ChangeLoopAsync));
        LogOpened(NodeName, mOptions.ClientHost, server.Port);
    }

    /// <summary>
    /// A timeout ends only the wait: the lobby may still carry out the call, and a seat it then
    /// holds lasts until it expires.
    /// </summary>
    public ValueTask<RoomPlacement> PlaceAsync(RoomRequest request, CancellationToken cancellationToken) =>
        new(Lobby.Place(NodeName, request).WaitAsync(TimeSpan.FromMilliseconds(mOptions.LobbyTimeoutMs), cancellationToken));

    /// <summary>
    /// The lobby accepts the token only with the node and player it was held for, and a successful
    /// claim uses it up.
    /// </summary>
    public ValueTask<SeatClaim> ClaimAsync(string seatToken, string playerId, CancellationToken cancellationToken) =>
        new(Lobby.Claim(NodeName, seatToken, playerId).WaitAsync(TimeSpan.FromMilliseconds(mOptions.LobbyTimeoutMs), cancellationToken));

    public void Listed(RoomListing listing)
    {
        mRooms[listing.Name] = listing;
        // Counted only after the table has changed. Were a new room numbered 5 before it was in
        // the table, a report could carry number 5 without the room, and the lobby would remove it
        // as gone.
        var sequence = Interlocked.Increment(ref mSequence);
        mChanges.Writer.TryWrite(lobby => lobby.Listed(NodeName, mGeneration, sequence, listing));
    }

    public void Unlisted(string roomName)
    {
        mRooms.TryRemove(roomName, out _);
        var sequence = Interlocked.Increment(ref mSequence);
        // The lobby remembers the removal's number: after removal 8, a late report with number 7
        // that still contains the room does not bring it back.
        mChanges.Writer.TryWrite(lobby => lobby.Unlisted(NodeName, mGeneration, sequence, roomName));
    }

    /// <summary>
    /// Nothing starts here, because the loops need the room server that Open receives.
    /// </summary>
    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>Stops reporting and takes this node's rooms out of the lobby (the room service has stopped first).</summary>
    public async Task StopAsync(CancellationToken cancellationToken)
    {
        // DisposeAsync calls this again after a normal stop; the second call must not send another
        // Leave.
        if (mStop.IsCancellationRequested)
        {
            return;
        }
        mStop.Cancel();
        mChanges.Writer.TryComplete();
        // A report sent after Leave would join the node to the lobby again, so both loops end
        // first. Changes still queued may go unsent, as Leave drops the node's rooms anyway.
        await mLoops.ConfigureAwait(false);
        // Open never ran, so the lobby has never heard of this node.
        if (mServer is null)
        {
            return;
        }
        try
        {
            await Lobby.Leave(NodeName, mGeneration).WaitAsync(TimeSpan.FromMilliseconds(mOptions.LobbyTimeoutMs), cancellationToken);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Timeouts and cancellation end here too, so shutdown goes on; the lobby drops the
            // node once it has been silent for longer than NodeTimeoutMs.
            LogLeaveFailed(e);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Stops first because the loops use the token of mStop until they end.
        await StopAsync(CancellationToken.None);
        mStop.Dispose();
    }

    /// <summary>
    /// Sends the first report at once and then one per tick, never two at a time. A failed report
    /// is not repeated; the next one carries a fresh snapshot.
    /// </summary>
    private async Task ReportLoopAsync()
    {
        var period = TimeSpan.FromMilliseconds(mOptions.ReportMs);
        using var timer = new PeriodicTimer(period);
        var failing = false;
        do
        {
            var server = mServer!;
            // Every change up to this number is in the rooms read after it (a change updates them before it counts).
            var sequence = Interlocked.Read(ref mSequence);
            // Sending mDraining back lets a lobby that was started anew learn that this node
            // drains.
            var report = new NodeReport(NodeName, mGeneration, mOptions.ClientHost, server.Port, mDraining, server.PeerCount, mRooms.Values.ToArray(),
                sequence);
            try
            {
                // Waits at most two periods, 2000 ms at the default ReportMs of 1000. Ticks missed
                // meanwhile merge into one, so the next report follows without a burst.
                var drain = await Lobby.Report(report).WaitAsync(period * 2, mStop.Token);
                if (failing)
                {
                    LogLobbyBack();
                    failing = false;
                }
                TakeDrainOrder(drain, server);
            }
            catch (OperationCanceledException) when (mStop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Logs once per outage: three failed reports and then a good one give one warning
                // and one "back" message.
                if (!failing)
                {
                    LogReportFailed(e);
                    failing = true;
                }
            }
        }
        while (await WaitAsync(timer));
    }

    /// <summary>
    /// The lobby repeats its answer with each report, so only a difference from mDraining counts as
    /// a new order.
    /// </summary>
    private void TakeDrainOrder(bool drain, RoomServer server)
    {
        if (drain != mDraining)
        {
            mDraining = drain;
            mReportedDrained = false;
            LogDraining(NodeName, drain, server.MatchCount, server.RoomCount);
        }
        // Checked after each answered report, since matches may end long after the order; the flag
        // keeps the message to once per order.
        if (mDraining && !mReportedDrained && server.MatchCount == 0 && server.RoomCount == 0)
        {
            mReportedDrained = true;
            LogDrained(NodeName);
        }
    }

    private async Task ChangeLoopAsync()
    {
        try
        {
            await foreach (var change in mChanges.Reader.ReadAllAsync(mStop.Token))
            {
                try
                {
                    // Awaiting each call before taking the next keeps the changes in order. After
                    // a timeout the loop moves on, and the change's number still lets the lobby
                    // tell old room states from new.
                    await change(Lobby).WaitAsync(TimeSpan.FromMilliseconds(mOptions.LobbyTimeoutMs), mStop.Token);
                }
                catch (Exception e) when (e is not OutOfMemoryException and not OperationCanceledException)
                {
                    // The next report carries every room again.
                    LogChangeFailed(e.Message);
                }
            }
        }
        catch (OperationCanceledException) when (mStop.IsCancellationRequested)
        {
        }
    }

    /// <summary>
    /// Turns cancellation into false, so the report loop ends normally and StopAsync can await it
    /// without an exception.
    /// </summary>
    private async Task<bool> WaitAsync(PeriodicTimer timer)
    {
        try
        {
            return await timer.WaitForNextTickAsync(mStop.Token);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    [LoggerMessage(LogLevel.Information, "Fleet node {Node} sends clients to {Host}:{Port}")]
    private partial void LogOpened(string node, string host, int port);

    [LoggerMessage(LogLevel.Warning, "The lobby did not take this node's report; rooms here are not offered elsewhere until it does")]
    private partial void LogReportFailed(Exception e);

    [LoggerMessage(LogLevel.Information, "The lobby takes this node's reports again")]
    private partial void LogLobbyBack();

    [LoggerMessage(LogLevel.Debug, "A room change did not reach the lobby: {Error}")]
    private partial void LogChangeFailed(string error);

    [LoggerMessage(LogLevel.Information, "Node {Node} draining {Draining}: {Matches} matches and {Rooms} rooms here; new rooms go to other nodes")]
    private partial void LogDraining(string node, bool draining, int matches, int rooms);

    [LoggerMessage(LogLevel.Information, "Node {Node} drained: no rooms or matches left, it may be stopped")]
    private partial void LogDrained(string node);

    [LoggerMessage(LogLevel.Warning, "Leaving the lobby failed; this node's rooms leave it when its reports stop")]
    private partial void LogLeaveFailed(Exception e);
}
