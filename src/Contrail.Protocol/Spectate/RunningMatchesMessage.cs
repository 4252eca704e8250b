/*
 * Sends the list of watchable matches as a count byte followed by that many RunningMatchInfo
 * entries.
 */
namespace Contrail.Protocol;

/// <summary>Server's answer to <see cref="ListMatchesMessage"/>: the running matches that may be watched, the longest-running first.</summary>
public sealed class RunningMatchesMessage : WireMessage
{
    public override MessageType Type => MessageType.RunningMatches;

    public RunningMatchInfo[] Matches { get; init; } = [];

    internal override void WriteBody(WireWriter writer)
    {
        writer.WriteByte((byte)Matches.Length);
        foreach (var match in Matches)
        {
            match.Write(writer);
        }
    }

    internal static RunningMatchesMessage ReadBody(ref WireReader reader)
    {
        // Zero is allowed, as there may be no match to watch.
        var count = reader.ReadByteInRange(0, ProtocolConstants.MAX_LISTED_MATCHES);
        // If the count could not be read, the array is empty and no entry is attempted.
        var matches = new RunningMatchInfo[reader.Ok ? count : 0];
        for (var i = 0; i < matches.Length; i++)
        {
            matches[i] = RunningMatchInfo.Read(ref reader);
        }
        return new() { Matches = matches };
    }
}
