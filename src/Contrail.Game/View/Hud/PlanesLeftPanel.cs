using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// A team's planes-left count as a number and 20 ticks: the left panel shows the local team (Blue for a
/// spectator), the right one the other. The left panel lights its ticks from the last child backwards, the right one from the first child
/// forwards, so both fill from the screen's middle outwards. The count is read every frame, when the match
/// starts and when a plane goes down.
/// </summary>
public sealed class PlanesLeftPanel : HudElement
{
    public const int TICKS = 20;

    private int mShown = TICKS;

    public bool IsLeftPanel { get; set; }

    /// <summary>Holds exactly <see cref="TICKS"/> tick images.</summary>
    public Transform? TickParent { get; set; }

    public Text? PlanesLeftText { get; set; }

    /// <summary>The count last shown (20 at first, the authored look).</summary>
    public int Shown => mShown;

    protected override void Listen(Subscriptions subscriptions)
    {
        var events = MatchViewLinks.Events;
        subscriptions.Listen<EventOnGameStarted>(events, _ => Refresh());
        subscriptions.Listen<EventOnPlaneDestroy>(events, _ => Refresh());
    }

    protected override void Update() => Refresh();

    /// <summary>Shows this panel's team's planes left as the plane views have them.</summary>
    public void Refresh()
    {
        var driver = Driver;
        var local = PlanePrefab.LocalPlanePrefabOrNull;
        var views = PlanePrefab.AllPlanePrefabs;
        var spectating = MatchViewLinks.Frames.IsSpectating;
        if ((local is null && !spectating) || views.Count != PlanePrefab.PLANE_COUNT)
        {
            // Until every plane has its view nobody has died, so the start screen shows the match's whole count
            // rather than the badge's built-in number.
            if (driver is { Initialized: true })
            {
                SetPlanesLeft(driver.PlaneCount);
            }
            return;
        }
        var (blue, red) = PlanesLeft(views.Select(p => (p.Team, p.Deaths)), driver?.PlaneCount ?? 20);
        // The left panel shows the local team; a spectator sees Blue on the left, as a Blue player does.
        var leftTeam = local?.Team ?? Team.Blue;
        SetPlanesLeft(IsLeftPanel == (leftTeam == Team.Blue) ? blue : red);
    }

    /// <summary>Planes left per team: the plane count minus the team's deaths, at least 0; any team but Blue counts as Red.</summary>
    public static (int Blue, int Red) PlanesLeft(IEnumerable<(Team Team, int Deaths)> planes, int planeCount)
    {
        var blue = planeCount;
        var red = planeCount;
        foreach (var (team, deaths) in planes)
        {
            if (team == Team.Blue)
            {
                blue -= deaths;
            }
            else
            {
                red -= deaths;
            }
        }
        return (Math.Max(0, blue), Math.Max(0, red));
    }

    public void SetPlanesLeft(int left)
    {
        if (left == mShown)
        {
            return;
        }
        if (TickParent is null || TickParent.ChildCount != TICKS)
        {
            Log.Error("WTF???");
            return;
        }
        mShown = left;
        var n = Math.Clamp(left, 0, TICKS);
        if (PlanesLeftText is not null)
        {
            // The ticks stop at 20; the number tells the real count when a match allows more planes.
            PlanesLeftText.Value = Math.Max(0, left).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        for (var i = 0; i < TICKS; i++)
        {
            var tick = TickParent.GetChild(IsLeftPanel ? TICKS - 1 - i : i).GameObject.GetComponent<Image>();
            if (tick is not null)
            {
                tick.Color = tick.Color.WithAlpha(i < n ? 1f : 0f);
            }
        }
    }
}
