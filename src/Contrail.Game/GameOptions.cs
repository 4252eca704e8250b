/*
 * Turns the program's command-line arguments into one immutable record of settings, or into a
 * message saying why they were refused. Parse walks the arguments from left to right, starting
 * from a record of defaults and replacing it with a changed copy for each option it recognises.
 * Private helpers check the option values and throw FormatException, which Parse catches and
 * returns as the error text. Once the loop is done, Parse checks combinations that exclude each
 * other, so the order of options on the command line does not matter there.
 */
using System.Globalization;

namespace Contrail.Game;

/// <summary>Command-line options of the game program.</summary>
public sealed record GameOptions
{
    /// <summary>
    /// The defaults and ranges here are plain text, repeated from the property initialisers and
    /// from the limits passed to Int in Parse; change both together. The indentation of the closing
    /// quotes is stripped from every line.
    /// </summary>
    public const string USAGE = """
        Usage: Contrail.Game [options]
          --showcase                 open the asset showcase instead of the menu
          --stress                   showcase with 300 bullets in flight (for measuring)
          --mirror                   showcase seen through a mirrored camera
          --quit-after SECONDS       quit cleanly after that many seconds (exit status 0)
          --screenshots DIR          save numbered PNG screenshots in DIR
          --screenshot-interval S    seconds between screenshots (default 5)
          --width N, --height N      window size in pixels (default 1280 x 720)
          --fullscreen               start in fullscreen
          --fps N                    target frame rate, 0 for uncapped (default 60)
          --quality N                engine quality preset 0 to 9 (default 9)
          --server HOST[:PORT[:HTTP]] play on a remote server: room service on UDP PORT (default 7770),
                                     back-end on HTTP (default 7780); without it the game runs its own
                                     server on this machine (also the "server" setting)
          --name NAME                set the player name (1 to 12 characters)
          --autostart                dismiss the privacy notice and press Start once the menu is ready, and
                                     OK on the game-over screen a few seconds after it shows
          --match-seconds N          matches last N seconds (10 to 3600) instead of the content's time, on this
                                     machine's own server and offline; a server of its own sets the length
          --power-ups-ahead          power-ups line up ahead of the first Blue spawn point from the start (a
                                     demonstration and test aid; offline or with this machine's own server)
          --match-offline            skip the menu: a match on this machine, you against five computer pilots
          --team blue|red            your team in the offline match (default blue; red shows the mirrored side)
          --autopilot                fly your plane for you (demonstrations, screenshots): offline, or with
                                     --autostart in a match found through the menu
          --game-version V           connect to the room service as game version V instead of this build's
                                     (to see how a server refuses another version)
          --replay FILE              watch a recording (a file of the Watch list, or one downloaded)
          --spectate                 with --autostart: instead of pressing Start, watch the first running match
                                     on the server as a spectator (tests and demonstrations)
          --watch-tour               with --autostart: after the match, open it from the Watch list and tour the
                                     replay (start, a kill, a seek, another plane, 4x, the end) with named
                                     screenshots, then quit
          --help                     show this text
        """;

    /// <summary>
    /// Also set by --stress and --mirror, so either of those opens the showcase without --showcase.
    /// </summary>
    public bool Showcase { get; init; }

    public bool Stress { get; init; }

    public bool Mirror { get; init; }

    /// <summary>
    /// Null when not given; otherwise finite and above zero, as Positive lets nothing else through.
    /// </summary>
    public double? QuitAfterSeconds { get; init; }

    public string? ScreenshotDirectory { get; init; }

    public double ScreenshotIntervalSeconds { get; init; } = 5;

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    /// <summary>--width or --height was given: it wins over the stored window size.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>
    /// From 0 to 1000, where 0 means uncapped rather than stopped.
    /// </summary>
    public int TargetFps { get; init; } = 60;

    public int Quality { get; init; } = 9;

    /// <summary>The game version to connect with instead of this build's (--game-version), or null.</summary>
    public string? GameVersion { get; init; }

