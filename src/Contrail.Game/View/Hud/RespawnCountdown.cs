using System.Globalization;
using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>"RESPAWN IN: n s" in the middle of the screen while the local plane is dead and the match runs.</summary>
public sealed class RespawnCountdown : HudElement
{
    /// <summary>Holds <see cref="RespawnTimerText"/>.</summary>
    public GameObject? RespawnTimer { get; set; }

    public Text? RespawnTimerText { get; set; }

    protected override void Update()
    {
        var local = PlanePrefab.LocalPlanePrefabOrNull;
        if (local is null || !RespawnTimer)
        {
            return;
        }
        var show = !local.Alive && State == GameState.Running;
        if (show && RespawnTimerText is not null)
        {
            // Rounded up like the start countdown: truncated, the last second read "0s".
            RespawnTimerText.Value = "RESPAWN\nIN: " + StartScreen.WholeSecondsLeft(local.RespawnTimer).ToString(CultureInfo.InvariantCulture) + "s";
        }
        Show(RespawnTimer, show);
    }
}
