using Contrail.Engine;
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>Sends the local human's player data when the offline match reports it is initialized, as the room session does online.</summary>
public sealed class OfflinePlayerData : Component
{
    public Team Team { get; set; } = Team.Blue;

    protected override void Awake() => MatchLauncher.EventRaised += OnEvent;

    protected override void OnDestroy() => MatchLauncher.EventRaised -= OnEvent;

    private void OnEvent(SimulationEvent e)
    {
        if (e is not EventOnGameInitialized || MatchLauncher.Current?.Runner is not { } runner)
        {
            return;
        }
        foreach (var player in runner.LocalPlayers)
        {
            var data = new RuntimePlayer { Controller = Controller.Human, Team = Team };
            runner.SendPlayerData(player, RuntimePlayer.ToByteArray(data));
        }
    }
}
