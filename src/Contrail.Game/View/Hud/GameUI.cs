using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// The in-match HUD: match clock, pre-match countdown with both team lists, respawn countdown, kill feed,
/// damage overlay, gun overheat and power-up bars, the on-screen steering and fire buttons, the mine and radio
/// buttons, the planes-left panels, the off-screen radar, and at the end the result text followed by the
/// game-over screen. It also answers the display name and trophies of every player index, and moves the
/// graphics quality one step by the match's average frame rate when the match ends.
/// </summary>
public sealed unsafe partial class GameUI : Component, IMatchHud
{
    public const float KILL_MSG_TIME_IN_CONSOLE = 2.0f;
    public const string KILLED_TEXT_TAG = "killedtext";

    private static GameUI? mInstance;

    private readonly List<ConsoleMessage> mConsoleMessages = [];
    private readonly List<PlanePrefab> mAllPlanePrefabs = [];
    private Camera? mCamera;
    private GameObject? mKilledTextObj;
    private ShowText? mKilledTextScript;
    private PlanePrefab? mLocalPlanePrefab;
    private bool mGameStarted;
    private bool mGameEnded;
    private Team mWinner = Team.NotSet;
    private int mLastTime;
    private bool mEndTimerSet;
    private float mTimer = 3.5f;
    private int mQuantity;
    private float mCurrentAvgFPS;
    private float mDeltaTime;
    private bool mUp;
    private bool mDown;
    private bool mFire;
    private bool mFire2;
    private bool mSubscribed;
    private bool mGameOverScreenShown;
    private bool mAverageLogged;
    private long mKillConsoleAgedFrame = -1;

    /// <summary>The HUD of the match scene, or null.</summary>
    public static GameUI? Instance => mInstance ? mInstance : null;

    public Button? RadioButton { get; set; }

    public GameStartCounterScreen? GameStartCounterScreen { get; set; }

    public GameOverScreen? GameOverScreen { get; set; }

    public Text? ClockTextElement { get; set; }

    public Text? KillConsoleText { get; set; }

    public Text? TutorialText { get; set; }

    public Text? RespawnTimerText { get; set; }

    public Text? GameOverText { get; set; }

    public Image? GunOverheatFillImage { get; set; }

    public Image? GunPowerUpFillImage { get; set; }

    public Image? HealthIndicator { get; set; }

    public Transform? RadarParent { get; set; }

    public Template? RadarMarkerRed { get; set; }

    public GameObject? GameOverTextObject { get; set; }

    public GameObject? TutorialObject { get; set; }

    public GameObject? GameOverScreenObject { get; set; }

    public GameObject? RespawnTimer { get; set; }

    public GameObject? SecondaryFireButton { get; set; }

    public PlanesLeftPanel? LeftPlanesLeftPanel { get; set; }

    public PlanesLeftPanel? RightPlanesLeftPanel { get; set; }

    public bool Up => mUp;

    public bool Down => mDown;

    public bool Fire => mFire;

    public bool Fire2 => mFire2;

    public bool IsGameStarted => mGameStarted;

    public bool IsGameEnded => mGameEnded;

    public Team Winner => mWinner;

    /// <summary>The match clock's text.</summary>
    public string ClockText
    {
        get => ClockTextElement?.Value ?? "";
        set
        {
            if (ClockTextElement is not null)
            {
                ClockTextElement.Value = value;
            }
        }
    }

    /// <summary>Average frame rate of the match so far.</summary>
    public float CurrentAvgFPS => mCurrentAvgFPS;

    /// <summary>The kill feed, oldest line first.</summary>
    public IReadOnlyList<ConsoleMessage> ConsoleMessages => mConsoleMessages;

    public Frame? Frame => MatchViewLinks.CurrentFrame;

    private static MatchDriver? Engine => MatchDriver.Instance;

    private GameState State => Engine?.State ?? GameState.NotStarted;

    protected override void Awake()
    {
        mInstance = this;
        MatchViewLinks.Hud = this;
    }

    protected override void Start()
    {
        Application.TargetFrameRate = 60;
        mCamera = Camera.Main;
        if (!mSubscribed)
        {
            mSubscribed = true;
            EventOnPlaneDestroy.OnRaised += OnPlaneDestroy;
            EventOnGameEnded.OnRaised += OnGameEnded;
            EventOnGameStarted.OnRaised += OnGameStarted;
            EventOnTutorialStarted.OnRaised += OnTutorialStarted;
        }
        FindKilledText();
    }

    private void FindKilledText()
    {
        if (mKilledTextObj)
        {
            return;
        }
        mKilledTextObj = GameObject.FindWithTag(KILLED_TEXT_TAG);
        mKilledTextScript = mKilledTextObj ? mKilledTextObj!.GetComponent<ShowText>() : null;
    }

    protected override void OnDestroy()
    {
        if (mSubscribed)
        {
            mSubscribed = false;
            EventOnPlaneDestroy.OnRaised -= OnPlaneDestroy;
            EventOnGameEnded.OnRaised -= OnGameEnded;
            EventOnGameStarted.OnRaised -= OnGameStarted;
            EventOnTutorialStarted.OnRaised -= OnTutorialStarted;
        }
        LogAverageFps();
        if (ReferenceEquals(mInstance, this))
        {
            mInstance = null;
        }
    }

