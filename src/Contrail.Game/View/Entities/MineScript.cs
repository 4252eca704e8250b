using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>Shows a mine's team marker.</summary>
public sealed class MineScript : Component
{
    public GameObject? IndicatorRed { get; set; }

    public GameObject? IndicatorBlue { get; set; }

    /// <summary>Blue or Red lights that marker; any other team shows none.</summary>
    public void SetMine(Team team)
    {
        IndicatorBlue?.SetActive(team == Team.Blue);
        IndicatorRed?.SetActive(team == Team.Red);
    }
}
