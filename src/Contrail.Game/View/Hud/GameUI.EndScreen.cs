/*
 * Runs the match end on the HUD. OnGameEnded keeps the winner, writes the standings and takes the
 * quality step; UpdateEndScreen then counts mTimer down while the state is Ended, showing the
 * result text first and the game-over screen after it. Both go through UpdateEndStandings, which
 * reads mWinner and the plane views afresh on each call, so kills, deaths and names that change
 * late still reach the screen.
 */
using System.Globalization;
using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

public sealed partial class GameUI
{
    private void OnGameEnded(EventOnGameEnded e) => OnGameEnded(e.Winner);

    /// <summary>The match end, once per HUD: the winner is kept, the standings written and the quality stepped.</summary>
    public void OnGameEnded(Team matchWinner)
    {
        // A repeated end event changes nothing: the first winner stands and the quality is not
        // stepped twice.
        if (mGameEnded)
        {
            return;
        }
        mGameEnded = true;
        mWinner = matchWinner;
        // Needs mWinner set first, since the result text and the won flag are worked out from it.
        UpdateEndStandings();
        SetQualitySettingsBasedOnAverageFPS();
    }

    private void UpdateEndScreen()
    {
        if (State != GameState.Ended)
        {
            return;
        }
        mTimer -= Time.DeltaTime;
        UpdateEndStandings();
        if (mTimer > 0f)
        {
            // The ActiveSelf test keeps SetActive from being called again on each pass.
            if (GameOverTextObject && !GameOverTextObject!.ActiveSelf)
            {
                GameOverTextObject.SetActive(true);
            }
        }
        else if (!mGameOverScreenShown && GameOverScreenObject)
        {
            // Set only when the object exists, so without one the opening is tried again on the
            // next pass.
            mGameOverScreenShown = true;
            GameOverScreenObject!.SetActive(true);
        }
    }

    /// <summary>One plane's line of the end standings.</summary>
    public readonly record struct Standing(int Index, Team Team, int Kills, int Deaths);

    /// <summary>Most kills first, then fewest deaths; equal planes keep their entity index order.</summary>
    public static List<Standing> OrderStandings(IEnumerable<Standing> team) =>
        team.OrderByDescending(s => s.Kills).ThenBy(s => s.Deaths).ToList();

    public void UpdateEndStandings()
    {
        var local = mLocalPlanePrefab ?? PlanePrefab.LocalPlanePrefabOrNull;
        // Nothing is written until all plane views exist; a later pass fills the screen.
        if (local is null || AllPlanePrefabs.Count != PlanePrefab.PLANE_COUNT)
        {
            return;
        }
        var ownTeam = local.Team;
        var won = ownTeam == mWinner;
        if (GameOverScreen)
        {
            GameOverScreen!.SetWinner(mWinner, won);
        }
        if (GameOverText is not null)
        {
            // Tested before won, because a draw also leaves won false for a Blue or Red player and
            // would read as a defeat.
            if (mWinner == Team.NotSet)
            {
                GameOverText.Value = "DRAW";
                GameOverText.Color = Color.White;
            }
            else
            {
                GameOverText.Value = won ? "VICTORY" : "DEFEAT";
                GameOverText.Color = won ? HudStyle.Blue : HudStyle.Red;
            }
        }
        var standings = mAllPlanePrefabs.Select(p => new Standing(p.EntityIndex, p.Team, p.Kills, p.Deaths)).ToList();
        var blue = standings.Where(s => s.Team == Team.Blue).ToList();
        var red = standings.Where(s => s.Team != Team.Blue).ToList();
        var (blueLeft, redLeft) = PlanesLeft(standings.Select(s => (s.Team, s.Deaths)), Engine?.PlaneCount ?? 20);
        if (!GameOverScreen)
        {
            return;
        }
        var screen = GameOverScreen!;
        var localBlue = ownTeam == Team.Blue;
        // The first panel takes the local team's count in blue, whichever team that is. With
        // blueLeft 12 and redLeft 7, a Red player gets 7 here and 12 in the next call.
        screen.SetPlanesLeft(true, Team.Blue, localBlue ? blueLeft : redLeft);
        screen.SetPlanesLeft(false, Team.Red, localBlue ? redLeft : blueLeft);
        var ordered = OrderStandings(blue);
        for (var i = 0; i < ordered.Count; i++)
        {
            var s = ordered[i];
            // The row is i, the rank after sorting, while s.Index is the plane's own index and
            // finds the name and trophies.
            screen.SetPlayer(localBlue, i, GetPlayerName(s.Index), s.Kills, s.Deaths, GetPlayerTrophies(s.Index), s.Team);
        }
        ordered = OrderStandings(red);
        for (var i = 0; i < ordered.Count; i++)
        {
            var s = ordered[i];
            screen.SetPlayer(ownTeam == Team.Red, i, GetPlayerName(s.Index), s.Kills, s.Deaths, GetPlayerTrophies(s.Index), s.Team);
        }
    }

    /// <summary>One quality step by the match's average frame rate, and the frame-rate analytics event.</summary>
    public void SetQualitySettingsBasedOnAverageFPS()
    {
        LogAverageFps();
        QualityControl.SetQualitySettingsBasedOnAverageFPS(mCurrentAvgFPS);
    }

    private void LogAverageFps()
    {
        // Guards only the log line, which is written at most once.
        if (mAverageLogged || mQuantity == 0)
        {
            return;
        }
        mAverageLogged = true;
        Log.Info("average fps: " + ((int)MathF.Round(mCurrentAvgFPS)).ToString(CultureInfo.InvariantCulture));
    }
}
