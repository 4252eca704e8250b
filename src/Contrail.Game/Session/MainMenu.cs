using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// The main menu: waits for the back-end, shows maintenance and update notices or the menu with name and
/// trophies, runs the search for a match (connect, join or create a room, wait, start) with its status line
/// and console button, and holds the name field and the settings controls.
/// </summary>
public sealed partial class MainMenu : Component
{
    public const int MAX_NAME_LENGTH = 12;

    /// <summary>Seconds of searching after which the console offers "Cancel" while no room has been reached.</summary>
    public const float CANCEL_AFTER_SECONDS = 8f;

    public const string CONNECTING = "Connecting...";
    public const string CONNECTION_FAILED = "Connection failed. Please retry.";
    public const string MAINTENANCE = "Server under maintenance. Please come back later.";
    public const string UPDATE_AVAILABLE = "Good news! A new version of the game is available.";
    public const string STARTING = "Starting the game...";
    public const string WAITING = "Waiting for players, ";

    private readonly float[] mFakeJoinBotTimes = new float[5];
    private float mTimeToWait = 10f;
    private bool mBackendDataTaken;
    private bool mStarted;
    private bool mIsSearchingMatch;
    private bool mShowingGDPR;
    private string? mLoggedConsole;

    public float TotalWaitTimeTimer { get; private set; }

    public float InsideRoomTimer { get; private set; }

    /// <summary>The drawn room wait of this search, seconds.</summary>
    public float TimeToWait => mTimeToWait;

    public IReadOnlyList<float> FakeJoinBotTimes => mFakeJoinBotTimes;

    public bool IsSearchingMatch => mIsSearchingMatch;

    public bool IsMatchStarted => mStarted;

    public bool IsBackendDataTaken => mBackendDataTaken;

    /// <summary>Presses Start as soon as the back-end is ready (command line <c>--autostart</c>).</summary>
    public static bool AutoStart { get; set; }

    /// <summary>The randomness of the wait times; tests replace it for repeatable draws.</summary>
    public static Random Random { get; set; } = Random.Shared;

    protected override void Start()
    {
        _ = AnalyticsQueue.Instance;
        QualityControl.ChangeQualitySettings();
        var forced = PlayerPrefsHelper.ForcedQualityLevel;
        QualityDropdown?.SetValueWithoutNotify(forced >= 0 ? forced : (int)QualityControl.Level);
        _ = GameData.Instance;
        _ = BackendSession.Instance;
        _ = RoomSession.Instance;
        TotalWaitTimeTimer = 0f;
        InsideRoomTimer = 0f;
        SetConsole(CONNECTING);
        var name = PlayerPrefsHelper.PlayerName;
        NameInput?.SetTextWithoutNotify(name);
        SetNameLabel(name);
        var sfx = PlayerPrefsHelper.IsSFXOn;
        var music = PlayerPrefsHelper.IsMusicOn;
        SfxToggle?.SetIsOnWithoutNotify(sfx);
        MusicToggle?.SetIsOnWithoutNotify(music);
        AnalyticsToggle?.SetIsOnWithoutNotify(PlayerPrefsHelper.IsAnalyticsOn);
        // The toggles were set without their change handlers, so the mixer is set here to match them.
        ApplyVolume("sfxVol", sfx);
        ApplyVolume("musicVol", music);
        if (!PlayerPrefsHelper.GDPRShown && PrivacyDialog is { } dialog)
        {
            dialog.GameObject.SetActive(true);
            mShowingGDPR = true;
        }
    }

    protected override void Update()
    {
        Step();
        LogConsoleChange();
    }

