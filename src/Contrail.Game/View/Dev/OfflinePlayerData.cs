using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>Sends the local human's player data when the offline match reports it is initialized, as the room session does online.</summary>
public sealed class OfflinePlayerData : Component
{
    public Team Team { get; set; } = Team.Blue;

    private IDisposable? mSubscription;

    /// <summary>Sits on the launcher's object and hears that launcher's match.</summary>
    protected override void Awake() => mSubscription = GetComponent<MatchLauncher>()?.Runner?.Subscribe<EventOnGameInitialized>(OnGameInitialized);

    protected override void OnDestroy() => mSubscription?.Dispose();

    private void OnGameInitialized(EventOnGameInitialized e)
    {
        if (GetComponent<MatchLauncher>()?.Runner is not { } runner)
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
