/*
 * Checks one steering step of the computer-controlled plane by calling PlaneSystem.UpdateAIPlane
 * directly, so no physics step or other system interferes. Most tests go through Setup, which
 * starts a match and gives plane 0 an exact heading and plane 1 an exact bearing and distance. The
 * tests then read the turn flags, fire flag, rotation and velocity back through the same plane
 * pointer. Together they pin down which way the pilot turns, when it fires, which enemy it picks
 * and what it does when no enemy can be chased.
 */
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Simulation.Tests;

public sealed unsafe class AIPilotTests
{
    /// <summary>Plane 0 (Blue, AI) at the origin with the given heading; its target, plane 1 (Red), at a bearing and distance.</summary>
    private static RulesMatch Setup(RulesSettings settings, string heading, string bearing, int distance)
    {
        // The match has to be started before the planes are touched, because planes exist only
        // once play has begun. The caller owns the returned match and disposes it.
        var match = new RulesMatch(settings).Start();
        var p = match.Plane(0);
        var target = match.Plane(1);
        p->Transform.Position = new FPVector2(0, 50);
        p->Transform.Rotation = FP.Parse(heading);
        // The velocity follows the heading at level speed, so the plane enters the update in
        // steady flight and not in a stall.
        p->PhysicsBody.Velocity = PlaneSystem.FlightDirection(p->Transform.Rotation) * settings.LevelSpeed;
        var b = FP.Parse(bearing);
        target->Transform.Position = p->Transform.Position + new FPVector2(FPMath.Cos(b), FPMath.Sin(b)) * distance;
        return match;
    }

    /// <summary>
    /// Angles run from 0 to 2π, and the pilot normally just compares the two numbers. From 2.0 to
    /// 5.5 it therefore increases by 3.5 rad, although the way across zero is only 2.78. It crosses
    /// the seam only when one angle is in the first quarter (below 1.57) and the other in the last
    /// (above 4.71), as with 0.2 and 6.0.
    /// </summary>
    [Theory]
    [InlineData("0.2", "6.0", false)]
    [InlineData("6.0", "0.2", true)]
    [InlineData("2.0", "5.5", true)]
    [InlineData("5.5", "2.0", false)]
    [InlineData("1.0", "2.0", true)]
    [InlineData("5.9", "4.0", false)]
    public void PilotTurnsTowardsTheTargetAcrossTheSeamOnlyBetweenTheOuterQuarters(string heading, string bearing, bool increases)
    {
        var settings = new RulesSettings();
        using var match = Setup(settings, heading, bearing, 15);
        var p = match.Plane(0);

        PlaneSystem.UpdateAIPlane(match.Frame, p);

        // The flag names run against the angle: AITurningDownTEMP goes with a growing rotation and
        // AITurningUpTEMP with a shrinking one.
        Assert.Equal(increases, p->AITurningDownTEMP);
        Assert.Equal(!increases, p->AITurningUpTEMP);
        var step = settings.TurningSpeed * match.Frame.DeltaTime;
        // One update turns by exactly one step of turning speed times tick length, and the result
        // is wrapped into the 0 to 2π range before the exact comparison.
        var expected = PlaneSystem.ClampAngleTo02Pi(FP.Parse(heading) + (increases ? step : -step));
        Assert.Equal(expected, p->Transform.Rotation);
    }

    /// <summary>
    /// The dead zone for steering is wider than the firing cone. At 0.3 rad off the nose the pilot
    /// neither turns nor fires, so a target can sit in a band where nothing happens.
    /// </summary>
    [Fact]
    public void TargetDeadAheadIsNotTurnedForAndIsFiredOn()
    {
        using var match = Setup(new RulesSettings(), "1", "1.3", 15);
        var p = match.Plane(0);

        PlaneSystem.UpdateAIPlane(match.Frame, p);

        Assert.False(p->AITurningUpTEMP);
        Assert.False(p->AITurningDownTEMP);
        Assert.Equal(FP.One, p->Transform.Rotation);
        Assert.False(p->AIFiring); // 0.3 rad is 17 degrees: outside the 10 degree cone

        // The rotation is still exactly 1, so a point along the flight direction is straight ahead
        // and inside the cone.
        match.Plane(1)->Transform.Position = p->Transform.Position + PlaneSystem.FlightDirection(FP.One) * 15;
        PlaneSystem.UpdateAIPlane(match.Frame, p);
        Assert.True(p->AIFiring);
    }

    [Theory]
    [InlineData(19, true)]
    [InlineData(20, true)]
    [InlineData(21, false)]
    public void PilotFiresOnlyWithinRange(int distance, bool fires)
    {
        using var match = Setup(new RulesSettings { AiFireRange = 20 }, "0", "0", distance);
        var p = match.Plane(0);
        // Placing the target by plain addition makes the distance exact, without rounding from the
        // sine and cosine in Setup. The row with 20 needs that, since it shows that the range
        // limit itself still counts as in range.
        match.Plane(1)->Transform.Position = p->Transform.Position + new FPVector2(distance, 0);

        PlaneSystem.UpdateAIPlane(match.Frame, p);

        Assert.Equal(fires, p->AIFiring);
    }

