using Contrail.Engine;
using Contrail.Framework;
using Contrail.Protocol;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// The room-service session for the whole run: connects once the back-end has given a session ticket (and
/// every 10 s again while not connected), loading the content for the server's match length; joins a random
/// room or creates one, starts the match from the master client by writing the room properties, gives the
/// player data this client sends for its players when the match has started, and takes the trophies the
/// server's referee decided. When the connection drops during an online match it connects again by itself, with
/// a growing pause between attempts, to take its seat back; when that cannot be done within the server's grace the
/// match is lost to this client (<see cref="MatchLostReason"/>).
/// </summary>
public sealed class RoomSession : ProgramObject<RoomSession>
{
    public const string GAME_VERSION = ProtocolConstants.GAME_VERSION;

    /// <summary>Seconds of program time between two connection attempts while not connected.</summary>
    public const float RETRY_INTERVAL_SECONDS = 10f;

    public const string MAP_PROPERTY = "MAP";
    public const string START_PROPERTY = "START";
    public const string NAMES_PROPERTY = "names";
    public const string TROPHIES_PROPERTY = "trophies";
    public const string ID_PROPERTY = "id";

    private bool mInitialized;
    private bool mGameStarted;
    private float mRetryConnectingTime = RETRY_INTERVAL_SECONDS;
    private bool mWaitingForTicket;
    private readonly Subscriptions mMatchEvents = new();
    private bool mReconnecting;
    private float mReconnectDeadline;
    private float mNextReconnect;
    private float mReconnectDelay;

    /// <summary>First pause before connecting again after a drop in a match, seconds; each failed attempt doubles it up to <see cref="MAX_RECONNECT_DELAY_SECONDS"/>.</summary>
    public const float FIRST_RECONNECT_DELAY_SECONDS = 0.5f;

    public const float MAX_RECONNECT_DELAY_SECONDS = 4f;

    public const string LOST_CONNECTION = "Lost the connection to the server.";

    public const string SEAT_GONE = "The server no longer keeps your place in this match.";

    /// <summary>Makes the room client; null connects a real one through the main-thread queue.</summary>
    public static Func<RoomClient>? ClientFactory { get; set; }

    public RoomClient Client { get; private set; } = null!;

    public bool IsConnected => Client.IsConnected;

    public bool IsConnecting => Client.IsConnecting;

    public bool IsInLobby => Client.IsInLobby;

    public bool IsInRoom => Client.IsConnected && Client.IsInRoom;

    public bool IsInitialized => mInitialized;

    /// <summary>Seconds until the next automatic connection attempt while not connected.</summary>
    public float RetryIn => IsConnected || IsConnecting ? 0f : Math.Max(0f, mRetryConnectingTime - Time.UnscaledNow);

    /// <summary>The player cancelled: no automatic attempt until <see cref="Connect"/> is called again.</summary>
    public bool RetriesStopped { get; set; }

    /// <summary>Why the last connection failed or ended, in words for the menu; null while none failed.</summary>
    public string? LastError => Client.DisconnectReason;

    public bool IsGameStarted => mGameStarted;

    /// <summary>Why the room service refused or ended the last connection, in its own words; null when it gave none.</summary>
    public string? RefusalReason => Client.RefusalReason;

    /// <summary>The connection dropped during the online match and the game is taking its seat back.</summary>
    public bool IsReconnecting => mReconnecting;

    /// <summary>Seconds left of the server's grace for taking the seat back while <see cref="IsReconnecting"/>.</summary>
    public float ReconnectSecondsLeft => mReconnecting ? Math.Max(0f, mReconnectDeadline - Time.UnscaledNow) : 0f;

    /// <summary>Why the match in progress was lost to this client (the server could not be reached in time, or kept no seat), or null.</summary>
    public string? MatchLostReason { get; private set; }

    /// <summary>The words under <see cref="MatchLostReason"/>: what happened and what it means for the player.</summary>
    public string? MatchLostDetail { get; private set; }

    /// <summary>The match in progress is lost to this client: the reason and its detail.</summary>
    public event Action<string, string>? MatchLost;

    /// <summary>The seat was taken back after a drop; the match goes on from the referee's snapshot.</summary>
    public event Action? MatchRejoined;

    protected override void OnCreated()
    {
        Client = ClientFactory?.Invoke() ?? new RoomClient(MainThreadQueue.Post);
        Client.CreateRoomFailed += (code, text) => Log.Error($"finding or creating a room failed: {code} {text}");
        Client.Disconnected += OnDisconnected;
        Client.RejoinRefused += () => LoseMatch(SEAT_GONE, "You were away longer than the server keeps a place ("
            + Client.ServerRejoinGraceSeconds + " s), or the match has ended or was closed. The match goes on without you.");
        Client.SnapshotReceived += OnSnapshot;
        Client.MatchResultReceived += OnMatchResult;
        if (!IsConnected)
        {
            Connect();
        }
    }

