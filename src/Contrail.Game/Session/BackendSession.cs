using System.Text.Json.Nodes;
using Contrail.Engine;
using Contrail.Protocol;

namespace Contrail.Game;

/// <summary>
/// The player back-end session: logs the device in, takes the initial data (maintenance, version, update
/// address, trophies, name, leaderboard, wait limits), saves trophies, sets the display name and reads the
/// leaderboard. Replies arrive on the main thread; nothing here waits for the network.
/// </summary>
public sealed partial class BackendSession : ProgramObject<BackendSession>
{
    /// <summary>First wait after a failed login or initial-data call; each further failure doubles it.</summary>
    public const float FIRST_RETRY_DELAY_SECONDS = 1f;

    public const float MAX_RETRY_DELAY_SECONDS = 30f;

    /// <summary>Places of the leaderboard read after a match.</summary>
    public const int LEADERBOARD_PLACES = 20;

    private bool mIsLoggingIn;
    private bool mIsLoggedIn;
    private bool mIsLoadingInitialData;
    private bool mIsInitialDataLoaded;
    private bool mIsUnderMaintenance;
    private bool mIsUpdateAvailable;
    private string mUpdateURL = "";
    private int mTrophies;
    private List<LeaderboardPlace>? mLeaderboard;

    private float mRetryTimer;
    private float mRetryDelay = FIRST_RETRY_DELAY_SECONDS;

    /// <summary>Makes the back-end client; null uses <see cref="ServerEndpoints.Current"/> and the main-thread queue.</summary>
    public static Func<BackendClient>? ClientFactory { get; set; }

    public BackendClient? Client { get; private set; }

    public bool IsReady => mIsInitialDataLoaded;

    /// <summary>The loss of a match left before its end that the back-end applied at this login (negative), or 0.</summary>
    public int AppliedPendingLoss { get; private set; }

    /// <summary>Why the last login or initial-data call failed, for the menu; null once an answer came.</summary>
    public string? LastError { get; private set; }

    /// <summary>Seconds until the next automatic attempt after a failure (0 while one runs or none is due).</summary>
    public float RetryIn => mIsLoggingIn || mIsLoadingInitialData ? 0f : Math.Max(0f, mRetryTimer);

    /// <summary>The player cancelled: no further attempt until <see cref="RetryNow"/>.</summary>
    public bool RetriesStopped { get; set; }

    /// <summary>The next attempt is made at once (and automatic retries go on).</summary>
    public void RetryNow()
    {
        RetriesStopped = false;
        mRetryTimer = 0f;
    }

    public bool IsLoggingIn => mIsLoggingIn;

    public bool IsLoggedIn => mIsLoggedIn;

    public bool IsUnderMaintenance => mIsUnderMaintenance;

    public bool IsUpdateAvailable => mIsUpdateAvailable;

    public string UpdateURL => mUpdateURL;

    public int Trophies => mTrophies;

    public IReadOnlyList<LeaderboardPlace>? LeaderboardOrNull => mLeaderboard;

    public int LastLeaderboardTrophies => mLeaderboard is { Count: > 0 } list ? list[^1].Trophies : 0;

    /// <summary>Six bot trophy counts, each uniform in 0 … (last leaderboard place − 30) − 1, or all 0 when that is not above 0.</summary>
    public int[] GetRandomBotTrophies
    {
        get
        {
            var a = LastLeaderboardTrophies - 30;
            var trophies = new int[6];
            if (a > 0)
            {
                for (var i = 0; i < trophies.Length; i++)
                {
                    trophies[i] = Random.Shared.Next(0, a);
                }
            }
            return trophies;
        }
    }

    protected override void OnCreated()
    {
        Client = ClientFactory?.Invoke() ?? new BackendClient(ServerEndpoints.Current.BackendUrl, MainThreadQueue.Post);
        Login();
    }

    protected override void Update()
    {
        mRetryTimer -= Time.UnscaledDeltaTime;
        if (mRetryTimer <= 0f && !RetriesStopped)
        {
            if (mIsLoggedIn && !mIsInitialDataLoaded && !mIsLoadingInitialData)
            {
                RequestInitialData();
            }
            else if (!mIsLoggedIn && !mIsLoggingIn)
            {
                Login();
            }
        }
        UpdatePendingSave();
    }

