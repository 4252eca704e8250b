using System.Diagnostics;

namespace Contrail.EndToEnd.Tests;

/// <summary>
/// One game process in a real window on the test's X server, with a fresh installation of its own (preferences,
/// back-end data), driven by simulated keys and clicks through xdotool and checked through its log. F12 saves
/// a screenshot; with CONTRAIL_DESKTOP_SHOTS set, each is also copied there under its label for people to look at.
/// </summary>
public sealed class DesktopGame : IDisposable
{
    public static readonly TimeSpan STEP_WAIT = TimeSpan.FromSeconds(90);

    private readonly Dictionary<string, string> mXEnvironment;
    private string? mWindow;
    private int mLine = -1;
    private int mShotLine = -1;

    public DesktopGame(XvfbServer x, string home, IEnumerable<string> arguments, int width = 1280, int height = 720,
        IReadOnlyList<string>? prefix = null, bool privacyShown = true)
    {
        Home = home;
        mXEnvironment = new Dictionary<string, string> { ["DISPLAY"] = x.Display };
        var config = Path.Combine(home, "config", "contrail");
        Directory.CreateDirectory(config);
        var prefs = Path.Combine(config, "prefs.json");
        if (privacyShown && !File.Exists(prefs))
        {
            File.WriteAllText(prefs, """{"ints":{"gdpr":1},"floats":{},"strings":{}}""");
        }
        Shots = Path.Combine(home, "shots");
        var environment = new Dictionary<string, string>(mXEnvironment)
        {
            ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"),
            ["XDG_DATA_HOME"] = Path.Combine(home, "data"),
        };
        if (NullAudio.ConfigPath is { } audio)
        {
            environment["ALSA_CONFIG_PATH"] = audio;
        }
        string[] window = ["--width", width.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--height", height.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--screenshots", Shots, "--screenshot-interval", "100000"];
        Process = new LoggedProcess("Contrail.Game.dll", window.Concat(arguments), environment, prefix);
    }

    public LoggedProcess Process { get; }

    public string Home { get; }

    public string Shots { get; }

    /// <summary>The index of the last log line waited for.</summary>
    public int Line => mLine;

    /// <summary>Waits for a log line after the last one waited for and returns it.</summary>
    public string Wait(string text, TimeSpan? wait = null)
    {
        mLine = Process.WaitForLine(text, wait ?? STEP_WAIT, mLine);
        return Process.Lines[mLine];
    }

    /// <summary>True when a line with <paramref name="text"/> came after the last one waited for (no waiting).</summary>
    public bool Saw(string text) => Process.Lines.Skip(mLine + 1).Any(l => l.Contains(text, StringComparison.Ordinal));

    public string Window
    {
        get
        {
            if (mWindow is not null)
            {
                return mWindow;
            }
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(60))
            {
                var (status, output) = XDo("search", "--pid", Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (status == 0 && output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() is { } id)
                {
                    return mWindow = id.Trim();
                }
                Assert.False(Process.HasExited, "the game ended before its window showed:\n" + Process.Output);
                Thread.Sleep(100);
            }
            Assert.Fail("the game's window did not show:\n" + Process.Output);
            return "";
        }
    }

    public void MoveWindow(int x, int y) => Check(XDo("windowmove", Window, x.ToString(System.Globalization.CultureInfo.InvariantCulture),
        y.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    public void Focus() => Check(XDo("windowfocus", "--sync", Window));

    public void Key(string key)
    {
        Focus();
        Check(XDo("key", key));
    }

    public void KeyDown(string key)
    {
        Focus();
        Check(XDo("keydown", key));
    }

    public void KeyUp(string key) => Check(XDo("keyup", key));

    /// <summary>
    /// A click of xdotool's own length (12 ms) at a point of the window, in pixels from its top-left corner, and
    /// then a frame drawn after it (<see cref="Sync"/>), so the next click meets what this one opened.
    /// </summary>
    public void Click(int x, int y)
    {
        Check(XDo("mousemove", "--sync", "--window", Window, x.ToString(System.Globalization.CultureInfo.InvariantCulture),
            y.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Check(XDo("click", "1"));
        Sync();
    }

    /// <summary>
    /// Waits until the game has drawn a frame that handled every key and click sent so far: F12 comes after them in
    /// the X server's queue, and the screenshot it asks for is taken at the end of the frame that handled it.
    /// </summary>
    public void Sync() => Screenshot(null);

    /// <summary>Presses F12 and waits for the screenshot; returns its path (and keeps a copy under the label when asked to).</summary>
    public string Screenshot(string? label)
    {
        Key("F12");
        // Screenshot lines are followed apart from the others, so that waiting for one skips no other line.
        mShotLine = Process.WaitForLine("screenshot ", STEP_WAIT, mShotLine);
        var line = Process.Lines[mShotLine];
        var path = line[(line.IndexOf("screenshot ", StringComparison.Ordinal) + "screenshot ".Length)..].Trim();
        Assert.True(File.Exists(path), "no screenshot at " + path);
        if (label is not null && Environment.GetEnvironmentVariable("CONTRAIL_DESKTOP_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, label + ".png"), true);
        }
        return path;
    }

    /// <summary>Ends the game as a desktop session would (SIGTERM) and checks it closed cleanly.</summary>
    public void Quit()
    {
        Process.Terminate();
        Process.WaitForExit(STEP_WAIT);
        Assert.True(Process.ExitCode == 0, $"exit status {Process.ExitCode}\n{Process.Output}");
    }

    private (int Status, string Output) XDo(params string[] arguments) => Tools.Run(Tools.Find("xdotool")!, arguments, mXEnvironment);

    private static void Check((int Status, string Output) result) => Assert.True(result.Status == 0, "xdotool: " + result.Output);

    public void Dispose() => Process.Dispose();
}
