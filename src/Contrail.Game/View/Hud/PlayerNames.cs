using System.Globalization;
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// The display name and trophy count of every player index in the match, for the HUD's elements and the other
/// views: humans from the room's player properties, computer pilots from the room's bot lists. What it has
/// resolved it keeps for the life of the HUD.
/// </summary>
public sealed class PlayerNames : Component
{
    private readonly Dictionary<int, HudPlayerInfo> mPlayerData = [];
    private int[]? mBotNameIndexes;
    private int[]? mBotTrophies;

    /// <summary>The room the names are read from; tests give their own. Null outside a room.</summary>
    public Func<ClientRoom?> RoomSource { get; set; } = DefaultRoom;

    /// <summary>The room as <see cref="RoomSource"/> gives it now.</summary>
    public ClientRoom? Room => RoomSource();

    // An offline match has a room of its own on this machine, so its computer pilots have their bot names too.
    private static ClientRoom? DefaultRoom() =>
        RoomSession.InstanceOrNull is { IsInRoom: true } photon ? photon.Client.CurrentRoom
        : MatchLauncher.Current is { IsOffline: true } ? OfflineMatch.Room : null;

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

    /// <summary>Gives a player index its name and trophies outright (a recorded match, which has no room).</summary>
    public void Preset(int index, HudPlayerInfo info) => mPlayerData[index] = info;

    private static bool HasId(RoomPlayer player, int index) =>
        player.CustomProperties.TryGetValue(RoomSession.ID_PROPERTY, out var id) && id.TryGetInt(out var value) && value == index;

    private static bool IsBot(int index)
    {
        var views = PlanePrefab.AllPlanePrefabs;
        return views.Count == PlanePrefab.PLANE_COUNT && index >= 0 && index < views.Count && views[index].IsAI;
    }

    /// <summary>Takes the room's bot lists once, so computer pilots have names before their plane views exist.</summary>
    public void EnsureBotLists(ClientRoom room)
    {
        if (mBotNameIndexes is null)
        {
            LoadBotLists(room);
        }
    }

    /// <summary>The "trophies" property of a room player, or null when it has none.</summary>
    public static int? TrophiesOf(RoomPlayer player) =>
        player.CustomProperties.TryGetValue(RoomSession.TROPHIES_PROPERTY, out var t) && t.TryGetInt(out var value) ? value : null;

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
}
