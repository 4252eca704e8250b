using System.Globalization;
using Contrail.Engine;

namespace Contrail.Game;

public sealed partial class GameUI
{
    private readonly Dictionary<int, HudPlayerInfo> mPlayerData = [];
    private int[]? mBotNameIndexes;
    private int[]? mBotTrophies;
    private bool mStartScreenErrorLogged;

    /// <summary>The room the names are read from; tests replace it. Null outside a room.</summary>
    internal static Func<ClientRoom?> RoomSource { get; set; } = DefaultRoom;

    private static ClientRoom? DefaultRoom() =>
        RoomSession.InstanceOrNull is { IsInRoom: true } photon ? photon.Client.CurrentRoom : null;

    private static string IndexText(int index) => index.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A human's nickname from the room player whose "id" property is the index; a computer pilot's bot name
    /// from the room's "names" list; the index as text when neither is known.
    /// </summary>
    public string GetPlayerName(int index)
    {
        if (mPlayerData.TryGetValue(index, out var cached))
        {
            return cached.Name;
        }
        var room = RoomSource();
        if (room is null)
        {
            return IndexText(index);
        }
        foreach (var player in room.Players)
        {
            if (HasId(player, index) && !string.IsNullOrEmpty(player.NickName))
            {
                mPlayerData[index] = new HudPlayerInfo(player.NickName, TrophiesOf(player) ?? 0);
                return player.NickName;
            }
        }
        if (IsBot(index))
        {
            if (mBotNameIndexes is null && !LoadBotLists(room))
            {
                return IndexText(index);
            }
            mPlayerData[index] = new HudPlayerInfo(BotName(index), BotTrophies(index));
        }
        return mBotNameIndexes is not null ? BotName(index) : IndexText(index);
    }

    public int GetPlayerTrophies(int index)
    {
        if (mPlayerData.TryGetValue(index, out var cached))
        {
            return cached.Trophies;
        }
        var room = RoomSource();
        if (room is null)
        {
            return 0;
        }
        foreach (var player in room.Players)
        {
            if (HasId(player, index))
            {
                if (TrophiesOf(player) is not { } trophies)
                {
                    return 0;
                }
                mPlayerData[index] = new HudPlayerInfo(player.NickName, trophies);
                return trophies;
            }
        }
        if (IsBot(index) && mBotTrophies is null && !LoadBotLists(room))
        {
            return 0;
        }
        return BotTrophies(index);
    }

    private static bool HasId(RoomPlayer player, int index) =>
        player.CustomProperties.TryGetValue(RoomSession.ID_PROPERTY, out var id) && id.TryGetInt(out var value) && value == index;

    private static int? TrophiesOf(RoomPlayer player) =>
        player.CustomProperties.TryGetValue(RoomSession.TROPHIES_PROPERTY, out var t) && t.TryGetInt(out var value) ? value : null;

    private bool IsBot(int index)
    {
        var views = AllPlanePrefabs;
        return views.Count == PlanePrefab.PLANE_COUNT && index >= 0 && index < views.Count && views[index].IsAI;
    }

    // Reads the room's bot lists, or draws them locally when the room has none. False outside a room.
    private bool LoadBotLists(ClientRoom? room)
    {
        if (room is null)
        {
            Log.Error("Not inside room??");
            return false;
        }
        if (room.TryGetIntArray(RoomSession.NAMES_PROPERTY, out var names)
            && room.TryGetIntArray(RoomSession.TROPHIES_PROPERTY, out var trophies))
        {
            mBotNameIndexes = names;
            mBotTrophies = trophies;
        }
        else
        {
            Log.Error("No botnames included in room properties!!!");
            mBotNameIndexes = GameData.RandomNameIndexes;
            mBotTrophies = BackendSession.InstanceOrNull?.GetRandomBotTrophies ?? new int[PlanePrefab.PLANE_COUNT];
        }
        return true;
    }

    // A list shorter than the index (a room that sent fewer entries) reads as the index text and 0 trophies.
    private string BotName(int index) =>
        mBotNameIndexes is { } names && index >= 0 && index < names.Length ? GameData.GetName(names[index]) : IndexText(index);

    private int BotTrophies(int index) =>
        mBotTrophies is { } trophies && index >= 0 && index < trophies.Length ? trophies[index] : 0;

    /// <summary>Fills the start screen: even player indexes on one side, odd on the other, the local side on the left.</summary>
    public void SetStartScreen()
    {
        var room = RoomSource();
        if (room is null)
        {
            // The countdown asks every frame; one line per HUD says it all.
            if (!mStartScreenErrorLogged)
            {
                mStartScreenErrorLogged = true;
                Log.Error("PlayerList emty!!!");
            }
            return;
        }
        // The plane views do not exist during the countdown, so no lookup has met a bot yet; without the
        // room's lists the computer pilots would show as bare indexes.
        if (mBotNameIndexes is null)
        {
            LoadBotLists(room);
        }
        var players = room.Players;
        var localSide = 0;
        var evenNames = new string[3];
        var evenTrophies = new string[3];
        var oddNames = new string[3];
        var oddTrophies = new string[3];
        for (var index = 0; index < PlanePrefab.PLANE_COUNT; index++)
        {
            var name = GetPlayerName(index);
            var trophies = 0;
            if (index < players.Count)
            {
                var player = players[index];
                name = player.NickName;
                trophies = TrophiesOf(player) ?? 0;
                if (player.IsLocal)
                {
                    localSide = index % 2;
                }
            }
            var row = index / 2;
            if (index % 2 == 0)
            {
                evenNames[row] = name;
                evenTrophies[row] = trophies.ToString(CultureInfo.InvariantCulture);
            }
            else
            {
                oddNames[row] = name;
                oddTrophies[row] = trophies.ToString(CultureInfo.InvariantCulture);
            }
        }
        if (!GameStartCounterScreen)
        {
            return;
        }
        if (localSide == 0)
        {
            GameStartCounterScreen!.SetPlayerInfo(evenNames, evenTrophies, oddNames, oddTrophies);
        }
        else
        {
            GameStartCounterScreen!.SetPlayerInfo(oddNames, oddTrophies, evenNames, evenTrophies);
        }
    }
}