    /// <summary>
    /// Parsing goes on after --help, so a bad option later on the line still gives an error instead
    /// of this flag.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>The remote server as given (HOST, HOST:PORT or HOST:PORT:HTTPPORT); null runs the embedded one.</summary>
    public string? Server { get; init; }

    /// <summary>
    /// The normalised form from NameRules, which may differ from what was typed; null when not
    /// given.
    /// </summary>
    public string? Name { get; init; }

    public bool AutoStart { get; init; }

    /// <summary>
    /// Also set by --team, whichever colour it names.
    /// </summary>
    public bool MatchOffline { get; init; }

    /// <summary>The local human's team in the offline match.</summary>
    public bool OfflineRed { get; init; }

    /// <summary>
    /// Without AutoStart this alone makes PlaysOffline true; with it, the plane is flown in a match
    /// found through the menu.
    /// </summary>
    public bool Autopilot { get; init; }

    public bool PowerUpsAhead { get; init; }

    /// <summary>Another match clock for short test and demonstration matches; null keeps the content's.</summary>
    public int? MatchSeconds { get; init; }

    /// <summary>With --autostart: watch the server's first running match instead of playing.</summary>
    public bool Spectate { get; init; }

    /// <summary>After the match, tour its replay from the Watch list (demonstrations and the window test).</summary>
    public bool WatchTour { get; init; }

    /// <summary>A recording to watch at start instead of the menu.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>The match starts offline without the menu: asked for, or the autopilot without --autostart.</summary>
    public bool PlaysOffline => MatchOffline || (Autopilot && !AutoStart);

