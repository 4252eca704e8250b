/*
 * Supplies the random messages for property tests of the wire format, as one CsCheck generator per
 * listed message type. Small generators for text, keys, actor numbers, ticks and property values
 * are combined into tables, players and inputs. Those fill the messages in ByType, from which Any
 * draws. Static fields are initialised in the order they are written, so a generator must stand
 * below the ones it uses.
 */
using Contrail.Protocol;
using CsCheck;

namespace Contrail.Protocol.Tests;

/// <summary>Generators of every wire message with field values across their whole allowed ranges.</summary>
internal static class MessageGenerators
{
    /// <summary>
    /// One UTF-16 unit can take three bytes in UTF-8, so the limit is checked on the encoded size
    /// and not on the length. A lone surrogate has no UTF-8 form and would decode as U+FFFD, so a
    /// round trip could not give the same string back.
    /// </summary>
    private static readonly Gen<string> mText = Gen.String[Gen.Char, 0, 40].Where(s => System.Text.Encoding.UTF8.GetByteCount(s) <= ProtocolConstants.MAX_STRING_BYTES && !HasLoneSurrogate(s));
    private static readonly Gen<string> mKey = Gen.String[Gen.Char.AlphaNumeric, 1, ProtocolConstants.MAX_KEY_BYTES];
    private static readonly Gen<int> mActor = Gen.Int[1, int.MaxValue];
    private static readonly Gen<int> mTick = Gen.Int[1, int.MaxValue / 2];

    /// <summary>
    /// The last Select only changes the type to the nullable one, which the Frequency in mTable
    /// needs to mix values with null.
    /// </summary>
    private static readonly Gen<PropertyValue?> mValue = Gen.OneOf(
        Gen.Int.Select(PropertyValue.Of),
        Gen.Bool.Select(PropertyValue.Of),
        mText.Select(PropertyValue.Of),
        Gen.Int.Array[0, ProtocolConstants.MAX_INT_ARRAY_LENGTH].Select(PropertyValue.Of)).Select(v => (PropertyValue?)v);

    private static readonly Gen<Dictionary<string, PropertyValue?>> mTable =
        Gen.Select(mKey, Gen.Frequency((9, mValue), (1, Gen.Const((PropertyValue?)null)))).List[0, 8]
            .Select(pairs =>
            {
                var table = new Dictionary<string, PropertyValue?>(StringComparer.Ordinal);
                foreach (var (k, v) in pairs)
                {
                    // The indexer lets a repeated key replace the earlier value, where Add would
                    // throw, so the table can hold fewer entries than pairs were drawn.
                    table[k] = v;
                }
                return table;
            });

    private static readonly Gen<RoomPlayerInfo> mPlayer =
        Gen.Select(mActor, mText, mTable, (a, n, t) => new RoomPlayerInfo { ActorNumber = a, NickName = n, Properties = t });

    // An input in the simulation's form that its compact form gives back exactly: a radio number of 0 … 15 and each
    // button 0 or 1; or none.
    private static readonly Gen<byte[]> mInput = Gen.Frequency((1, Gen.Const(Array.Empty<byte>())), (6, Gen.Byte.Select(CompactInput.Unpack)));

    // Inputs that hold their value for a while, as players hold buttons, so that runs and unchanged ticks occur.
    private static readonly Gen<byte[][]> mHeldInputs = Gen.Select(mInput, Gen.Int[1, 12]).Array[0, 8]
        .Select(runs => runs.SelectMany(r => Enumerable.Repeat(r.Item1, r.Item2)).Take(ProtocolConstants.MAX_INPUTS_PER_MESSAGE).ToArray());

    /// <summary>
    /// Flags covers the three low bits, 0 to 7. Player data is empty in five draws of six, so both
    /// the empty and the filled form occur.
    /// </summary>
    private static Gen<PlayerTickData> PlayerTick(Gen<byte[]> input) => Gen.Select(Gen.Byte[0, 7], input,
        Gen.Frequency((5, Gen.Const(Array.Empty<byte>())), (1, Gen.Byte.Array[1, ProtocolConstants.MAX_PLAYER_DATA_BYTES])),
        (f, i, d) => new PlayerTickData { Flags = f, Input = i, PlayerData = d });

