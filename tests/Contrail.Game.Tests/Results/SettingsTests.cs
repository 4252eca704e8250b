/*
 * Checks the stored settings and the code that acts on them: defaults, the quality level, the
 * analytics queue and the probe that measures frame cost. Quality has two stored levels, an
 * automatic one and a forced one, and the forced one decides while it is set. QualityControl also
 * caches the level in use, so a test that writes the preference directly must clear the cache or
 * set a level again. Most tests run in an offline harness that gives them preferences of their
 * own.
 */
using Contrail.Engine;

namespace Contrail.Game.Tests;

[Collection(EngineCollection.NAME)]
public sealed class SettingsTests
{
    [Fact]
    public async Task FreshInstallReadsDefaults()
    {
        await using var harness = GameHarness.Offline();
        // With no name stored, each read makes up a new one. Forty reads from some 900 numbers are
        // practically certain to differ somewhere, which the distinct count below relies on.
        var names = Enumerable.Range(0, 40).Select(_ => PlayerPrefsHelper.PlayerName).ToArray();
        Assert.All(names, n => Assert.InRange(int.Parse(n["Player".Length..], System.Globalization.CultureInfo.InvariantCulture), 100, 998));
        Assert.All(names, n => Assert.StartsWith("Player", n, StringComparison.Ordinal));
        Assert.True(names.Distinct().Count() > 1);
        Assert.True(PlayerPrefsHelper.IsSFXOn);
        Assert.True(PlayerPrefsHelper.IsMusicOn);
        // A fresh install no longer starts at Low, which hid hits and their sounds until a match ran above 50 fps.
        Assert.Equal(QualityLevel.High, QualityControl.Level);
        Assert.False(PlayerPrefsHelper.QualityMeasured);
        // -1 means that no level is forced.
        Assert.Equal(-1, PlayerPrefsHelper.ForcedQualityLevel);
        Assert.False(PlayerPrefsHelper.GDPRShown);
        Assert.Equal(0, PlayerPrefsHelper.DeltaTrophies);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    [InlineData(false, 0)]
    [InlineData(false, -1)]
    public async Task OnlyAStoredOneReadsAsOn(bool expected, int stored)
    {
        await using var harness = GameHarness.Offline();
        // Only 1 counts as on. The rows try 2, 0 and -1 to rule out a test for non-zero or for
        // positive.
        Preferences.SetInt(PlayerPrefsHelper.SFX_ON_KEY, stored);
        Assert.Equal(expected, PlayerPrefsHelper.IsSFXOn);
    }

    [Fact]
    public async Task ForcedLevelWinsOverTheAutomaticStepUntilReset()
    {
        await using var harness = GameHarness.Offline();
        QualityControl.SetQualityLevel(QualityLevel.Medium, false);
        QualityControl.SetQualityLevel(QualityLevel.High, true);
        // The automatic level is still recorded while one is forced: the stored value becomes 3,
        // VeryHigh, but High stays in use, which is engine level 8.
        QualityControl.SetQualityLevel(QualityLevel.VeryHigh, false);
        Assert.Equal(3, PlayerPrefsHelper.QualityLevel);
        Assert.Equal(QualityLevel.High, QualityControl.Level);
        Assert.Equal(8, QualitySettings.Level);

        // Without its cache QualityControl has to read the preferences again, and the forced level
        // must win there too.
        QualityControl.ClearCache();
        Assert.Equal(QualityLevel.High, QualityControl.Level);

        // This changes only the preference, so the next line sets the stored automatic level again
        // to bring it into use.
        PlayerPrefsHelper.ForcedQualityLevel = -1;
        QualityControl.SetQualityLevel((QualityLevel)PlayerPrefsHelper.QualityLevel, false);
        Assert.Equal(QualityLevel.VeryHigh, QualityControl.Level);
        Assert.Equal(9, QualitySettings.Level);
    }

    /// <summary>
    /// From Medium, 55 fps goes up to High, 25 goes down to Low and 40 changes nothing. At the ends
    /// there is nowhere to go: VeryHigh stays at 58 fps and Low stays at 12.
    /// </summary>
    [Theory]
    [InlineData(QualityLevel.High, QualityLevel.Medium, 55f)]
    [InlineData(QualityLevel.Low, QualityLevel.Medium, 25f)]
    [InlineData(QualityLevel.Medium, QualityLevel.Medium, 40f)]
    [InlineData(QualityLevel.VeryHigh, QualityLevel.VeryHigh, 58f)]
    [InlineData(QualityLevel.Low, QualityLevel.Low, 12f)]
    public async Task MatchFrameRateMovesTheAutomaticLevelOneStep(QualityLevel expected, QualityLevel start, float averageFps)
    {
        await using var harness = GameHarness.Offline();
        QualityControl.SetQualityLevel(start, false);
        QualityControl.SetQualitySettingsBasedOnAverageFPS(averageFps);
        Assert.Equal(expected, QualityControl.Level);
        Assert.Equal((int)expected, PlayerPrefsHelper.QualityLevel);
    }

    [Fact]
    public async Task FrameRateEventIsSentOncePerLevelAndKind()
    {
        await using var harness = GameHarness.Offline();
        var analytics = AnalyticsQueue.Instance;
        analytics.SendFPSEventIfNeeded(QualityLevel.High, false, 45f);
        // Same level and kind as before, so it is dropped even though 25 fps falls in another
        // bucket. The first bucket is remembered in the preferences under "High_N_".
        analytics.SendFPSEventIfNeeded(QualityLevel.High, false, 25f);
        Assert.Equal([("fps", "Quality", "40_50")], analytics.Queued.Select(e => (e.Name, e.Parameter, e.Value)).ToArray());
        Assert.Equal("40_50", Preferences.GetString("High_N_"));

        // The flag is part of what makes an event new, so the same level is reported once more
        // with true.
        analytics.SendFPSEventIfNeeded(QualityLevel.High, true, 5f);
        analytics.SendEventAmountOfBots(5);
        Assert.Equal(("fps", "Quality", "0_10"), (analytics.Queued[1].Name, analytics.Queued[1].Parameter, analytics.Queued[1].Value));
        Assert.Equal(("BotAmount", "Game", "5"), (analytics.Queued[2].Name, analytics.Queued[2].Parameter, analytics.Queued[2].Value));
    }

    [Fact]
    public async Task AnalyticsSwitchedOffLogsNothing()
    {
        await using var harness = GameHarness.Offline();
        PlayerPrefsHelper.IsAnalyticsOn = false;
        AnalyticsQueue.Instance.SendEventAmountOfBots(3);
        Assert.Empty(AnalyticsQueue.Instance.Queued);
    }

    /// <summary>
    /// The lower edge belongs to the bucket: 30 falls in 30_40, while 49.9 is still 40_50 and 9.99
    /// still 0_10.
    /// </summary>
    [Theory]
    [InlineData("50_60", 50f)]
    [InlineData("40_50", 49.9f)]
    [InlineData("30_40", 30f)]
    [InlineData("20_30", 20f)]
    [InlineData("10_20", 10f)]
    [InlineData("0_10", 9.99f)]
    public async Task FrameRateBuckets(string bucket, float averageFps)
    {
        await using var harness = GameHarness.Offline();
        AnalyticsQueue.Instance.SendFPSEventIfNeeded(QualityLevel.Medium, false, averageFps);
        Assert.Equal(bucket, AnalyticsQueue.Instance.Queued.Single().Value);
    }

    /// <summary>
    /// The cheaper a frame is to make, in milliseconds, the higher the level chosen.
    /// </summary>
    [Theory]
    [InlineData(3.0, QualityLevel.VeryHigh)]
    [InlineData(8.0, QualityLevel.High)]
    [InlineData(12.0, QualityLevel.Medium)]
    [InlineData(30.0, QualityLevel.Low)]
    public void TheMeasuredFrameCostChoosesTheAutomaticLevel(double workMs, QualityLevel expected) =>
        Assert.Equal(expected, QualityProbe.ChooseLevel(workMs));

    [Fact]
    public void TheFirstMatchMeasuresOnceAndAChosenLevelStaysChosen()
    {
        using var match = new HudMatch();
        PlayerPrefsHelper.ForcedQualityLevel = (int)QualityLevel.Low;
        QualityControl.ClearCache();
        var probe = new GameObject("QualityProbe").AddComponent<QualityProbe>();
        // A fixed cost makes the measurement independent of the machine that runs the test.
        probe.FrameWork = () => 0.004;
        match.RunUntilPlanesFly();
        // 540 runs leave the probe enough time to finish measuring once the planes fly.
        for (var i = 0; i < 60 * 9; i++)
        {
            match.Run(1);
        }
        Assert.True(PlayerPrefsHelper.QualityMeasured);
        Assert.Equal((int)QualityLevel.VeryHigh, PlayerPrefsHelper.QualityLevel);
        // The measurement changes only the automatic level; the player's forced Low remains in
        // use.
        Assert.Equal(QualityLevel.Low, QualityControl.Level);
    }
}