    protected override void Update()
    {
        var d = Time.UnscaledDeltaTime;
        mDeltaTime += (d - mDeltaTime) * 0.1f;
        mQuantity++;
        if (mDeltaTime > 0f)
        {
            mCurrentAvgFPS += (1f / mDeltaTime - mCurrentAvgFPS) / mQuantity;
        }
        UpdateTickCount();
        UpdateKillConsole(false);
        UpdateRadar();
        UpdateTutorial();
        UpdateEndScreen();
        UpdateDamageIndicator();
        UpdateTimes();
        UpdateRadioButton();
    }

    public void Initialize() => UpdateTickCount();

    /// <summary>On-screen control handlers, bound to the buttons' press and release.</summary>
    public void OnUpDown() => mUp = true;

    public void OnUpUp() => mUp = false;

    public void OnDownDown() => mDown = true;

    public void OnDownUp() => mDown = false;

    public void OnFireDown() => mFire = true;

    public void OnFireUp() => mFire = false;

    public void OnFire2Down() => mFire2 = true;

    public void OnFire2Up() => mFire2 = false;

    /// <summary>The six plane views in entity index order once they all exist; empty before.</summary>
    public List<PlanePrefab> AllPlanePrefabs
    {
        get
        {
            if (mAllPlanePrefabs.Count == PlanePrefab.PLANE_COUNT && mAllPlanePrefabs.All(p => p))
            {
                return mAllPlanePrefabs;
            }
            mAllPlanePrefabs.Clear();
            if (PlanePrefab.IsInitialized)
            {
                foreach (var view in PlanePrefab.PlanePrefabs)
                {
                    if (view is not null)
                    {
                        mAllPlanePrefabs.Add(view);
                    }
                }
                if (mAllPlanePrefabs.Count == PlanePrefab.PLANE_COUNT)
                {
                    return mAllPlanePrefabs;
                }
            }
            mAllPlanePrefabs.Clear();
            return mAllPlanePrefabs;
        }
    }

    private void OnGameStarted(EventOnGameStarted e)
    {
        mGameStarted = true;
        UpdateTickCount();
    }

    private void OnTutorialStarted(EventOnTutorialStarted e)
    {
        if (GameStartCounterScreen)
        {
            SetStartScreen();
        }
    }

    private void OnPlaneDestroy(EventOnPlaneDestroy e) => OnPlaneDestroyed(e.Plane, e.KillerOrNone);

    /// <summary>The kill feed line of a destroyed plane, read from the shown Frame.</summary>
    public void OnPlaneDestroyed(EntityRefPlane victim, EntityRefPlane killerOrNone)
    {
        if (Frame is not { } f)
        {
            return;
        }
        var dead = f.GetPlane(victim);
        if (dead == null)
        {
            return;
        }
        var killer = killerOrNone == EntityRefPlane.None ? null : f.GetPlane(killerOrNone);
        var line = killer != null
            ? GetPlayerName(killer->EntityIndex) + " killed " + GetPlayerName(dead->EntityIndex)
            : GetPlayerName(dead->EntityIndex) + " commited suicide";
        AddConsoleLine(line);
        UpdateTickCount();
    }

    public void AddConsoleMessage(string text) => AddConsoleLine(text);

    // A new line counts its own frame once, like every line, whether the feed has been aged this frame or not.
    private void AddConsoleLine(string text)
    {
        var aged = mKillConsoleAgedFrame == Time.FrameCount;
        mConsoleMessages.Add(new ConsoleMessage(text, KILL_MSG_TIME_IN_CONSOLE - (aged ? Time.DeltaTime : 0f)));
        UpdateKillConsole(true);
    }

    /// <summary>
    /// Ages the kill feed by the frame time, once per frame; a line whose time runs out is removed and the text
    /// rewritten (always when forced).
    /// </summary>
    public void UpdateKillConsole(bool force)
    {
        // Ageing again when a line is added in the same frame would take an extra frame off every older line.
        var age = mKillConsoleAgedFrame != Time.FrameCount;
        mKillConsoleAgedFrame = Time.FrameCount;
        for (var i = mConsoleMessages.Count - 1; i >= 0; i--)
        {
            if (age)
            {
                mConsoleMessages[i].TimeLeft -= Time.DeltaTime;
            }
            if (mConsoleMessages[i].TimeLeft <= 0f)
            {
                mConsoleMessages.RemoveAt(i);
                force = true;
            }
        }
        if (force && KillConsoleText is not null)
        {
            var text = new System.Text.StringBuilder();
            foreach (var message in mConsoleMessages)
            {
                text.Append(message.Msg).Append('\n');
            }
            KillConsoleText.Value = text.ToString();
        }
    }

    public void OnPlaneKilled(int target, int killingSpree)
    {
        FindKilledText();
        if (mKilledTextScript)
        {
            mKilledTextScript!.ShowTheText("You killed " + GetPlayerName(target), true);
        }
    }

