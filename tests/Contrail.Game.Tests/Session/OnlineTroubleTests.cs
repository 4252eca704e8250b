using System.Diagnostics;
using Contrail.Engine;
using Contrail.Protocol;

namespace Contrail.Game.Tests;

/// <summary>What the player sees when the room service refuses the game, and when it dies during a match.</summary>
[Collection(EngineCollection.NAME)]
public sealed class OnlineTroubleTests
{
    private static MainMenu ReadyMenu()
    {
        PlayerPrefsHelper.GDPRShown = true;
        var menu = GameHarness.LoadMenu();
        GameHarness.StepUntil(() => menu.IsMenuShown, "the menu");
        return menu;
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
        MatchLauncher.NetworkTransportFactory = MatchLauncher.RelayTransport;
        var menu = ReadyMenu();
        var trophies = BackendSession.Instance.Trophies;
        menu.OnStrartMatchClicked();
        GameHarness.StepUntil(() => RoomSession.Instance.IsInRoom, "the room", dt: 0.01f);
        // A second player, so that the match is played through the server.
        using var other = new RoomClient(a => a());
        other.Connect("127.0.0.1", harness.Rooms.Port, harness.NewTicket(), MatchContent.HashForMatchSeconds);
        GameHarness.StepUntil(() => { other.Service(); return other.IsInLobby; }, "another client in the lobby", dt: 0f);
        other.JoinRandomRoom();
        GameHarness.StepUntil(() => { other.Service(); return menu.IsMatchStarted; }, "the match start", 0.1f);
        GameHarness.StepUntil(() => { other.Service(); return MatchLauncher.Current!.PredictedFrame is { Number: > 0 }; }, "the first tick");
        Assert.True(MatchLauncher.Current!.IsNetworked);

        var died = Stopwatch.GetTimestamp();
        harness.Rooms.Stop();
        GameHarness.StepUntil(() => RoomSession.Instance.IsReconnecting, "the reconnecting notice");
        var status = GameObject.FindObjectsOfType<ConnectionStatus>().Single();
        Assert.True(status.ReconnectingObject!.ActiveSelf);
        GameHarness.StepUntil(() => status.IsLostShown, "the lost-match panel", limitSeconds: GRACE + 5);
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
}
