using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Contrail.Protocol;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Contrail.Game;

/// <summary>
/// Client of the room service and the match relay. Runs no thread of its own: the owner calls
/// <see cref="Service"/> (once per frame in the game); state changes there and every callback is handed to
/// the dispatcher given at construction (the engine's main-thread queue, or an immediate one in tests).
/// Connecting joins the lobby with the player's session ticket and the hash of the content loaded for the
/// server's match length; a server that refuses either ends the connection with a reason
/// (<see cref="RefusalReason"/>). A join or create whose room is on another node of the service moves the client
/// there, where it claims the seat held for it; to the caller this is one join.
/// </summary>
public sealed partial class RoomClient : INetEventListener, IDisposable
{
    private readonly Action<Action> mDispatch;
    private readonly WireWriter mWriter = new(512);
    private NetManager? mNet;
    private NetPeer? mServer;
    private long mLastUpdate;
    private string mLocalNickName = string.Empty;
    private string mTicket = string.Empty;
    private Func<int, byte[]>? mContentHashFor;
    private string? mRejoining;
    private (string Host, int Port) mNode;
    private RoomElsewhereMessage? mMove;
    private string? mSeatToken;
    private string mGameVersion = ProtocolConstants.GAME_VERSION;

    /// <summary>Creates a client whose callbacks go through <paramref name="dispatcher"/>.</summary>
    public RoomClient(Action<Action> dispatcher)
    {
        mDispatch = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
    }

    public RoomClientState State { get; private set; } = RoomClientState.Disconnected;

    public bool IsConnected => State is RoomClientState.InLobby or RoomClientState.Joining or RoomClientState.InRoom or RoomClientState.Leaving;

    public bool IsConnecting => State == RoomClientState.Connecting;

    public bool IsInLobby => State == RoomClientState.InLobby;

    public bool IsInRoom => State == RoomClientState.InRoom;

    /// <summary>This client's network id, given by the service on connecting; 0 before.</summary>
    public int LocalActorNumber { get; private set; }

    public ClientRoom? CurrentRoom { get; private set; }

    public RoomPlayer? LocalPlayer => CurrentRoom?.GetPlayer(LocalActorNumber);

    public bool IsMasterClient => CurrentRoom is not null && CurrentRoom.MasterClientActorNumber == LocalActorNumber;

    /// <summary>Why the last connection ended or was refused (the server's text when it gave one).</summary>
    public string? DisconnectReason { get; private set; }

    /// <summary>The server's own words when it refused or ended the last connection (a ticket or content it would not take); null otherwise.</summary>
    public string? RefusalReason { get; private set; }

    /// <summary>The match length the server named (seconds, 0 for the content's own), once connected.</summary>
    public int ServerMatchSeconds { get; private set; }

    /// <summary>
    /// Seconds the server keeps the seat of a player whose connection dropped in a running match, as it said when this
    /// client last connected (30 until then).
    /// </summary>
    public int ServerRejoinGraceSeconds { get; private set; } = DEFAULT_REJOIN_GRACE_SECONDS;

    public const int DEFAULT_REJOIN_GRACE_SECONDS = 30;

    /// <summary>Milliseconds of silence after which the connection counts as dropped (the network library's timeout).</summary>
    public const int DISCONNECT_TIMEOUT_MS = 5000;

    /// <summary>
    /// When the last connection ended: a dropped one at the last packet heard (the timeout before it noticed), a closed
    /// one at its close. A Stopwatch timestamp; 0 before any ended.
    /// </summary>
    public long DisconnectedAt { get; private set; }

    /// <summary>
    /// Milliseconds between two latency measurements (LiteNetLib's pings): short so a match's time sync follows the
    /// link, and longer than the round trips players have, since a pong that comes after the next ping measures nothing.
    /// </summary>
    public const int PING_INTERVAL_MS = 500;

    // LiteNetLib reports half the measured round trip as the latency.
    private const int LATENCY_TO_ROUND_TRIP = 2;

    /// <summary>Round trip to the server in milliseconds, as the transport measures it.</summary>
    public int RoundTripTimeMs => mServer?.RoundTripTime ?? 0;

    /// <summary>One measurement of the round trip to the server, in milliseconds, every <see cref="PING_INTERVAL_MS"/>.</summary>
    public event Action<int>? RoundTripMeasured;

