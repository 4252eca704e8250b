using System.Diagnostics;
using Contrail.Engine;
using Contrail.Protocol;

namespace Contrail.Game.Tests;

/// <summary>What the player sees when the room service refuses the game, and when it dies during a match.</summary>
[Collection(EngineCollection.NAME)]
public sealed class OnlineTroubleTests
{
    private static MainMenu ReadyMenu() => MainMenuTests.ReadyMenu();

    /// <summary>
    /// Presses Start in the menu and has another player join, so that the match is played through the server; answers
    /// the other player's client, which the steps must service.
    /// </summary>
    private static RoomClient StartNetworkedMatch(GameHarness harness) => StartNetworkedMatch(harness, harness.NewTicket());

    private static RoomClient StartNetworkedMatch(GameHarness harness, string otherTicket)
    {
        MatchLauncher.NetworkTransportFactory = MatchLauncher.RelayTransport;
        var menu = ReadyMenu();
        menu.OnStrartMatchClicked();
        GameHarness.StepUntil(() => RoomSession.Instance.IsInRoom, "the room", dt: 0.01f);
        var other = new RoomClient(a => a());
        other.Connect("127.0.0.1", harness.Rooms.Port, otherTicket, MatchContent.HashForMatchSeconds);
        GameHarness.StepUntil(() => { other.Service(); return other.IsInLobby; }, "another client in the lobby", dt: 0f);
        other.JoinRandomRoom();
        GameHarness.StepUntil(() => { other.Service(); return menu.IsMatchStarted; }, "the match start", 0.1f);
        GameHarness.StepUntil(() => { other.Service(); return MatchLauncher.Current!.PredictedFrame is { Number: > 0 }; }, "the first tick");
        Assert.True(MatchLauncher.Current!.IsNetworked);
        return other;
    }

