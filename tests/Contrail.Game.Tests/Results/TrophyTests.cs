/*
 * Checks how a match result becomes a trophy change: a random base, negative after a defeat, plus
 * kills, less deaths, plus a bonus from the strengths of the two teams. The random source is a
 * static delegate on MatchDriver, which tests replace to get fixed numbers. Dispose puts a real
 * one back, so that no later test inherits a fixed base.
 */
namespace Contrail.Game.Tests;

[Collection(EngineCollection.NAME)]
public sealed class TrophyTests : IDisposable
{
    private static int Calculate(int randomBase, bool victory, int[]? own, int[]? enemy, int kills, int deaths)
    {
        MatchDriver.RandomInclusive = (_, _) => randomBase;
        return MatchDriver.CalculateTrophies(victory, own?.ToList(), enemy?.ToList(), kills, deaths);
    }

    /// <summary>
    /// Random.Next leaves out its upper bound, so max + 1 is needed for 35 to be drawn.
    /// </summary>
    public void Dispose() => MatchDriver.RandomInclusive = (min, max) => Random.Shared.Next(min, max + 1);

    /// <summary>
    /// In the first row the teams are equal: 30 + 3 - 1 = 32. In the second, -25 - 2 = -27, and the
    /// stronger enemy adds 5 to give -22. Forty kills stop at 45, not 70, and forty deaths at -45.
    /// An empty team list gives no bonus.
    /// </summary>
    [Theory]
    [InlineData(32, 30, true, new[] { 100, 200, 300 }, new[] { 200, 200, 200 }, 3, 1)]
    [InlineData(-22, 25, false, new[] { 100, 100, 100 }, new[] { 300, 300, 300 }, 0, 2)]
    [InlineData(45, 30, true, null, null, 40, 0)]
    [InlineData(-45, 30, false, null, null, 0, 40)]
    [InlineData(32, 30, true, new[] { 0 }, new[] { 60 }, 0, 0)]
    [InlineData(28, 30, true, new[] { 60 }, new[] { 0 }, 0, 0)]
    [InlineData(30, 30, true, new int[0], new[] { 900 }, 0, 0)]
    [InlineData(-35, 35, false, null, null, 0, 0)]
    public void ChangeIsTheBasePlusKillsLessDeathsPlusTheStrengthBonus(int expected, int randomBase, bool victory, int[]? own, int[]? enemy, int kills, int deaths) =>
        Assert.Equal(expected, Calculate(randomBase, victory, own, enemy, kills, deaths));

    [Fact]
    public void BaseIsDrawnFromTwentyFiveToThirtyFiveInclusive()
    {
        var drawn = new List<(int, int)>();
        MatchDriver.RandomInclusive = (min, max) =>
        {
            drawn.Add((min, max));
            return min;
        };
        MatchDriver.CalculateTrophies(false, null, null, 0, 0);
        // Exactly one draw is made, with both bounds as given to the delegate.
        Assert.Equal([(25, 35)], drawn);
        MatchDriver.RandomInclusive = (min, max) => Random.Shared.Next(min, max + 1);
        for (var i = 0; i < 200; i++)
        {
            Assert.InRange(MatchDriver.CalculateTrophies(false, null, null, 0, 0), -35, -25);
        }
    }

    /// <summary>
    /// The change is cut so that the total ends at 0 or more: 12 trophies with a change of -30 lose
    /// only 12. A gain passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(-12, 12, -30)]
    [InlineData(-30, 30, -30)]
    [InlineData(-30, 100, -30)]
    [InlineData(25, 0, 25)]
    public void TotalNeverGoesBelowZero(int expected, int total, int change) =>
        Assert.Equal(expected, MatchDriver.LimitChange(total, change));
}
