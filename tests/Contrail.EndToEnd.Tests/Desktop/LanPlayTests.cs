namespace Contrail.EndToEnd.Tests;

/// <summary>
/// Play on a local network, as two friends in one house would: one game hosts, the other finds it in its list by
/// the broadcast discovery, joins, and both play a whole match. Each game runs in a network namespace of its
/// own on one bridge, and both windows on the test's X server, driven by clicks.
/// </summary>
public sealed class LanPlayTests : DesktopTest
{
    [DesktopFact(Namespaces = true)]
    public void TwoGamesOnOneNetworkFindEachOtherAndPlayAMatch()
    {
        using var lan = new LanNamespaces();
        using var x = XvfbServer.Start();
        // Both play matches of 20 s: the joining game's content must be the host's.
        using var host = new DesktopGame(x, Path.Combine(Home, "host"), ["--match-seconds", "20"], prefix: LanNamespaces.In(lan.A));
        using var guest = new DesktopGame(x, Path.Combine(Home, "guest"), ["--match-seconds", "20"], prefix: LanNamespaces.In(lan.B));
        host.Wait("menu: (ready)");
        guest.Wait("menu: (ready)");
        host.MoveWindow(0, 0);
        guest.MoveWindow(1300, 0);

        host.Click(602, 668);
        host.Click(490, 590);
        host.Wait("LAN: hosting");
        host.Wait("menu: (ready)");

        guest.Click(602, 668);
        var found = guest.Wait("LAN: found");
        Assert.Contains($"at {lan.AddressA}:7770", found, StringComparison.Ordinal);
        guest.Screenshot("lan-list");
        guest.Click(950, 224);
        guest.Wait("LAN: joining");
        guest.Wait("autostart: pressing Start");
        guest.Wait("menu: Waiting for players");
        host.Click(640, 384);
        host.Wait("Match started: 2 player(s)");
        guest.Wait("Match started: 2 player(s)");
        host.Wait("Match running");
        guest.Wait("Match running");
        host.Screenshot("lan-host-match");
        guest.Screenshot("lan-guest-match");
        host.Wait("match over: winner");
        guest.Wait("match over: winner");
        guest.Screenshot("lan-guest-result");
        host.Quit();
        guest.Quit();
        Assert.DoesNotContain(host.Process.Lines, l => l.Contains("Desync", StringComparison.Ordinal));
    }
}
