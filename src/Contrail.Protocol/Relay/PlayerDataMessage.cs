namespace Contrail.Protocol;

/// <summary>Client sends the player data (opaque bytes) of one of its player indices; it rides on that player's next confirmed tick.</summary>
public sealed class PlayerDataMessage : WireMessage
{
    public override MessageType Type => MessageType.PlayerData;

    public int PlayerIndex { get; init; }

    public byte[] Data { get; init; } = [];

    internal override void WriteBody(WireWriter writer)
    {
        writer.WriteByte((byte)PlayerIndex);
        writer.WriteShortBytes(Data);
    }

    internal static PlayerDataMessage ReadBody(ref WireReader reader)
    {
        var index = reader.ReadByteInRange(0, ProtocolConstants.MAX_ROOM_PLAYERS - 1);
        var data = reader.ReadShortBytes(ProtocolConstants.MAX_PLAYER_DATA_BYTES);
        if (data.Length == 0)
        {
            reader.Fail();
        }
        return new() { PlayerIndex = index, Data = data };
    }
}