    protected override void OnReleased() => Client?.Dispose();

    private void Login()
    {
        if (Client is null)
        {
            return;
        }
        mIsLoggingIn = true;
        Client.Login(PlayerPrefsHelper.DeviceId, _ =>
        {
            mIsLoggingIn = false;
            mIsLoggedIn = true;
            LastError = null;
            ResetRetryDelay();
            RequestInitialData();
        }, error =>
        {
            // Without a retry the menu would wait on "Connecting..." for the rest of the run.
            mIsLoggingIn = false;
            Log.Error("login failed: " + error.GenerateErrorReport());
            LastError = Describe(error);
            ScheduleRetry();
        });
    }

    private void RequestInitialData()
    {
        if (Client is null)
        {
            return;
        }
        var delta = PlayerPrefsHelper.DeltaTrophies;
        mIsLoadingInitialData = true;
        var parameter = delta < 0 ? new JsonObject { [BackendNames.DELTA_TROPHIES_PARAMETER] = delta } : null;
        CallFunction(BackendNames.GET_INITIAL_DATA, parameter, result =>
        {
            // The back-end has applied the pending loss once it answered; clearing it before (when the call
            // is sent) would lose it to a request that never arrives.
            if (delta < 0 && PlayerPrefsHelper.DeltaTrophies == delta)
            {
                PlayerPrefsHelper.DeltaTrophies = 0;
                AppliedPendingLoss = delta;
            }
            mIsLoadingInitialData = false;
            if (TakeInitialData(result))
            {
                LastError = null;
                ResetRetryDelay();
            }
            else
            {
                LastError = "sent an answer that could not be read";
                ScheduleRetry();
            }
        }, error =>
        {
            mIsLoadingInitialData = false;
            LastError = Describe(error);
            ScheduleRetry();
        });
    }

    private void CallFunction(string name, JsonObject? parameter, Action<JsonObject> onResult, Action<BackendError> onError)
    {
        if (Client is null || !Client.IsLoggedIn)
        {
            ResetState();
            return;
        }
        Client.CallFunction(name, parameter, onResult, error =>
        {
            if (error.Error == "NotLoggedIn")
            {
                ResetState();
            }
            onError(error);
            Log.Info("fail");
            Log.Error(name + " failed: " + error.GenerateErrorReport());
        });
    }

    /// <summary>
    /// An error in words a player reads, to follow "the game server at HOST": "does not answer: connection refused",
    /// "refused: …". The transport's own text loses the address it repeats.
    /// </summary>
    public static string Describe(BackendError error)
    {
        var message = System.Text.RegularExpressions.Regex.Replace(error.Message, @"\s*\([^()]*:\d+\)\s*$", "");
        message = message.Length > 0 ? char.ToLowerInvariant(message[0]) + message[1..] : message;
        return error.Error switch
        {
            "ServerUnreachable" => "does not answer" + (message.Length > 0 ? ": " + message.TrimEnd('.') : ""),
            _ => "refused: " + (message.Length > 0 ? message.TrimEnd('.') : error.Error),
        };
    }

    private void ResetState()
    {
        mIsLoadingInitialData = false;
        mIsInitialDataLoaded = false;
        mIsLoggingIn = false;
        mIsLoggedIn = false;
    }

    private void ScheduleRetry()
    {
        mRetryTimer = mRetryDelay;
        mRetryDelay = MathF.Min(mRetryDelay * 2f, MAX_RETRY_DELAY_SECONDS);
    }

    private void ResetRetryDelay()
    {
        mRetryTimer = 0f;
        mRetryDelay = FIRST_RETRY_DELAY_SECONDS;
    }

