/*
 * Drives the main menu through connecting, searching, waiting in a room, failures, notices, name
 * entry and settings, on a headless engine with a loopback server. A test first creates the
 * harness, which resets preferences and session singletons, then stores the preferences it needs,
 * and only then loads the menu. Frames advance only when the test steps them, by a chosen
 * simulated time, while network replies take real time; so the tests mostly wait for a condition
 * rather than count frames. Timing checks rest on that difference: the step length decides how
 * fast the menu's clocks run against the server's answers.
 */
using Contrail.Engine;
using Contrail.Protocol;

namespace Contrail.Game.Tests;

[Collection(EngineCollection.NAME)]
public sealed class MainMenuTests
{
    /// <summary>Loads the menu with the privacy notice already dismissed and waits until it shows the menu.</summary>
    internal static MainMenu ReadyMenu()
    {
        // Must be set before the menu loads, and after the harness exists, since the harness
        // points the preferences at a fresh file. With the notice still open the menu would not
        // take its back-end data and the wait below would time out.
        PlayerPrefsHelper.GDPRShown = true;
        var menu = GameHarness.LoadMenu();
        GameHarness.StepUntil(() => menu.IsMenuShown, "the menu");
        return menu;
    }

    /// <summary>
    /// Steps frames until the condition holds and returns the console texts in the order they
    /// appeared. It samples once per frame, so a text set and replaced within one frame is not
    /// seen.
    /// </summary>
    private static List<string> Watch(MainMenu menu, Func<bool> until, float dt, string what)
    {
        var seen = new List<string>();
        GameHarness.StepUntil(() =>
        {
            // Compares with the last entry only, so a run of equal samples is stored once but a
            // text that comes back later is listed again.
            if (seen.Count == 0 || seen[^1] != menu.ConsoleValue)
            {
                seen.Add(menu.ConsoleValue);
            }
            // Asked after the sample is taken, so the text showing when the condition turns true
            // is the last entry. The first entry is likewise taken before any frame is stepped.
            return until();
        }, what, dt);
        return seen;
    }