    protected override void Update()
    {
        Client.Service();
        if (mReconnecting)
        {
            StepReconnect();
            return;
        }
        if (Time.UnscaledNow > mRetryConnectingTime && !IsConnected && !RetriesStopped)
        {
            mRetryConnectingTime += RETRY_INTERVAL_SECONDS;
            Connect();
        }
        else if (mWaitingForTicket && Ticket is not null && !IsConnected)
        {
            // The first ticket connects at once rather than at the next retry.
            Connect();
        }
    }

    protected override void OnReleased()
    {
        mMatchEvents.Dispose();
        Client.Dispose();
    }

    /// <summary>
    /// Connects with the game version as the key and the back-end's session ticket, which seats this player as its
    /// account; waits while there is no ticket yet. The lobby is joined on the service's welcome.
    /// </summary>
    public void Connect()
    {
        RetriesStopped = false;
        if (Client.IsConnecting)
        {
            return;
        }
        if (Ticket is not { } ticket)
        {
            mWaitingForTicket = true;
            return;
        }
        mWaitingForTicket = false;
        mRetryConnectingTime = Time.UnscaledNow + RETRY_INTERVAL_SECONDS;
        var endpoints = ServerEndpoints.Current;
        if (!Client.Connect(endpoints.RoomHost, endpoints.RoomPort, ticket, MatchContent.HashForMatchSeconds, GameVersion)
            && Client.DisconnectReason is { } reason)
        {
            Log.Error("cannot connect to the room service: " + reason);
        }
    }

    private static string? Ticket => BackendSession.InstanceOrNull?.Client?.SessionTicket;

    private void OnDisconnected(string reason)
    {
        Log.Info("room service disconnected: " + reason);
        if (mReconnecting || Client.InterruptedMatch is not { } match || MatchLauncher.Current is not { IsNetworked: true, Runner.IsRunning: true }
            || MatchDriver.Instance is { IsGameEnded: true })
        {
            return;
        }
        // The grace runs from the last packet the server heard, which the connection's timeout puts in the past.
        var silentFor = (float)System.Diagnostics.Stopwatch.GetElapsedTime(Client.DisconnectedAt).TotalSeconds;
        mReconnecting = true;
        mReconnectDeadline = Time.UnscaledNow - silentFor + Client.ServerRejoinGraceSeconds;
        mReconnectDelay = FIRST_RECONNECT_DELAY_SECONDS;
        mNextReconnect = Time.UnscaledNow + mReconnectDelay;
        MatchLostReason = null;
        Log.Info($"the connection dropped during match {match.MatchId}: reconnecting to take the seat back, {ReconnectSecondsLeft:0} s left");
    }

    // Connects again with a pause that doubles after each failure, until the seat is back or the server's grace is over.
    private void StepReconnect()
    {
        if (Time.UnscaledNow > mReconnectDeadline)
        {
            if (Client.IsConnecting || Client.IsConnected)
            {
                Client.Disconnect();
            }
            LoseMatch(LOST_CONNECTION, "The server did not answer for " + Client.ServerRejoinGraceSeconds + " s, so the match ends here for you.");
            return;
        }
        if (Client.IsConnecting || Client.IsConnected || Time.UnscaledNow < mNextReconnect || Client.InterruptedMatch is not { } match)
        {
            return;
        }
        mNextReconnect = Time.UnscaledNow + mReconnectDelay;
        mReconnectDelay = Math.Min(mReconnectDelay * 2f, MAX_RECONNECT_DELAY_SECONDS);
        var endpoints = ServerEndpoints.Current;
        if (Ticket is not { } ticket
            || !Client.Connect(endpoints.RoomHost, endpoints.RoomPort, ticket, MatchContent.HashForMatchSeconds, GameVersion, match.MatchId))
        {
            Log.Info("reconnecting: the attempt could not start: " + Client.DisconnectReason);
            return;
        }
        Log.Info($"reconnecting: attempt to take the seat in match {match.MatchId} back");
    }

    private void OnSnapshot(Contrail.Protocol.SnapshotMessage snapshot)
    {
        if (snapshot.Reason != Contrail.Protocol.SnapshotReason.Rejoin || !mReconnecting)
        {
            return;
        }
        mReconnecting = false;
        Log.Info($"rejoined match {snapshot.MatchId} from the referee's snapshot of tick {snapshot.Tick}");
        SetPlayerInfoToPhoton();
        MatchRejoined?.Invoke();
    }

    private void LoseMatch(string reason, string detail)
    {
        if (MatchLostReason is not null)
        {
            return;
        }
        mReconnecting = false;
        MatchLostReason = reason;
        MatchLostDetail = detail;
        mRetryConnectingTime = Time.UnscaledNow + RETRY_INTERVAL_SECONDS;
        Log.Info("the match is lost to this client: " + reason + " " + detail);
        MatchLost?.Invoke(reason, detail);
    }

