namespace Contrail.Game;

/// <summary>What the relay announced when the match started.</summary>
public sealed class RelayMatchStart
{
    internal RelayMatchStart(int[] actorByPlayerIndex, byte[] runtimeConfig, int firstTick, int ticksPerSecond, int localActorNumber, string matchId = "")
    {
        MatchId = matchId;
        ActorByPlayerIndex = actorByPlayerIndex;
        RuntimeConfig = runtimeConfig;
        FirstTick = firstTick;
        TicksPerSecond = ticksPerSecond;
        LocalPlayerIndices = Enumerable.Range(0, actorByPlayerIndex.Length).Where(i => actorByPlayerIndex[i] == localActorNumber).ToArray();
    }

    public int PlayerCount => ActorByPlayerIndex.Count;

    /// <summary>The server's id of the match: a client that lost its connection takes its seat back by naming it.</summary>
    public string MatchId { get; }

    /// <summary>The network id owning each player index (room join order); 0 for a slot no one owns.</summary>
    public IReadOnlyList<int> ActorByPlayerIndex { get; }

    /// <summary>The player indices this client sends input and player data for.</summary>
    public IReadOnlyList<int> LocalPlayerIndices { get; }

    /// <summary>The runtime configuration bytes, the same on every client.</summary>
    public byte[] RuntimeConfig { get; }

    public int FirstTick { get; }

    public int TicksPerSecond { get; }
}
