using LiteNetLib;

namespace Contrail.Server;

/// <summary>
/// Hands the network library's own messages to a logger at debug level. Without it the library writes them to
/// the console, one line for every malformed packet anybody sends, which let junk traffic flood the output; what
/// matters to an operator (refused and dropped messages) the room service counts and logs itself.
/// </summary>
internal sealed class LiteNetLogBridge(ILogger logger) : INetLogger
{
    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (logger.IsEnabled(LogLevel.Debug))
        {
            logger.LogDebug("network library ({Level}): {Message}", level, args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args));
        }
    }
}
