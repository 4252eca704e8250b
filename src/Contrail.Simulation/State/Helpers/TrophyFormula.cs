namespace Contrail.Simulation;

/// <summary>
/// The trophy change of a match for one player, shared by the game's result screen and the server that decides
/// it. The random base is drawn by the caller, so the formula itself is exact integer arithmetic.
/// </summary>
public static class TrophyFormula
{
    public const int MIN_BASE = 25;
    public const int MAX_BASE = 35;

    /// <summary>
    /// <paramref name="baseChange"/> (25 … 35, made negative for a loss) plus kills minus deaths plus a bonus for
    /// the enemy team's higher average trophies (a fifth of a trophy per trophy of difference over 25, at most ±5),
    /// the extra clamped to ±15. A result outside 10 … 50 in magnitude falls back to the base, which
    /// <paramref name="fellBack"/> reports.
    /// </summary>
    public static int Calculate(bool victory, IReadOnlyList<int>? ownTeamTrophies, IReadOnlyList<int>? enemyTeamTrophies,
        int kills, int deaths, int baseChange, out bool fellBack)
    {
        var a = 0L;
        if (ownTeamTrophies is { Count: > 0 } own && enemyTeamTrophies is { Count: > 0 } enemy)
        {
            // (mean enemy − mean own) / 25 with the means kept as fractions, truncated towards zero.
            var numerator = Sum(enemy) * own.Count - Sum(own) * enemy.Count;
            var denominator = 25L * own.Count * enemy.Count;
            a = Clamp(numerator / denominator, -5, 5);
        }
        var s = Clamp(kills - (long)deaths + a, -15, 15);
        var b = victory ? baseChange : -baseChange;
        var r = b + s;
        fellBack = !(r is >= 10 and <= 50 or >= -50 and <= -10);
        return fellBack ? b : (int)r;
    }

    /// <summary>The change applied to a total: a loss never takes the total below 0.</summary>
    public static int LimitChange(int total, int change) => (long)total + change < 0 ? -total : change;

    private static long Sum(IReadOnlyList<int> values)
    {
        var sum = 0L;
        for (var i = 0; i < values.Count; i++)
        {
            sum += values[i];
        }
        return sum;
    }

    private static long Clamp(long value, long min, long max) => value < min ? min : value > max ? max : value;
}
