using Orleans;

namespace Contrail.Server;

/// <summary>
/// The lobby every node of a fleet shares (one grain, key 0): which node hosts which room and how many seats are
/// free, the seats held for players sent to another node, the live matches, and which nodes are up or draining.
/// It is soft state: every node reports all of it each second, so a lobby started again after its node died
/// knows the fleet again at once.
/// </summary>
public interface ILobbyGrain : IGrainWithIntegerKey
{
    /// <summary>A node's periodic report; the answer says whether the fleet wants it drained.</summary>
    Task<bool> Report(NodeReport report);

    /// <summary>A room for a client of <paramref name="node"/>.</summary>
    Task<RoomPlacement> Place(string node, RoomRequest request);

    /// <summary>Takes a seat held on <paramref name="node"/> for <paramref name="playerId"/>.</summary>
    Task<SeatClaim> Claim(string node, string seatToken, string playerId);

    /// <summary>A room of the node was made or changed (the node's change number <paramref name="sequence"/>).</summary>
    Task Listed(string node, long generation, long sequence, RoomListing listing);

    /// <summary>A room of the node is gone (the node's change number <paramref name="sequence"/>).</summary>
    Task Unlisted(string node, long generation, long sequence, string roomName);

    /// <summary>The node stops: its rooms leave the lobby now rather than when its reports stop.</summary>
    Task Leave(string node, long generation);

    /// <summary>Asks a node to drain (take no new rooms, finish its matches) or to take rooms again; false for an unknown node.</summary>
    Task<bool> Drain(string node, bool drain);

    /// <summary>Every node the lobby knows.</summary>
    Task<NodeStatus[]> Nodes();
}
