/*
 * Tells the client which of its requests was refused and why, as two enum bytes followed by a
 * text.
 */
namespace Contrail.Protocol;

/// <summary>Server refused an operation; the message is a text the client can show or log.</summary>
public sealed class OperationFailedMessage : WireMessage
{
    public override MessageType Type => MessageType.OperationFailed;

    public MessageType Operation { get; init; }

    public ErrorCode Code { get; init; }

    public string Message { get; init; } = string.Empty;

    internal override void WriteBody(WireWriter writer)
    {
        writer.WriteByte((byte)Operation);
        writer.WriteByte((byte)Code);
        writer.WriteString(Message);
    }

    internal static OperationFailedMessage ReadBody(ref WireReader reader)
    {
        var operation = (MessageType)reader.ReadByte();
        var code = (ErrorCode)reader.ReadByte();
        // Casting a byte to an enum succeeds for undefined numbers too, so both are checked here.
        // The message is still built afterwards; the refusal lives in the reader's state.
        if (!Enum.IsDefined(operation) || !Enum.IsDefined(code))
        {
            reader.Fail();
        }
        return new() { Operation = operation, Code = code, Message = reader.ReadString(ProtocolConstants.MAX_STRING_BYTES) };
    }
}