    [Fact]
    public async Task LonePlayerWaitsTenToFourteenSecondsWithTheCountClimbingThenStartsWithFiveBots()
    {
        await using var harness = await GameHarness.WithServerAsync();
        PlayerPrefsHelper.GDPRShown = true;
        var menu = GameHarness.LoadMenu();
        // Loading steps a single frame of zero length, so the back-end's answer has not been taken
        // yet and the connecting text still stands.
        Assert.Equal(MainMenu.CONNECTING, menu.ConsoleValue);
        GameHarness.StepUntil(() => menu.IsMenuShown, "the menu");
        Assert.Equal("", menu.ConsoleValue);

        menu.OnStrartMatchClicked();
        // At 0.1 simulated seconds a frame, the longest wait of 14 seconds takes about 140 frames,
        // well within the real-time limit.
        var seen = Watch(menu, () => menu.IsMatchStarted, 0.1f, "the match start");
        var photon = RoomSession.Instance;

        // Entry 0 is what the console held right after the click, before the first frame; the
        // connecting text follows it.
        Assert.Equal(MainMenu.CONNECTING, seen[1]);
        var waiting = seen.Where(s => s.StartsWith(MainMenu.WAITING, StringComparison.Ordinal)).ToArray();
        // The text is the waiting prefix, the count and "/6". Cutting the prefix and the last two
        // characters leaves the number, so a text ending in "3/6" gives 3.
        var counts = waiting.Select(s => int.Parse(s[MainMenu.WAITING.Length..^2], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.All(waiting, s => Assert.EndsWith("/6", s, StringComparison.Ordinal));
        Assert.Equal(1, counts[0]);
        Assert.Equal(5, counts[^1]);
        // Pairs each count with its successor. With 1 first and 5 last, a strict climb also means
        // the count never falls back.
        Assert.True(counts.Zip(counts.Skip(1)).All(p => p.Second > p.First), "the count climbs: " + string.Join(", ", counts));
        Assert.Equal(MainMenu.STARTING, seen[^1]);
        // The wait drawn is what the rule bounds; the room clock runs on while the start travels to the server
        // and back, which on a loaded machine takes several of the harness's frames.
        Assert.InRange(menu.TimeToWait, 10f, 14f);
        Assert.InRange(menu.InsideRoomTimer, menu.TimeToWait, menu.TimeToWait + 3f);

        // Names and trophies are shared as room properties with six entries each, although the
        // launch counts one player: the other five seats belong to bots.
        Assert.True(photon.TryGetRoomProperty<int[]>(RoomSession.NAMES_PROPERTY, out var names));
        Assert.Equal(6, names.Length);
        Assert.True(photon.TryGetRoomProperty<int[]>(RoomSession.TROPHIES_PROPERTY, out var trophies));
        Assert.Equal(6, trophies.Length);
        Assert.Equal(GameScenes.MATCH, SceneManager.ActiveSceneIndex);
        Assert.Equal(1, MatchLauncher.Current!.Launch.PlayerCount);
        // The lower maximum shows up in the client's room only some frames after the match has
        // started, hence a wait instead of a plain assertion.
        GameHarness.StepUntil(() => photon.Client.CurrentRoom!.MaxPlayers == 1, "the room maximum to drop to 1");
        Assert.False(photon.Client.CurrentRoom!.IsOpen);
        GameHarness.StepUntil(() => MatchLauncher.Current!.PredictedFrame is { Number: > 0 }, "the first tick");
        GameHarness.StepUntil(() => photon.IsInitialized, "the game-initialized event");
    }

    [Fact]
    public async Task AnOnlineMatchThatLosesItsServerSaysSoInTheKillFeed()
    {
        await using var harness = await GameHarness.WithServerAsync();
        var menu = ReadyMenu();
        menu.OnStrartMatchClicked();
        GameHarness.StepUntil(() => menu.IsMatchStarted, "the match start", 0.1f);
        // Waits for a simulated tick, so that the server is stopped under a running match and not
        // during its launch.
        GameHarness.StepUntil(() => MatchLauncher.Current!.PredictedFrame is { Number: > 0 }, "the first tick");

        harness.Rooms.Stop();
        // The interface or its kill feed may not exist yet; the comparison with true makes a null
        // count as "not yet".
        GameHarness.StepUntil(() => GameUI.Instance?.KillFeed?.ConsoleMessages.Any(m => m.Msg.StartsWith(RoomSession.CONNECTION_LOST, StringComparison.Ordinal)) == true,
            "the lost connection in the kill feed");
        // Single also checks that the loss is announced once, not again on each frame.
        var line = GameUI.Instance!.KillFeed!.ConsoleMessages.Single(m => m.Msg.StartsWith(RoomSession.CONNECTION_LOST, StringComparison.Ordinal));
        Assert.Equal(RoomSession.CONNECTION_LOST + MainMenu.DescribeRoomError("server shutting down") + ".", line.Msg);
    }

    [Fact]
    public async Task FullRoomOfSixStartsAtOnce()
    {
        await using var harness = await GameHarness.WithServerAsync();
        var menu = ReadyMenu();
        menu.OnStrartMatchClicked();
        var photon = RoomSession.Instance;
        // Short frames keep the room clock far below the ten-second minimum wait while the others
        // are still to join.
        GameHarness.StepUntil(() => photon.IsInRoom, "the room", dt: 0.01f);
        var others = new List<RoomClient>();
        try
        {
            for (var i = 0; i < 5; i++)
            {
                var other = new RoomClient(a => a());
                others.Add(other);
                other.Connect("127.0.0.1", harness.Rooms.Port, harness.NewTicket(), MatchContent.HashForMatchSeconds);
                // These clients are not run by the engine, so the test must service them itself.
                // Frames of zero length let the menu's own client go on without moving simulated
                // time.
                GameHarness.StepUntil(() => { other.Service(); return other.IsInLobby; }, "another client in the lobby", dt: 0f);
                other.JoinRandomRoom();
                GameHarness.StepUntil(() => { other.Service(); return other.IsInRoom; }, "another client in the room", dt: 0f);
            }
            GameHarness.StepUntil(() => menu.IsMatchStarted, "the start", dt: 0.01f);
            // No drawn wait is shorter than 10 seconds, so a start before 2 shows that the full
            // room caused it, not the timer.
            Assert.True(menu.InsideRoomTimer < 2f, $"started after {menu.InsideRoomTimer} s");
            Assert.Equal(6, MatchLauncher.Current!.Launch.PlayerCount);
            Assert.Equal(6, photon.Client.CurrentRoom!.MaxPlayers);
        }
        finally
        {
            // Runs on failure too, and before the harness stops the server the clients are
            // connected to.
            others.ForEach(o => o.Dispose());
        }
    }

    [Fact]
    public async Task CancelInARoomStopsTheSearchAndLeavesTheRoom()
    {
        // Regression: the room wait had no Cancel, and cancelling kept the player in the room, where the master's
        // start would still have seated them in a match.
        await using var harness = await GameHarness.WithServerAsync();
        var menu = ReadyMenu();
        menu.OnStrartMatchClicked();
        GameHarness.StepUntil(() => menu.ConsoleValue.StartsWith(MainMenu.WAITING, StringComparison.Ordinal), "waiting in a room", dt: 0.01f);
        Assert.True(menu.IsConsoleButtonShown);
        Assert.Equal("Cancel", menu.ConsoleButtonCaption);
        menu.OnConsoleButtonClicked();
        // 200 frames of 0.1 make 20 simulated seconds, past the longest wait of 14, so a search
        // that had survived the cancel would have started its match by now.
        GameHarness.Step(200, 0.1f);
        Assert.False(menu.IsSearchingMatch);
        Assert.False(menu.IsMatchStarted);
        Assert.True(menu.IsMenuShown);
        Assert.Equal("", menu.ConsoleValue);
        Assert.False(menu.IsConsoleButtonShown);
        Assert.False(RoomSession.Instance.IsInRoom);
        // Cancel leaves the room but keeps the connection.
        Assert.True(RoomSession.Instance.IsConnected);
    }

    [Fact]
    public async Task WithoutTheRoomServiceTheMenuOffersRetry()
    {
        // The back-end runs, so the menu appears as usual; the room port is one that nothing
        // listens on, so only the search fails.
        await using var harness = await GameHarness.WithServerAsync(rooms: false);
        var menu = ReadyMenu();
        menu.OnStrartMatchClicked();
        GameHarness.StepUntil(() => menu.ConsoleValue == MainMenu.CONNECTION_FAILED, "the failure notice", dt: 0.05f, limitSeconds: 30);
        Assert.True(menu.IsConsoleButtonShown);
        Assert.Equal("Retry", menu.ConsoleButtonCaption);
        Assert.False(menu.IsMenuShown);
        Assert.True(menu.IsOfflineOffered);
        Assert.True(menu.IsCancelShown);
        Assert.Contains("does not answer", menu.ErrorDetailValue, StringComparison.Ordinal);
        Assert.Contains("Retrying in ", menu.ErrorDetailValue, StringComparison.Ordinal);
        menu.OnConsoleButtonClicked();
        // Retry takes effect within the click: the text and button have changed before another
        // frame is stepped.
        Assert.Equal(MainMenu.CONNECTING, menu.ConsoleValue);
        Assert.False(menu.IsConsoleButtonShown);
    }

    [Fact]
    public async Task UnreachableBackEndIsReportedWithACountdownCancelAndTheOfflineMatch()
    {
        // Regression: with the server unreachable the menu said "Connecting..." for a minute and more, with no way out.
        await using var harness = await GameHarness.WithServerAsync(rooms: false);
        // Read while the back-end still runs, so that the menu is sent to the address of a server
        // that has just gone.
        var url = harness.Backend.BackendUrl;
        await harness.Backend.DisposeAsync();
        ServerEndpoints.Current = new ServerEndpoints(url, "127.0.0.1", 1);
        PlayerPrefsHelper.GDPRShown = true;
        var menu = GameHarness.LoadMenu();
        var started = DateTime.UtcNow;
        GameHarness.StepUntil(() => menu.ConsoleValue == MainMenu.BACKEND_UNREACHABLE, "the unreachable notice", dt: 0.05f, limitSeconds: 10);
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(10));
        Assert.True(menu.IsOfflineOffered);
        Assert.True(menu.IsCancelShown);
        GameHarness.StepUntil(() => menu.ErrorDetailValue.Contains("Retrying in ", StringComparison.Ordinal), "the countdown", dt: 0.05f);
        menu.OnCancelClicked();
        GameHarness.Step(5);
        // Cancel ends the countdown and removes its own button, but the offline match can still be
        // started.
        Assert.Contains("Stopped trying.", menu.ErrorDetailValue, StringComparison.Ordinal);
        Assert.False(menu.IsCancelShown);
        menu.OnPlayOfflineClicked();
        GameHarness.StepUntil(() => MatchLauncher.Current is { IsOffline: true }, "the offline match", dt: 0.05f);
        // The offline match leaves no trophy change pending.
        Assert.Equal(0, PlayerPrefsHelper.DeltaTrophies);
        MatchLauncher.ShutdownAll();
    }

    /// <summary>
    /// Maintenance offers Exit, which quits the game; a server version of 4 offers Update, which
    /// opens the configured address and leaves the game running.
    /// </summary>
    [Theory]
    [InlineData(MainMenu.MAINTENANCE, "Exit", true, 3)]
    [InlineData(MainMenu.UPDATE_AVAILABLE, "Update", false, 4)]
    public async Task BlockingNoticesShowTheirTextAndButton(string notice, string button, bool maintenance, int version)
    {
        await using var harness = await GameHarness.WithServerAsync(o =>
        {
            o.Maintenance = maintenance;
            o.Version = version;
            o.UpdateUrl = "https://example.org/contrail";
        });
        PlayerPrefsHelper.GDPRShown = true;
        var menu = GameHarness.LoadMenu();
        GameHarness.StepUntil(() => menu.ConsoleValue == notice, "the notice");
        Assert.Equal(button, menu.ConsoleButtonCaption);
        Assert.True(menu.IsConsoleButtonShown);
        Assert.False(menu.IsMenuShown);
        // The room service connects even while a notice blocks the menu.
        GameHarness.StepUntil(() => RoomSession.Instance.IsConnected, "the room service");
        var opened = new List<Uri>();
        // Collects the addresses instead of opening a browser. The opener is static, so it is
        // cleared again even if the click throws.
        Application.UrlOpener = opened.Add;
        try
        {
            menu.OnConsoleButtonClicked();
        }
        finally
        {
            Application.UrlOpener = null;
        }
        Assert.Equal(maintenance, Application.IsQuitting);
        Assert.Equal(maintenance ? [] : [new Uri("https://example.org/contrail")], opened);
    }

    [Theory]
    // typed, the name taken (null: refused), the hint shown
    [InlineData("TwelveLetter", "TwelveLetter", "Name set.")]
    // The field holds at most 12 characters, so a 13th typed is never there to be refused.
    [InlineData("ThirteenChars", "ThirteenChar", "Name set.")]
    [InlineData("  Ace  ", "Ace", "Name set.")]
    [InlineData("", null, NameRules.EMPTY)]
    // Regression: two spaces were accepted and the name label showed blank.
    [InlineData("  ", null, NameRules.EMPTY)]
    public async Task NameIsTrimmedAndOneToTwelveCharactersElseRefusedWithTheReason(string typed, string? taken, string hint)
    {
        await using var harness = await GameHarness.WithServerAsync();
        // Stored before the menu loads, so the label starts from a known name. A refused entry
        // must leave both the preference and the label at "Before".
        PlayerPrefsHelper.PlayerName = "Before";
        var menu = ReadyMenu();
        menu.NameInput!.Value = typed;
        menu.OnSetNameClicked();
        Assert.Equal(taken ?? "Before", PlayerPrefsHelper.PlayerName);
        Assert.Equal(taken ?? "Before", menu.NameLabel!.Value);
        Assert.Equal(hint, menu.NameHint!.Value);
    }

    [Fact]
    public async Task EnterInTheNameFieldSetsTheName()
    {
        // Regression: Enter only left the field; the name was set by the button alone.
        await using var harness = await GameHarness.WithServerAsync();
        var menu = ReadyMenu();
        // Emptied first, so that the typed letters make up the whole name.
        menu.NameInput!.Value = "";
        menu.NameInput.Focus();
        Contrail.Engine.DeviceInput.SimulateTyping("Maverick");
        // Gives the typed letters a frame of their own, so the field holds the full name before
        // Enter arrives.
        GameHarness.Step(1);
        Contrail.Engine.DeviceInput.SimulateKeyTap(KeyCode.Return);
        GameHarness.Step(1);
        Assert.Equal("Maverick", PlayerPrefsHelper.PlayerName);
        Assert.Equal("Maverick", menu.NameLabel!.Value);
    }

    [Fact]
    public async Task FreshInstallShowsThePrivacyDialogAndRemembersItOnceClosed()
    {
        await using var harness = await GameHarness.WithServerAsync();
        // Loads the menu directly, because ReadyMenu would mark the notice as already dismissed.
        var menu = GameHarness.LoadMenu();
        Assert.True(menu.PrivacyDialog!.GameObject.ActiveSelf);
        // 20 frames of 0.05 make one simulated second, in which the menu must still hold back the
        // back-end data behind the open dialog.
        GameHarness.Step(20);
        Assert.False(menu.IsBackendDataTaken);
        menu.PrivacyDialog.DismissThis();
        GameHarness.StepUntil(() => menu.IsMenuShown, "the menu");
        Assert.True(PlayerPrefsHelper.GDPRShown);
    }

    [Fact]
    public async Task BackKeyWithAnEmptyStackTogglesTheExitPanel()
    {
        await using var harness = await GameHarness.WithServerAsync();
        var menu = ReadyMenu();
        var exit = menu.BackStack!.ExitPanel!;
        menu.BackStack.OnBackPressed();
        Assert.True(exit.ActiveSelf);
        menu.BackStack.OnBackPressed();
        Assert.False(exit.ActiveSelf);
        // With a panel on the stack, back closes that panel and leaves the exit panel alone; only
        // an empty stack toggles it.
        menu.BackStack.AddToBackStack(menu.SettingsPanel!);
        menu.SettingsPanel!.SetActive(true);
        menu.BackStack.OnBackPressed();
        Assert.False(menu.SettingsPanel.ActiveSelf);
        Assert.False(exit.ActiveSelf);
    }

    [Fact]
    public async Task ToggleStoredOffAtStartSilencesItsMixerGroup()
    {
        await using var harness = await GameHarness.WithServerAsync();
        // Regression: a toggle set to its stored "off" fired no change, so the mixer stayed at full volume.
        PlayerPrefsHelper.IsMusicOn = false;
        // The stored toggles are applied as the menu starts, so the preference has to be written
        // before this.
        var menu = ReadyMenu();
        // A group counts as silent at or below SILENT_DB, while 0 is full volume. Effects were not
        // switched off, so they show that only the music group was touched.
        Assert.True(AudioMixer.GetFloat("musicVol", out var music) && music <= AudioMixer.SILENT_DB);
        Assert.True(AudioMixer.GetFloat("sfxVol", out var sfx) && sfx == 0f);
        menu.OnSFXToggleValueChanged(false);
        Assert.True(AudioMixer.GetFloat("sfxVol", out sfx) && sfx <= AudioMixer.SILENT_DB);
        Assert.False(PlayerPrefsHelper.IsSFXOn);
    }

    [Fact]
    public async Task ALossTakenAtLoginForAMatchLeftEarlyIsSaidInTheMenu()
    {
        // Regression: closing the window mid-match silently cost trophies at the next start.
        await using var harness = await GameHarness.WithServerAsync();
        // Plants the loss in the preferences instead of playing and leaving a match; the menu
        // builds its notice from this value, sign included.
        PlayerPrefsHelper.DeltaTrophies = -30;
        var menu = ReadyMenu();
        Assert.Equal("Your last match was left early: -30 trophies", menu.LossNotice!.Value);
    }
}