    public void OnPlaneTakeDamage(int HP, int MaxHP) => SetDamageAlpha(1f, true);

    public void OnPlaneDestroyed(string killerNameOrNull) => SetDamageAlpha(1f, false);

    public void OnPlaneRespawned() => SetDamageAlpha(0f, false);

    public void OnPowerUpCollected(PowerUpType type)
    {
    }

    private void SetDamageAlpha(float alpha, bool activate)
    {
        if (HealthIndicator is null)
        {
            return;
        }
        if (activate && !HealthIndicator.GameObject.ActiveSelf)
        {
            HealthIndicator.GameObject.SetActive(true);
        }
        HealthIndicator.Color = HealthIndicator.Color.WithAlpha(alpha);
    }

    private void UpdateDamageIndicator()
    {
        var local = PlanePrefab.LocalPlanePrefabOrNull;
        if (local is null || HealthIndicator is null)
        {
            return;
        }
        var settle = local.MaxHP > 0f ? 1f - local.HP / local.MaxHP : 0f;
        var alpha = HealthIndicator.Color.A;
        if (alpha > settle)
        {
            HealthIndicator.Color = HealthIndicator.Color.WithAlpha(alpha - 0.05f);
        }
    }

    public void SetGunOverheatLevel(float f)
    {
        if (GunOverheatFillImage is not null)
        {
            GunOverheatFillImage.FillAmount = Math.Clamp(f, 0f, 1f);
        }
    }

    public void SetGunPowerUpLevel(float f)
    {
        if (GunPowerUpFillImage is not null)
        {
            GunPowerUpFillImage.FillAmount = Math.Clamp(f, 0f, 1f);
        }
    }

    public void SetSecondaryFireButton(bool enabled)
    {
        if (SecondaryFireButton is null || SecondaryFireButton.ActiveSelf == enabled)
        {
            return;
        }
        SecondaryFireButton.SetActive(enabled);
        if (!enabled)
        {
            mFire2 = false;
        }
    }

    private void UpdateRadioButton()
    {
        var local = PlanePrefab.LocalPlanePrefabOrNull;
        if (local is not null && RadioButton)
        {
            RadioButton!.Interactable = local.RadioMessageAvailable;
        }
    }

    private void UpdateTimes()
    {
        var engine = Engine;
        var remaining = engine is null ? 0 : (int)(engine.GameTime - engine.CurrentGameTime);
        if (remaining != mLastTime)
        {
            ClockText = SecondsToString(remaining);
            mLastTime = remaining;
        }
        if (!mEndTimerSet && remaining <= 9 && engine is { Initialized: true } && ClockTextElement is not null)
        {
            mEndTimerSet = true;
            ClockTextElement.Color = HudStyle.Red;
            ClockTextElement.FontSize *= 2f;
        }
        var local = PlanePrefab.LocalPlanePrefabOrNull;
        if (local is null || !RespawnTimer)
        {
            return;
        }
        var show = !local.Alive && State == GameState.Running;
        if (show && RespawnTimerText is not null)
        {
            RespawnTimerText.Value = "RESPAWN\nIN: " + (int)local.RespawnTimer + "s";
        }
        if (RespawnTimer!.ActiveSelf != show)
        {
            RespawnTimer.SetActive(show);
        }
    }

    /// <summary>Minutes and seconds, "m:ss"; negative values read as 0.</summary>
    public static string SecondsToString(int s)
    {
        if (s < 0)
        {
            s = 0;
        }
        var seconds = s % 60;
        return (s / 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":"
            + (seconds <= 9 ? "0" : "") + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void UpdateTutorial()
    {
        if (State == GameState.Tutorial)
        {
            if (TutorialObject && !TutorialObject!.ActiveSelf)
            {
                TutorialObject.SetActive(true);
            }
            if (TutorialText is not null)
            {
                TutorialText.Value = "GAME STARTS IN:\n" + (int)(Engine?.TutorialTime ?? 0f) + "s";
            }
            if (GameStartCounterScreen)
            {
                SetStartScreen();
            }
        }
        else if (TutorialObject && TutorialObject!.ActiveSelf)
        {
            TutorialObject.SetActive(false);
        }
    }

    private void UpdateTickCount()
    {
        if (mLocalPlanePrefab is null || AllPlanePrefabs.Count != PlanePrefab.PLANE_COUNT)
        {
            // Until every plane has its view nobody has died, so the start screen shows the match's whole count
            // rather than the badge's built-in number.
            if (Engine is { Initialized: true } engine)
            {
                LeftPlanesLeftPanel?.SetPlanesLeft(engine.PlaneCount);
                RightPlanesLeftPanel?.SetPlanesLeft(engine.PlaneCount);
            }
            return;
        }
        var (blue, red) = PlanesLeft(mAllPlanePrefabs.Select(p => (p.Team, p.Deaths)), Engine?.PlaneCount ?? 20);
        var localBlue = mLocalPlanePrefab.Team == Team.Blue;
        LeftPlanesLeftPanel?.SetPlanesLeft(localBlue ? blue : red);
        RightPlanesLeftPanel?.SetPlanesLeft(localBlue ? red : blue);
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
}