    // Up to eight runs of consecutive ticks below a base tick, every tick with the same number of players, whose inputs
    // mostly repeat the tick before.
    private static readonly Gen<TicksMessage> mTicks =
        Gen.Select(Gen.Int[1, ProtocolConstants.MAX_ROOM_PLAYERS], Gen.Int[0, int.MaxValue / 2], Gen.Int[1, 20].Array[0, TicksPacketWriter.MAX_RUNS])
            .SelectMany(shape => Gen.Select(
                Gen.Int[0, int.MaxValue].Array[shape.Item1],
                Gen.Frequency((3, Gen.Const(Array.Empty<byte>())), (1, mInput)).Array[shape.Item1].Array[shape.Item3.Sum()],
                PlayerTick(mInput).Array[shape.Item1].Array[shape.Item3.Sum()],
                Gen.Int[0, 1000].Array[shape.Item3.Length],
                (acks, keep, fresh, gaps) =>
                {
                    // The shape is drawn first because the array sizes depend on it: runs of 3 and
                    // 2 ticks with 4 players give 5 rows of 4 entries in both keep and fresh. The
                    // player count is dropped here, as the rows already have that width.
                    var (_, baseTick, runs) = shape;
                    var ticks = new List<TickRecord>();
                    var next = baseTick;
                    // Counts ticks across all runs, so each tick reads its own row of keep and
                    // fresh.
                    var index = 0;
                    // Runs are built from the newest to the oldest. A base tick of 0 gives no
                    // ticks.
                    for (var r = 0; r < runs.Length && baseTick > 0; r++)
                    {
                        // Each run ends at least one tick (and a gap) before the start of the one before it.
                        var end = r == 0 ? baseTick : next - 2 - gaps[r];
                        // Both ends count, hence the + 1. With baseTick 100 and runs of 5 and 3,
                        // the first run is 96 to 100. A gap of 0 then ends the second at 96 - 2 -
                        // 0 = 94, so it is 92 to 94 and tick 95 is missing.
                        var start = end - runs[r] + 1;
                        // A run that would reach below tick 1 is dropped with all older ones. A
                        // base tick of 3 with a first run of 5 gives start -1 and so no ticks at
                        // all.
                        if (start < 1)
                        {
                            break;
                        }
                        // A list of its own for each run makes run[^1] the tick just before in the
                        // same run. The first tick of a run has none and takes fresh data.
                        var run = new List<TickRecord>();
                        for (var t = start; t <= end; t++, index++)
                        {
                            // An empty entry in keep makes the player repeat the tick before; only
                            // its length matters, its bytes are not used. Flags and Input are
                            // taken over from that tick, but PlayerData is left at its default.
                            var players = fresh[index].Select((p, i) => keep[index][i].Length == 0 && run.Count > 0
                                ? new PlayerTickData { Flags = run[^1].Players[i].Flags, Input = run[^1].Players[i].Input }
                                : p).ToArray();
                            run.Add(new TickRecord { Tick = t, Players = players });
                        }
                        // Older runs are built later, so each goes in front to keep the ticks
                        // ascending.
                        ticks.InsertRange(0, run);
                        next = start;
                    }
                    // When there are ticks, the last one equals BaseTick, because the first run
                    // built ends there.
                    return new TicksMessage { BaseTick = baseTick, InputAcks = acks, Ticks = ticks.ToArray() };
                }));

    /// <summary>
    /// Names and BotNames are split from one array of pairs, so they have the same length.
    /// Spectators is drawn independently and can exceed MaxSpectators.
    /// </summary>
    private static readonly Gen<RunningMatchInfo> mRunning =
        Gen.Select(mKey, Gen.Int[0, int.MaxValue], Gen.Byte, Gen.Byte, Gen.Select(mText, Gen.Int[-1, int.MaxValue]).Array[1, ProtocolConstants.MAX_ROOM_PLAYERS],
            (r, t, s, m, p) => new RunningMatchInfo
            {
                RoomName = r, Tick = t, Spectators = s, MaxSpectators = m, Names = p.Select(x => x.Item1).ToArray(), BotNames = p.Select(x => x.Item2).ToArray(),
            });

