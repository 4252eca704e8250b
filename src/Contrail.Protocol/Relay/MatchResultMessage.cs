namespace Contrail.Protocol;

/// <summary>
/// Server tells a player what the referee decided for it once the result is stored: the trophy change of the
/// match and the new total. Sent to the player's connection whether it is still in the room or not.
/// </summary>
public sealed class MatchResultMessage : WireMessage
{
    public override MessageType Type => MessageType.MatchResult;

    /// <summary>The recorded match, as <c>GET /client/matches</c> names it.</summary>
    public string MatchId { get; init; } = string.Empty;

    public int TrophyChange { get; init; }

    public int Trophies { get; init; }

    internal override void WriteBody(WireWriter writer)
    {
        writer.WriteString(MatchId);
        writer.WriteInt32(TrophyChange);
        writer.WriteInt32(Trophies);
    }

    internal static MatchResultMessage ReadBody(ref WireReader reader) => new()
    {
        MatchId = reader.ReadString(ProtocolConstants.MAX_KEY_BYTES),
        TrophyChange = reader.ReadInt32(),
        Trophies = reader.ReadInt32InRange(0, int.MaxValue),
    };
}
