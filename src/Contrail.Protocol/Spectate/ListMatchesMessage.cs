namespace Contrail.Protocol;

/// <summary>Client asks for the matches running on this server that may be watched; the server answers <see cref="RunningMatchesMessage"/>.</summary>
public sealed class ListMatchesMessage : WireMessage
{
    public override MessageType Type => MessageType.ListMatches;

    internal override void WriteBody(WireWriter writer)
    {
    }
}
