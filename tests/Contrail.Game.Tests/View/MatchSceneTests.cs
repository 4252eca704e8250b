/*
 * Runs a complete scene, HUD included, over a match of one looping human and five bots for 1800
 * ticks, thirty seconds. It then compares the view's pools with the predicted frame. An exception
 * thrown by a component shows up as an error in the log, so the test listens there to find
 * failures.
 */
using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game.Tests;

[Collection(ViewCollection.NAME)]
public sealed unsafe class MatchSceneTests
{
    [Fact]
    public void TheWholeMatchSceneShowsABotMatchWithoutAFailingComponent()
    {
        var failures = new List<string>();
        void Written(LogLevel level, string text)
        {
            if (level == LogLevel.Error && text.Contains("Exception", StringComparison.Ordinal))
            {
                failures.Add(text);
            }
        }
        using var match = new ViewMatch(humans: 1);
        var log = Log.Subscribe(Written);
        // The builder must be registered before Build for the HUD to be part of the scene. The
        // registration is static, so the finally block removes it again for later tests.
        MatchScene.AddBuilder(HudBuilder.Build);
        try
        {
            MatchScene.Build();
            match.Hold(0, up: true, fire: true);
            // The bots fire in a narrow cone, and all three enemies chase the looping human: the first plane goes
            // down after about twenty seconds.
            match.Run(30 * 60);
        }
        finally
        {
            MatchScene.RemoveBuilder(HudBuilder.Build);
            log.Dispose();
        }

        Assert.Empty(failures);
        var pool = MatchScene.Current!.PrefabPool;
        Assert.True(pool.GameUIInitialized);
        Assert.Equal(6, pool.ActivePlanes.Count);
        var deaths = 0;
        foreach (var p in match.PredictedFrame.GetAllPlanes())
        {
            deaths += p->Deaths;
        }
        Assert.True(deaths > 0, "no plane was shot down in thirty seconds");
        var bullets = 0;
        // Bullets come and go all the time, so the expected number is counted from the last frame
        // instead of being fixed.
        foreach (var b in match.PredictedFrame.GetAllBullets())
        {
            bullets++;
        }
        Assert.Equal(bullets, pool.ActiveBullets.Count);
    }
}
