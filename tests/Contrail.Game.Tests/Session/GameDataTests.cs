/*
 * Checks two lookups that need neither engine nor server: the bot name list with its clamped and
 * random indexes, and the parsing of a typed server address into a back-end URL and a room port.
 */
namespace Contrail.Game.Tests;

public sealed class GameDataTests
{
    /// <summary>
    /// Indexes outside 0 to 154 land on the nearest end: -3 gives the first name, 900 the last.
    /// </summary>
    [Theory]
    [InlineData("OrangeR", 0)]
    [InlineData("Tomi Cruiser", 5)]
    [InlineData("aikuinen nainen", 150)]
    [InlineData("reetu", 152)]
    [InlineData("danny", 153)]
    [InlineData("raipe", 154)]
    [InlineData("raipe", 900)]
    [InlineData("OrangeR", -3)]
    public void NamesAreReadByClampedIndex(string expected, int index) => Assert.Equal(expected, GameData.GetName(index));

    [Fact]
    public void ListHoldsOneHundredFiftyFiveNamesAndRandomIndexesDifferAndNeverDrawTheLast()
    {
        Assert.Equal(155, GameData.Names.Count);
        Assert.All(GameData.Names, n => Assert.False(string.IsNullOrEmpty(n)));
        // 2000 matches of six draws give 12000 indexes, enough for both 0 and 153 to turn up with
        // near certainty.
        var matches = Enumerable.Range(0, 2000).Select(_ => GameData.RandomNameIndexes).ToArray();
        var draws = matches.SelectMany(m => m).ToArray();
        Assert.Equal(0, draws.Min());
        Assert.Equal(153, draws.Max());
        // Drawn with repeats, about one match in ten had two bots of the same name.
        Assert.All(matches, m => Assert.Equal(6, m.Distinct().Count()));
    }

    /// <summary>
    /// The first port is the room's (7770 if absent), the second the back-end's (7780 if absent).
    /// Brackets keep an IPv6 address's own colons apart from the port's.
    /// </summary>
    [Theory]
    [InlineData("example.org", "http://example.org:7780/", 7770)]
    [InlineData("example.org:9000", "http://example.org:7780/", 9000)]
    [InlineData("10.0.0.2:9000:9100", "http://10.0.0.2:9100/", 9000)]
    [InlineData("[::1]:7000", "http://[::1]:7780/", 7000)]
    public void ServerAddressFormsGiveBothEndpoints(string text, string backend, int roomPort)
    {
        Assert.True(ServerAddress.TryParse(text, out var endpoints, out _));
        Assert.Equal(new Uri(backend), endpoints.BackendUrl);
        Assert.Equal(roomPort, endpoints.RoomPort);
    }

    [Theory]
    [InlineData("")]
    [InlineData("host:0")]
    [InlineData("host:70000")]
    [InlineData("host:1:2:3")]
    [InlineData("bad host")]
    [InlineData("[::1")]
    [InlineData("host:12ab")]
    public void BadServerAddressesAreRefused(string text) => Assert.False(ServerAddress.TryParse(text, out _, out _));
}
