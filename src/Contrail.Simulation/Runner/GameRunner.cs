using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// The real game on the match runner, as the game, the tools and the benchmarks build it: makes
/// <see cref="GameSimulation"/> from the start message (player count and runtime configuration bytes as every
/// client received them) and, once a fresh match has started, sends the player data of every local player; a
/// match started from a snapshot is logged as such.
/// </summary>
public static class GameRunner
{
    /// <summary>The rules of a match as the start message describes it, on the built-in content; also what replays are played back with.</summary>
    public static GameSimulation CreateSimulation(MatchStartInfo start) => CreateSimulation(start, null, null);

    /// <summary>The rules of a match on <paramref name="assets"/> (the built-in content when null), logging to <paramref name="log"/>.</summary>
    public static GameSimulation CreateSimulation(MatchStartInfo start, AssetDatabase? assets, SimulationLog? log)
    {
        ArgumentNullException.ThrowIfNull(start);
        return new GameSimulation(RuntimeConfig.FromByteArray(start.RuntimeConfig), start.PlayerCount, assets ?? GameContent.Shared, log);
    }

    /// <summary>
    /// A runner for the game. <paramref name="playerData"/> gives the record each local player sends when the
    /// match starts (by default <see cref="DefaultPlayerData"/>); <paramref name="assets"/> the content the
    /// rules run on (by default the built-in one) and <paramref name="log"/> where they log.
    /// </summary>
    public static MatchRunner<Frame> Create(IMatchTransport transport, ILocalInputSource? localInput, RunnerSettings? settings = null,
        Func<int, RuntimePlayer>? playerData = null, AssetDatabase? assets = null, SimulationLog? log = null)
    {
        var runner = new MatchRunner<Frame>(start => CreateSimulation(start, assets, log), transport, localInput, settings);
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

    /// <summary>A human of the team the player index flies for (<see cref="Helpers.GetTeamOfPlayer"/>), as a human client's player data says.</summary>
    public static RuntimePlayer DefaultPlayerData(int player) =>
        new() { Team = Helpers.GetTeamOfPlayer(player), Controller = Controller.Human, NetworkPlayerID = player + 1 };
}
