/*
 * Runs one admin command against a running fleet and returns the process-style exit code. RunAsync
 * takes the node name and switch off the arguments, reads the options from the rest, and connects
 * through FleetClient only once both are valid. It then either asks the lobby to change a node's
 * draining state or prints the lobby's silo and a table of nodes. The result is 0 when done, 2 for
 * bad arguments or configuration, and 1 for an unknown node or a failed call.
 */
using System.Globalization;

namespace Contrail.Server;

/// <summary>The fleet's admin commands: <c>nodes</c> and <c>drain NODE [on|off]</c>, followed by any configuration.</summary>
internal static class FleetCommand
{
    private static readonly TimeSpan mConnectTimeout = TimeSpan.FromSeconds(20);

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, CancellationToken cancellationToken)
    {
        // The command word must be present; any word other than drain takes the listing path.
        var drain = args[0] == "drain";
        string? node = null;
        var on = true;
        var rest = args[1..];
        if (drain)
        {
            // A leading -- marks configuration, so an option straight after drain means the node
            // name is missing.
            if (rest.Length == 0 || rest[0].StartsWith("--", StringComparison.Ordinal))
            {
                await errors.WriteLineAsync($"drain needs a node name (admin nodes lists them).\n{AdminCommand.USAGE}");
                return 2;
            }
            node = rest[0];
            rest = rest[1..];
            // The switch is optional and stays on when left out. For "drain n1 off
            // --Fleet:Redis=HOST:PORT", node is n1, on is false and only the option remains in
            // rest.
            if (rest.Length > 0 && !rest[0].StartsWith("--", StringComparison.Ordinal))
            {
                if (!ServerStatusRules.TryParseSwitch(rest[0], out on))
                {
                    await errors.WriteLineAsync($"\"{rest[0]}\" is not on or off.\n{AdminCommand.USAGE}");
                    return 2;
                }
                rest = rest[1..];
            }
        }
        var options = await AdminCommand.ReadOptionsAsync(rest, errors);
        if (options is null)
        {
            return 2;
        }
        if (!options.Fleet.IsEnabled)
        {
            await errors.WriteLineAsync("This server is not a fleet: name its Redis with --Fleet:Redis=HOST:PORT.");
            return 2;
        }
        try
        {
            // The linked token ends the connection attempt after 20 seconds, or sooner if the
            // caller cancels.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            timeout.CancelAfter(mConnectTimeout);
            await using var fleet = await FleetClient.ConnectAsync(options.Fleet, timeout.Token);
            if (node is not null)
            {
                if (!await fleet.Lobby.Drain(node, on))
                {
                    await errors.WriteLineAsync($"The fleet has no node \"{node}\" (admin nodes lists them).");
                    return 1;
                }
                await output.WriteLineAsync(on
                    ? $"node {node} drains: no new rooms; its matches play to the end"
                    : $"node {node} takes rooms again");
                return 0;
            }
            var lobby = await fleet.LobbyHostAsync();
            await output.WriteLineAsync($"the lobby runs on the node with silo {lobby?.ToString() ?? "(none yet)"}");
            await output.WriteLineAsync("node            address                  state     peers  rooms  matches  open seats  last report");
            // Host and port are joined before padding so the width of 24 covers the whole address;
            // the widths follow the header line above.
            foreach (var n in await fleet.Lobby.Nodes())
            {
                await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
                    $"{n.Name,-15} {n.Host + ":" + n.Port,-24} {(n.Draining ? "draining" : "up"),-9} {n.Peers,5}  {n.Rooms,5}  {n.Matches,7}  {n.OpenSeats,10}  {n.SilentMs} ms ago"));
            }
            return 0;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A timeout or cancellation while connecting also ends here, as does a lobby call that
            // throws later.
            await errors.WriteLineAsync("The fleet could not be reached: " + e.Message);
            return 1;
        }
    }
}
