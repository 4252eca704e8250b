using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// The real game on the match runner: builds <see cref="GameSimulation"/> from the start message (player count
/// and runtime configuration bytes as every client received them) and, once a fresh match has started, sends
/// the player data of every local player; a match started from a snapshot is logged as such.
/// </summary>
public static class GameRunner
{
    /// <summary>The rules of a match as the start message describes it; also what replays are played back with.</summary>
    public static GameSimulation CreateSimulation(MatchStartInfo start)
    {
        ArgumentNullException.ThrowIfNull(start);
        return GameSimulation.FromRuntimeConfigBytes(start.RuntimeConfig, start.PlayerCount);
    }

    /// <summary>
    /// A runner for the game. <paramref name="playerData"/> gives the record each local player sends when the
    /// match starts; by default <see cref="DefaultPlayerData"/>.
    /// </summary>
    public static MatchRunner<Frame> Create(IMatchTransport transport, ILocalInputSource? localInput, RunnerSettings? settings = null,
        Func<int, RuntimePlayer>? playerData = null)
    {
        var runner = new MatchRunner<Frame>(CreateSimulation, transport, localInput, settings);
        var dataOf = playerData ?? DefaultPlayerData;
        runner.MatchStarted += () =>
        {
            if (runner.StartedFromSnapshot)
            {
                // The snapshot holds every player's data already.
                runner.VerifiedFrame!.Log.Info("Game started from a snapshot of tick " + runner.VerifiedFrame.Number);
                return;
            }
            foreach (var player in runner.LocalPlayers)
            {
                runner.SendPlayerData(player, RuntimePlayer.ToByteArray(dataOf(player)));
            }
        };
        return runner;
    }

    /// <summary>Even players fly for Blue and odd ones for Red, as a human client's player data says.</summary>
    public static RuntimePlayer DefaultPlayerData(int player) =>
        new() { Team = player % 2 == 0 ? Team.Blue : Team.Red, Controller = Controller.Human, NetworkPlayerID = player + 1 };
}
