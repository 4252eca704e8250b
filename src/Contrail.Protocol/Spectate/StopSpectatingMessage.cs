namespace Contrail.Protocol;

/// <summary>Client stops watching the match it spectates (or the one it asked to).</summary>
public sealed class StopSpectatingMessage : WireMessage
{
    public override MessageType Type => MessageType.StopSpectating;

    internal override void WriteBody(WireWriter writer)
    {
    }
}
