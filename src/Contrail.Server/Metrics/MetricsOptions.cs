using System.Net;

namespace Contrail.Server;

/// <summary>The Prometheus scrape endpoint (configuration section "Metrics").</summary>
public sealed class MetricsOptions
{
    /// <summary>Whether the server keeps metrics and answers <c>/metrics</c>.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// Networks besides this machine's own (loopback) that may scrape, as addresses or CIDR ranges
    /// ("10.0.0.0/8", "192.168.1.20"); empty: loopback only. Anyone else is answered as if there were no such path.
    /// </summary>
    public IReadOnlyList<string> AllowFrom { get; set; } = [];

    /// <summary>Whether a scrape from <paramref name="address"/> is answered.</summary>
    public bool Allows(IPAddress? address)
    {
        if (address is null)
        {
            return false;
        }
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        if (IPAddress.IsLoopback(address))
        {
            return true;
        }
        foreach (var entry in AllowFrom)
        {
            if (TryParseNetwork(entry, out var network) && network.Contains(address))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Reads an address ("10.1.2.3", a single host) or a CIDR range ("10.0.0.0/8").</summary>
    public static bool TryParseNetwork(string text, out IPNetwork network)
    {
        if (IPNetwork.TryParse(text, out network))
        {
            return true;
        }
        if (IPAddress.TryParse(text, out var address))
        {
            network = new IPNetwork(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128);
            return true;
        }
        return false;
    }
}