    public static TheoryData<string, string, bool> Refusals => new()
    {
        { "version", "This game is version v0.9 and the server runs " + ProtocolConstants.GAME_VERSION + ": play with the same version as the server.", true },
        { "content", "This game's content differs from the server's", true },
        { "full", "The server is full: try again in a little while.", false },
        { "ticket", "The server did not accept this game's sign-in: " + RefusalReasons.BAD_TICKET, false },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task ARefusalIsShownInTheMenuInWords(string refusal, string words, bool stopsTrying)
    {
        // Regression: a game of another version, with other content, on a full server or with a ticket the server
        // did not take saw only "Connection failed. Please retry.".
        await using var harness = await GameHarness.WithServerAsync(roomOptions: o => o.MaxPeers = refusal == "full" ? 1 : o.MaxPeers,
            foreignRooms: refusal == "ticket");
        RoomClient? occupant = null;
        try
        {
            if (refusal == "version")
            {
                RoomSession.GameVersion = "v0.9";
            }
            if (refusal == "content")
            {
                MatchContent.PowerUpsAhead = true;
            }
            if (refusal == "full")
            {
                // Another player holds the server's only place.
                occupant = new RoomClient(a => a());
                Assert.True(occupant.Connect("127.0.0.1", harness.Rooms.Port, harness.NewTicket(), MatchContent.HashForMatchSeconds));
                GameHarness.StepUntil(() =>
                {
                    occupant.Service();
                    return occupant.IsInLobby;
                }, "the other player in the lobby");
            }
            var menu = ReadyMenu();
            menu.OnStrartMatchClicked();
            GameHarness.StepUntil(() =>
            {
                occupant?.Service();
                return menu.ConsoleValue == MainMenu.REFUSED;
            }, "the refusal", limitSeconds: 30);

            Assert.Contains(words, menu.ErrorDetailValue, StringComparison.Ordinal);
            Assert.DoesNotContain(MainMenu.CONNECTION_FAILED, menu.ErrorDetailValue, StringComparison.Ordinal);
            Assert.Equal(stopsTrying, menu.ErrorDetailValue.EndsWith("Stopped trying.", StringComparison.Ordinal));
            Assert.True(menu.IsConsoleButtonShown);
            Assert.Equal("Retry", menu.ConsoleButtonCaption);
            Assert.True(menu.IsOfflineOffered);
        }
        finally
        {
            occupant?.Dispose();
            RoomSession.GameVersion = ProtocolConstants.GAME_VERSION;
            MatchContent.PowerUpsAhead = false;
            MatchContent.Assets = MatchContent.For(0);
        }
    }

    [Fact]
    public async Task AServerThatDiesMidMatchEndsItWithTheReasonAndAButtonBackToTheMenuWithinTheGracePlusFiveSecondsAndChargesNothing()
    {
        // Regression: when the server was killed mid-match the picture froze for good, with no words and no way out.
        const int GRACE = 2;
        await using var harness = await GameHarness.WithServerAsync(roomOptions: o => o.RejoinGraceSeconds = GRACE);
        using var other = StartNetworkedMatch(harness);
        var trophies = BackendSession.Instance.Trophies;

        var died = Stopwatch.GetTimestamp();
        harness.Rooms.Stop();
        GameHarness.StepUntil(() => RoomSession.Instance.IsReconnecting, "the reconnecting notice");
        var status = GameObject.FindObjectsOfType<ConnectionStatus>().Single();
        Assert.True(status.ReconnectingObject!.ActiveSelf);
        GameHarness.StepUntil(() => { other.Service(); return status.IsLostShown; }, "the lost-match panel", limitSeconds: GRACE + 5);
        Assert.Equal(SeatRecovery.LOST_CONNECTION, status.LostTitle!.Value);
        Assert.Contains(GRACE + " s", status.LostDetail!.Value, StringComparison.Ordinal);
        Assert.False(status.ReconnectingObject.ActiveSelf);
        Assert.True(status.BackButton!.GameObject.ActiveInHierarchy && status.BackButton.Interactable);

        status.OnBackToMenu();
        GameHarness.StepUntil(() => SceneManager.ActiveSceneIndex == GameScenes.MENU, "the menu", limitSeconds: GRACE + 5);
        Assert.True(Stopwatch.GetElapsedTime(died) < TimeSpan.FromSeconds(GRACE + 5), $"back at the menu after {Stopwatch.GetElapsedTime(died)}");
        // The match the server never finished costs nothing, now or at the next start.
        Assert.Equal(trophies, BackendSession.Instance.Trophies);
        Assert.Equal(0, PlayerPrefsHelper.DeltaTrophies);
    }

    [Fact]
    public async Task AConnectionThatDropsMidMatchShowsReconnectingAndTakesTheSeatBack()
    {
        // Regression: the drop reached the seat recovery a frame late, through the main-thread queue, and the session's
        // ordinary retry connected first, naming no match, which gave the seat up for good.
        await using var harness = await GameHarness.WithServerAsync(roomOptions: o => o.DisconnectTimeoutMs = 1000);
        using var other = StartNetworkedMatch(harness);
        var session = RoomSession.Instance;
        var rejoined = 0;
        session.MatchRejoined += () => rejoined++;
        var left = 0;
        other.PlayerLeft += _ => left++;

        // The game stalls (no frame runs, its network is not serviced) until the server has dropped it, then goes on.
        var stall = Stopwatch.GetTimestamp() + 15 * Stopwatch.Frequency;
        while (left == 0)
        {
            Assert.True(Stopwatch.GetTimestamp() < stall, "the server did not drop the stalled game");
            other.Service();
            Thread.Sleep(1);
        }
        GameHarness.StepUntil(() => { other.Service(); return session.IsReconnecting; }, "the reconnecting notice");
        var status = GameObject.FindObjectsOfType<ConnectionStatus>().Single();
        GameHarness.Step(1);
        Assert.True(status.ReconnectingObject!.ActiveSelf);
        Assert.Contains("flown by a bot", status.ReconnectingText!.Value, StringComparison.Ordinal);

        GameHarness.StepUntil(() => { other.Service(); return rejoined > 0; }, "the seat taken back", limitSeconds: 20);
        Assert.Equal(1, rejoined);
        Assert.False(session.IsReconnecting);
        Assert.Null(session.MatchLostReason);
        Assert.True(session.IsInRoom);
        GameHarness.Step(1);
        Assert.False(status.ReconnectingObject.ActiveSelf);
        Assert.False(status.IsLostShown);
        // The match plays on from the snapshot (its recording too, which once threw at the first tick after it).
        var at = MatchLauncher.Current!.PredictedFrame!.Number;
        GameHarness.StepUntil(() => { other.Service(); return MatchLauncher.Current!.PredictedFrame!.Number > at + 60; }, "the match going on", dt: 0.02f);
    }

    [Fact]
    public async Task ThePingShowsAndTheKillFeedSaysWhoLostTheConnectionThatABotTookOverAndWhoCameBack()
    {
        // Regression: the other players got no notice when someone dropped and a bot took the plane, nor when they came back.
        await using var harness = await GameHarness.WithServerAsync(roomOptions: o => o.DisconnectTimeoutMs = 1000);
        var ticket = harness.NewTicket();
        using var other = StartNetworkedMatch(harness, ticket);
        var status = GameObject.FindObjectsOfType<ConnectionStatus>().Single();
        GameHarness.StepUntil(() => { other.Service(); return status.PingText!.Value.StartsWith("Ping ", StringComparison.Ordinal); }, "the ping");
        Assert.EndsWith(" ms", status.PingText!.Value, StringComparison.Ordinal);
        var name = RoomSession.Instance.Client.CurrentRoom!.Players.Single(p => !p.IsLocal).NickName;
        bool Says(string line) => GameUI.Instance!.KillFeed!.ConsoleMessages.Any(m => m.Msg == line);

        // The other player stalls until the server drops it.
        GameHarness.StepUntil(() => Says(name + " lost the connection"), "the drop in the kill feed");
        Assert.True(Says("A bot took over " + name + "'s plane"));
        other.Service();
        GameHarness.StepUntil(() => { other.Service(); return other.State == RoomClientState.Disconnected; }, "the other client noticing", dt: 0f);
        Assert.True(other.Connect("127.0.0.1", harness.Rooms.Port, ticket, MatchContent.HashForMatchSeconds, rejoin: other.InterruptedMatch!.MatchId));
        GameHarness.StepUntil(() => { other.Service(); return Says(name + " is back"); }, "the return in the kill feed", dt: 0.02f);
    }
}
