using System.Globalization;
using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// The spectator's view of the match's start and end, read from the match state so that a seek shows the right
/// one: the countdown while the match counts down, and once it has ended the winner with both teams' standings
/// (most kills first, then fewest deaths), Blue on the left.
/// </summary>
public sealed class SpectatorBanner : HudElement
{
    public GameObject? CountdownObject { get; set; }

    public Text? CountdownText { get; set; }

    public GameObject? EndObject { get; set; }

    public Text? ResultText { get; set; }

    /// <summary>Per team (Blue, then Red) the rows of the standings: name, kills, deaths.</summary>
    public (Text Name, Text Kills, Text Deaths)[][] Rows { get; set; } = [];

    protected override void Update()
    {
        var state = State;
        Show(CountdownObject, state == GameState.Tutorial);
        if (state == GameState.Tutorial && CountdownText is not null)
        {
            CountdownText.Value = "MATCH STARTS IN " + StartScreen.WholeSecondsLeft(Driver?.TutorialTime ?? 0f).ToString(CultureInfo.InvariantCulture) + "s";
        }
        var ended = state == GameState.Ended && PlanePrefab.AllPlanePrefabs.Count == PlanePrefab.PLANE_COUNT;
        Show(EndObject, ended);
        if (ended)
        {
            FillStandings();
        }
    }

    private unsafe void FillStandings()
    {
        var winner = MatchViewLinks.CurrentFrame is { } f ? f.Global->GameController.Winner : Team.NotSet;
        if (ResultText is not null)
        {
            ResultText.Value = winner switch
            {
                Team.Blue => "BLUE WINS",
                Team.Red => "RED WINS",
                _ => "DRAW",
            };
            ResultText.Color = winner switch
            {
                Team.Blue => HudStyle.Blue,
                Team.Red => HudStyle.Red,
                _ => Color.White,
            };
        }
        var standings = EndScreen.Standings(PlanePrefab.AllPlanePrefabs);
        for (var side = 0; side < Rows.Length; side++)
        {
            var ordered = EndScreen.TeamStandings(standings, side == 0 ? Team.Blue : Team.Red);
            var rows = Rows[side];
            for (var i = 0; i < rows.Length; i++)
            {
                var (name, kills, deaths) = rows[i];
                var shown = i < ordered.Count;
                name.Value = shown ? NameOf(ordered[i].Index) : "";
                kills.Value = shown ? ordered[i].Kills.ToString(CultureInfo.InvariantCulture) : "";
                deaths.Value = shown ? ordered[i].Deaths.ToString(CultureInfo.InvariantCulture) : "";
            }
        }
    }
}
