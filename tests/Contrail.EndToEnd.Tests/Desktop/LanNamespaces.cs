namespace Contrail.EndToEnd.Tests;

/// <summary>
/// Two network namespaces joined by a bridge in a third, made for one test and removed after it: a local
/// network of the test's own (10.77.x.0/24) that carries broadcasts, inside this machine and apart from its
/// own network. Needs root and the ip command.
/// </summary>
public sealed class LanNamespaces : IDisposable
{
    private readonly string mBridge;
    private bool mDisposed;

    public LanNamespaces()
    {
        var id = Guid.NewGuid().ToString("N")[..6];
        // A subnet per test run, so that two runs at once never share addresses.
        var subnet = 10 + Random.Shared.Next(0, 200);
        A = "ctl-a-" + id;
        B = "ctl-b-" + id;
        mBridge = "ctl-br-" + id;
        AddressA = $"10.77.{subnet}.1";
        AddressB = $"10.77.{subnet}.2";
        try
        {
            foreach (var ns in new[] { A, B, mBridge })
            {
                Ip("netns", "add", ns);
            }
            Ip("-n", mBridge, "link", "add", "br0", "type", "bridge");
            Ip("-n", mBridge, "link", "set", "br0", "up");
            foreach (var (ns, address) in new[] { (A, AddressA), (B, AddressB) })
            {
                Ip("link", "add", "eth0", "netns", ns, "type", "veth", "peer", "name", "p" + ns[4], "netns", mBridge);
                Ip("-n", mBridge, "link", "set", "p" + ns[4], "master", "br0");
                Ip("-n", mBridge, "link", "set", "p" + ns[4], "up");
                Ip("-n", ns, "addr", "add", address + "/24", "dev", "eth0");
                Ip("-n", ns, "link", "set", "eth0", "up");
                Ip("-n", ns, "link", "set", "lo", "up");
                // The limited broadcast (255.255.255.255) takes the default route: it goes onto this bridge.
                Ip("-n", ns, "route", "add", "default", "dev", "eth0");
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public string A { get; }

    public string B { get; }

    public string AddressA { get; }

    public string AddressB { get; }

    private static readonly Lazy<bool> mAvailable = new(Probe);

    /// <summary>True when this process may make namespaces: root with the ip command, and a trial one succeeded.</summary>
    public static bool Available => mAvailable.Value;

    private static bool Probe()
    {
        if (Environment.UserName != "root" || Tools.Find("ip") is not { } ip)
        {
            return false;
        }
        var name = "ctl-probe-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Tools.Run(ip, ["netns", "add", name]).Status != 0)
        {
            return false;
        }
        Tools.Run(ip, ["netns", "del", name]);
        return true;
    }

    /// <summary>The command prefix that runs a program inside a namespace.</summary>
    public static IReadOnlyList<string> In(string ns) => [Tools.Find("ip")!, "netns", "exec", ns];

    private static void Ip(params string[] arguments)
    {
        var (status, output) = Tools.Run(Tools.Find("ip")!, arguments);
        Assert.True(status == 0, $"ip {string.Join(' ', arguments)}: {output}");
    }

    public void Dispose()
    {
        if (mDisposed)
        {
            return;
        }
        mDisposed = true;
        foreach (var ns in new[] { A, B, mBridge })
        {
            Tools.Run(Tools.Find("ip")!, ["netns", "del", ns]);
        }
    }
}
