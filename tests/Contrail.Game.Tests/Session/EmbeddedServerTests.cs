using Contrail.Simulation;

namespace Contrail.Game.Tests;

[Collection(EngineCollection.NAME)]
public sealed class EmbeddedServerTests
{
    [Fact]
    public async Task TheGamesOwnServerRefereesThePracticeContentItsGameJoinsWith()
    {
        // Regression: the game's own server played the build's content while a game started with --power-ups-ahead
        // joined with its practice content, so the lobby refused the game for other content.
        var folder = Directory.CreateTempSubdirectory("contrail-embedded-").FullName;
        MatchContent.PowerUpsAhead = true;
        try
        {
            await using (var server = await EmbeddedServer.StartAsync(Path.Combine(folder, "contrail.db"), matchSeconds: 20))
            {
                var joinsWith = MatchContent.HashForMatchSeconds(20);

                Assert.Equal(ContentHash.Of(server.RoomContent), joinsWith);
                Assert.NotEqual(ContentHash.Of(GameContent.ForMatchSeconds(20)), joinsWith);
                Assert.Equal(20, server.MatchSeconds);
            }
        }
        finally
        {
            MatchContent.PowerUpsAhead = false;
            MatchContent.Assets = GameContent.Shared;
            Directory.Delete(folder, recursive: true);
        }
    }
}
