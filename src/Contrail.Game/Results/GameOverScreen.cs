using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// The end-of-match screen: the final standings the HUD hands it, the result, the trophy change, the result
/// music followed by the game-over loop, and the OK button that leaves the match and returns to the menu.
/// </summary>
public sealed class GameOverScreen : Component
{
    /// <summary>Longest wait, in real seconds, for the room service to confirm that the room was left.</summary>
    public const float LEAVE_WAIT_SECONDS = 1f;

    private bool mIsDeltaTrophiesSet;
    private int mShownChange;
    private bool mEndLoopStarted;
    private bool mSetTemp;
    private bool mLeaving;
    private bool mLeaveWaiting;
    private float mLeaveStarted;

    public Text?[] LeftTeamPositions { get; set; } = [];

    public Text?[] LeftTeamKills { get; set; } = [];

    public Text?[] LeftTeamDeaths { get; set; } = [];

    public Text?[] LeftTeamNames { get; set; } = [];

    public Text?[] LeftTeamTrophies { get; set; } = [];

    public Text?[] RightTeamPositions { get; set; } = [];

    public Text?[] RightTeamKills { get; set; } = [];

    public Text?[] RightTeamDeaths { get; set; } = [];

    public Text?[] RightTeamNames { get; set; } = [];

    public Text?[] RightTeamTrophies { get; set; } = [];

    public Text? GameResultText { get; set; }

    public Text? DeltaTrophiesText { get; set; }

    public Text? LeftTeamPlanesLeftText { get; set; }

    public Text? RightTeamPlanesLeftText { get; set; }

    public GameObject? trophy_winner { get; set; }

    public GameObject? trophy_loser { get; set; }

    public Button? OkButton { get; set; }

    public AudioSource? MusicGameOverLoopSource { get; private set; }

    public AudioSource? MusicVictorySource { get; private set; }

    public AudioSource? MusicDefeatSource { get; private set; }

    /// <summary>The leave routine runs (the OK button was pressed).</summary>
    public bool IsLeaving => mLeaving;

    protected override void Awake() => MakeMusicSources();

    private void MakeMusicSources()
    {
        var sound = SoundController.Instance;
        if (!MusicGameOverLoopSource)
        {
            MusicGameOverLoopSource = sound.CreateMusicSource(sound.MusicGameOverLoop, true, null, 5, 1f);
        }
        if (!MusicVictorySource)
        {
            MusicVictorySource = sound.CreateMusicSource(sound.MusicVictory, false, null, 5, 1f);
        }
        if (!MusicDefeatSource)
        {
            MusicDefeatSource = sound.CreateMusicSource(sound.MusicDefeat, false, null, 5, 1f);
        }
    }