    /// <summary>Takes a "GetInitialData" result; false when it lacks what a normal answer holds.</summary>
    private bool TakeInitialData(JsonObject result)
    {
        try
        {
            var success = true;
            var version = BackendHelperMethods.TryGetInt(result, BackendNames.VERSION_KEY, ref success, 1);
            mIsUpdateAvailable = GameData.Version < version;
            mIsUnderMaintenance = BackendHelperMethods.TryGetBool(result, BackendNames.MAINTENANCE_KEY, ref success, false);
            if (mIsUpdateAvailable)
            {
                mIsInitialDataLoaded = true;
                mUpdateURL = BackendHelperMethods.GetString(result, BackendNames.URL_KEY, "");
                return true;
            }
            if (mIsUnderMaintenance)
            {
                mIsInitialDataLoaded = true;
                return true;
            }
            var trophies = BackendHelperMethods.TryGetInt(result, BackendNames.TROPHIES_KEY, ref success, 0);
            var name = BackendHelperMethods.TryGetString(result, BackendNames.NAME_KEY, ref success, "");
            var leaderboardTaken = false;
            if (result[BackendNames.LEADERBOARD_KEY] is JsonObject lb && lb[BackendNames.LEADERBOARD_LIST_KEY] is JsonArray places)
            {
                var list = new List<LeaderboardPlace>();
                var position = 1;
                foreach (var place in places)
                {
                    if (place is not JsonObject entry)
                    {
                        throw new FormatException("a leaderboard place is not an object");
                    }
                    list.Add(new LeaderboardPlace
                    {
                        Name = BackendHelperMethods.TryGetString(entry, "DisplayName", ref success, ""),
                        Position = position++,
                        Trophies = BackendHelperMethods.TryGetInt(entry, "StatValue", ref success, 0),
                    });
                }
                if (success)
                {
                    mLeaderboard = list;
                    leaderboardTaken = true;
                }
            }
            if (result[BackendNames.TIMES_KEY] is not JsonArray { Count: >= 2 } times)
            {
                return false;
            }
            var limits = GameData.TIME_TO_WAIT_OTHER_PLAYER_IN_ROOM_BEFORE_STARTING_LIMITS;
            limits[0] = ToWholeSeconds(times[0]);
            limits[1] = ToWholeSeconds(times[1]);
            if (!leaderboardTaken)
            {
                return false;
            }
            TakeName(name);
            mIsInitialDataLoaded = true;
            mTrophies = trophies;
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            Log.Error("the initial data could not be read: " + e.Message);
            return false;
        }
    }

    private static int ToWholeSeconds(JsonNode? node)
    {
        var holder = new JsonObject { ["v"] = node?.DeepClone() };
        var success = true;
        var seconds = BackendHelperMethods.TryGetInt(holder, "v", ref success, 0);
        return success ? seconds : throw new FormatException("a room wait limit is missing");
    }

    private void TakeName(string backendName)
    {
        var hasStoredName = Engine.Preferences.HasKey(PlayerPrefsHelper.NAME_KEY);
        var stored = PlayerPrefsHelper.PlayerName;
        if (backendName == stored)
        {
            return;
        }
        if (backendName.Length == 0)
        {
            // With no name stored, the default is drawn anew on every read; keep the one sent so the menu,
            // the room and the back-end show the same name.
            if (!hasStoredName)
            {
                PlayerPrefsHelper.PlayerName = stored;
            }
            SetNameToPlayfab(stored);
        }
        else
        {
            PlayerPrefsHelper.PlayerName = backendName;
        }
    }

    public void SetNameToPlayfab(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Error("SetNameToPlayfab: the name is empty");
            return;
        }
        // The room service reads the nickname from the account, so it is told again once the account holds the
        // new name; a nickname sent while the save was in flight would leave the old name in the room.
        Client?.SetDisplayName(name, _ => RoomSession.InstanceOrNull?.SetPlayerInfoToPhoton(),
            error => Log.Error("display name not set: " + error.GenerateErrorReport()));
    }

    /// <summary>Clears the list, then reads the top places of the trophy statistic.</summary>
    public void GetLeaderboard()
    {
        mLeaderboard = null;
        Client?.GetLeaderboard(BackendNames.TROPHIES_STATISTIC, 0, LEADERBOARD_PLACES, entries =>
        {
            mLeaderboard = entries.Select(e => new LeaderboardPlace { Name = e.DisplayName, Position = e.Position + 1, Trophies = e.StatValue }).ToList();
        }, error => Log.Error("leaderboard not read: " + error.GenerateErrorReport()));
    }

    /// <summary>One place of the leaderboard; <see cref="Position"/> is 1 for the first place.</summary>
    public sealed class LeaderboardPlace
    {
        public string Name { get; init; } = "";

        public int Position { get; init; }

        public int Trophies { get; init; }
    }
}
