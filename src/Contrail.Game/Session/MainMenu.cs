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
    public const string BACKEND_UNREACHABLE = "Cannot reach the game server.";
    public const string PLAY_OFFLINE = "Play offline against bots";
    public const string REFUSED = "The server refused this game.";

    /// <summary>Seconds without an answer from the back-end after which the menu says so, even before an error.</summary>
    public const float SLOW_BACKEND_SECONDS = 6f;

    private readonly float[] mFakeJoinBotTimes = new float[5];
    private float mTimeToWait = 10f;
    private bool mBackendDataTaken;
    private bool mStarted;
    private bool mIsSearchingMatch;
    private bool mShowingGDPR;
    private string? mLoggedConsole;
    private float mBackendWait;
    private static bool mStartAfterSwitch;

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
        if (mStartAfterSwitch)
        {
            mStartAfterSwitch = false;
            AutoStart = true;
        }
        _ = AnalyticsQueue.Instance;
        QualityControl.ChangeQualitySettings();
        _ = GameData.Instance;
        _ = BackendSession.Instance;
        _ = RoomSession.Instance;
        TotalWaitTimeTimer = 0f;
        InsideRoomTimer = 0f;
        SetConsole(CONNECTING);
        var name = PlayerPrefsHelper.PlayerName;
        NameInput?.SetTextWithoutNotify(name);
        SetNameLabel(name);
        Settings?.Refresh();
        // The widgets were set without their change handlers, so the mixer and the frame cap are set here to match them.
        GameSettings.ApplyStored();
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
                HideError();
                TakeBackendData(backend);
            }
            else
            {
                ShowBackendState(backend);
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
            else if (photon.RefusalReason is { } reason)
            {
                // A server that refused this client said why; the player reads it in words. Another version or other
                // content will not change by trying again, so the automatic attempts stop there.
                SetMenuVisible(false);
                SetConsole(REFUSED);
                ShowConsoleButton("Retry");
                var refusal = DescribeRefusal(reason, out var hopeless);
                if (hopeless)
                {
                    photon.RetriesStopped = true;
                }
                ShowError(refusal + " " + RetryText(photon.RetriesStopped, photon.RetryIn), !photon.RetriesStopped);
            }
            else
            {
                SetMenuVisible(false);
                SetConsole(CONNECTION_FAILED);
                ShowConsoleButton("Retry");
                ShowError(Capitalised(DescribeRoomError(photon.LastError)) + ". " + RetryText(photon.RetriesStopped, photon.RetryIn), true);
            }
            return;
        }
        HideError();
        if (!photon.IsInRoom && photon.IsInLobby)
        {
            photon.JoinRandomRoomOrCreateNewIfNoneAvailable();
            SetConsole(CONNECTING);
        }
        if (photon.IsInRoom && photon.Client.CurrentRoom is { } room)
        {
            // The room wait can be left: nobody is pulled into a match they no longer want.
            ShowConsoleButton("Cancel");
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

    // While the back-end has not answered: "Connecting..." at first, then what failed, when the next attempt
    // comes, Cancel and the offline match.
    private void ShowBackendState(BackendSession backend)
    {
        mBackendWait += Time.UnscaledDeltaTime;
        if (backend.LastError is null && mBackendWait < SLOW_BACKEND_SECONDS)
        {
            return;
        }
        SetMenuVisible(false);
        SetConsole(BACKEND_UNREACHABLE);
        ShowConsoleButton("Retry");
        var reason = backend.LastError ?? "has not answered yet";
        ShowError("The game server at " + backend.Client?.BaseUrl.Authority + " " + reason + ". " + RetryText(backend.RetriesStopped, backend.RetryIn),
            !backend.RetriesStopped);
    }

    private static string RetryText(bool stopped, float retryIn) =>
        stopped ? "Stopped trying." : retryIn > 0.05f ? "Retrying in " + (int)MathF.Ceiling(retryIn) + " s." : "Trying again now…";

    private static string Capitalised(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..];

    /// <summary>A room-service failure in a player's words.</summary>
    public static string DescribeRoomError(string? reason) => reason switch
    {
        null or "" => "the room service does not answer",
        "ConnectionFailed" or "Timeout" => "the room service does not answer",
        "RemoteConnectionClose" => "the room service closed the connection",
        "NetworkUnreachable" or "HostUnreachable" => "the network cannot reach the room service",
        _ => "the room service refused: " + reason,
    };

    /// <summary>
    /// Why the room service refused this game, in a player's words and saying what to do; <paramref name="hopeless"/>
    /// when trying again cannot help (another version or other content).
    /// </summary>
    public static string DescribeRefusal(string reason, out bool hopeless)
    {
        hopeless = false;
        if (Protocol.RefusalReasons.TryReadVersions(reason, out var server, out var game))
        {
            hopeless = true;
            return $"This game is version {game} and the server runs {server}: play with the same version as the server.";
        }
        if (reason.StartsWith(Protocol.RefusalReasons.VERSION_MISMATCH, StringComparison.Ordinal))
        {
            hopeless = true;
            return "The server runs another version of the game: play with the same version as the server.";
        }
        if (reason.StartsWith(Protocol.RefusalReasons.OTHER_CONTENT, StringComparison.Ordinal))
        {
            hopeless = true;
            return "This game's content differs from the server's (another match length or tuning): play with the same version as the server.";
        }
        if (reason.StartsWith(Protocol.RefusalReasons.SERVER_FULL, StringComparison.Ordinal))
        {
            return "The server is full: try again in a little while.";
        }
        if (reason.StartsWith(Protocol.RefusalReasons.TOO_MANY_FROM_ADDRESS, StringComparison.Ordinal))
        {
            return "Too many games from your network are connected to this server: try again when one has left.";
        }
        if (reason.StartsWith(Protocol.RefusalReasons.NO_TICKET, StringComparison.Ordinal)
            || reason.StartsWith(Protocol.RefusalReasons.BAD_TICKET, StringComparison.Ordinal))
        {
            return "The server did not accept this game's sign-in: " + reason + ".";
        }
        return "The server said: " + reason + ".";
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
            if (LossNotice is { } notice)
            {
                notice.Value = backend.AppliedPendingLoss < 0 ? "Your last match was left early: " + backend.AppliedPendingLoss + " trophies" : "";
            }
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
                StopSearch();
            }
            return;
        }
        SetMenuVisible(false);
        SetConsole(CONNECTING);
        HideConsoleButton();
        HideError();
        mBackendDataTaken = false;
        mBackendWait = 0f;
        if (!backend.IsReady)
        {
            backend.RetryNow();
        }
        if (!photon.IsConnected)
        {
            photon.Connect();
        }
    }

    // Cancel of the search (a room that was reached is left) or of the automatic retries.
    private void StopSearch()
    {
        if (RoomSession.Instance.IsInRoom && !mStarted)
        {
            RoomSession.Instance.LeaveRoom();
        }
        InsideRoomTimer = 0f;
        TotalWaitTimeTimer = 0f;
        mIsSearchingMatch = false;
        SetMenuVisible(true);
        SetConsole("");
        HideConsoleButton();
        HideError();
    }

    /// <summary>Cancel while an error shows: a search stops and the menu returns; retries of the back-end stop.</summary>
    public void OnCancelClicked()
    {
        if (!mBackendDataTaken)
        {
            BackendSession.Instance.RetriesStopped = true;
            return;
        }
        RoomSession.Instance.RetriesStopped = true;
        StopSearch();
    }

    /// <summary>A match on this machine against five computer pilots, for no trophies; the menu returns after it.</summary>
    public void OnPlayOfflineClicked()
    {
        Log.Info("playing offline against bots");
        mIsSearchingMatch = false;
        HideError();
        OfflineMatch.Requested = true;
        OfflineMatch.Team = Team.Blue;
        SceneManager.LoadScene(GameScenes.MATCH);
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

    /// <summary>
    /// Takes the name field's text, trimmed, when it is 1 to 12 characters; otherwise the name stays and the
    /// hint under the field says why.
    /// </summary>
    public void OnSetNameClicked()
    {
        if (!NameRules.TryNormalize(NameInput?.Value, out var text, out var reason))
        {
            SetNameHint(reason, true);
            return;
        }
        Log.Info("Set name to " + text);
        PlayerPrefsHelper.PlayerName = text;
        BackendSession.Instance.SetNameToPlayfab(text);
        SetNameLabel(text);
        NameInput?.SetTextWithoutNotify(text);
        SetNameHint("Name set.", false);
    }

    private void SetNameHint(string text, bool problem)
    {
        if (NameHint is { } hint)
        {
            hint.Value = text;
            hint.Color = problem ? Color.FromHex("#FF8A7A") : MenuWidgets.MUTED;
        }
    }

    public void OnQualityValueChanged(int value) => Settings?.OnQualityChanged(value);

    public void OnSFXToggleValueChanged(bool on)
    {
        PlayerPrefsHelper.IsSFXOn = on;
        GameSettings.ApplyVolumes();
    }

    public void OnMusicToggleValueChanged(bool on)
    {
        PlayerPrefsHelper.IsMusicOn = on;
        GameSettings.ApplyVolumes();
    }

    public void OnAnalyticsToggleValueChanged(bool on) => PlayerPrefsHelper.IsAnalyticsOn = on;

    /// <summary>Back to the automatic graphics level.</summary>
    public void ResetQuality() => Settings?.OnAutomaticQuality();

    /// <summary>Plays on a server found on the network: the sessions start again against it and Start is pressed once it answers.</summary>
    public void JoinLan(LanServer server)
    {
        SwitchServer(server.Endpoints, "network game at " + server.Name);
        // Pressed by the menu that loads next, once the new server answers; this menu still holds the old one's data.
        mStartAfterSwitch = true;
    }

    /// <summary>
    /// Hosts for the network: the game's own server moves from loopback to every interface at the standard
    /// ports and answers discovery; this game then plays on it like the friends who join.
    /// </summary>
    public void HostLan()
    {
        if (EmbeddedServer.Running is { IsLanHost: true })
        {
            Lan?.SetStatus("You already host a game on this network.");
            return;
        }
        var name = PlayerPrefsHelper.PlayerName + "'s game";
        // The network game keeps the match length this run's own server had (--match-seconds).
        var matchSeconds = EmbeddedServer.Running?.MatchSeconds ?? 0;
        try
        {
            if (EmbeddedServer.Running is { } local)
            {
                local.DisposeAsync().AsTask().GetAwaiter().GetResult();
                EmbeddedServer.Running = null;
            }
            var host = EmbeddedServer.StartLanHostAsync(name, matchSeconds).GetAwaiter().GetResult();
            EmbeddedServer.Running = host;
            Log.Info($"LAN: hosting \"{name}\" on UDP {ServerEndpoints.DEFAULT_ROOM_PORT} and HTTP {ServerEndpoints.DEFAULT_BACKEND_PORT}");
            SwitchServer(new ServerEndpoints(new Uri($"http://127.0.0.1:{ServerEndpoints.DEFAULT_BACKEND_PORT}/"), "127.0.0.1",
                ServerEndpoints.DEFAULT_ROOM_PORT), "hosting on this network");
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException
            or UnauthorizedAccessException or System.Data.Common.DbException)
        {
            Log.Error("LAN: hosting failed: " + e.Message);
            Lan?.SetStatus("Hosting failed: " + e.Message);
        }
    }

    // The back-end and room sessions are made again against the new endpoints when the menu loads.
    private static void SwitchServer(ServerEndpoints endpoints, string description)
    {
        MatchLauncher.ShutdownAll();
        if (BackendSession.InstanceOrNull is { } backend)
        {
            Destroy(backend.GameObject);
        }
        if (RoomSession.InstanceOrNull is { } rooms)
        {
            Destroy(rooms.GameObject);
        }
        ServerEndpoints.Current = endpoints;
        ServerDescription = description;
        SceneManager.LoadScene(GameScenes.MENU);
    }
}
