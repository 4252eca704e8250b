using Contrail.Engine;
using Contrail.Protocol;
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

    /// <summary>
    /// The offline match's room on this machine: the local player (player index 0, the stored name and trophies) and
    /// the bot names and trophies drawn for the computer pilots, read by the HUD as an online room's are.
    /// </summary>
    public static ClientRoom? Room { get; private set; }

    /// <summary>Starts the offline match when asked for and no match runs or is watched yet.</summary>
    public static void StartIfRequested()
    {
        if (!Requested || MatchLauncher.Current is not null || WatchSession.Current is not null)
        {
            return;
        }
        Requested = false;
        var config = GameContent.CreateRuntimeConfig(MatchContent.Assets, GameSimulation.DEFAULT_MAP);
        config.Seed = Seed;
        Room = CreateRoom(PlayerPrefsHelper.PlayerName, BackendSession.InstanceOrNull?.Trophies ?? 0, GameData.RandomNameIndexes,
            BackendSession.InstanceOrNull?.GetRandomBotTrophies ?? new int[PlanePrefab.PLANE_COUNT]);
        var team = Team;
        var launcher = MatchLauncher.Start(RuntimeConfig.ToByteArray(config), 1, null, _ => new RuntimePlayer { Controller = Controller.Human, Team = team });
        launcher.IsOffline = true;
        Log.Info($"offline match: one human on {Team}, five computer pilots");
    }

    /// <summary>A room of one local player flying as index 0, with the bot lists of the computer pilots.</summary>
    public static ClientRoom CreateRoom(string name, int trophies, int[] botNames, int[] botTrophies) => new(new JoinedRoomMessage
    {
        RoomName = "offline",
        MaxPlayers = 1,
        MasterActorNumber = 1,
        Properties = new(StringComparer.Ordinal)
        {
            [RoomSession.NAMES_PROPERTY] = PropertyValue.Of(botNames),
            [RoomSession.TROPHIES_PROPERTY] = PropertyValue.Of(botTrophies),
        },
        Players =
        [
            new RoomPlayerInfo
            {
                ActorNumber = 1,
                NickName = name,
                Properties = new(StringComparer.Ordinal)
                {
                    [RoomSession.ID_PROPERTY] = PropertyValue.Of(0),
                    [RoomSession.TROPHIES_PROPERTY] = PropertyValue.Of(trophies),
                },
            },
        ],
    }, 1);
}