    /// <summary>Parses the arguments; on a bad one returns null and a message saying what is wrong.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        // The properties are init-only, so each option below makes a copy. A repeated option with
        // a value overwrites the earlier one: --fps 30 --fps 60 leaves 60.
        var o = new GameOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the value that follows the current option and moves the loop index onto it, so
            // the loop does not read the value as an option. It must be called once per value: a
            // second call would swallow the next argument.
            string Next()
            {
                // With --fps as the last of three arguments, i is 2 and i + 1 equals the count, so
                // there is no value to take.
                if (i + 1 >= args.Count)
                {
                    throw new FormatException($"option {a} needs a value");
                }
                return args[++i];
            }
            try
            {
                // If a helper throws, the assignment never happens and the catch below ends the
                // parse.
                o = a switch
                {
                    "--showcase" => o with { Showcase = true },
                    "--stress" => o with { Showcase = true, Stress = true },
                    "--mirror" => o with { Showcase = true, Mirror = true },
                    "--fullscreen" => o with { Fullscreen = true },
                    "--help" or "-h" => o with { Help = true },
                    "--quit-after" => o with { QuitAfterSeconds = Positive(a, Next()) },
                    "--screenshots" => o with { ScreenshotDirectory = Next() },
                    "--screenshot-interval" => o with { ScreenshotIntervalSeconds = Positive(a, Next()) },
                    "--width" => o with { Width = Int(a, Next(), 320, 7680), SizeGiven = true },
                    "--height" => o with { Height = Int(a, Next(), 240, 4320), SizeGiven = true },
                    "--fps" => o with { TargetFps = Int(a, Next(), 0, 1000) },
                    "--quality" => o with { Quality = Int(a, Next(), 0, 9) },
                    "--server" => o with { Server = ServerAddress(a, Next()) },
                    "--name" => o with { Name = PlayerName(a, Next()) },
                    "--autostart" => o with { AutoStart = true },
                    "--match-offline" => o with { MatchOffline = true },
                    "--power-ups-ahead" => o with { PowerUpsAhead = true },
                    "--autopilot" => o with { Autopilot = true },
                    "--team" => o with { MatchOffline = true, OfflineRed = TeamIsRed(a, Next()) },
                    "--match-seconds" => o with { MatchSeconds = Int(a, Next(), 10, 3600) },
                    "--game-version" => o with { GameVersion = Version(a, Next()) },
                    "--replay" => o with { ReplayPath = Next() },
                    "--watch-tour" => o with { WatchTour = true },
                    "--spectate" => o with { Spectate = true },
                    _ => throw new FormatException($"unknown option '{a}'"),
                };
            }
            catch (FormatException e)
            {
                // The messages thrown by Next, the helpers and the default case are written for
                // the user, so they are passed on as they are.
                error = e.Message;
                return null;
            }
        }
        // PlaysOffline is used instead of MatchOffline so that every way into an offline match
        // counts. With --autostart --autopilot --spectate it is false, and the combination is
        // accepted.
        if (o.Spectate && (!o.AutoStart || o.WatchTour || o.PlaysOffline || o.ReplayPath is not null))
        {
            error = "option --spectate goes with --autostart, and not with a match, a replay or the watch tour";
            return null;
        }
        // Here --autopilot without --autostart is refused too, since it makes PlaysOffline true.
        if (o.ReplayPath is not null && (o.PlaysOffline || o.Showcase))
        {
            error = "option --replay watches a recording; it does not go with a match or the showcase";
            return null;
        }
        // The length is handed to a server this program starts itself; a remote server sets its
        // own.
        if (o.MatchSeconds is not null && o.Server is not null)
        {
            error = "option --match-seconds plays only on this machine's own server, not with --server";
            return null;
        }
        if (o.PowerUpsAhead && o.Server is not null)
        {
            error = "option --power-ups-ahead plays only on this machine's own server, not with --server";
            return null;
        }
        return o;
    }

    /// <summary>
    /// Accepts characters 0x21 to 0x7E, so spaces, control characters and DEL are refused, as is an
    /// empty value.
    /// </summary>
    private static string Version(string option, string value) =>
        value.Length is > 0 and <= 24 && value.All(c => c > ' ' && c < 0x7F) ? value : throw new FormatException($"{option} needs 1 to 24 visible ASCII characters");

    /// <summary>
    /// Parses with the invariant culture, so the decimal separator is a point whatever the system's
    /// language: 2.5 is accepted and 2,5 is not.
    /// </summary>
    private static double Positive(string option, string value)
    {
        // Written as !(v > 0) rather than v <= 0 because NaN parses as a number and fails every
        // comparison. Infinity is above zero and needs its own test.
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v > 0) || double.IsInfinity(v))
        {
            throw new FormatException($"option {option} needs a positive number of seconds, not '{value}'");
        }
        return v;
    }

    /// <summary>
    /// Checks the address but keeps the text as given; the parsed form is discarded. The Game
    /// prefix is needed because this method hides the type of the same name.
    /// </summary>
    private static string ServerAddress(string option, string value) =>
        Game.ServerAddress.TryParse(value, out _, out var problem) ? value : throw new FormatException($"option {option}: {problem}");

    /// <summary>
    /// Returns the normalised name, while the error quotes the typed value with the reason
    /// NameRules gave.
    /// </summary>
    private static string PlayerName(string option, string value) =>
        NameRules.TryNormalize(value, out var name, out var reason)
            ? name
            : throw new FormatException($"option {option} needs a name of 1 to {MainMenu.MAX_NAME_LENGTH} characters, not '{value}': {reason}");

    /// <summary>
    /// Case is ignored, so Red and RED both give true.
    /// </summary>
    private static bool TeamIsRed(string option, string value) => value.ToLowerInvariant() switch
    {
        "blue" => false,
        "red" => true,
        _ => throw new FormatException($"option {option} needs blue or red, not '{value}'"),
    };

    /// <summary>
    /// Both limits are inclusive: for --width, 320 and 7680 pass while 319 and 7681 are refused.
    /// </summary>
    private static int Int(string option, string value, int min, int max)
    {
        // Text that is no whole number, or one too large for an int, fails in TryParse and gets
        // the same message as a value out of range.
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
        {
            throw new FormatException($"option {option} needs a whole number from {min} to {max}, not '{value}'");
        }
        return v;
    }
}
