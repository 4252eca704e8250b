using System.Diagnostics;

namespace Contrail.EndToEnd.Tests;

/// <summary>
/// The game as a PC player meets it: a real window on an X server of the test's own, driven only by simulated
/// keys and clicks, and checked through its log and screenshots. Points clicked are in pixels of a 1280 × 720
/// window, where the menu's reference layout maps one to one.
/// </summary>
public sealed class DesktopScenarioTests : DesktopTest
{
    private static void NoErrors(DesktopGame game) =>
        Assert.DoesNotContain(game.Process.Lines, l => l.Contains("[error]", StringComparison.Ordinal));

    [DesktopFact]
    public void AMatchIsFlownWithTheKeyboardOnlyAndItsMenuPausesIt()
    {
        using var x = XvfbServer.Start();
        using var game = new DesktopGame(x, Home, ["--match-offline", "--power-ups-ahead", "--match-seconds", "25"]);
        game.Wait("Match started");
        game.Wait("controls card shown");
        // The mine key is held from the start; the first mine of the row ahead goes down as soon as it is caught.
        game.KeyDown("e");
        game.Wait("mine dropped by the local plane");
        game.KeyUp("e");
        game.Screenshot("keyboard-mine");
        game.KeyDown("Left");
        game.Wait("power-up picked up");
        game.KeyUp("Left");
        game.KeyDown("space");
        game.Screenshot("keyboard-firing");
        game.KeyUp("space");
        game.Key("4");
        game.Wait("radio by key: GoingDown");
        game.Key("r");
        game.Screenshot("keyboard-radio");
        game.Key("r");
        // Escape first closes the controls card that the first match shows, then opens the menu.
        game.Key("Escape");
        game.Wait("controls card hidden");
        game.Key("Escape");
        game.Wait("match menu opened, paused");
        game.Screenshot("match-menu-paused");
        game.Key("Escape");
        game.Wait("match over: winner");
        game.Wait("average fps");
        game.Screenshot("keyboard-result");
        game.Quit();
        NoErrors(game);
    }

    [DesktopFact]
    public void LeavingAnOnlineMatchSaysWhatItCostsAndAsksFirst()
    {
        using var x = XvfbServer.Start();
        using var game = new DesktopGame(x, Home, ["--match-seconds", "60"]);
        game.Wait("menu: (ready)");
        game.Click(640, 384);
        game.Wait("Match running");
        game.Key("Escape");
        game.Wait("match menu opened");
        Assert.False(game.Saw("paused"));
        game.Click(640, 494);
        var question = game.Wait("leave question: ");
        Assert.Contains("leaving counts as a loss", question, StringComparison.Ordinal);
        game.Screenshot("leave-question");
        game.Click(500, 441);
        game.Wait("left the match: trophy change");
        game.Wait("Left room: True");
        game.Wait("menu: (ready)");
        game.Screenshot("after-leaving");
        game.Quit();
        NoErrors(game);
    }

    [DesktopFact]
    public void SettingsChangedByMouseAndKeyAreKeptAfterARestart()
    {
        using var x = XvfbServer.Start();
        using (var game = new DesktopGame(x, Home, []))
        {
            game.Wait("settings: ");
            game.Wait("menu: (ready)");
            game.Click(130, 668);
            game.Click(523, 132);
            // A quarter along the master volume's track (630 … 1030 at 1280 × 720).
            game.Click(730, 210);
            game.Click(757, 132);
            game.Click(462, 266);
            game.Key("f");
            game.Sync();
            game.Screenshot("settings-controls");
            game.Click(640, 636);
            game.Quit();
        }
        using var again = new DesktopGame(x, Home, []);
        var settings = again.Wait("settings: ");
        Assert.Contains("volume 0.25/1.00/1.00", settings, StringComparison.Ordinal);
        Assert.Contains("fire F", settings, StringComparison.Ordinal);
        again.Wait("menu: (ready)");
        again.Click(130, 668);
        again.Click(523, 132);
        again.Screenshot("settings-audio-after-restart");
        again.Quit();
        NoErrors(again);
    }

    [DesktopFact]
    public void AnUnreachableServerIsReportedWithinTenSecondsWithTheOfflineMatchOffered()
    {
        using var x = XvfbServer.Start();
        using var game = new DesktopGame(x, Home, ["--server", "127.0.0.1:1"]);
        game.Wait("menu: Connecting...");
        var watch = Stopwatch.StartNew();
        game.Wait("menu: Cannot reach the game server.", TimeSpan.FromSeconds(30));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"the notice took {watch.Elapsed.TotalSeconds:0.0} s");
        game.Screenshot("server-unreachable");
        game.Click(1010, 470);
        game.Wait("offline match: one human");
        game.Wait("Match running");
        game.Screenshot("offline-after-unreachable");
        game.Quit();
    }

    [DesktopFact]
    public void TheMenuKeepsItsLayoutAtFourWindowSizes()
    {
        using var x = XvfbServer.Start();
        foreach (var (w, h) in new[] { (800, 600), (1280, 720), (1680, 1050), (2560, 1080) })
        {
            using var game = new DesktopGame(x, Path.Combine(Home, $"{w}x{h}"), [], w, h);
            game.Wait("menu: (ready)");
            var shot = game.Screenshot($"menu-{w}x{h}");
            Assert.Equal((w, h), PngInspector.Size(File.ReadAllBytes(shot)));
            game.Quit();
        }
    }
}
