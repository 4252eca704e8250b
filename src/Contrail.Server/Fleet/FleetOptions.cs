using System.Net;
using System.Text.RegularExpressions;

namespace Contrail.Server;

/// <summary>
/// Settings of a fleet of server nodes (configuration section "Fleet"). Without <see cref="Redis"/> the server is a
/// single node, which needs none of this.
/// </summary>
public sealed partial class FleetOptions
{
    /// <summary>Longest node name: it starts every room name of the node, and a room name has at most 32 bytes.</summary>
    public const int MAX_NODE_NAME = 15;

    /// <summary>The Redis that holds the cluster's membership (a StackExchange.Redis configuration, "host:port"); empty: no fleet.</summary>
    public string Redis { get; set; } = "";

    /// <summary>Nodes of one fleet share this id; several fleets may use one Redis under different ids.</summary>
    public string ClusterId { get; set; } = "contrail";

    /// <summary>This node's name in the fleet (letters, digits, '-', '.', '_'); empty: the host name and the room port.</summary>
    public string NodeName { get; set; } = "";

    /// <summary>The address the other nodes reach this node's silo and gateway at.</summary>
    public string AdvertisedAddress { get; set; } = "127.0.0.1";

    /// <summary>Listen for the other nodes on every interface rather than only <see cref="AdvertisedAddress"/> (behind NAT).</summary>
    public bool ListenOnAnyAddress { get; set; }

    /// <summary>TCP port between nodes.</summary>
    public int SiloPort { get; set; } = 11111;

    /// <summary>TCP port the admin commands reach the fleet through.</summary>
    public int GatewayPort { get; set; } = 30000;

    /// <summary>The address clients are sent to for a room on this node; empty: <see cref="AdvertisedAddress"/>.</summary>
    public string PublicHost { get; set; } = "";

    /// <summary>Milliseconds between two reports of this node to the lobby (its rooms, load and state).</summary>
    public int ReportMs { get; set; } = 1000;

    /// <summary>Milliseconds without a report after which the lobby takes a node for dead and drops its rooms.</summary>
    public int NodeTimeoutMs { get; set; } = 4000;

    /// <summary>Seconds a seat held on another node waits for its player.</summary>
    public int SeatTokenSeconds { get; set; } = 15;

    /// <summary>Milliseconds a node waits for the lobby's answer before telling the client to try again.</summary>
    public int LobbyTimeoutMs { get; set; } = 3000;

    /// <summary>The clock the lobby ages nodes and held seats by; tests move it by hand.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public bool IsEnabled => !string.IsNullOrWhiteSpace(Redis);

    /// <summary>The address clients are sent to.</summary>
    public string ClientHost => string.IsNullOrWhiteSpace(PublicHost) ? AdvertisedAddress : PublicHost;

    /// <summary>The configured name, or one made of the host name and <paramref name="roomPort"/>.</summary>
    public string NodeNameFor(int roomPort)
    {
        if (!string.IsNullOrWhiteSpace(NodeName))
        {
            return NodeName;
        }
        var suffix = "-" + roomPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var host = new string(Dns.GetHostName().Split('.')[0].Where(c => char.IsAsciiLetterOrDigit(c) || c == '-').ToArray());
        return (host.Length == 0 ? "node" : host[..Math.Min(host.Length, MAX_NODE_NAME - suffix.Length)]) + suffix;
    }

    /// <summary>Throws <see cref="ServerConfigurationException"/> naming the first value that cannot work.</summary>
    public void Validate()
    {
        if (!IsEnabled)
        {
            return;
        }
        try
        {
            _ = StackExchange.Redis.ConfigurationOptions.Parse(Redis);
        }
        catch (ArgumentException e)
        {
            throw new ServerConfigurationException($"Fleet:Redis is not a Redis configuration (host:port): {e.Message}");
        }
        if (string.IsNullOrWhiteSpace(ClusterId) || !NamePattern().IsMatch(ClusterId))
        {
            throw new ServerConfigurationException("Fleet:ClusterId must be letters, digits, '-', '.' or '_'.");
        }
        if (NodeName.Length > 0 && (NodeName.Length > MAX_NODE_NAME || !NamePattern().IsMatch(NodeName)))
        {
            throw new ServerConfigurationException($"Fleet:NodeName must be 1 … {MAX_NODE_NAME} letters, digits, '-', '.' or '_'.");
        }
        if (!IPAddress.TryParse(AdvertisedAddress, out _))
        {
            throw new ServerConfigurationException($"Fleet:AdvertisedAddress must be an IP address, not \"{AdvertisedAddress}\".");
        }
        if (SiloPort is < 1 or > 65535 || GatewayPort is < 1 or > 65535 || SiloPort == GatewayPort)
        {
            throw new ServerConfigurationException("Fleet:SiloPort and Fleet:GatewayPort must be two different ports, 1 … 65535.");
        }
        if (ClientHost.Length > Contrail.Protocol.ProtocolConstants.MAX_STRING_BYTES || ClientHost.Any(char.IsWhiteSpace))
        {
            throw new ServerConfigurationException("Fleet:PublicHost must be a host name or address clients can reach.");
        }
        if (ReportMs is < 100 or > 60_000 || NodeTimeoutMs < 2 * ReportMs || NodeTimeoutMs > 600_000)
        {
            throw new ServerConfigurationException("Fleet:ReportMs must be 100 … 60000 and Fleet:NodeTimeoutMs at least twice that (at most 600000).");
        }
        if (SeatTokenSeconds is < 1 or > 300 || LobbyTimeoutMs is < 100 or > 60_000)
        {
            throw new ServerConfigurationException("Fleet:SeatTokenSeconds must be 1 … 300 and Fleet:LobbyTimeoutMs 100 … 60000.");
        }
    }

    [GeneratedRegex("^[A-Za-z0-9._-]+$")]
    private static partial Regex NamePattern();
}
