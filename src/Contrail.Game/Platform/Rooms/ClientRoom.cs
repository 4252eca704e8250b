/*
 * Keeps a client-side copy of a room's state, filled once from the join message and then changed
 * in place through the internal setters and methods. Starting properties and later changes both
 * pass through Merge, so a null value means the same in each. The player list and property table
 * are exposed as live views, so what a reader holds changes with later updates.
 */
using Contrail.Protocol;

namespace Contrail.Game;

/// <summary>The room a <see cref="RoomClient"/> is in, as the service last described it.</summary>
public sealed class ClientRoom
{
    private readonly List<RoomPlayer> mPlayers = [];
    /// <summary>
    /// Ordinal comparison makes keys case-sensitive: "map" and "Map" are two properties.
    /// </summary>
    private readonly Dictionary<string, PropertyValue> mProperties = new(StringComparer.Ordinal);

    internal ClientRoom(JoinedRoomMessage message, int localActorNumber)
    {
        Name = message.RoomName;
        MaxPlayers = message.MaxPlayers;
        IsOpen = message.IsOpen;
        IsVisible = message.IsVisible;
        MasterClientActorNumber = message.MasterActorNumber;
        Merge(mProperties, message.Properties);
        foreach (var info in message.Players)
        {
            mPlayers.Add(new RoomPlayer(this, info, info.ActorNumber == localActorNumber));
        }
    }

    public string Name { get; }

    public int MaxPlayers { get; internal set; }

    public bool IsOpen { get; internal set; }

    public bool IsVisible { get; internal set; }

    public int PlayerCount => mPlayers.Count;

    public int MasterClientActorNumber { get; internal set; }

    public IReadOnlyDictionary<string, PropertyValue> CustomProperties => mProperties;

    /// <summary>The players in the order they joined.</summary>
    public IReadOnlyList<RoomPlayer> Players => mPlayers;

    /// <summary>
    /// Linear search by actor number, not list position; null when nobody matches.
    /// </summary>
    public RoomPlayer? GetPlayer(int actorNumber) => mPlayers.Find(p => p.ActorNumber == actorNumber);

    public bool TryGetInt(string key, out int value)
    {
        // Set first because a missing key short-circuits the && below, and the out value must
        // still be assigned.
        value = 0;
        return mProperties.TryGetValue(key, out var v) && v.TryGetInt(out value);
    }

    public bool TryGetBool(string key, out bool value)
    {
        value = false;
        return mProperties.TryGetValue(key, out var v) && v.TryGetBool(out value);
    }

    public bool TryGetString(string key, out string value)
    {
        value = string.Empty;
        return mProperties.TryGetValue(key, out var v) && v.TryGetString(out value);
    }

    public bool TryGetIntArray(string key, out int[] value)
    {
        value = [];
        return mProperties.TryGetValue(key, out var v) && v.TryGetIntArray(out value);
    }

    internal void ApplyProperties(IReadOnlyDictionary<string, PropertyValue?> changes) => Merge(mProperties, changes);

    internal RoomPlayer AddPlayer(RoomPlayerInfo info)
    {
        // Marked as not local: the local player is recognised only in the constructor, by its
        // actor number.
        var player = new RoomPlayer(this, info, false);
        mPlayers.Add(player);
        return player;
    }

    /// <summary>
    /// Returns the removed player so the caller can still use it, or null for an unknown number,
    /// which changes nothing.
    /// </summary>
    internal RoomPlayer? RemovePlayer(int actorNumber)
    {
        var player = GetPlayer(actorNumber);
        if (player is not null)
        {
            mPlayers.Remove(player);
        }
        return player;
    }

    /// <summary>
    /// Applies a partial update: null deletes a key, a value adds or replaces it, and unnamed keys
    /// stay. With {a=1, b=2}, the changes {a=null, c=3} leave {b=2, c=3}.
    /// </summary>
    internal static void Merge(Dictionary<string, PropertyValue> table, IReadOnlyDictionary<string, PropertyValue?> changes)
    {
        foreach (var (key, value) in changes)
        {
            if (value is null)
            {
                table.Remove(key);
            }
            else
            {
                table[key] = value;
            }
        }
    }
}