    private void Step()
    {
        if (mShowingGDPR)
        {
            if (AutoStart && PrivacyDialog is { } shown && shown.GameObject.ActiveSelf)
            {
                shown.DismissThis();
            }
            if (PrivacyDialog is { } dialog && dialog.GameObject.ActiveSelf)
            {
                return;
            }
            PlayerPrefsHelper.GDPRShown = true;
            mShowingGDPR = false;
        }

        var backend = BackendSession.Instance;
        if (!mBackendDataTaken)
        {
            if (backend.IsReady)
            {
                TakeBackendData(backend);
            }
        }
        else if (!backend.IsReady)
        {
            SetMenuVisible(false);
            SetConsole(CONNECTION_FAILED);
            ShowConsoleButton("Retry");
            mBackendDataTaken = false;
        }

        if (AutoStart && mBackendDataTaken && !mIsSearchingMatch && !mStarted && MenuPanel is { ActiveSelf: true })
        {
            AutoStart = false;
            Log.Info("autostart: pressing Start");
            OnStrartMatchClicked();
        }

        if (!mIsSearchingMatch)
        {
            return;
        }
        TotalWaitTimeTimer += Time.DeltaTime;
        var photon = RoomSession.Instance;
        if (!photon.IsConnected)
        {
            if (photon.IsConnecting)
            {
                SetConsole(CONNECTING);
                ShowCancelAfterWait();
            }
            else
            {
                SetMenuVisible(false);
                // A server that refused this client (ticket, content) said why; the player sees it under the notice.
                SetConsole(photon.RefusalReason is { } reason ? CONNECTION_FAILED + "\n" + reason : CONNECTION_FAILED);
                ShowConsoleButton("Retry");
            }
            return;
        }
        if (!photon.IsInRoom && photon.IsInLobby)
        {
            photon.JoinRandomRoomOrCreateNewIfNoneAvailable();
            SetConsole(CONNECTING);
        }
        if (photon.IsInRoom && photon.Client.CurrentRoom is { } room)
        {
            HideConsoleButton();
            InsideRoomTimer += Time.DeltaTime;
            var n = room.PlayerCount;
            var m = room.MaxPlayers;
            if (n == m)
            {
                SetConsole(STARTING);
                photon.StartTheMatch();
            }
            else
            {
                var k = mFakeJoinBotTimes.Count(t => t < InsideRoomTimer);
                SetConsole(WAITING + Math.Max(k, n) + "/" + m);
                if (InsideRoomTimer > mTimeToWait)
                {
                    SetConsole(STARTING);
                    photon.StartTheMatch();
                }
            }
        }
        else
        {
            InsideRoomTimer = 0f;
            ShowCancelAfterWait();
        }
        CheckForGameStart();
    }

    private void TakeBackendData(BackendSession backend)
    {
        if (backend.IsUnderMaintenance)
        {
            SetConsole(MAINTENANCE);
            ShowConsoleButton("Exit");
            SetMenuVisible(false);
        }
        else if (backend.IsUpdateAvailable)
        {
            SetConsole(UPDATE_AVAILABLE);
            ShowConsoleButton("Update");
            SetMenuVisible(false);
        }
        else
        {
            var name = PlayerPrefsHelper.PlayerName;
            NameInput?.SetTextWithoutNotify(name);
            SetNameLabel(name);
            SetTrophies(backend.Trophies);
            SetMenuVisible(true);
            SetConsole("");
            HideConsoleButton();
            SetTimes();
        }
        mBackendDataTaken = true;
    }

    private void ShowCancelAfterWait()
    {
        if (TotalWaitTimeTimer > CANCEL_AFTER_SECONDS)
        {
            ShowConsoleButton("Cancel");
        }
        else
        {
            HideConsoleButton();
        }
    }

    /// <summary>Draws this search's room wait between the two limits and the moments the waiting counter climbs.</summary>
    private void SetTimes()
    {
        var limits = GameData.TIME_TO_WAIT_OTHER_PLAYER_IN_ROOM_BEFORE_STARTING_LIMITS;
        mTimeToWait = limits[0] + (float)Random.NextDouble() * (limits[1] - limits[0]);
        var draws = new float[mFakeJoinBotTimes.Length];
        for (var i = 0; i < draws.Length; i++)
        {
            draws[i] = (float)Random.NextDouble();
        }
        var sum = draws.Sum();
        for (var i = 0; i < draws.Length; i++)
        {
            mFakeJoinBotTimes[i] = sum > 0f ? mTimeToWait * draws[i] / sum : mTimeToWait * (i + 1) / draws.Length;
        }
    }

