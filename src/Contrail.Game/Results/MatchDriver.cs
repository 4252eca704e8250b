using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// The match scene's view-side driver of match-wide values: every rendered frame it copies the match clock and
/// state (and once the game spec's limits) from the shown Frame into plain fields. It keeps a pending loss in
/// the preferences while the match runs, so that an abandoned match still costs trophies at the next login,
/// and when the match ends it computes the trophy change and saves the new total through the back-end. A match
/// watched (a replay, a spectator's match) only has its clock and state copied.
/// </summary>
public sealed unsafe class MatchDriver : Component, IMatchDriver
{
    public const int MIN_BASE_TROPHIES = TrophyFormula.MIN_BASE;
    public const int MAX_BASE_TROPHIES = TrophyFormula.MAX_BASE;

    private static MatchDriver? mInstance;

    private bool mInitialized;
    private float mGameTime = 300f;
    private int mPlaneCount = 20;
    private int mRadioMessageCount = 20;
    private float mCurrentGameTime;
    private float mTutorialTime;
    private GameState mGameState = GameState.NotStarted;
    private bool mGameOver;
    private int mTrophiesGot;
    private int mUntakenDelta;
    private int? mServerChange;
    private readonly Subscriptions mSubscriptions = new();
    private IDisposable? mLink;

    public static MatchDriver? Instance => mInstance ? mInstance : null;

    /// <summary>Draws the base trophy change: a uniform integer in [min, max]. Tests replace it.</summary>
    internal static Func<int, int, int> RandomInclusive { get; set; } = (min, max) => Random.Shared.Next(min, max + 1);

    public bool Initialized => mInitialized;

    /// <summary>Match length in seconds.</summary>
    public float GameTime => mGameTime;

    /// <summary>Planes (lives) per team.</summary>
    public int PlaneCount => mPlaneCount;

    public int RadioMessageCount => mRadioMessageCount;

    /// <summary>Seconds played.</summary>
    public float CurrentGameTime => mCurrentGameTime;

    /// <summary>Seconds of countdown left, updated only while the countdown runs.</summary>
    public float TutorialTime => mTutorialTime;

    public GameState State => mGameState;

    public bool IsGameEnded => mGameState == GameState.Ended;

    /// <summary>The end of the match has been processed and <see cref="TrophiesGot"/> holds its change.</summary>
    public bool GameOver => mGameOver;

    public int TrophiesGot => mTrophiesGot;

    /// <summary>
    /// The change the server's referee decided for this match, before or after this side has seen the end: it is
    /// the change shown, and the total saved is the server's.
    /// </summary>
    public void TakeServerResult(int change)
    {
        mServerChange = change;
        if (mGameOver)
        {
            mTrophiesGot = change;
        }
    }

    public Frame? Frame => MatchViewLinks.CurrentFrame;

    protected override void Awake()
    {
        mInstance = this;
        mLink = MatchViewLinks.LinkDriver(this);
    }

    /// <summary>
    /// The match is played for trophies; an offline match against bots keeps no pending loss and saves nothing, and
    /// a match watched (a replay, a spectator's match) costs and earns nothing.
    /// </summary>
    public static bool IsRanked => !MatchViewLinks.Frames.IsSpectating && MatchLauncher.Current is not { IsOffline: true };

    protected override void Start()
    {
        mSubscriptions.Listen<EventOnGameEnded>(MatchViewLinks.Events, OnGameEnded);
        // A loss of an earlier match that the back-end has not taken yet stays owed on top of this one.
        var stored = GetDeltaTrophies();
        mUntakenDelta = stored < 0 ? stored : 0;
        if (IsRanked)
        {
            SetDeltaTrophies(mUntakenDelta + CalculateTrophies(false, null, null, 0, 0));
        }
    }

    /// <summary>What leaving now costs: this match's pending loss as the back-end would apply it (0 offline or once over).</summary>
    public int LeaveCost
    {
        get
        {
            if (!IsRanked || mGameOver)
            {
                return 0;
            }
            var loss = GetDeltaTrophies() - mUntakenDelta;
            return BackendSession.InstanceOrNull is { IsReady: true } backend ? LimitChange(backend.Trophies, loss) : loss;
        }
    }

    /// <summary>
    /// The player leaves before the end: this match's pending loss is saved at once (when the back-end is ready;
    /// otherwise it stays pending for the next login), so the menu shows the new total. Returns the change.
    /// </summary>
    public int LeaveMatch()
    {
        var change = LeaveCost;
        if (change != 0 && BackendSession.InstanceOrNull is { IsReady: true } backend)
        {
            backend.SaveTrophies(backend.Trophies + change);
            SetDeltaTrophies(mUntakenDelta);
        }
        mGameOver = true;
        mTrophiesGot = change;
        Log.Info($"left the match: trophy change {change}");
        return change;
    }

