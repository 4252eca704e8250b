using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// The menu of a running match, opened with Escape, P or the gamepad's Start: Resume, Controls, Settings and
/// Leave match. An offline match pauses while it is open; online, leaving says what it costs and asks first,
/// so no trophy is lost without the player having been told. F1 (or the gamepad's Back) shows the controls
/// card, which also shows by itself in the first match once the countdown is over.
/// </summary>
public sealed partial class MatchMenu : Component
{
    public const string LEAVE_ONLINE = "The match goes on without you, and leaving counts as a loss: ";
    public const string LEAVE_OFFLINE = "This offline match ends here. No trophies are at stake.";

    /// <summary>Seconds of play after which the first-match controls card hides by itself.</summary>
    public const float CARD_SECONDS_AFTER_START = 10f;

    private static MatchMenu? mInstance;
    private float mRunningFor;
    private bool mCardOffered;

    public GameObject? MenuPanel { get; set; }

    public Text? MenuTitle { get; set; }

    public GameObject? ConfirmPanel { get; set; }

    public Text? ConfirmText { get; set; }

    public GameObject? ControlsCard { get; set; }

    public ControlsCardText? CardText { get; set; }

    public SettingsScreen? Settings { get; set; }

    /// <summary>The menu of the running match scene, or null.</summary>
    public static MatchMenu? Instance => mInstance ? mInstance : null;

    /// <summary>True while the menu, its settings or the leave question shows: the match's controls are not flown then.</summary>
    public static bool IsOpen => Instance is { } m && (Active(m.MenuPanel) || Active(m.ConfirmPanel) || Active(m.Settings?.GameObject));

    public bool IsControlsCardShown => Active(ControlsCard);

    public bool IsConfirmShown => Active(ConfirmPanel);

    private static bool Active(GameObject? go) => go is not null && go && go.ActiveSelf;

    protected override void Awake() => mInstance = this;


    protected override void OnDestroy()
    {
        if (MatchLauncher.Current is { } launcher)
        {
            launcher.Paused = false;
        }
        if (ReferenceEquals(mInstance, this))
        {
            mInstance = null;
        }
    }

    protected override void Update()
    {
        var map = GameControls.Map;
        if (SettingsScreen.IsCapturing)
        {
            return;
        }
        if (map.WasPressed(GameControls.MENU))
        {
            OnMenuKey();
        }
        else if (map.WasPressed(GameControls.CONTROLS_CARD))
        {
            ShowControlsCard(!IsControlsCardShown);
        }
        var running = MatchDriver.Instance is { State: Simulation.GameState.Running };
        // The first match shows the card once the countdown is over, when the team lists have gone.
        if (!mCardOffered && running && !PlayerPrefsHelper.ControlsCardShown)
        {
            mCardOffered = true;
            ShowControlsCard(true);
        }
        if (IsControlsCardShown && !PlayerPrefsHelper.ControlsCardShown && running)
        {
            mRunningFor += Time.UnscaledDeltaTime;
            if (mRunningFor > CARD_SECONDS_AFTER_START)
            {
                ShowControlsCard(false);
            }
        }
    }

    // Escape closes what is on top: the settings, the leave question, the controls card, else opens or closes the menu.
    private void OnMenuKey()
    {
        if (Active(Settings?.GameObject))
        {
            Settings!.GameObject.SetActive(false);
            MenuPanel?.SetActive(true);
        }
        else if (Active(ConfirmPanel))
        {
            ConfirmPanel!.SetActive(false);
            MenuPanel?.SetActive(true);
        }
        else if (IsControlsCardShown && !Active(MenuPanel))
        {
            ShowControlsCard(false);
        }
        else if (Active(MenuPanel))
        {
            Resume();
        }
        else if (MatchDriver.Instance is not { IsGameEnded: true })
        {
            Open();
        }
    }

    public void Open()
    {
        ShowControlsCard(false);
        var offline = MatchLauncher.Current is { IsOffline: true };
        if (MenuTitle is not null)
        {
            MenuTitle.Value = offline ? "PAUSED" : "MATCH MENU";
        }
        MenuPanel?.SetActive(true);
        if (MatchLauncher.Current is { } launcher)
        {
            launcher.Paused = offline;
        }
        Log.Info("match menu opened" + (offline ? ", paused" : ""));
    }

    public void Resume()
    {
        MenuPanel?.SetActive(false);
        ConfirmPanel?.SetActive(false);
        Settings?.GameObject.SetActive(false);
        if (MatchLauncher.Current is { } launcher)
        {
            launcher.Paused = false;
        }
    }

    public void OnSettingsClicked()
    {
        MenuPanel?.SetActive(false);
        if (Settings is { } settings)
        {
            settings.GameObject.SetActive(true);
            settings.Refresh();
        }
    }

    public void OnControlsClicked()
    {
        Resume();
        ShowControlsCard(true);
    }

    /// <summary>Asks before leaving: online with what leaving costs, offline that nothing is lost.</summary>
    public void OnLeaveClicked()
    {
        MenuPanel?.SetActive(false);
        var question = LeaveQuestion();
        Log.Info("leave question: " + question);
        if (ConfirmText is not null)
        {
            ConfirmText.Value = question;
        }
        ConfirmPanel?.SetActive(true);
    }

    /// <summary>The text of the leave question.</summary>
    public static string LeaveQuestion()
    {
        if (!MatchDriver.IsRanked)
        {
            return LEAVE_OFFLINE;
        }
        var cost = -(MatchDriver.Instance?.LeaveCost ?? 0);
        return LEAVE_ONLINE + (cost > 0 ? "you lose " + cost + " trophies." : "you have no trophies to lose yet.");
    }

    /// <summary>Leaves for the menu: an online match's loss is saved now, the simulation stops and the room is left.</summary>
    public void OnLeaveConfirmed()
    {
        var change = MatchDriver.Instance?.LeaveMatch() ?? 0;
        Log.Info("leaving the match, trophy change " + change);
        Resume();
        // The HUD has nothing to show once the room is left, in the frame before the menu loads.
        if (GameUI.Instance is { } hud)
        {
            hud.GameObject.SetActive(false);
        }
        MatchLauncher.ShutdownAll();
        RoomSession.InstanceOrNull?.LeaveRoom();
        if (BackendSession.InstanceOrNull is { IsReady: true } backend)
        {
            backend.GetLeaderboard();
        }
        GameScenes.ReturnToMenu();
    }

    public void OnStayClicked()
    {
        ConfirmPanel?.SetActive(false);
        MenuPanel?.SetActive(true);
    }

    public void ShowControlsCard(bool show)
    {
        if (ControlsCard is null)
        {
            return;
        }
        if (show == IsControlsCardShown)
        {
            return;
        }
        if (show)
        {
            CardText?.Refresh();
        }
        else
        {
            PlayerPrefsHelper.ControlsCardShown = true;
        }
        ControlsCard.SetActive(show);
        Log.Info(show ? "controls card shown" : "controls card hidden");
    }
}
