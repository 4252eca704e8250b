/*
 * Wraps one RoomPlayerInfo, whose own Write and Read define the entire body, so a change there
 * changes this message as well.
 */
namespace Contrail.Protocol;

/// <summary>Another player entered the client's room.</summary>
public sealed class PlayerJoinedMessage : WireMessage
{
    public override MessageType Type => MessageType.PlayerJoined;

    public RoomPlayerInfo Player { get; init; } = new();

    internal override void WriteBody(WireWriter writer) => Player.Write(writer);

    internal static PlayerJoinedMessage ReadBody(ref WireReader reader) => new() { Player = RoomPlayerInfo.Read(ref reader) };
}
