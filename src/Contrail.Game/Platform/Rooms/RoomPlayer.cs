using Contrail.Protocol;

namespace Contrail.Game;

/// <summary>A player of the current room: network id (actor number), nickname and custom properties.</summary>
public sealed class RoomPlayer
{
    private readonly ClientRoom mRoom;

    internal RoomPlayer(ClientRoom room, RoomPlayerInfo info, bool isLocal)
    {
        mRoom = room;
        ActorNumber = info.ActorNumber;
        NickName = info.NickName;
        IsLocal = isLocal;
        ApplyProperties(info.Properties, true);
    }

    public int ActorNumber { get; }

    public string NickName { get; internal set; }

    public bool IsLocal { get; }

    public bool IsMasterClient => mRoom.MasterClientActorNumber == ActorNumber;

    /// <summary>Set when the player left because its connection dropped in a running match: it may come back.</summary>
    public bool ConnectionDropped { get; internal set; }

    public IReadOnlyDictionary<string, PropertyValue> CustomProperties => Properties;

    internal Dictionary<string, PropertyValue> Properties { get; } = new(StringComparer.Ordinal);

    internal void ApplyProperties(IReadOnlyDictionary<string, PropertyValue?> changes, bool replace)
    {
        if (replace)
        {
            Properties.Clear();
        }
        ClientRoom.Merge(Properties, changes);
    }
}
