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

    /// <summary>Starts the line an online match shows when it loses the room service; the menu's words for the reason follow.</summary>
    public const string CONNECTION_LOST = "Connection lost: ";

    /// <summary>Seconds that line stays in the kill feed.</summary>
    public const float CONNECTION_LOST_SECONDS = 30f;

    private bool mInitialized;
    private bool mGameStarted;
    private float mRetryConnectingTime = RETRY_INTERVAL_SECONDS;
    private bool mWaitingForTicket;
    private readonly Subscriptions mMatchEvents = new();
    private SeatRecovery mRecovery = null!;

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
    public bool IsReconnecting => mRecovery.IsReconnecting;

    /// <summary>Seconds left of the server's grace for taking the seat back while <see cref="IsReconnecting"/>.</summary>
    public float ReconnectSecondsLeft => (float)mRecovery.SecondsLeft;

    /// <summary>Why the match in progress was lost to this client (the server could not be reached in time, or kept no seat), or null.</summary>
    public string? MatchLostReason => mRecovery.LostReason;

    /// <summary>The words under <see cref="MatchLostReason"/>: what happened and what it means for the player.</summary>
    public string? MatchLostDetail => mRecovery.LostDetail;

    /// <summary>The seat was taken back after a drop; the match goes on from the referee's snapshot.</summary>
    public event Action? MatchRejoined;

    protected override void OnCreated()
    {
        Client = ClientFactory?.Invoke() ?? new RoomClient(MainThreadQueue.Post);
        // A seat held on another node that could not be claimed: a room of this player's own. A fleet's lobby that
        // cannot place anyone now would refuse a create too: the menu's next step asks again.
        Client.JoinRandomFailed += (code, _) =>
        {
            if (code != ErrorCode.LobbyUnavailable)
            {
                CreateRoom();
            }
        };
        Client.CreateRoomFailed += (code, text) => Log.Error($"finding or creating a room failed: {code} {text}");
        Client.Disconnected += OnDisconnected;
        mRecovery = new SeatRecovery(Client, () => MatchLauncher.Current is { IsNetworked: true, Runner.IsRunning: true }
            && MatchDriver.Instance is not { IsGameEnded: true }, ConnectTo);
        mRecovery.Rejoined += tick =>
        {
            Log.Info($"rejoined the match from the referee's snapshot of tick {tick}");
            SetPlayerInfoToPhoton();
            MatchRejoined?.Invoke();
        };
        mRecovery.Lost += (_, _) => mRetryConnectingTime = Time.UnscaledNow + RETRY_INTERVAL_SECONDS;
        Client.MatchResultReceived += OnMatchResult;
        if (!IsConnected)
        {
            Connect();
        }
    }

    protected override void Update()
    {
        Client.Service();
        if (mRecovery.TakesOver)
        {
            mRecovery.Step();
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

    // A connection that names the match whose seat it takes back, to the server the match ran on (a fleet's node
    // keeps its own rooms' seats).
    private static bool ConnectTo(RoomClient client, string rejoin)
    {
        var endpoints = ServerEndpoints.Current;
        var (host, port) = client.InterruptedNode ?? (endpoints.RoomHost, endpoints.RoomPort);
        return Ticket is { } ticket && client.Connect(host, port, ticket, MatchContent.HashForMatchSeconds, GameVersion, rejoin);
    }

    /// <summary>The game version this client connects with; a development option may give another to see the server refuse it.</summary>
    public static string GameVersion { get; set; } = GAME_VERSION;

    /// <summary>An online match whose server is gone cannot go on: the player is told why, in the menu's words.</summary>
    private void OnDisconnected(string reason)
    {
        Log.Info("room service disconnected: " + reason);
        // A match played through the server says "Reconnecting…" instead, and goes on if the seat is taken back.
        if (!mRecovery.TakesOver && MatchDriver.IsRanked && MatchDriver.Instance is { GameOver: false } && GameUI.Instance is { KillFeed: { } feed })
        {
            feed.AddConsoleMessage(CONNECTION_LOST + MainMenu.DescribeRoomError(reason) + ".", CONNECTION_LOST_SECONDS);
        }
    }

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

    private void CreateRoom()
    {
        if (!Client.CreateRoom(GetRoomOptions()))
        {
            Log.Error("creating a room was not possible in state " + Client.State);
        }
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
        mRecovery.Reset();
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
