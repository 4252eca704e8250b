namespace Contrail.Protocol;

/// <summary>One player's part of a confirmed tick: input flags, input bytes, and player data when some arrived.</summary>
public sealed class PlayerTickData
{
    /// <summary>The <see cref="WireInputFlags"/> bits.</summary>
    public byte Flags { get; init; }

    public byte[] Input { get; init; } = [];

    /// <summary>Empty unless player data rides on this tick.</summary>
    public byte[] PlayerData { get; init; } = [];

    internal void Write(WireWriter writer)
    {
        writer.WriteByte(Flags);
        writer.WriteShortBytes(Input);
        writer.WriteShortBytes(PlayerData);
    }

    internal static PlayerTickData Read(ref WireReader reader) => new()
    {
        Flags = (byte)reader.ReadByteInRange(0, (int)WireInputFlags.All),
        Input = reader.ReadShortBytes(ProtocolConstants.MAX_INPUT_BYTES),
        PlayerData = reader.ReadShortBytes(ProtocolConstants.MAX_PLAYER_DATA_BYTES),
    };
}