    /// <summary>
    /// The match is lost to this client (the server could not be reached in time, or kept no seat): this match's
    /// pending loss is lifted, since whether the match costs anything is the server's to decide, and nothing is saved.
    /// </summary>
    public void MatchLost()
    {
        if (mGameOver)
        {
            return;
        }
        SetDeltaTrophies(mUntakenDelta);
        mGameOver = true;
        mTrophiesGot = 0;
        Log.Info("match lost to this client: no trophy change saved here");
    }

    protected override void OnDestroy()
    {
        mSubscriptions.Dispose();
        mLink?.Dispose();
        if (ReferenceEquals(mInstance, this))
        {
            mInstance = null;
        }
    }

    public void SetFrame(Frame f)
    {
        if (f is null)
        {
            return;
        }
        var controller = &f.Global->GameController;
        mCurrentGameTime = controller->GameTimer.AsFloat;
        mGameState = controller->State;
        if (mGameState == GameState.Tutorial)
        {
            mTutorialTime = controller->TutorialTimerTEMP.AsFloat;
        }
        if (!mInitialized)
        {
            var spec = GameHelperMethods.GetGameSpec(f);
            mGameTime = spec.GameTime.AsFloat;
            mPlaneCount = spec.TickCount;
            mRadioMessageCount = spec.RadioMessageTotalAmountLimit;
            mInitialized = true;
        }
    }

    /// <summary>
    /// The trophy change of a match: a random base of 25 to 35 (negative for a loss) plus kills minus deaths
    /// plus a bonus for the enemy team's higher average (±5), the extra clamped to ±15. A result outside
    /// 10 to 50 in magnitude falls back to the base.
    /// </summary>
    public static int CalculateTrophies(bool victory, List<int>? ownTeamTrophies, List<int>? enemyTeamTrophies, int kills, int deaths)
    {
        var change = TrophyFormula.Calculate(victory, ownTeamTrophies, enemyTeamTrophies, kills, deaths,
            RandomInclusive(MIN_BASE_TROPHIES, MAX_BASE_TROPHIES), out var fellBack);
        if (fellBack)
        {
            Log.Error("???");
        }
        return change;
    }

    /// <summary>The change applied to a total: a loss never takes the total below 0.</summary>
    public static int LimitChange(int total, int change) => TrophyFormula.LimitChange(total, change);

    public static int GetDeltaTrophies() => PlayerPrefsHelper.DeltaTrophies;

    public static void SetDeltaTrophies(int delta) => PlayerPrefsHelper.DeltaTrophies = delta;

    public static void ClearDeltaTrophies() => PlayerPrefsHelper.DeltaTrophies = 0;

    private void OnGameEnded(EventOnGameEnded e) => OnGameEnded(e.Winner);

    /// <summary>The match end: the pending loss is lifted, the change computed and the new total saved (not for a draw).</summary>
    public void OnGameEnded(Team winner)
    {
        if (mGameOver || MatchViewLinks.Frames.IsSpectating)
        {
            return;
        }
        // Only this match's own pending loss is lifted; an older one the back-end has not taken stays.
        SetDeltaTrophies(mUntakenDelta);
        var team = Team.Blue;
        var kills = 0;
        var deaths = 0;
        var own = new List<int>();
        var enemy = new List<int>();
        if (PlanePrefab.IsInitialized && PlanePrefab.LocalPlanePrefabOrNull is { } local)
        {
            team = local.Team;
            kills = local.Kills;
            deaths = local.Deaths;
            var hud = GameUI.Instance;
            var views = PlanePrefab.PlanePrefabs;
            for (var i = 0; i < views.Count; i++)
            {
                if (views[i] is not { } view)
                {
                    continue;
                }
                var trophies = hud?.Names?.GetPlayerTrophies(i) ?? 0;
                (view.Team == team ? own : enemy).Add(trophies);
            }
        }
        var change = 0;
        if (mServerChange is { } decided)
        {
            // The server's result came first: its total is the back-end's count already.
            change = decided;
            if (BackendSession.InstanceOrNull is { } backend)
            {
                backend.SaveTrophies(backend.Trophies);
            }
        }
        else if (winner != Team.NotSet && IsRanked)
        {
            var g = CalculateTrophies(team == winner, own, enemy, kills, deaths);
            var backend = BackendSession.InstanceOrNull;
            var h = backend?.Trophies ?? 0;
            change = LimitChange(h, g);
            backend?.SaveTrophies(h + change);
        }
        mGameOver = true;
        mTrophiesGot = change;
        Log.Info($"match over: winner {winner}, trophy change {change}");
    }

    protected override void OnApplicationFocus(bool focused)
    {
        // Only in an online match whose room is gone: an offline match never has a room; a dropped connection is being
        // made again, or its loss shows with a way back, and is not to be cut short.
        if (focused && IsRanked && RoomSession.InstanceOrNull is { IsInRoom: false, IsReconnecting: false, MatchLostReason: null })
        {
            SceneManager.LoadScene(GameScenes.MENU);
        }
    }
}
