/*
 * Fills and shows the standings panel while its key is held. Update sets the panel's visibility
 * first and then, if there is something to list, lets EndScreen order the planes and split them by
 * team, and Fill writes each team into a names text and a scores text. Nothing is kept between
 * updates, so the texts are rebuilt on each one while the key is down.
 */
using System.Globalization;
using System.Text;
using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// The standings while the scoreboard key (Tab) is held: both teams' pilots with their kills and deaths, most
/// kills first as at the end, the local team on the left.
/// </summary>
public sealed class Scoreboard : HudElement
{
    public GameObject? Panel { get; set; }

    public Text? LeftNames { get; set; }

    public Text? LeftScores { get; set; }

    public Text? RightNames { get; set; }

    public Text? RightScores { get; set; }

    public bool IsShown => Panel is { } p && p.ActiveSelf;

    protected override void Update()
    {
        var held = !MatchMenu.IsOpen && GameControls.Map.IsHeld(GameControls.SCOREBOARD) && State == GameState.Running;
        Show(Panel, held);
        // Without a local plane or a full set of views the panel still shows, with whatever its
        // texts held before.
        if (!held || PlanePrefab.LocalPlanePrefabOrNull is not { } local || PlanePrefab.AllPlanePrefabs is not { Count: PlanePrefab.PLANE_COUNT } views)
        {
            return;
        }
        var standings = EndScreen.Standings(views);
        var own = EndScreen.TeamStandings(standings, local.Team);
        var other = EndScreen.TeamStandings(standings, local.Team == Team.Blue ? Team.Red : Team.Blue);
        Fill(own, LeftNames, LeftScores);
        Fill(other, RightNames, RightScores);
    }

    private void Fill(List<EndScreen.Standing> team, Text? names, Text? scores)
    {
        var n = new StringBuilder();
        var k = new StringBuilder();
        foreach (var s in team)
        {
            // Each pilot adds one line to both builders, so names and scores stay on matching
            // rows.
            n.Append(NameOf(s.Index)).Append('\n');
            k.Append(s.Kills.ToString(CultureInfo.InvariantCulture)).Append("   ").Append(s.Deaths.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        if (names is not null)
        {
            names.Value = n.ToString();
        }
        if (scores is not null)
        {
            scores.Value = k.ToString();
        }
    }
}
