using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// The match end: the result text ("VICTORY", "DEFEAT" or "DRAW") for 3.5 seconds, then the game-over screen
/// with the end standings, which are written again every frame while the match has ended.
/// </summary>
public sealed class EndScreen : HudElement
{
    /// <summary>Seconds the result text stays before the game-over screen opens over it.</summary>
    public const float RESULT_TEXT_SECONDS = 3.5f;

    private bool mGameEnded;
    private Team mWinner = Team.NotSet;
    private float mTimer = RESULT_TEXT_SECONDS;
    private bool mGameOverScreenShown;

    public GameOverScreen? GameOverScreen { get; set; }

    public GameObject? GameOverScreenObject { get; set; }

    public Text? GameOverText { get; set; }

    /// <summary>Holds <see cref="GameOverText"/>.</summary>
    public GameObject? GameOverTextObject { get; set; }

    public bool IsGameEnded => mGameEnded;

    public Team Winner => mWinner;

    protected override void Listen(Subscriptions subscriptions) =>
        subscriptions.Listen<EventOnGameEnded>(MatchViewLinks.Events, e => OnGameEnded(e.Winner));

    /// <summary>The match end, once per HUD: the winner is kept and the standings written.</summary>
    public void OnGameEnded(Team matchWinner)
    {
        if (mGameEnded)
        {
            return;
        }
        mGameEnded = true;
        mWinner = matchWinner;
        UpdateEndStandings();
    }

    protected override void Update()
    {
        // The predicted match can end before the verified end names the winner; until then there is no result
        // to show (a timed match one team won flashed "DRAW").
        if (State != GameState.Ended || !mGameEnded)
        {
            return;
        }
        mTimer -= Time.DeltaTime;
        UpdateEndStandings();
        if (mTimer > 0f)
        {
            Show(GameOverTextObject, true);
        }
        else if (!mGameOverScreenShown && GameOverScreenObject)
        {
            mGameOverScreenShown = true;
            GameOverScreenObject!.SetActive(true);
        }
    }

    /// <summary>One plane's line of the end standings.</summary>
    public readonly record struct Standing(int Index, Team Team, int Kills, int Deaths);

    /// <summary>Most kills first, then fewest deaths; equal planes keep their entity index order.</summary>
    public static List<Standing> OrderStandings(IEnumerable<Standing> team) =>
        team.OrderByDescending(s => s.Kills).ThenBy(s => s.Deaths).ToList();

    /// <summary>Every plane's line, read from its view.</summary>
    public static List<Standing> Standings(IEnumerable<PlanePrefab> views) =>
        views.Select(p => new Standing(p.EntityIndex, p.Team, p.Kills, p.Deaths)).ToList();

    /// <summary>The ordered lines of <paramref name="team"/>; any team but Blue counts as Red.</summary>
    public static List<Standing> TeamStandings(IEnumerable<Standing> all, Team team) =>
        OrderStandings(all.Where(s => (s.Team == Team.Blue) == (team == Team.Blue)));

    public void UpdateEndStandings()
    {
        var local = PlanePrefab.LocalPlanePrefabOrNull;
        var views = PlanePrefab.AllPlanePrefabs;
        if (local is null || views.Count != PlanePrefab.PLANE_COUNT)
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
            GameOverScreen.ShowResult(GameOverText, mWinner, won);
        }
        var standings = Standings(views);
        var blue = standings.Where(s => s.Team == Team.Blue).ToList();
        var red = standings.Where(s => s.Team != Team.Blue).ToList();
        var (blueLeft, redLeft) = PlanesLeftPanel.PlanesLeft(standings.Select(s => (s.Team, s.Deaths)), Driver?.PlaneCount ?? 20);
        if (!GameOverScreen)
        {
            return;
        }
        var screen = GameOverScreen!;
        var localBlue = ownTeam == Team.Blue;
        screen.SetPlanesLeft(true, Team.Blue, localBlue ? blueLeft : redLeft);
        screen.SetPlanesLeft(false, Team.Red, localBlue ? redLeft : blueLeft);
        var names = Names;
        var ordered = OrderStandings(blue);
        for (var i = 0; i < ordered.Count; i++)
        {
            var s = ordered[i];
            screen.SetPlayer(localBlue, i, NameOf(s.Index), s.Kills, s.Deaths, names?.GetPlayerTrophies(s.Index) ?? 0, s.Team);
        }
        ordered = OrderStandings(red);
        for (var i = 0; i < ordered.Count; i++)
        {
            var s = ordered[i];
            screen.SetPlayer(ownTeam == Team.Red, i, NameOf(s.Index), s.Kills, s.Deaths, names?.GetPlayerTrophies(s.Index) ?? 0, s.Team);
        }
    }
}
