/*
 * Checks hit effects, wreck flames and plane sounds against the quality level, with a fake sound
 * service that counts calls. A test sets the level, creates the effects or a plane handler, and
 * raises events straight on the match's event hub, so no shot has to be simulated. The quality
 * level and the sound link are shared by the whole program, which is why Dispose puts the level
 * back and releases the link before it disposes the match.
 */
using Contrail.Engine;
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Game.Tests;

[Collection(ViewCollection.NAME)]
public sealed unsafe class EffectsTests : IDisposable
{
    private readonly ViewMatch mMatch = new(humans: 1);
    private readonly FakeSound mSound = new();
    /// <summary>
    /// Read while the test object is being built, before a test can change the level, so that
    /// Dispose restores the value found.
    /// </summary>
    private readonly QualityLevel mQualityBefore = QualityControl.Level;
    private readonly IDisposable mSoundLink;

    public EffectsTests()
    {
        mSoundLink = MatchViewLinks.LinkSound(mSound);
    }

    public void Dispose()
    {
        mSoundLink.Dispose();
        QualityControl.Level = mQualityBefore;
        mMatch.Dispose();
    }

    /// <summary>
    /// The pool size and templates are set before the frame that starts the component, so that its
    /// pools are made from them.
    /// </summary>
    private static Effects NewEffects(int poolSize)
    {
        var effects = new GameObject("Effects", new GameObject("Scene").Transform).AddComponent<Effects>();
        effects.PoolSize = poolSize;
        effects.BulletHitGroundEffect = MatchTemplates.BulletHitGround;
        effects.BulletHitPlaneEffect = MatchTemplates.BulletHitPlane;
        EngineHost.Step(1f / 60f);
        return effects;
    }

    private static void Steps(int count, float seconds)
    {
        for (var i = 0; i < count; i++)
        {
            EngineHost.Step(seconds);
        }
    }

    /// <summary>
    /// Effects that have gone out stay in the pool as inactive objects, so only the active ones
    /// count as shown.
    /// </summary>
    private static int Shown(ObjectPool? pool) => pool!.Objects.Count(o => o.ActiveSelf);

    [Theory]
    [InlineData(QualityLevel.Low, 0)]
    [InlineData(QualityLevel.Medium, 0)]
    [InlineData(QualityLevel.High, 1)]
    [InlineData(QualityLevel.VeryHigh, 1)]
    public void GroundHitsShowDustAndSoundOnlyWhereTheQualityAllows(QualityLevel level, int expected)
    {
        QualityControl.Level = level;
        var effects = NewEffects(4);

        mMatch.Events.Raise(mMatch.PredictedFrame.Events.OnBulletHit(new FPVector2(FP.FromInt(7), FP.FromInt(5))));

        Assert.Equal(expected, mSound.GroundHits);
        Assert.Equal(expected, Shown(effects.BulletHitGroundEffectPool));
        if (expected > 0)
        {
            var dust = effects.BulletHitGroundEffectPool!.Objects.First(o => o.ActiveSelf);
            // The simulation's (7, 5) becomes world (7, 0, 5): its Y is the world's Z.
            Assert.Equal(new System.Numerics.Vector3(7f, 0f, 5f), dust.Transform.Position);
        }
    }

    [Fact]
    public void MoreHitsThanThePoolHoldsGrowItAndEachSparkGoesOutAfterASecond()
    {
        QualityControl.Level = QualityLevel.VeryHigh;
        mMatch.RunUntilPlanesFly();
        var effects = NewEffects(2);
        var plane = mMatch.Plane(1)->Ref;

        // Five hits against a pool of two make it add three objects; none of the sparks already
        // showing is taken over.
        for (var i = 0; i < 5; i++)
        {
            mMatch.Events.Raise(mMatch.PredictedFrame.Events.OnPlaneHit(plane, FP.FromInt(1)));
        }

        Assert.Equal(5, mSound.PlaneHits);
        Assert.Equal(5, effects.BulletHitPlaneEffectPool!.Objects.Count);
        Assert.Equal(5, Shown(effects.BulletHitPlaneEffectPool));
        // Nine steps reach 0.9 s and two more reach 1.1 s, so the checks lie on either side of the
        // one-second life and rounding in the summed time cannot decide them.
        Steps(9, 0.1f);
        Assert.Equal(5, Shown(effects.BulletHitPlaneEffectPool));
        Steps(2, 0.1f);
        Assert.Equal(0, Shown(effects.BulletHitPlaneEffectPool));
    }

    [Fact]
    public void AHitOnAPlaneThatIsNotInTheFrameShowsNothing()
    {
        QualityControl.Level = QualityLevel.VeryHigh;
        mMatch.RunUntilPlanesFly();
        var effects = NewEffects(2);

        // No plane in the frame matches this reference. The level is VeryHigh, so the zeros come
        // from the missing plane and not from the quality setting.
        mMatch.Events.Raise(mMatch.PredictedFrame.Events.OnPlaneHit(new EntityRefPlane(1, 999), FP.FromInt(1)));

        Assert.Equal(0, mSound.PlaneHits);
        Assert.Equal(0, Shown(effects.BulletHitPlaneEffectPool));
    }

    /// <summary>
    /// A rate of -1 is this test's mark for no fire effect at all, which is the case on Low. The
    /// other levels go up in steps of 12.
    /// </summary>
    [Theory]
    [InlineData(QualityLevel.Low, -1f)]
    [InlineData(QualityLevel.Medium, 12f)]
    [InlineData(QualityLevel.High, 24f)]
    [InlineData(QualityLevel.VeryHigh, 36f)]
    public void WreckFlamesFollowTheQualityLevel(QualityLevel level, float expectedRate)
    {
        // The level has to be set before the plane is instantiated: the handler has chosen its
        // flames and smoke by the time Instantiate returns, with no frame run in between.
        QualityControl.Level = level;

        var handler = EngineObject.Instantiate(MatchTemplates.Plane).GetComponent<PlaneHandler>()!;

        if (expectedRate < 0f)
        {
            Assert.Null(handler.fireEffect);
        }
        else
        {
            Assert.Equal(expectedRate, handler.fireEffect!.GetComponent<ParticleEmitter>()!.EmissionRate);
        }
        Assert.Equal(level == QualityLevel.Low, handler.smokeEmitterLow!.ActiveSelf);
        Assert.Equal(level != QualityLevel.Low, handler.smokeEmitter!.ActiveSelf);
    }

    [Fact]
    public void ThePlaneHandlerMakesItsGunAndShieldSourcesThroughTheSoundController()
    {
        var handler = EngineObject.Instantiate(MatchTemplates.Plane).GetComponent<PlaneHandler>()!;

        Assert.Equal((245, 300f), (handler.GunSoundAudioSource!.Priority, handler.GunSoundAudioSource.MaxDistance));
        Assert.Equal((220, 300f), (handler.ShieldHitAudioSource!.Priority, handler.ShieldHitAudioSource.MaxDistance));
        // Being a child of the plane, the gun's source moves with it.
        Assert.Same(handler.Transform, handler.GunSoundAudioSource.Transform.Parent);
        handler.PlayGunFiredSound();
        Assert.Equal(0.05f, handler.GunSoundAudioSource.Volume);
        Assert.InRange(handler.GunSoundAudioSource.Pitch, 0.5f, 1f);
    }
}