    private void CheckForGameStart()
    {
        var photon = RoomSession.Instance;
        if (mStarted || !photon.IsInRoom || photon.Client.CurrentRoom is not { } room)
        {
            return;
        }
        if (!photon.TryGetRoomProperty<bool>(RoomSession.START_PROPERTY, out var start) || !start
            || !photon.TryGetRoomProperty<string>(RoomSession.MAP_PROPERTY, out var map) || string.IsNullOrEmpty(map))
        {
            return;
        }
        mStarted = true;
        var config = GameContent.CreateRuntimeConfig(MatchContent.Assets, map);
        config.RecordingFlags = RecordingFlags.Default;
        var n = room.PlayerCount;
        if (n < room.MaxPlayers && photon.Client.IsMasterClient)
        {
            photon.Client.SetRoomState(false, false, n);
        }
        Log.Info($"starting the match on {map} with {n} player(s), client {Guid.NewGuid()}");
        var launcher = MatchLauncher.Start(RuntimeConfig.ToByteArray(config), n, photon.Client, photon.LocalPlayerData);
        photon.FollowMatch(launcher.Runner!);
        SceneManager.LoadScene(1);
    }

    /// <summary>The console button: exit under maintenance, open the update page, cancel the search, or retry.</summary>
    public void OnConsoleButtonClicked()
    {
        var backend = BackendSession.Instance;
        var photon = RoomSession.Instance;
        if (backend.IsReady && photon.IsConnected)
        {
            if (backend.IsUnderMaintenance)
            {
                Application.Quit();
            }
            else if (backend.IsUpdateAvailable)
            {
                if (backend.UpdateURL.Length > 0)
                {
                    Application.OpenUrl(backend.UpdateURL);
                }
            }
            else
            {
                InsideRoomTimer = 0f;
                mIsSearchingMatch = false;
                SetMenuVisible(true);
                SetConsole("");
                HideConsoleButton();
            }
            return;
        }
        SetMenuVisible(false);
        SetConsole(CONNECTING);
        HideConsoleButton();
        mBackendDataTaken = false;
        if (!photon.IsConnected)
        {
            photon.Connect();
        }
    }

    public void OnStrartMatchClicked()
    {
        if (!BackendSession.Instance.IsReady)
        {
            return;
        }
        mIsSearchingMatch = true;
        SetMenuVisible(false);
    }

    /// <summary>Takes the name field's text when it is 1 to 12 characters; otherwise nothing happens.</summary>
    public void OnSetNameClicked()
    {
        var text = NameInput?.Value ?? "";
        if (text.Length == 0 || text.Length > MAX_NAME_LENGTH)
        {
            return;
        }
        Log.Info("Set name to " + text);
        PlayerPrefsHelper.PlayerName = text;
        BackendSession.Instance.SetNameToPlayfab(text);
        SetNameLabel(text);
    }

    public void OnQualityValueChanged(int value) =>
        QualityControl.SetQualityLevel((QualityLevel)Math.Clamp(value, 0, 3), true);

    public void OnSFXToggleValueChanged(bool on)
    {
        PlayerPrefsHelper.IsSFXOn = on;
        ApplyVolume("sfxVol", on);
    }

    public void OnMusicToggleValueChanged(bool on)
    {
        PlayerPrefsHelper.IsMusicOn = on;
        ApplyVolume("musicVol", on);
    }

    public void OnAnalyticsToggleValueChanged(bool on) => PlayerPrefsHelper.IsAnalyticsOn = on;

    public void ResetQuality()
    {
        Log.Info("Q: " + PlayerPrefsHelper.QualityLevel + ", f: " + PlayerPrefsHelper.ForcedQualityLevel);
        for (var pass = 0; pass < 2; pass++)
        {
            PlayerPrefsHelper.ForcedQualityLevel = -1;
            QualityControl.SetQualityLevel((QualityLevel)Math.Clamp(PlayerPrefsHelper.QualityLevel, 0, 3), false);
            if (pass == 0)
            {
                // Putting the selector back may fire its change handler and force a level again; the second pass undoes that.
                if (QualityDropdown is { } dropdown)
                {
                    dropdown.Value = (int)QualityControl.Level;
                }
            }
        }
    }

    private static void ApplyVolume(string parameter, bool on) => AudioMixer.SetFloat(parameter, on ? 0f : AudioMixer.SILENT_DB);
}
