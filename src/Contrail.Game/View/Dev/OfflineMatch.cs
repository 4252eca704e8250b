using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// A match on this machine without the menu or a room (the --match-offline option): one human, five computer
/// pilots, started when the match scene is built. The human flies for the chosen team.
/// </summary>
public static class OfflineMatch
{
    public static bool Requested { get; set; }

    /// <summary>The local human's team; Red shows the mirrored picture.</summary>
    public static Team Team { get; set; } = Team.Blue;

    public static int Seed { get; set; }

    /// <summary>Starts the offline match when asked for and no match runs or is watched yet.</summary>
    public static void StartIfRequested()
    {
        if (!Requested || MatchLauncher.Current is not null || WatchSession.Current is not null)
        {
            return;
        }
        var config = GameContent.CreateRuntimeConfig(MatchContent.Assets, GameSimulation.DEFAULT_MAP);
        config.Seed = Seed;
        var team = Team;
        MatchLauncher.Start(RuntimeConfig.ToByteArray(config), 1, null, _ => new RuntimePlayer { Controller = Controller.Human, Team = team });
        Log.Info($"offline match: one human on {Team}, five computer pilots");
    }
}