    public event Action? JoinedLobby;

    /// <summary>The client asked to take its seat back in <see cref="InterruptedMatch"/> and the server has no seat for it any more.</summary>
    public event Action? RejoinRefused;

    public event Action<string>? Disconnected;

    public event Action? JoinedRoom;

    public event Action<ErrorCode, string>? JoinRandomFailed;

    public event Action<ErrorCode, string>? CreateRoomFailed;

    /// <summary>Any other refused operation: which one, why, and the server's text.</summary>
    public event Action<MessageType, ErrorCode, string>? OperationFailed;

    public event Action? LeftRoom;

    public event Action<RoomPlayer>? PlayerEntered;

    public event Action<RoomPlayer>? PlayerLeft;

    public event Action<RoomPlayer>? MasterClientSwitched;

    public event Action<IReadOnlyDictionary<string, PropertyValue?>>? RoomPropertiesUpdated;

    public event Action<RoomPlayer, IReadOnlyDictionary<string, PropertyValue?>>? PlayerPropertiesUpdated;

    public event Action? RoomStateUpdated;

    /// <summary>
    /// Connects with the game version as the connection key and then joins the lobby with <paramref name="ticket"/>
    /// and the hash that <paramref name="contentHashFor"/> gives for the server's match length (it loads that
    /// content); false when a connection is already up or starting. With <paramref name="rejoin"/> (the id of
    /// <see cref="InterruptedMatch"/>) the server seats the client back in that match when it still can; without it, a
    /// seat the account still held there is given up.
    /// </summary>
    public bool Connect(string host, int port, string ticket, Func<int, byte[]> contentHashFor, string gameVersion = ProtocolConstants.GAME_VERSION,
        string? rejoin = null)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        ArgumentNullException.ThrowIfNull(contentHashFor);
        if (State != RoomClientState.Disconnected)
        {
            return false;
        }
        mTicket = ticket;
        mContentHashFor = contentHashFor;
        mRejoining = string.IsNullOrEmpty(rejoin) ? null : rejoin;
        mSeatToken = null;
        mGameVersion = gameVersion;
        RefusalReason = null;
        if (!Open(host, port))
        {
            return false;
        }
        State = RoomClientState.Connecting;
        return true;
    }

    /// <summary>Starts a connection to a node with the connection key; false (with the reason) when it cannot start.</summary>
    private bool Open(string host, int port)
    {
        mNode = (host, port);
        mNet?.Stop();
        mNet = new NetManager(this)
        {
            AutoRecycle = true, IPv6Enabled = false, UnconnectedMessagesEnabled = false, PingInterval = PING_INTERVAL_MS,
            DisconnectTimeout = DISCONNECT_TIMEOUT_MS,
        };
        if (!mNet.StartInManualMode(0))
        {
            DisconnectReason = "no local UDP port";
            return false;
        }
        mLastUpdate = Stopwatch.GetTimestamp();
        var key = new NetDataWriter();
        key.Put(mGameVersion);
        mServer = mNet.Connect(host, port, key);
        if (mServer is null)
        {
            DisconnectReason = $"cannot reach {host}:{port}";
            mNet.Stop();
            return false;
        }
        DisconnectReason = null;
        return true;
    }

    /// <summary>
    /// The room is on another node of the service: leaves this node and connects there (the same ticket and content),
    /// then claims the seat held there. Called between polls, never from inside the library's callbacks.
    /// </summary>
    private void MoveToNode(RoomElsewhereMessage move)
    {
        mSeatToken = move.SeatToken;
        ResetRelay();
        var reached = Open(move.Host, move.Port);
        if (!reached)
        {
            mSeatToken = null;
            State = RoomClientState.Disconnected;
            LocalActorNumber = 0;
            Raise(Disconnected, DisconnectReason ?? "the room's server cannot be reached");
        }
    }

    /// <summary>Closes the connection; <see cref="Disconnected"/> follows.</summary>
    public void Disconnect()
    {
        if (mNet is null || mServer is null)
        {
            return;
        }
        mNet.DisconnectPeer(mServer);
        Flush();
        Service();
    }

    /// <summary>Receives, updates the state, queues the callbacks and sends what is pending.</summary>
    public void Service()
    {
        if (mNet is null)
        {
            return;
        }
        mNet.PollEvents();
        if (mMove is { } move)
        {
            mMove = null;
            MoveToNode(move);
        }
        ServiceRelay();
        ServiceSpectating();
        Flush();
    }

    /// <summary>Sends what is queued now rather than at the next <see cref="Service"/>.</summary>
    public void Flush()
    {
        if (mNet is null)
        {
            return;
        }
        var now = Stopwatch.GetTimestamp();
        mNet.ManualUpdate((float)Stopwatch.GetElapsedTime(mLastUpdate, now).TotalMilliseconds);
        mLastUpdate = now;
    }

    public void Dispose()
    {
        mNet?.Stop();
        mNet = null;
        mServer = null;
        State = RoomClientState.Disconnected;
    }

    /// <summary>Asks to join a random open, visible room; <see cref="JoinRandomFailed"/> when there is none.</summary>
    public bool JoinRandomRoom()
    {
        if (State != RoomClientState.InLobby)
        {
            return false;
        }
        State = RoomClientState.Joining;
        return Send(new JoinRandomRoomMessage());
    }

    /// <summary>
    /// Asks for a room in one step: an open, visible one with a free place, or a new one with these options' size when
    /// there is none. <see cref="JoinedRoom"/> follows, or <see cref="CreateRoomFailed"/>.
    /// </summary>
    public bool JoinOrCreateRoom(RoomOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (State != RoomClientState.InLobby)
        {
            return false;
        }
        State = RoomClientState.Joining;
        return Send(new JoinOrCreateRoomMessage { MaxPlayers = options.MaxPlayers });
    }

    public bool CreateRoom(RoomOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (State != RoomClientState.InLobby)
        {
            return false;
        }
        if (options.MaxPlayers < 1 || options.MaxPlayers > ProtocolConstants.MAX_ROOM_PLAYERS)
        {
            throw new ArgumentOutOfRangeException(nameof(options), $"MaxPlayers must be 1 to {ProtocolConstants.MAX_ROOM_PLAYERS}");
        }
        State = RoomClientState.Joining;
        return Send(new CreateRoomMessage
        {
            MaxPlayers = options.MaxPlayers,
            IsVisible = options.IsVisible,
            IsOpen = options.IsOpen,
            Properties = ToTable(options.CustomProperties),
        });
    }

    /// <summary>Master client only (the server refuses others): merges keys into the room's properties; a null value removes a key.</summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, PropertyValue?> properties) =>
        IsInRoom && Send(new SetRoomPropertiesMessage { Properties = new(properties, StringComparer.Ordinal) });

    /// <summary>
    /// Changes the local player: the nickname when given, and the properties, merged or replacing the whole
    /// table. Allowed in the lobby; the server carries it into the next room.
    /// </summary>
    public bool SetLocalPlayerProperties(IReadOnlyDictionary<string, PropertyValue?> properties, bool replace = false, string? nickName = null)
    {
        if (!IsConnected)
        {
            return false;
        }
        if (nickName is not null)
        {
            mLocalNickName = nickName;
        }
        return Send(new SetPlayerPropertiesMessage { NickName = nickName, Replace = replace, Properties = new(properties, StringComparer.Ordinal) });
    }

    public string LocalNickName => LocalPlayer?.NickName ?? mLocalNickName;

    /// <summary>Master client only: opens or closes, shows or hides the room; a max of 0 keeps the maximum.</summary>
    public bool SetRoomState(bool isOpen, bool isVisible, int maxPlayers = 0) =>
        IsInRoom && Send(new SetRoomStateMessage { IsOpen = isOpen, IsVisible = isVisible, MaxPlayers = maxPlayers });

    public bool CloseAndHideRoom() => SetRoomState(false, false);

    public bool LeaveRoom()
    {
        if (State != RoomClientState.InRoom)
        {
            return false;
        }
        State = RoomClientState.Leaving;
        return Send(new LeaveRoomMessage());
    }

    private bool Send(WireMessage message, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        if (mServer is null || mServer.ConnectionState != ConnectionState.Connected)
        {
            return false;
        }
        mWriter.Reset();
        MessageCodec.Encode(message, mWriter);
        mServer.Send(mWriter.WrittenSpan, method);
        return true;
    }

    private static Dictionary<string, PropertyValue?> ToTable(IReadOnlyDictionary<string, PropertyValue> properties)
    {
        var table = new Dictionary<string, PropertyValue?>(StringComparer.Ordinal);
        foreach (var (key, value) in properties)
        {
            table[key] = value;
        }
        return table;
    }

    private void Raise(Action? handler)
    {
        if (handler is not null)
        {
            mDispatch(handler);
        }
    }

    private void Raise<T>(Action<T>? handler, T arg)
    {
        if (handler is not null)
        {
            mDispatch(() => handler(arg));
        }
    }

    private void Raise<T1, T2>(Action<T1, T2>? handler, T1 arg1, T2 arg2)
    {
        if (handler is not null)
        {
            mDispatch(() => handler(arg1, arg2));
        }
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        // The lobby is entered on the server's welcome, which carries the network id.
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (peer != mServer || mMove is not null)
        {
            // The node this client is leaving for its room's node.
            return;
        }
        mSeatToken = null;
        var text = disconnectInfo.AdditionalData.AvailableBytes > 0 && disconnectInfo.AdditionalData.AvailableBytes <= ProtocolConstants.MAX_STRING_BYTES
            ? SafeText(disconnectInfo.AdditionalData.GetRemainingBytesSpan())
            : null;
        DisconnectReason = text ?? disconnectInfo.Reason.ToString();
        RefusalReason = text;
        DisconnectedAt = Stopwatch.GetTimestamp()
            - (disconnectInfo.Reason == LiteNetLib.DisconnectReason.Timeout ? DISCONNECT_TIMEOUT_MS * Stopwatch.Frequency / 1000 : 0);
        State = RoomClientState.Disconnected;
        CurrentRoom = null;
        LocalActorNumber = 0;
        // A drop in a running match may be mended by connecting again and taking the seat back.
        if (Match is not null)
        {
            InterruptedMatch = Match;
            InterruptedNode = mNode;
        }
        ResetRelay();
        var watching = SpectatedRoom is not null;
        ResetSpectating();
        mServer = null;
        if (watching)
        {
            Raise(SpectateEnded, DisconnectReason);
        }
        Raise(Disconnected, DisconnectReason);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        if (peer != mServer || mMove is not null)
        {
            return;
        }
        // A message the client cannot decode is dropped: a newer server may speak more than this client knows.
        if (MessageCodec.TryDecode(reader.GetRemainingBytesSpan(), out var message))
        {
            Handle(message!);
        }
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) => Raise(RoundTripMeasured, LATENCY_TO_ROUND_TRIP * latency);

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    void INetEventListener.OnNtpResponse(NtpPacket packet)
    {
    }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }

    private static string? SafeText(ReadOnlySpan<byte> bytes)
    {
        try
        {
            return new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private void Handle(WireMessage message)
    {
        if (HandleSpectating(message))
        {
            return;
        }
        switch (message)
        {
            case ServerInfoMessage m when (State == RoomClientState.Connecting || mSeatToken is not null) && mContentHashFor is not null:
                ServerMatchSeconds = m.MatchSeconds;
                ServerRejoinGraceSeconds = m.RejoinGraceSeconds;
                Send(new JoinLobbyMessage { Ticket = mTicket, ContentHash = mContentHashFor(m.MatchSeconds), RejoinMatchId = mRejoining ?? "" });
                break;
            case WelcomeMessage m when mSeatToken is { } token:
                // In the lobby of the room's node: the seat held here is taken at once, so the client never looks idle.
                LocalActorNumber = m.ActorNumber;
                mLocalNickName = m.NickName;
                mSeatToken = null;
                Send(new ClaimSeatMessage { SeatToken = token });
                break;
            case WelcomeMessage m:
                LocalActorNumber = m.ActorNumber;
                mLocalNickName = m.NickName;
                State = RoomClientState.InLobby;
                var refused = mRejoining is not null && !m.Rejoined;
                if (!m.Rejoined)
                {
                    mRejoining = null;
                    InterruptedMatch = null;
                }
                Raise(JoinedLobby);
                if (refused)
                {
                    Raise(RejoinRefused);
                }
                break;
            case RoomElsewhereMessage m when State == RoomClientState.Joining:
                mMove = m;
                break;
            case JoinedRoomMessage m:
                CurrentRoom = new ClientRoom(m, LocalActorNumber);
                State = RoomClientState.InRoom;
                ResetRelay();
                if (mRejoining is null)
                {
                    InterruptedMatch = null;
                }
                Raise(JoinedRoom);
                break;
            case OperationFailedMessage m:
                HandleFailure(m);
                break;
            case LeftRoomMessage:
                CurrentRoom = null;
                ResetRelay();
                State = RoomClientState.InLobby;
                var lostRejoin = mRejoining is not null;
                mRejoining = null;
                InterruptedMatch = null;
                Raise(LeftRoom);
                if (lostRejoin)
                {
                    Raise(RejoinRefused);
                }
                break;
            case PlayerJoinedMessage m when CurrentRoom is not null:
                Raise(PlayerEntered, CurrentRoom.AddPlayer(m.Player));
                break;
            case PlayerLeftMessage m when CurrentRoom is not null:
                HandlePlayerLeft(CurrentRoom, m);
                break;
            case RoomPropertiesChangedMessage m when CurrentRoom is not null:
                CurrentRoom.ApplyProperties(m.Properties);
                Raise<IReadOnlyDictionary<string, PropertyValue?>>(RoomPropertiesUpdated, m.Properties);
                break;
            case PlayerPropertiesChangedMessage m when CurrentRoom?.GetPlayer(m.ActorNumber) is { } player:
                player.NickName = m.NickName;
                player.ApplyProperties(m.Properties, m.Replace);
                Raise<RoomPlayer, IReadOnlyDictionary<string, PropertyValue?>>(PlayerPropertiesUpdated, player, m.Properties);
                break;
            case MasterChangedMessage m when CurrentRoom is not null:
                var masterBefore = CurrentRoom.MasterClientActorNumber;
                CurrentRoom.MasterClientActorNumber = m.MasterActorNumber;
                if (masterBefore != m.MasterActorNumber && CurrentRoom.GetPlayer(m.MasterActorNumber) is { } newMaster)
                {
                    Raise(MasterClientSwitched, newMaster);
                }
                break;
            case RoomStateChangedMessage m when CurrentRoom is not null:
                CurrentRoom.IsOpen = m.IsOpen;
                CurrentRoom.IsVisible = m.IsVisible;
                CurrentRoom.MaxPlayers = m.MaxPlayers;
                Raise(RoomStateUpdated);
                break;
            default:
                HandleRelay(message);
                break;
        }
    }

    private void HandleFailure(OperationFailedMessage m)
    {
        switch (m.Operation)
        {
            case MessageType.JoinRandomRoom:
                if (State == RoomClientState.Joining)
                {
                    State = RoomClientState.InLobby;
                }
                Raise(JoinRandomFailed, m.Code, m.Message);
                break;
            case MessageType.CreateRoom or MessageType.JoinOrCreateRoom:
                if (State == RoomClientState.Joining)
                {
                    State = RoomClientState.InLobby;
                }
                Raise(CreateRoomFailed, m.Code, m.Message);
                break;
            default:
                if (m.Operation == MessageType.LeaveRoom && State == RoomClientState.Leaving)
                {
                    State = CurrentRoom is null ? RoomClientState.InLobby : RoomClientState.InRoom;
                }
                var handler = OperationFailed;
                if (handler is not null)
                {
                    mDispatch(() => handler(m.Operation, m.Code, m.Message));
                }
                break;
        }
    }

    private void HandlePlayerLeft(ClientRoom room, PlayerLeftMessage m)
    {
        var left = room.RemovePlayer(m.ActorNumber);
        if (left is not null)
        {
            left.ConnectionDropped = m.MayReturn;
        }
        var masterChanged = room.MasterClientActorNumber != m.MasterActorNumber;
        room.MasterClientActorNumber = m.MasterActorNumber;
        if (left is not null)
        {
            Raise(PlayerLeft, left);
        }
        if (masterChanged && room.GetPlayer(m.MasterActorNumber) is { } master)
        {
            Raise(MasterClientSwitched, master);
        }
    }
}
