using System.Security.Cryptography;
using Contrail.Protocol;
using Orleans;

namespace Contrail.Server;

/// <summary>
/// The fleet's lobby (see <see cref="ILobbyGrain"/>). A grain runs one call at a time, so every placement sees
/// the seats the ones before it handed out: two clients on different nodes never get the last seat of a room.
/// </summary>
[KeepAlive]
public sealed partial class LobbyGrain : Grain, ILobbyGrain
{
    private const string NOT_JOINED = "this node has not joined the lobby yet: try again";
    private const string NO_NODE = "no server takes new rooms now: try again later";
    private const string SEAT_GONE = "the seat held for you is gone: look for a room again";

    private readonly Dictionary<string, NodeEntry> mNodes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HeldSeat> mSeats = new(StringComparer.Ordinal);
    private readonly FleetOptions mOptions;
    private readonly TimeProvider mTime;
    private readonly ILogger<LobbyGrain> mLog;
    private readonly string mEpoch;
    private long mNextOrder;

    public LobbyGrain(FleetOptions options, ILogger<LobbyGrain> log)
    {
        mOptions = options;
        mTime = options.Clock;
        mLog = log;
        // Room names of an earlier lobby (one whose node died) never come again.
        mEpoch = (mTime.GetUtcNow().ToUnixTimeSeconds() % 0x1000000).ToString("x6", System.Globalization.CultureInfo.InvariantCulture);
    }

