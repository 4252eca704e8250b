/*
 * Runs physics bodies, particle emitters and trails through simulated frames and checks the state
 * they end in. Each test builds its object, sets the component's fields and then steps time with
 * Frames, where one frame lasts a sixtieth of a second. Expected counts and positions follow from
 * that step and the configured lifetimes.
 */
using System.Numerics;
using Contrail.Engine;

namespace Contrail.Engine.Tests;

public class EffectComponentTests : HeadlessTest
{
    [Fact]
    public void FallingBodySpinsLandsOnTheGroundAndComesToRest()
    {
        Physics.GroundHeight = x => 2f + 0.1f * x;
        var wreck = new GameObject("wreck");
        wreck.Transform.Position = new Vector3(0, 0, 30);
        var body = wreck.AddComponent<RigidBody>();
        body.Velocity = new Vector3(4, 0, 0);
        body.AngularVelocity = new Vector3(0, 90, 0);
        body.GroundOffset = 0.5f;
        var start = wreck.Transform.Rotation;
        Frames(30);
        Assert.True(wreck.Transform.Position.Z < 30f);
        // A quaternion and its negative mean the same rotation, so the absolute dot product falls
        // below 1 only if the body really turned.
        Assert.True(MathF.Abs(Quaternion.Dot(start, wreck.Transform.Rotation)) < 0.999f);
        Frames(600);
        Assert.True(body.IsResting);
        var p = wreck.Transform.Position;
        Assert.Equal(Physics.GroundHeight(p.X) + 0.5f, p.Z, 2);
        Frames(10);
        Assert.Equal(p, wreck.Transform.Position);
    }

    [Theory]
    [InlineData(6, 35)]
    [InlineData(9, 100)]
    public void ParticleBudgetFollowsTheQualityPreset(int level, int expectedCap)
    {
        QualitySettings.SetQualityLevel(level);
        var e = new GameObject("smoke").AddComponent<ParticleEmitter>();
        e.MaxParticles = 100;
        e.EmissionRate = 0;
        // With no steady emission and a ten second life, the count depends on Emit and the cap
        // alone: at level 6, 500 requested particles end as 35 of the 100 allowed.
        e.LifetimeMin = e.LifetimeMax = 10f;
        Frames();
        e.Emit(500);
        Assert.Equal(expectedCap, e.ParticleCount);
    }

    [Fact]
    public void OneShotEmitterBurstsOnEnableStopsAfterItsDurationAndEmptiesAsParticlesDie()
    {
        var go = new GameObject("boom");
        // Switched off first so that the burst settings are in place before enabling fires the
        // burst.
        go.SetActive(false);
        var e = go.AddComponent<ParticleEmitter>();
        e.Burst = 20;
        e.EmissionRate = 0;
        e.Looping = false;
        e.Duration = 0.1f;
        e.LifetimeMin = e.LifetimeMax = 0.5f;
        go.SetActive(true);
        Assert.Equal(20, e.ParticleCount);
        Frames(12);
        Assert.False(e.IsPlaying);
        Frames(30);
        Assert.Equal(0, e.ParticleCount);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(20, e.ParticleCount);
    }

    [Fact]
    public void TrailForgetsOldPointsAndIsClearedWhenSwitchedOff()
    {
        var go = new GameObject("bullet");
        var trail = go.AddComponent<TrailRenderer>();
        trail.LifeTime = 0.2f;
        trail.MinVertexDistance = 0f;
        for (var i = 0; i < 60; i++)
        {
            go.Transform.Position = new Vector3(i, 0, 0);
            Frames();
        }
        // A life of 0.2 s spans 12 frames at one point per frame; the bounds leave a little slack
        // around that.
        Assert.InRange(trail.Points.Count, 2, 14);
        Assert.True(trail.Points[0].Position.X > 45f);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Empty(trail.Points);
    }
}
