using System.Globalization;
using System.Text.RegularExpressions;

namespace Contrail.EndToEnd.Tests;

/// <summary>One node of a test fleet: the shipped server program in a process of its own, on free loopback ports.</summary>
public sealed partial class FleetNode : IDisposable
{
    private static readonly TimeSpan mStartWait = TimeSpan.FromSeconds(90);

    /// <param name="siloPort">The node's TCP port to the other nodes; <paramref name="gatewayPort"/> the admin commands'.</param>
    public FleetNode(string name, int siloPort, int gatewayPort, IEnumerable<string> fleetArguments)
    {
        Name = name;
        SiloPort = siloPort;
        Process = new LoggedProcess("Contrail.Server.dll",
        [
            "--Server:HttpPort=0", "--Server:HttpAddress=127.0.0.1", "--Rooms:Port=0", "--Rooms:TickThreadNice=0",
            $"--Fleet:NodeName={name}", $"--Fleet:SiloPort={SiloPort}", $"--Fleet:GatewayPort={gatewayPort}", .. fleetArguments,
        ], new Dictionary<string, string>());
    }

    public string Name { get; }

    public LoggedProcess Process { get; }

    /// <summary>The TCP port between nodes (Orleans' silo port).</summary>
    public int SiloPort { get; }

    /// <summary>The room service's UDP port, once <see cref="WaitUntilListening"/> has seen it.</summary>
    public int RoomPort { get; private set; }

    public Uri BackendUrl { get; private set; } = null!;

    public bool IsKilled { get; private set; }

    public void WaitUntilListening()
    {
        var rooms = Process.WaitForLine("Room service listening", mStartWait);
        Process.WaitForLine("Now listening on", mStartWait);
        RoomPort = int.Parse(RoomPortLine().Match(Process.Lines[rooms]).Groups["port"].Value, CultureInfo.InvariantCulture);
        var http = HttpPortLine().Match(Process.Output).Groups["port"].Value;
        BackendUrl = new Uri($"http://127.0.0.1:{http}");
    }

    /// <summary>Ends the node as a crash would: SIGKILL, no goodbye to its clients or the lobby.</summary>
    public void Kill()
    {
        IsKilled = true;
        Process.Kill();
    }

    public void Dispose() => Process.Dispose();

    [GeneratedRegex(@"Room service listening on UDP [0-9.]+:(?<port>\d+)")]
    private static partial Regex RoomPortLine();

    [GeneratedRegex(@"Now listening on: http://[0-9.]+:(?<port>\d+)")]
    private static partial Regex HttpPortLine();
}