    /// <summary>The game version this client connects with; a development option may give another to see the server refuse it.</summary>
    public static string GameVersion { get; set; } = GAME_VERSION;

    private void OnMatchResult(MatchResultMessage result)
    {
        Log.Info($"the server decided match {result.MatchId}: trophies {result.TrophyChange:+0;-0;0}, now {result.Trophies}");
        BackendSession.InstanceOrNull?.TakeServerTrophies(result.Trophies);
        MatchDriver.Instance?.TakeServerResult(result.TrophyChange);
    }

    /// <summary>Asks the server for a room in one step: an open one with a free place, or a new one when there is none.</summary>
    public void JoinRandomRoomOrCreateNewIfNoneAvailable()
    {
        Client.JoinOrCreateRoom(GetRoomOptions());
        SetPlayerInfoToPhoton();
    }

    public static RoomOptions GetRoomOptions() => new() { MaxPlayers = ProtocolConstants.MAX_ROOM_PLAYERS, IsVisible = true };

    /// <summary>The nickname becomes the stored name; the properties become only "trophies" = the back-end count.</summary>
    public void SetPlayerInfoToPhoton()
    {
        if (!Client.IsConnected)
        {
            return;
        }
        var trophies = BackendSession.InstanceOrNull?.Trophies ?? 0;
        Client.SetLocalPlayerProperties(new Dictionary<string, PropertyValue?> { [TROPHIES_PROPERTY] = PropertyValue.Of(trophies) },
            replace: true, nickName: PlayerPrefsHelper.PlayerName);
    }

    /// <summary>Master client of a still open room only: writes the start properties once and closes the room.</summary>
    public void StartTheMatch()
    {
        var room = Client.CurrentRoom;
        if (!Client.IsMasterClient || room is null || !room.IsOpen)
        {
            return;
        }
        var properties = new Dictionary<string, PropertyValue?>
        {
            [MAP_PROPERTY] = PropertyValue.Of(GameSimulation.DEFAULT_MAP),
            [START_PROPERTY] = PropertyValue.Of(true),
            [NAMES_PROPERTY] = PropertyValue.Of(GameData.RandomNameIndexes),
            [TROPHIES_PROPERTY] = PropertyValue.Of(BackendSession.Instance.GetRandomBotTrophies),
        };
        Client.CloseAndHideRoom();
        // The reply takes a round trip; until it comes the room would still read as open.
        room.IsOpen = false;
        Client.SetRoomProperties(properties);
        AnalyticsQueue.Instance.SendEventAmountOfBots(ProtocolConstants.MAX_ROOM_PLAYERS - room.PlayerCount);
    }

    /// <summary>True with the value when the current room's properties hold <paramref name="key"/> with a value of type T.</summary>
    public bool TryGetRoomProperty<T>(string key, out T value)
    {
        value = default!;
        if (Client.CurrentRoom?.CustomProperties.TryGetValue(key, out var property) != true || property is null)
        {
            return false;
        }
        object? read = null;
        if (typeof(T) == typeof(bool) && property.TryGetBool(out var b))
        {
            read = b;
        }
        else if (typeof(T) == typeof(int) && property.TryGetInt(out var i))
        {
            read = i;
        }
        else if (typeof(T) == typeof(string) && property.TryGetString(out var s))
        {
            read = s;
        }
        else if (typeof(T) == typeof(int[]) && property.TryGetIntArray(out var a))
        {
            read = a;
        }
        if (read is T typed)
        {
            value = typed;
            return true;
        }
        return false;
    }

    public void LeaveRoom()
    {
        if (!IsInRoom)
        {
            return;
        }
        var result = Client.LeaveRoom();
        Log.Info("Left room: " + result + ", connected: " + Client.IsConnected);
    }

    /// <summary>A new match has been launched: forget the previous match's flags and hear this one's start.</summary>
    internal void FollowMatch(IEventSource match)
    {
        mInitialized = false;
        mGameStarted = false;
        mReconnecting = false;
        MatchLostReason = null;
        MatchLostDetail = null;
        mMatchEvents.Dispose();
        mMatchEvents.Listen<EventOnGameInitialized>(match, _ => OnGameInitialized());
        mMatchEvents.Listen<EventOnGameStarted>(match, _ => OnGameStarted());
    }

    /// <summary>
    /// The player data this client sends for a player index it flies (the runner sends it once the match has
    /// started): a human of the index's team, with this client's actor number.
    /// </summary>
    public RuntimePlayer LocalPlayerData(int player) =>
        new() { Controller = Controller.Human, Team = Helpers.GetTeamOfPlayer(player), NetworkPlayerID = Client.LocalActorNumber };

    /// <summary>The simulation reports that it is initialized: the room properties of this player are written again.</summary>
    public void OnGameInitialized()
    {
        mInitialized = true;
        SetPlayerInfoToPhoton();
    }

    public void OnGameStarted() => mGameStarted = true;
}
