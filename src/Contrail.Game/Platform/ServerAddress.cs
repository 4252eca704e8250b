/*
 * Turns the server text a player types into a back-end URL, room host and room port, or into a
 * sentence saying what is wrong with it. TryParse trims the text, splits host from ports, checks
 * the host and then the ports, stopping at the first problem. Ports left out take the defaults of
 * ServerEndpoints.
 */
using System.Globalization;

namespace Contrail.Game;

/// <summary>
/// A remote server as the player names it: <c>HOST</c>, <c>HOST:PORT</c> (the room service's UDP port) or
/// <c>HOST:PORT:HTTPPORT</c> (and the back-end's HTTP port); an IPv6 host goes in brackets (<c>[::1]:7770</c>).
/// </summary>
public static class ServerAddress
{
    public static bool TryParse(string text, out ServerEndpoints endpoints, out string problem)
    {
        endpoints = null!;
        problem = "";
        var value = text.Trim();
        string host;
        string rest;
        if (value.StartsWith('['))
        {
            var close = value.IndexOf(']', StringComparison.Ordinal);
            // IndexOf gives -1 without a closing bracket and 1 for empty brackets, so 2 is the
            // lowest index that leaves a host in between; in [::1]:7770 it is 4.
            if (close < 2)
            {
                problem = $"'{text}' has an unclosed IPv6 bracket";
                return false;
            }
            host = value[1..close];
            rest = value[(close + 1)..];
            if (rest.Length > 0 && rest[0] != ':')
            {
                problem = $"'{text}' has text after the IPv6 address";
                return false;
            }
            rest = rest.Length > 0 ? rest[1..] : "";
        }
        else
        {
            // An IPv6 address without brackets is cut at its first colon and refused later: ::1
            // leaves an empty host.
            var colon = value.IndexOf(':', StringComparison.Ordinal);
            host = colon < 0 ? value : value[..colon];
            rest = colon < 0 ? "" : value[(colon + 1)..];
        }
        if (host.Length == 0 || Uri.CheckHostName(host) == UriHostNameType.Unknown)
        {
            problem = $"'{host}' is not a host name or address";
            return false;
        }
        var ports = rest.Length == 0 ? [] : rest.Split(':');
        if (ports.Length > 2)
        {
            problem = $"'{text}' has more than two ports";
            return false;
        }
        var roomPort = ServerEndpoints.DEFAULT_ROOM_PORT;
        var httpPort = ServerEndpoints.DEFAULT_BACKEND_PORT;
        if ((ports.Length > 0 && !TryPort(ports[0], out roomPort)) || (ports.Length > 1 && !TryPort(ports[1], out httpPort)))
        {
            problem = $"'{text}' has a port that is not a number from 1 to 65535";
            return false;
        }
        // A URL needs brackets around an IPv6 host; RoomHost gets it bare.
        var uriHost = Uri.CheckHostName(host) == UriHostNameType.IPv6 ? "[" + host + "]" : host;
        endpoints = new ServerEndpoints(new Uri($"http://{uriHost}:{httpPort}/"), host, roomPort);
        return true;
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so a sign, a space or an empty text fails.
    /// </summary>
    private static bool TryPort(string text, out int port) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is >= 1 and <= 65535;
}