    /// <summary>"DRAW" in white without a winner, else "VICTORY" in blue or "DEFEAT" in red.</summary>
    public static void ShowResult(Text text, Team winner, bool localPlayerWon)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (winner == Team.NotSet)
        {
            text.Value = "DRAW";
            text.Color = Color.White;
        }
        else
        {
            text.Value = localPlayerWon ? "VICTORY" : "DEFEAT";
            text.Color = localPlayerWon ? HudStyle.Blue : HudStyle.Red;
        }
    }

    public void SetWinner(Team winner, bool localPlayerWon)
    {
        MakeMusicSources();
        if (GameResultText is { } result)
        {
            ShowResult(result, winner, localPlayerWon);
        }
        bool showWinner;
        if (winner == Team.NotSet)
        {
            if (!mSetTemp)
            {
                mEndLoopStarted = true;
                MusicGameOverLoopSource?.Play();
            }
            showWinner = false;
        }
        else
        {
            if (!mSetTemp)
            {
                (localPlayerWon ? MusicVictorySource : MusicDefeatSource)?.Play();
            }
            showWinner = localPlayerWon;
        }
        if (trophy_winner && trophy_loser)
        {
            trophy_winner!.SetActive(showWinner);
            trophy_loser!.SetActive(!showWinner);
        }
        mSetTemp = true;
    }

    public void SetPlanesLeft(bool left, Team team, int planesLeft)
    {
        if ((left ? LeftTeamPlanesLeftText : RightTeamPlanesLeftText) is not { } text)
        {
            return;
        }
        text.Value = "Planes left: " + Math.Max(0, planesLeft);
        text.Color = team == Team.Red ? HudStyle.Red : HudStyle.Blue;
    }

    /// <summary>Fills row <paramref name="ranking"/> of one side (the team argument is not used; the side decides the colour).</summary>
    public void SetPlayer(bool left, int ranking, string name, int k, int d, int trophies, Team team)
    {
        var color = left ? HudStyle.Blue : HudStyle.Red;
        Set(left ? LeftTeamNames : RightTeamNames, ranking, name, color);
        Set(left ? LeftTeamKills : RightTeamKills, ranking, k.ToString(System.Globalization.CultureInfo.InvariantCulture), color);
        Set(left ? LeftTeamDeaths : RightTeamDeaths, ranking, d.ToString(System.Globalization.CultureInfo.InvariantCulture), color);
        Set(left ? LeftTeamTrophies : RightTeamTrophies, ranking, trophies.ToString(System.Globalization.CultureInfo.InvariantCulture), color);
        Set(left ? LeftTeamPositions : RightTeamPositions, ranking, null, color);
    }

    private static void Set(Text?[] texts, int row, string? value, Color color)
    {
        if (row < 0 || row >= texts.Length || texts[row] is not { } text)
        {
            return;
        }
        if (value is not null)
        {
            text.Value = value;
        }
        text.Color = color;
    }

    // The screen is switched on during the HUD's update, before its own first update, so the change is also
    // taken here: otherwise the first frame shows the trophy without its number.
    protected override void OnEnable() => TakeTrophyChange();

    private void TakeTrophyChange()
    {
        // Taken again when it changes: the server's decision may arrive after the screen has shown this side's own.
        if (DeltaTrophiesText is not { } delta || MatchDriver.Instance is not { GameOver: true } engine
            || (mIsDeltaTrophiesSet && mShownChange == engine.TrophiesGot))
        {
            return;
        }
        mIsDeltaTrophiesSet = true;
        var change = engine.TrophiesGot;
        mShownChange = change;
        delta.Value = change >= 0 ? "+" + change : change.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        UpdateLeaving();
        if (MatchDriver.Instance is not { GameOver: true })
        {
            return;
        }
        TakeTrophyChange();
        if (!mEndLoopStarted && !(MusicVictorySource?.IsPlaying ?? false) && !(MusicDefeatSource?.IsPlaying ?? false))
        {
            mEndLoopStarted = true;
            MusicGameOverLoopSource?.Play();
        }
    }

    public void OnOKClicked()
    {
        if (mLeaving)
        {
            return;
        }
        if (BackendSession.InstanceOrNull is { IsReady: true } backend)
        {
            backend.GetLeaderboard();
        }
        mLeaving = true;
        StartLeaving();
        RoomSession.InstanceOrNull?.SetPlayerInfoToPhoton();
    }

    // Shuts the simulation down and leaves the room; the menu loads once the room is left or after a second.
    private void StartLeaving()
    {
        if (!MatchLauncher.ShutdownAll())
        {
            mLeaving = false;
            GameScenes.ReturnToMenu();
            return;
        }
        RoomSession.InstanceOrNull?.LeaveRoom();
        mLeaveStarted = Time.UnscaledNow;
        mLeaveWaiting = true;
    }

    private void UpdateLeaving()
    {
        if (!mLeaveWaiting)
        {
            return;
        }
        var inRoom = RoomSession.InstanceOrNull?.IsInRoom ?? false;
        if (inRoom && Time.UnscaledNow - mLeaveStarted < LEAVE_WAIT_SECONDS)
        {
            return;
        }
        mLeaveWaiting = false;
        mLeaving = false;
        GameScenes.ReturnToMenu();
    }
}
