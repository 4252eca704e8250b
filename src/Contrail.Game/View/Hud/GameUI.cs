using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// The in-match HUD's root on the HUD canvas. Each element is a component of its own beside it (the clock, the
/// planes-left panels, the kill feed, the radar, the respawn countdown, the start and end screens, the damage
/// overlay, the weapon bars, the on-screen controls, the radio button, the kill credit, the frame-rate step)
/// that owns its widgets and the events it hears; this root links the HUD for the match views and hands what
/// they report to the element it concerns.
/// </summary>
public sealed class GameUI : Component, IMatchHud
{
    private static GameUI? mInstance;

    private IDisposable? mLink;
    private PlayerNames? mNames;
    private MatchClock? mClock;
    private KillFeed? mKillFeed;
    private KillCredit? mKillCredit;
    private Radar? mRadar;
    private RespawnCountdown? mRespawn;
    private StartScreen? mStartScreen;
    private EndScreen? mEndScreen;
    private DamageOverlay? mDamage;
    private WeaponBars? mWeaponBars;
    private OnScreenControls? mControls;
    private RadioControl? mRadio;
    private MatchFrameRate? mFrameRate;
    private ConnectionStatus? mConnection;

    /// <summary>The HUD of the match scene, or null.</summary>
    public static GameUI? Instance => mInstance ? mInstance : null;

    public PlayerNames? Names => Element(ref mNames);

    public MatchClock? Clock => Element(ref mClock);

    public PlanesLeftPanel? LeftPlanesLeftPanel { get; set; }

    public PlanesLeftPanel? RightPlanesLeftPanel { get; set; }

    public KillFeed? KillFeed => Element(ref mKillFeed);

    public KillCredit? KillCredit => Element(ref mKillCredit);

    public Radar? Radar => Element(ref mRadar);

    public RespawnCountdown? Respawn => Element(ref mRespawn);

    public StartScreen? StartScreen => Element(ref mStartScreen);

    public EndScreen? EndScreen => Element(ref mEndScreen);

    public DamageOverlay? Damage => Element(ref mDamage);

    public WeaponBars? WeaponBars => Element(ref mWeaponBars);

    public OnScreenControls? Controls => Element(ref mControls);

    public RadioControl? Radio => Element(ref mRadio);

    public MatchFrameRate? FrameRate => Element(ref mFrameRate);

    public ConnectionStatus? Connection => Element(ref mConnection);

    public bool Up => Controls?.Up ?? false;

    public bool Down => Controls?.Down ?? false;

    public bool Fire => Controls?.Fire ?? false;

    public bool Fire2 => Controls?.Fire2 ?? false;

    public bool IsGameEnded => EndScreen?.IsGameEnded ?? false;

    protected override void Awake()
    {
        mInstance = this;
        mLink = MatchViewLinks.LinkHud(this);
    }

    protected override void Start() => Application.TargetFrameRate = 60;

    protected override void OnDestroy()
    {
        mLink?.Dispose();
        if (ReferenceEquals(mInstance, this))
        {
            mInstance = null;
        }
    }

    // The elements sit beside the root on the canvas; each is looked up once.
    private T? Element<T>(ref T? element) where T : Component => element ? element : element = GetComponent<T>();

    public string GetPlayerName(int index) =>
        Names?.GetPlayerName(index) ?? index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>All six plane views exist: the planes-left panels take their counts.</summary>
    public void Initialize()
    {
        LeftPlanesLeftPanel?.Refresh();
        RightPlanesLeftPanel?.Refresh();
    }

    /// <summary>The power-up's name shows above the weapon bars.</summary>
    public void OnPowerUpCollected(PowerUpType type) => WeaponBars?.ShowPowerUp(type);

    public void OnPlaneTakeDamage(int hp, int maxHp) => Damage?.OnPlaneTakeDamage(hp, maxHp);

    public void OnPlaneDestroyed(string killerNameOrNull) => Damage?.OnPlaneDestroyed(killerNameOrNull);

    public void OnPlaneRespawned() => Damage?.OnPlaneRespawned();

    public void OnPlaneKilled(int target, int killingSpree) => KillCredit?.OnPlaneKilled(target, killingSpree);

    public void SetGunOverheatLevel(float level) => WeaponBars?.SetGunOverheatLevel(level);

    public void SetGunPowerUpLevel(float level) => WeaponBars?.SetGunPowerUpLevel(level);

    public void SetGunOverheated(bool overheated) => WeaponBars?.SetGunOverheated(overheated);

    public void SetSecondaryFireButton(bool enabled) => Controls?.SetSecondaryFireButton(enabled);
}
