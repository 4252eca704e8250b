using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// The root of a spectator's HUD (a replay, a match watched live): it links itself as the match views' HUD,
/// gives them the recorded names, adds radio messages to the kill feed, and when the match shown jumps (a seek)
/// lets the entity views and the kill feed start afresh. There are no pilot controls: the HUD's control flags
/// are always off and what the views report of a local plane concerns nobody.
/// </summary>
public sealed class SpectatorHud : Component, IMatchHud
{
    private static SpectatorHud? mInstance;

    private readonly Subscriptions mSubscriptions = new();
    private IDisposable? mLink;
    private ReplayViewer? mViewer;

    /// <summary>The spectator HUD of the match scene, or null.</summary>
    public static SpectatorHud? Instance => mInstance ? mInstance : null;

    /// <summary>The views made afresh after a seek.</summary>
    public PrefabPool? Pool { get; set; }

    public KillFeed? KillFeed => GetComponent<KillFeed>();

    public ReplayControls? Controls => GetComponent<ReplayControls>();

    public bool Up => false;

    public bool Down => false;

    public bool Fire => false;

    public bool Fire2 => false;

    public bool IsGameEnded => MatchDriver.Instance?.IsGameEnded ?? false;

    protected override void Awake()
    {
        mInstance = this;
        mLink = MatchViewLinks.LinkHud(this);
        if (WatchSession.Current is { } session && GetComponent<PlayerNames>() is { } names)
        {
            for (var i = 0; i < PlanePrefab.PLANE_COUNT; i++)
            {
                names.Preset(i, new HudPlayerInfo(session.Match.NameOf(i), 0));
            }
        }
    }

    protected override void Start()
    {
        mSubscriptions.Listen<EventOnRadioMessage>(MatchViewLinks.Events, OnRadioMessage);
        mViewer = WatchSession.Current?.Replay;
        if (mViewer is not null)
        {
            mViewer.Seeked += OnSeeked;
        }
    }

    protected override void OnDestroy()
    {
        mSubscriptions.Dispose();
        if (mViewer is not null)
        {
            mViewer.Seeked -= OnSeeked;
        }
        mLink?.Dispose();
        if (ReferenceEquals(mInstance, this))
        {
            mInstance = null;
        }
    }

    public string GetPlayerName(int index) =>
        WatchSession.Current?.Match.NameOf(index) ?? index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Initialize()
    {
        foreach (var panel in GameObject.GetComponentsInChildren<PlanesLeftPanel>())
        {
            panel.Refresh();
        }
    }

    public void OnPowerUpCollected(PowerUpType type)
    {
    }

    public void OnPlaneTakeDamage(int hp, int maxHp)
    {
    }

    public void OnPlaneDestroyed(string killerNameOrNull)
    {
    }

    public void OnPlaneRespawned()
    {
    }

    public void OnPlaneKilled(int target, int killingSpree)
    {
    }

    public void SetGunOverheatLevel(float level)
    {
    }

    public void SetGunPowerUpLevel(float level)
    {
    }

    public void SetGunOverheated(bool overheated)
    {
    }

    public void SetSecondaryFireButton(bool enabled)
    {
    }

    private void OnSeeked()
    {
        Pool?.ResetViews();
        KillFeed?.Clear();
    }

    private void OnRadioMessage(EventOnRadioMessage e)
    {
        var index = PlanePrefab.GetPlaneIndex(e.Source);
        if (index >= 0)
        {
            KillFeed?.AddConsoleMessage(GetPlayerName(index) + ": [" + RadioMessages.RadioMessageToString(e.Type) + "]");
        }
    }
}