    private static readonly Gen<WireMessage> mSpectateStarted =
        Gen.Select(mKey, Gen.Int[1, 6], Gen.Byte.Array[0, ProtocolConstants.MAX_RUNTIME_CONFIG_BYTES], Gen.Int[0, int.MaxValue],
            Gen.Int[1, ProtocolConstants.MAX_SNAPSHOT_PARTS * ProtocolConstants.MAX_SNAPSHOT_PART_BYTES], Gen.Int[0, int.MaxValue],
            (r, p, c, t, b, d) => (WireMessage)new SpectateStartedMessage
            {
                // The part count is the byte count divided by the part size, rounded up. With a
                // part size of P, 1 and P bytes give 1 part and P + 1 bytes give 2. The largest
                // byte count gives exactly MAX_SNAPSHOT_PARTS.
                RoomName = r, PlayerCount = p, RuntimeConfig = c, SnapshotTick = t, SnapshotBytes = b,
                SnapshotParts = (b + ProtocolConstants.MAX_SNAPSHOT_PART_BYTES - 1) / ProtocolConstants.MAX_SNAPSHOT_PART_BYTES, DelayTicks = d,
            });

    /// <summary>
    /// The casts to WireMessage give the entries one type, as a generator of a subclass does not
    /// convert to one of its base. A message type needs an entry here to be drawn by Any. In
    /// Snapshot, Part is p % n, so it stays below Parts: n = 4 and p = 9 give part 1.
    /// </summary>
    public static readonly Dictionary<MessageType, Gen<WireMessage>> ByType = new()
    {
        [MessageType.ListMatches] = Gen.Const<WireMessage>(new ListMatchesMessage()),
        [MessageType.Spectate] = mKey.Select(r => (WireMessage)new SpectateMessage { RoomName = r }),
        [MessageType.StopSpectating] = Gen.Const<WireMessage>(new StopSpectatingMessage()),
        [MessageType.SpectatorAck] = Gen.Int[0, int.MaxValue].Select(t => (WireMessage)new SpectatorAckMessage { AckTick = t }),
        [MessageType.RunningMatches] = mRunning.Array[0, ProtocolConstants.MAX_LISTED_MATCHES].Select(m => (WireMessage)new RunningMatchesMessage { Matches = m }),
        [MessageType.SpectateStarted] = mSpectateStarted,
        [MessageType.SnapshotPart] = Gen.Select(Gen.Int[0, ProtocolConstants.MAX_SNAPSHOT_PARTS - 1], Gen.Byte.Array[1, 2000],
            (i, b) => (WireMessage)new SnapshotPartMessage { Index = i, Bytes = b }),
        [MessageType.SpectateEnded] = mText.Select(r => (WireMessage)new SpectateEndedMessage { Reason = r }),
        [MessageType.JoinRandomRoom] = Gen.Const<WireMessage>(new JoinRandomRoomMessage()),
        [MessageType.CreateRoom] = Gen.Select(Gen.Int[1, 6], Gen.Bool, Gen.Bool, mTable,
            (m, v, o, t) => (WireMessage)new CreateRoomMessage { MaxPlayers = m, IsVisible = v, IsOpen = o, Properties = t }),
        [MessageType.SetRoomProperties] = mTable.Select(t => (WireMessage)new SetRoomPropertiesMessage { Properties = t }),
        [MessageType.SetPlayerProperties] = Gen.Select(Gen.Frequency((1, Gen.Const((string?)null)), (3, mText.Select(s => (string?)s))), Gen.Bool, mTable,
            (n, r, t) => (WireMessage)new SetPlayerPropertiesMessage { NickName = n, Replace = r, Properties = t }),
        [MessageType.SetRoomState] = Gen.Select(Gen.Bool, Gen.Bool, Gen.Int[0, 6],
            (o, v, m) => (WireMessage)new SetRoomStateMessage { IsOpen = o, IsVisible = v, MaxPlayers = m }),
        [MessageType.LeaveRoom] = Gen.Const<WireMessage>(new LeaveRoomMessage()),
        [MessageType.StartMatch] = Gen.Select(Gen.Int[0, 6], Gen.Byte.Array[0, ProtocolConstants.MAX_RUNTIME_CONFIG_BYTES],
            (c, b) => (WireMessage)new StartMatchMessage { PlayerCount = c, RuntimeConfig = b }),
        [MessageType.Input] = Gen.Select(Gen.Int[0, int.MaxValue], Gen.Int[0, 5], mTick, mHeldInputs, Gen.Byte[0, 1],
            (a, p, f, i, r) => (WireMessage)new InputMessage
            {
                // One flag for each input, so both arrays have the same length. Flags equal r
                // except at indexes 0, 7, 14 and so on, which get the other bit: r = 1 gives 0, 1,
                // 1, 1, 1, 1, 1, 0.
                AckTick = a, PlayerIndex = p, FirstTick = f, Flags = i.Select((_, n) => (byte)(n % 7 == 0 ? 1 - r : r)).ToArray(), Inputs = i,
            }),
        [MessageType.PlayerData] = Gen.Select(Gen.Int[0, 5], Gen.Byte.Array[1, ProtocolConstants.MAX_PLAYER_DATA_BYTES],
            (p, d) => (WireMessage)new PlayerDataMessage { PlayerIndex = p, Data = d }),
        [MessageType.Checksum] = Gen.Select(mTick, Gen.ULong, (t, c) => (WireMessage)new ChecksumMessage { Tick = t, Checksum = c }),
        [MessageType.Welcome] = Gen.Select(mActor, mKey, mText, Gen.Bool,
            (a, v, n, r) => (WireMessage)new WelcomeMessage { ActorNumber = a, ServerVersion = v, NickName = n, Rejoined = r }),
        [MessageType.JoinLobby] = Gen.Select(Gen.String[Gen.Char.AlphaNumeric, 0, ProtocolConstants.MAX_TICKET_BYTES], Gen.Byte.Array[ProtocolConstants.CONTENT_HASH_BYTES],
            Gen.String[Gen.Char.AlphaNumeric, 0, ProtocolConstants.MAX_KEY_BYTES],
            (t, h, m) => (WireMessage)new JoinLobbyMessage { Ticket = t, ContentHash = h, RejoinMatchId = m }),
        [MessageType.JoinOrCreateRoom] = Gen.Int[1, 6].Select(m => (WireMessage)new JoinOrCreateRoomMessage { MaxPlayers = m }),
        [MessageType.ServerInfo] = Gen.Select(Gen.Int[0, ProtocolConstants.MAX_MATCH_SECONDS], Gen.Int[0, ProtocolConstants.MAX_REJOIN_GRACE_SECONDS],
            (m, g) => (WireMessage)new ServerInfoMessage { MatchSeconds = m, RejoinGraceSeconds = g }),
        [MessageType.MasterChanged] = mActor.Select(a => (WireMessage)new MasterChangedMessage { MasterActorNumber = a }),
        [MessageType.Snapshot] = Gen.Select(mKey, Gen.Enum<SnapshotReason>(), mTick, Gen.ULong, Gen.Int[1, ProtocolConstants.MAX_SNAPSHOT_PARTS],
            Gen.Byte.Array[0, ProtocolConstants.MAX_SNAPSHOT_PART_BYTES], Gen.Int[0, int.MaxValue],
            (m, r, t, c, n, d, p) => (WireMessage)new SnapshotMessage { MatchId = m, Reason = r, Tick = t, Checksum = c, Parts = n, Part = p % n, Data = d }),
        [MessageType.ClaimSeat] = Gen.String[Gen.Char.AlphaNumeric, 0, ProtocolConstants.MAX_TICKET_BYTES]
            .Select(t => (WireMessage)new ClaimSeatMessage { SeatToken = t }),
        [MessageType.RoomElsewhere] = Gen.Select(Gen.String[Gen.Char.AlphaNumeric, 1, ProtocolConstants.MAX_STRING_BYTES], Gen.Int[1, 65535],
            Gen.String[Gen.Char.AlphaNumeric, 1, ProtocolConstants.MAX_TICKET_BYTES],
            (h, p, t) => (WireMessage)new RoomElsewhereMessage { Host = h, Port = p, SeatToken = t }),
        [MessageType.MatchResult] = Gen.Select(mKey, Gen.Int, Gen.Int[0, int.MaxValue],
            (id, c, t) => (WireMessage)new MatchResultMessage { MatchId = id, TrophyChange = c, Trophies = t }),
        [MessageType.JoinedRoom] = Gen.Select(mKey, Gen.Bool, Gen.Int[1, 6], Gen.Bool, Gen.Bool, mActor, mTable, mPlayer.Array[1, 6],
            (n, c, m, o, v, a, t, p) => (WireMessage)new JoinedRoomMessage
            {
                // The fields keep their own ranges but not the rules of a room: the master may be
                // missing from Players, and Players may outnumber MaxPlayers.
                RoomName = n, Created = c, MaxPlayers = m, IsOpen = o, IsVisible = v, MasterActorNumber = a, Properties = t, Players = p,
            }),
        [MessageType.OperationFailed] = Gen.Select(Gen.Enum<MessageType>(), Gen.Enum<ErrorCode>(), mText,
            (o, c, m) => (WireMessage)new OperationFailedMessage { Operation = o, Code = c, Message = m }),
        [MessageType.PlayerJoined] = mPlayer.Select(p => (WireMessage)new PlayerJoinedMessage { Player = p }),
        [MessageType.PlayerLeft] = Gen.Select(mActor, mActor, Gen.Bool,
            (a, m, r) => (WireMessage)new PlayerLeftMessage { ActorNumber = a, MasterActorNumber = m, MayReturn = r }),
        [MessageType.RoomPropertiesChanged] = mTable.Select(t => (WireMessage)new RoomPropertiesChangedMessage { Properties = t }),
        [MessageType.PlayerPropertiesChanged] = Gen.Select(mActor, mText, Gen.Bool, mTable,
            (a, n, r, t) => (WireMessage)new PlayerPropertiesChangedMessage { ActorNumber = a, NickName = n, Replace = r, Properties = t }),
        [MessageType.RoomStateChanged] = Gen.Select(Gen.Bool, Gen.Bool, Gen.Int[1, 6],
            (o, v, m) => (WireMessage)new RoomStateChangedMessage { IsOpen = o, IsVisible = v, MaxPlayers = m }),
        [MessageType.LeftRoom] = Gen.Const<WireMessage>(new LeftRoomMessage()),
        [MessageType.MatchStarted] = Gen.Select(Gen.Int[0, int.MaxValue].Array[1, 6], Gen.Byte.Array[0, ProtocolConstants.MAX_RUNTIME_CONFIG_BYTES], mTick, Gen.Int[1, 240], mKey,
            (a, c, f, r, m) => (WireMessage)new MatchStartedMessage { ActorByPlayerIndex = a, RuntimeConfig = c, FirstTick = f, TicksPerSecond = r, MatchId = m }),
        [MessageType.Ticks] = mTicks.Select(t => (WireMessage)t),
        [MessageType.Desync] = Gen.Select(mTick, mActor, Gen.ULong, Gen.ULong,
            (t, a, r, c) => (WireMessage)new DesyncMessage { Tick = t, ActorNumber = a, ReferenceChecksum = r, ReportedChecksum = c }),
    };

    /// <summary>
    /// Picks the message type first, with equal chances, so types with few fields come up as often
    /// as large ones.
    /// </summary>
    public static readonly Gen<WireMessage> Any = Gen.OneOf(ByType.Values.ToArray());

    /// <summary>
    /// Tells whether a surrogate lacks its partner, by checking each unit against its neighbour. An
    /// empty string gives false.
    /// </summary>
    private static bool HasLoneSurrogate(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])))
            {
                return true;
            }
            // In the pair D83D DE00 the test above accepts the high half because a low one
            // follows, and this one accepts the low half because a high one precedes it.
            if (char.IsLowSurrogate(s[i]) && (i == 0 || !char.IsHighSurrogate(s[i - 1])))
            {
                return true;
            }
        }
        return false;
    }
}
