/*
 * Starts the server and two games as processes of their own and judges them purely by exit status
 * and log text. The server's log yields the ports, which are passed to the games; each game then
 * searches, plays and quits by itself. The regular expressions at the bottom pull the start line
 * and the checksums out of each game's log, and the test compares the two. They are tied to the
 * wording of the log messages, so a change there must be made here too.
 */
using System.Text.RegularExpressions;

namespace Contrail.EndToEnd.Tests;

/// <summary>The shipped programs as separate processes: one server and two games in real windows, as players run them.</summary>
public sealed partial class TwoGameProcessesTests
{
    private static readonly TimeSpan mStartWait = TimeSpan.FromSeconds(60);

    [DisplayFact]
    public void TwoGamesAndAServerMeetInOneRoomAndPlayTheSameMatchWithoutADesync()
    {
        var dir = Path.Combine(Path.GetTempPath(), "contrail-two-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var games = new List<LoggedProcess>();
        try
        {
            // Port 0: the server takes free loopback ports and logs which.
            using var server = new LoggedProcess("Contrail.Server.dll",
                ["--Server:HttpPort=0", "--Server:HttpAddress=127.0.0.1", "--Rooms:Port=0", $"--Database:SqlitePath={Path.Combine(dir, "contrail.db")}"],
                new Dictionary<string, string>());
            server.WaitForLine("Room service listening", mStartWait);
            server.WaitForLine("Now listening on", mStartWait);
            // Read only after both waits: on a log without the line the match would fail and the
            // port would be an empty string.
            var roomPort = RoomPortLine().Match(server.Output).Groups["port"].Value;
            var httpPort = HttpPortLine().Match(server.Output).Groups["port"].Value;

            for (var n = 0; n < 2; n++)
            {
                // Each game gets its own configuration and data folder, so the two do not share
                // settings or saved data on one machine.
                var environment = new Dictionary<string, string>
                {
                    ["XDG_CONFIG_HOME"] = Path.Combine(dir, "config" + n),
                    ["XDG_DATA_HOME"] = Path.Combine(dir, "data" + n),
                    // Software rendering takes every core by default; two games must leave the rest of the suite some.
                    ["LP_NUM_THREADS"] = "2",
                };
                if (NullAudio.ConfigPath is { } audio)
                {
                    environment["ALSA_CONFIG_PATH"] = audio;
                }
                var game = new LoggedProcess("Contrail.Game.dll",
                    ["--server", $"127.0.0.1:{roomPort}:{httpPort}", "--autostart", "--quit-after", "40", "--name", "Pilot" + n], environment);
                games.Add(game);
                // The second game searches only once the first waits in its room, so both meet in that room.
                game.WaitForLine("menu: Waiting for players", mStartWait);
            }
            foreach (var game in games)
            {
                game.WaitForExit(TimeSpan.FromSeconds(90));
                Assert.True(game.ExitCode == 0, $"exit status {game.ExitCode}:\n{game.Output}");
            }

            var starts = games.Select(g => MatchStart(g.Output)).ToArray();
            Assert.All(starts, s => Assert.Equal("2", s.Groups["players"].Value));
            Assert.Equal(starts[0].Groups["room"].Value, starts[1].Groups["room"].Value);
            Assert.Equal(starts[0].Groups["config"].Value, starts[1].Groups["config"].Value);
            // Sorted because either game may be player 0. A game that held both players would log
            // "0,1" and fail here.
            Assert.Equal(["0", "1"], starts.Select(s => s.Groups["local"].Value).Order());

            var checksums = games.Select(g => Checksums(g.Output)).ToArray();
            // The games start and quit at different moments, so one may log ticks the other never
            // reached. Only ticks in both logs can be compared, and at least five are required so
            // that the comparison cannot pass on nothing.
            var shared = checksums[0].Keys.Intersect(checksums[1].Keys).ToArray();
            Assert.True(shared.Length >= 5, $"only {shared.Length} checksums reported by both games");
            Assert.All(shared, tick => Assert.Equal(checksums[0][tick], checksums[1][tick]));
            Assert.All(games, g => Assert.DoesNotContain("Desync", g.Output, StringComparison.Ordinal));
            Assert.DoesNotContain("desync", server.Output, StringComparison.Ordinal);
        }
        finally
        {
            foreach (var game in games)
            {
                game.Dispose();
            }
            // The server is declared inside the try block, so it is disposed before this clean-up
            // begins, and the games just above. No process started here should still be using the
            // folder when it goes.
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Takes the first start line in the log and fails with the whole log when there is none, which
    /// tells more than a later mismatch of empty groups.
    /// </summary>
    private static Match MatchStart(string log)
    {
        var match = StartLine().Match(log);
        Assert.True(match.Success, "no match start in the log:\n" + log);
        return match;
    }

    /// <summary>
    /// Maps tick to checksum text. A tick logged twice makes ToDictionary throw, so a repeated
    /// report fails the test as well.
    /// </summary>
    private static Dictionary<int, string> Checksums(string log) =>
        ChecksumLine().Matches(log).ToDictionary(m => int.Parse(m.Groups["tick"].Value), m => m.Groups["sum"].Value);

    [GeneratedRegex(@"Match started: (?<players>\d+) player\(s\), local player\(s\) (?<local>[\d,]+), network transport, room (?<room>\S+), runtime config (?<config>[0-9A-F]+)")]
    private static partial Regex StartLine();

    [GeneratedRegex(@"Room service listening on UDP [0-9.]+:(?<port>\d+)")]
    private static partial Regex RoomPortLine();

    [GeneratedRegex(@"Now listening on: http://[0-9.]+:(?<port>\d+)")]
    private static partial Regex HttpPortLine();

    /// <summary>
    /// Sixteen upper-case hexadecimal digits, that is 64 bits; a sum printed shorter or in lower
    /// case would not be found.
    /// </summary>
    [GeneratedRegex(@"Checksum of tick (?<tick>\d+): (?<sum>[0-9A-F]{16})")]
    private static partial Regex ChecksumLine();
}
