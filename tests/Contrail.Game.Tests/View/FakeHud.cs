/*
 * Stands in for the HUD in view tests: a test sets the control flags by hand and reads back, in
 * call order, the strings that the notification methods append to one list, while the gun gauge
 * and fire button setters leave no trace.
 */
using Contrail.Simulation;

namespace Contrail.Game.Tests;

/// <summary>A HUD that holds the control flags it is given and writes down what the views tell it.</summary>
public sealed class FakeHud : IMatchHud
{
    public bool Up { get; set; }

    public bool Down { get; set; }

    public bool Fire { get; set; }

    public bool Fire2 { get; set; }

    public bool IsGameEnded { get; set; }

    public List<string> Calls { get; } = [];

    public string GetPlayerName(int index) => "pilot" + index;

    public void Initialize() => Calls.Add("Initialize");

    public void OnPowerUpCollected(PowerUpType type) => Calls.Add("OnPowerUpCollected " + type);

    public void OnPlaneTakeDamage(int hp, int maxHp) => Calls.Add($"OnPlaneTakeDamage {hp}/{maxHp}");

    /// <summary>
    /// A null killer formats as nothing, so the entry reads OnPlaneDestroyed '' just as it would
    /// for an empty name.
    /// </summary>
    public void OnPlaneDestroyed(string killerNameOrNull) => Calls.Add($"OnPlaneDestroyed '{killerNameOrNull}'");

    public void OnPlaneRespawned() => Calls.Add("OnPlaneRespawned");

    public void OnPlaneKilled(int target, int killingSpree) => Calls.Add($"OnPlaneKilled {target} {killingSpree}");

    public void SetGunOverheatLevel(float level)
    {
    }

    public void SetGunOverheated(bool overheated)
    {
    }

    public void SetGunPowerUpLevel(float level)
    {
    }

    public void SetSecondaryFireButton(bool enabled)
    {
    }
}
