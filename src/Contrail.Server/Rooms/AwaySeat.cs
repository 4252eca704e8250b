namespace Contrail.Server;

/// <summary>
/// The seat of a player whose connection dropped in a running match, kept until <see cref="Deadline"/>: the account
/// that may take it back, and the actor number, name and properties the room knew it by, which it gets back.
/// </summary>
internal sealed class AwaySeat(Room room, SeatAccount account, int actorNumber, string nickName,
    Dictionary<string, Contrail.Protocol.PropertyValue?> properties, long deadline)
{
    public Room Room { get; } = room;

    public SeatAccount Account { get; } = account;

    public int ActorNumber { get; } = actorNumber;

    public string NickName { get; } = nickName;

    public Dictionary<string, Contrail.Protocol.PropertyValue?> Properties { get; } = properties;

    /// <summary>Stopwatch timestamp after which the seat is given up.</summary>
    public long Deadline { get; } = deadline;
}