    [Fact]
    public void TargetCloserThanTheSteeringLimitIsNotTurnedFor()
    {
        // A bearing of 3 rad is almost directly behind, which would call for a turn at a longer
        // distance. At 2 units, under the limit of 3, the heading must stay as it is.
        using var match = Setup(new RulesSettings { AiDontSteer = 3 }, "0", "3", 2);
        var p = match.Plane(0);

        PlaneSystem.UpdateAIPlane(match.Frame, p);

        Assert.False(p->AITurningUpTEMP || p->AITurningDownTEMP);
        Assert.Equal(FP.Zero, p->Transform.Rotation);
        Assert.False(p->AIFiring);
    }

    [Fact]
    public void PlayersFromIndexSixCruiseElevenNinthsAsFastAsTheFirstSix()
    {
        // The very high lerp rate lets the velocity reach its cruising value within the single
        // update, and the zero threshold keeps stalling out of the comparison.
        var settings = new RulesSettings { SpeedLerp = 1000, StallingSpeedThreshold = 0 };
        var teams = Enumerable.Range(0, 7).Select(i => i % 2 == 0 ? Team.Blue : Team.Red).ToArray();
        using var match = new RulesMatch(settings, teams).Start();
        // Slots 4 and 6 are both Blue and lie on either side of the index limit, so the speed
        // factor is what separates them. The expected ratio is 1.1 / 0.9, about 1.222.
        var slow = match.Plane(4);
        var fast = match.Plane(6);

        PlaneSystem.UpdateAIPlane(match.Frame, slow);
        PlaneSystem.UpdateAIPlane(match.Frame, fast);

        var ratio = fast->PhysicsBody.Velocity.Magnitude.AsDouble / slow->PhysicsBody.Velocity.Magnitude.AsDouble;
        Assert.InRange(ratio, 1.1 / 0.9 - 0.005, 1.1 / 0.9 + 0.005);
    }

    [Fact]
    public void WithoutAnEnemyThePlaneKeepsItsVelocityAndFlags()
    {
        using var match = new RulesMatch(new RulesSettings(), Team.Blue).Start();
        var planes = match.Frame.GetAllPlanes();
        // With every plane on one team the search finds no enemy at all. This differs from enemies
        // that exist but wait to respawn, where the flags are cleared and the flight model still
        // runs.
        while (planes.Next())
        {
            planes.Current->Team = Team.Blue;
        }
        var p = match.Plane(2);
        p->PhysicsBody.Velocity = new FPVector2(1, 2);
        p->AITurningUpTEMP = true;
        p->AIFiring = true;
        // One full turn too many shows that the rotation is wrapped even when the rest of the
        // update is skipped. The result may be off by two raw fixed-point units.
        p->Transform.Rotation = FP.Pi * 2 + FP.One;

        PlaneSystem.UpdateAIPlane(match.Frame, p);

        Assert.Equal(new FPVector2(1, 2), p->PhysicsBody.Velocity);
        Assert.True(p->AITurningUpTEMP && p->AIFiring);
        Assert.InRange((p->Transform.Rotation - FP.One).RawValue, -2, 2);
    }

    [Fact]
    public void AIPlaneAboveTheCeilingDoesNotStallWhileFast()
    {
        // Setup puts the plane at height 50, far above this ceiling of 10, and at level speed.
        using var match = Setup(new RulesSettings { MaxHeight = 10 }, "0", "0", 15);
        var p = match.Plane(0);

        PlaneSystem.UpdateAIPlane(match.Frame, p);

        Assert.False(p->IsStalling);
    }

    // Regression: the pilot chased the first enemy in slot order even while it waited to respawn, flying after
    // and shooting at a plane that was not there.
    [Fact]
    public void TheTargetIsTheFirstLivingEnemyInSlotOrder()
    {
        using var match = Setup(new RulesSettings(), "0", "1.5707963", 15);
        var p = match.Plane(0);
        PlaneSystem.DestroyPlane(match.Frame, match.Plane(1), EntityRef.None);
        // The ghost straight above would turn the pilot up through π/2; the living enemy below and ahead turns it
        // the other way, across the seam.
        match.Plane(3)->Transform.Position = p->Transform.Position + new FPVector2(10, -15);

        PlaneSystem.UpdateAIPlane(match.Frame, p);

        Assert.True(p->AITurningUpTEMP);
        Assert.False(p->AITurningDownTEMP);
    }

    [Fact]
    public void WithEveryEnemyWaitingToRespawnThePilotHoldsItsCourseAndItsFire()
    {
        var settings = new RulesSettings();
        using var match = Setup(settings, "1", "1", 15);
        var p = match.Plane(0);
        // Both flags start as true, so the test proves that the update clears them and does not
        // merely leave them unset.
        p->AITurningDownTEMP = true;
        p->AIFiring = true;
        p->PhysicsBody.Velocity = PlaneSystem.FlightDirection(FP.One) * 5;
        // Slots 1, 3 and 5 are all the Red planes of a six-plane match.
        foreach (var enemy in new[] { 1, 3, 5 })
        {
            PlaneSystem.DestroyPlane(match.Frame, match.Plane(enemy), EntityRef.None);
        }

        PlaneSystem.UpdateAIPlane(match.Frame, p);

        Assert.False(p->AITurningUpTEMP || p->AITurningDownTEMP || p->AIFiring);
        Assert.Equal(FP.One, p->Transform.Rotation);
        Assert.True(p->PhysicsBody.Velocity.Magnitude > 5, "the flight model still runs: the plane speeds up");
    }
}