    public Task<bool> Report(NodeReport report)
    {
        var now = Now;
        Prune(now);
        if (!mNodes.TryGetValue(report.Name, out var node) || node.Report.Generation != report.Generation)
        {
            if (node is not null)
            {
                LogNodeRestarted(report.Name, node.Rooms.Count);
            }
            node = new NodeEntry(report);
            mNodes[report.Name] = node;
            LogNodeJoined(report.Name, report.Host, report.Port, report.Rooms.Length);
        }
        node.Report = report;
        node.LastSeen = now;
        node.DrainRequested |= report.Draining;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var listing in report.Rooms)
        {
            names.Add(listing.Name);
            // A change that came separately and is newer than the report wins, also a removal.
            if (!(node.Gone.TryGetValue(listing.Name, out var removed) && removed > report.Sequence))
            {
                Update(node, listing, report.Sequence);
            }
        }
        // A room the lobby named for a create stays until its node lists it, or until nobody is on the way to make it.
        node.Rooms.Where(r => !names.Contains(r.Key) && r.Value.Sequence <= report.Sequence
                && !(r.Value.Provisional && (r.Value.Held > 0 || now - r.Value.Named < 2 * mOptions.ReportMs)))
            .Select(r => r.Key).ToList().ForEach(n => node.Rooms.Remove(n));
        node.Gone.Where(g => g.Value <= report.Sequence).Select(g => g.Key).ToList().ForEach(n => node.Gone.Remove(n));
        return Task.FromResult(node.DrainRequested);
    }

    public Task<RoomPlacement> Place(string node, RoomRequest request)
    {
        var now = Now;
        Prune(now);
        if (!mNodes.TryGetValue(node, out var asking))
        {
            return Task.FromResult(RoomPlacement.Refuse(NOT_JOINED));
        }
        if (request.JoinOpenRoom && OldestOpenRoom() is var (host, room))
        {
            if (host == asking)
            {
                // The asking node joins it at once; its next listing of the room confirms the count.
                room.Listing = room.Listing with { Players = room.Listing.Players + 1 };
                return Task.FromResult(RoomPlacement.JoinHere(room.Listing.Name));
            }
            room.Held++;
            var token = Hold(new HeldSeat(request.PlayerId, host.Report.Name, room.Listing.Name, null, now + SeatLifetime));
            return Task.FromResult(new RoomPlacement(RoomPlacementKind.Elsewhere, room.Listing.Name, host.Report.Host, host.Report.Port, token));
        }
        if (request.CreateRoom is null)
        {
            return Task.FromResult(RoomPlacement.NoRoom);
        }
        var target = LeastLoaded(asking);
        if (target is null)
        {
            return Task.FromResult(RoomPlacement.Refuse(NO_NODE));
        }
        if (!MessageCodec.TryDecode(request.CreateRoom, out var decoded) || decoded is not CreateRoomMessage create)
        {
            return Task.FromResult(RoomPlacement.Refuse("the room to make could not be read"));
        }
        // The lobby names the room and lists it now, so the next player finds it even before its node reports it.
        var name = $"{target.Report.Name}/{mEpoch}-{mNextOrder}";
        var here = target == asking;
        var listing = new RoomListing(name, mNextOrder, here ? 1 : 0, create.MaxPlayers, create.IsOpen, create.IsVisible, null);
        target.Rooms[name] = new ListedRoom(listing, mNextOrder++) { Provisional = true, Named = now, Held = here ? 0 : 1 };
        if (here)
        {
            return Task.FromResult(new RoomPlacement(RoomPlacementKind.CreateHere, name));
        }
        var createToken = Hold(new HeldSeat(request.PlayerId, target.Report.Name, name, request.CreateRoom, now + SeatLifetime));
        return Task.FromResult(new RoomPlacement(RoomPlacementKind.Elsewhere, name, target.Report.Host, target.Report.Port, createToken));
    }

    public Task<SeatClaim> Claim(string node, string seatToken, string playerId)
    {
        Prune(Now);
        if (!mSeats.TryGetValue(seatToken, out var seat) || seat.Node != node || seat.PlayerId != playerId)
        {
            // A token shown by another account or at another node stays held for its own player.
            return Task.FromResult(SeatClaim.Refuse(SEAT_GONE));
        }
        Release(seatToken, seat);
        if (mNodes.TryGetValue(node, out var entry) && entry.Rooms.TryGetValue(seat.RoomName, out var room))
        {
            room.Listing = room.Listing with { Players = room.Listing.Players + 1 };
        }
        return Task.FromResult(new SeatClaim(seat.RoomName, seat.CreateRoom, null));
    }

    public Task Listed(string node, long generation, long sequence, RoomListing listing)
    {
        if (mNodes.TryGetValue(node, out var entry) && entry.Report.Generation == generation)
        {
            Update(entry, listing, sequence);
        }
        return Task.CompletedTask;
    }

    public Task Unlisted(string node, long generation, long sequence, string roomName)
    {
        if (mNodes.TryGetValue(node, out var entry) && entry.Report.Generation == generation)
        {
            entry.Rooms.Remove(roomName);
            entry.Gone[roomName] = sequence;
        }
        return Task.CompletedTask;
    }

    public Task Leave(string node, long generation)
    {
        if (mNodes.TryGetValue(node, out var entry) && entry.Report.Generation == generation)
        {
            Drop(entry);
            LogNodeLeft(node);
        }
        return Task.CompletedTask;
    }

    public Task<bool> Drain(string node, bool drain)
    {
        Prune(Now);
        if (!mNodes.TryGetValue(node, out var entry))
        {
            return Task.FromResult(false);
        }
        entry.DrainRequested = drain;
        LogDrain(node, drain);
        return Task.FromResult(true);
    }

    public Task<NodeStatus[]> Nodes()
    {
        var now = Now;
        Prune(now);
        return Task.FromResult(mNodes.Values.OrderBy(n => n.Report.Name, StringComparer.Ordinal).Select(n => new NodeStatus(
            n.Report.Name, n.Report.Host, n.Report.Port, n.DrainRequested, n.Report.Peers, n.Rooms.Count,
            n.Rooms.Values.Count(r => r.Listing.MatchId is not null),
            n.DrainRequested ? 0 : n.Rooms.Values.Where(r => r.Listing.TakesPlayers).Sum(r => Math.Max(0, r.FreeSeats)),
            now - n.LastSeen)).ToArray());
    }

    private long Now => mTime.GetUtcNow().ToUnixTimeMilliseconds();

    private long SeatLifetime => mOptions.SeatTokenSeconds * 1000L;

    /// <summary>Takes a room's state from its node, unless the lobby has a newer change of it already.</summary>
    private void Update(NodeEntry node, RoomListing listing, long sequence)
    {
        if (node.Rooms.TryGetValue(listing.Name, out var room))
        {
            if (room.Sequence <= sequence)
            {
                room.Listing = listing;
                room.Sequence = sequence;
                room.Provisional = false;
            }
            return;
        }
        node.Rooms[listing.Name] = new ListedRoom(listing, mNextOrder++) { Sequence = sequence };
    }

    /// <summary>The room a random join fills first: the oldest with a free seat on a node that takes players.</summary>
    private (NodeEntry Node, ListedRoom Room)? OldestOpenRoom()
    {
        (NodeEntry, ListedRoom)? best = null;
        foreach (var node in mNodes.Values)
        {
            if (node.DrainRequested)
            {
                continue;
            }
            foreach (var room in node.Rooms.Values)
            {
                if (room.Listing.TakesPlayers && room.FreeSeats > 0 && (best is null || room.Order < best.Value.Item2.Order))
                {
                    best = (node, room);
                }
            }
        }
        return best;
    }

    /// <summary>The node a new room goes to: the one with the fewest rooms (made or promised); the asking node on a tie.</summary>
    private NodeEntry? LeastLoaded(NodeEntry asking) => mNodes.Values
        .Where(n => !n.DrainRequested)
        .OrderBy(n => n.Rooms.Count)
        .ThenBy(n => n == asking ? 0 : 1)
        .ThenBy(n => n.Report.Name, StringComparer.Ordinal)
        .FirstOrDefault();

    private string Hold(HeldSeat seat)
    {
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).Replace('+', '-').Replace('/', '_');
        mSeats[token] = seat;
        return token;
    }

    private void Release(string token, HeldSeat seat)
    {
        mSeats.Remove(token);
        if (mNodes.TryGetValue(seat.Node, out var node) && node.Rooms.TryGetValue(seat.RoomName, out var room) && room.Held > 0)
        {
            room.Held--;
        }
    }

    /// <summary>Drops the nodes that stopped reporting (with their rooms) and the seats nobody came for.</summary>
    private void Prune(long now)
    {
        foreach (var node in mNodes.Values.Where(n => now - n.LastSeen > mOptions.NodeTimeoutMs).ToList())
        {
            LogNodeSilent(node.Report.Name, now - node.LastSeen, node.Rooms.Count, node.Rooms.Values.Count(r => r.Listing.MatchId is not null));
            Drop(node);
        }
        foreach (var (token, seat) in mSeats.Where(s => s.Value.Expires <= now).ToList())
        {
            Release(token, seat);
        }
    }

    private void Drop(NodeEntry node)
    {
        mNodes.Remove(node.Report.Name);
        foreach (var (token, _) in mSeats.Where(s => s.Value.Node == node.Report.Name).ToList())
        {
            mSeats.Remove(token);
        }
    }

    [LoggerMessage(LogLevel.Information, "Node {Node} joined the lobby at {Host}:{Port} with {Rooms} rooms")]
    private partial void LogNodeJoined(string node, string host, int port, int rooms);

    [LoggerMessage(LogLevel.Warning, "Node {Node} started again: its {Rooms} earlier rooms leave the lobby")]
    private partial void LogNodeRestarted(string node, int rooms);

    [LoggerMessage(LogLevel.Warning, "Node {Node} has not reported for {SilentMs} ms: its {Rooms} rooms ({Matches} matches) leave the lobby")]
    private partial void LogNodeSilent(string node, long silentMs, int rooms, int matches);

    [LoggerMessage(LogLevel.Information, "Node {Node} left the lobby")]
    private partial void LogNodeLeft(string node);

    [LoggerMessage(LogLevel.Information, "Node {Node} asked to drain: {Drain}")]
    private partial void LogDrain(string node, bool drain);

    private sealed class NodeEntry(NodeReport report)
    {
        public NodeReport Report { get; set; } = report;

        public long LastSeen { get; set; }

        public bool DrainRequested { get; set; }

        public Dictionary<string, ListedRoom> Rooms { get; } = new(StringComparer.Ordinal);

        /// <summary>Rooms the node removed, by the change number of the removal, until a report shows that change.</summary>
        public Dictionary<string, long> Gone { get; } = new(StringComparer.Ordinal);
    }

    private sealed class ListedRoom(RoomListing listing, long order)
    {
        public RoomListing Listing { get; set; } = listing;

        /// <summary>When the lobby first saw it: the oldest open room is filled first.</summary>
        public long Order { get; } = order;

        /// <summary>Seats held for players on their way from another node.</summary>
        public int Held { get; set; }

        /// <summary>The node's change number its state comes from.</summary>
        public long Sequence { get; set; }

        /// <summary>Named by the lobby for a create, not yet listed by its node.</summary>
        public bool Provisional { get; set; }

        /// <summary>When the lobby named it (Unix milliseconds).</summary>
        public long Named { get; init; }

        public int FreeSeats => Listing.MaxPlayers - Listing.Players - Held;
    }

    private sealed record HeldSeat(string PlayerId, string Node, string RoomName, byte[]? CreateRoom, long Expires);
}
