/*
 * Checks how a plane turns, changes speed, stalls, passes between player and AI, and respawns.
 * Most tests take a started match, overwrite the state of the plane in slot 0 and the input or
 * flags of that slot, run a tick and read the result through the same plane pointer. Headings are
 * radians, counterclockwise from +X, kept from 0 up to but not including 2π. Numbers are
 * fixed-point: tests compare exactly where they can repeat the simulation's arithmetic, and within
 * a range where speed or angle is worked out in doubles.
 */
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Simulation.Tests;

public sealed unsafe class PlaneFlightTests
{
    /// <summary>
    /// The match is already started when it is returned, so the next Tick flies the plane. The
    /// caller has to dispose it.
    /// </summary>
    private static RulesMatch HumanMatch(RulesSettings? settings = null) =>
        new RulesMatch(settings ?? new RulesSettings(), Team.Blue).Start();

    [Theory]
    [InlineData(true, true, 0)]
    [InlineData(false, false, 0)]
    [InlineData(true, false, -1)]
    [InlineData(false, true, 1)]
    public void UpTurnsClockwiseDownCounterclockwiseAndBothCancel(bool up, bool down, int sign)
    {
        using var match = HumanMatch();
        var p = match.Plane(0);
        // Starting at 1 keeps a single step either way clear of the wrap at zero, so the plain sum
        // below holds.
        p->Transform.Rotation = 1;
        match.Inputs[0] = RulesMatch.Buttons(up: up, down: down);

        match.Tick();

        var step = new RulesSettings().TurningSpeed * match.Frame.DeltaTime;
        Assert.Equal(FP.One + step * sign, p->Transform.Rotation);
    }

    [Fact]
    public void UpAtHeadingZeroWrapsBelowTwoPi()
    {
        using var match = HumanMatch();
        var p = match.Plane(0);
        match.Inputs[0] = RulesMatch.Buttons(up: true);

        match.Tick();

        // One step below zero comes back as a full turn minus that step, not as a negative
        // heading.
        Assert.Equal(FP.Pi * 2 - new RulesSettings().TurningSpeed * match.Frame.DeltaTime, p->Transform.Rotation);
    }

    /// <summary>
    /// -7.5 needs two full turns added and 13 needs two taken off, so a single correction would not
    /// be enough; 6.283 is just under a turn and stays as it is.
    /// </summary>
    [Theory]
    [InlineData("-7.5", "5.06634")]
    [InlineData("13", "0.433629")]
    [InlineData("6.283", "6.283")]
    public void ClampAngleTo02PiLandsInTheFirstTurn(string angle, string expected)
    {
        var wrapped = PlaneSystem.ClampAngleTo02Pi(FP.Parse(angle));
        // Zero is allowed, but 2π itself is not, hence the last raw value below it.
        Assert.InRange(wrapped.RawValue, 0, (FP.Pi * 2).RawValue - 1);
        Assert.InRange((wrapped - FP.Parse(expected)).RawValue, -2, 2);
    }

    /// <summary>
    /// Results run from 0 to 2π, not from -π to π: (1, -1) gives 7π/4, about 5.498, and not -π/4.
    /// The vector need not have length one.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 1, 1.5707963)]
    [InlineData(-1, 0, 3.1415926)]
    [InlineData(0, -1, 4.712389)]
    [InlineData(1, -1, 5.497787)]
    public void AngleIsCounterclockwiseFromPlusX(int x, int y, double radians)
    {
        var angle = PlaneSystem.Angle(new FPVector2(x, y));
        Assert.InRange(angle.AsDouble, radians - 0.002, radians + 0.002);
    }

    // Level flight at cruising speed keeps the speed exactly, so the thresholds are met exactly.
    [Theory]
    [InlineData(false, "1", false)]
    [InlineData(false, "1.0001", true)]
    [InlineData(true, "1", false)]
    [InlineData(true, "1.0001", true)]
    public void StallStartsBelowItsThresholdAndEndsAtTheOther(bool stalling, string threshold, bool expected)
    {
        // The starting state decides which threshold a row tests: the first for a plane in normal
        // flight, the second for a stalling one. Speed exactly at the threshold does not start a
        // stall and does end one; 1.0001 puts the speed just below it. IsStalling changes even
        // with StallingEnabled off.
        var settings = new RulesSettings
        {
            StallingEnabled = false,
            StallingSpeedThreshold = FP.Parse(threshold),
            StopStallingSpeedThreshold = FP.Parse(threshold),
        };
        using var match = HumanMatch(settings);
        var p = match.Plane(0);
        p->IsStalling = stalling;

        match.Tick();

        Assert.Equal(expected, p->IsStalling);
        Assert.Equal(settings.LevelSpeed, p->PhysicsBody.Velocity.X);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void ThePlaneStallsAtTheCeiling(int rawBelowCeiling, bool expected)
    {
        var settings = new RulesSettings { MaxHeight = 50 };
        using var match = HumanMatch(settings);
        var p = match.Plane(0);
        // The height is judged after the plane has moved, so the tick's climb is taken off
        // beforehand. The plane then ends exactly at the ceiling, which stalls it, or one raw step
        // below, which does not.
        p->Transform.Position = new FPVector2(0, settings.MaxHeight + FP.FromRaw(rawBelowCeiling) - p->PhysicsBody.Velocity.Y * match.Frame.DeltaTime);

        match.Tick();

        Assert.Equal(expected, p->IsStalling);
    }

    [Fact]
    public void SteepClimbSlowsWithTheSteepFactor()
    {
        // The large SpeedLerp brings the speed to its target within one tick, and a threshold of
        // 80 degrees makes the vertical climb count as steep.
        var settings = new RulesSettings { SpeedLerp = 1000, SteepThreshold = 80 };
        using var match = HumanMatch(settings);
        var p = match.Plane(0);
        p->Transform.Rotation = FP.PiOver2;

        match.Tick();

        var speed = p->PhysicsBody.Velocity.Magnitude.AsDouble;
        var steep = (1 - settings.SlopeSteepUp.AsDouble) * settings.LevelSpeed.AsDouble;
        Assert.InRange(speed, steep - 0.01, steep + 0.01);
    }

    [Fact]
    public void StalledPlaneFlyingStraightUpSwingsTowardsStraightDownWithoutTilt()
    {
        // This rotating speed completes the swing in one tick, so the final heading can be
        // checked. The held up button must have no effect on a stalled plane.
        using var match = HumanMatch(new RulesSettings { StallingRotatingSpeed = 1000 });
        var p = match.Plane(0);
        p->IsStalling = true;
        p->Transform.Rotation = FP.Pi / 2;
        p->PhysicsBody.Velocity = default;
        match.Inputs[0] = RulesMatch.Buttons(up: true);

        match.Tick();

        // The fixed-point π/2 may leave a last-bit cosine; only an exact 0 means no tilt.
        var cosine = PlaneSystem.FlightDirection(FP.Pi / 2).X;
        // Straight down is 3π/2, about 4.712. A heading that leans right adds 20 degrees, giving
        // about 5.061, and one that leans left takes them off, giving about 4.363.
        var tilt = cosine == FP.Zero ? 0 : cosine > FP.Zero ? 20 : -20;
        var expected = 3 * double.Pi / 2 + tilt * double.Pi / 180;
        Assert.InRange(p->Transform.Rotation.AsDouble, expected - 0.001, expected + 0.001);
    }

    [Fact]
    public void StalledPlaneFlyingRightWithHeadingAbovePiSwingsThroughZero()
    {
        // Half way from 5.9 to the target below the horizon on the right: the short way ends near 5.5, the long
        // way (through π) would end near 2.3.
        using var match = HumanMatch(new RulesSettings { StallingRotatingSpeed = 30 });
        var p = match.Plane(0);
        p->IsStalling = true;
        p->Transform.Rotation = FP.Parse("5.9");

        match.Tick();

        // The target on the right is about 5.061, and half way there from 5.9 is about 5.48.
        Assert.InRange(p->Transform.Rotation.AsDouble, 5.4, 5.6);
    }

    [Fact]
    public void AbsentPlayerIsHandedToTheAIWithNoFlightUpdateInThatTick()
    {
        using var match = HumanMatch();
        var p = match.Plane(0);
        // Heading and velocity do not match each other and the up button is held, so a flight
        // update by either pilot would show in the values compared below.
        var rotation = p->Transform.Rotation = 1;
        var velocity = p->PhysicsBody.Velocity = new FPVector2(3, 4);
        match.Flags[0] = InputFlags.PlayerNotPresent;
        match.Inputs[0] = RulesMatch.Buttons(up: true);

        match.Tick();

        Assert.Equal(Controller.AI, p->Controller);
        Assert.Equal(rotation, p->Transform.Rotation);
        Assert.Equal(velocity, p->PhysicsBody.Velocity);
    }

    [Theory]
    [InlineData(InputFlags.Repeatable, Controller.Human)]
    [InlineData(InputFlags.ReplacedByServer, Controller.Human)]
    [InlineData(InputFlags.PlayerNotPresent, Controller.AI)]
    [InlineData(InputFlags.PlayerNotPresent | InputFlags.Repeatable, Controller.AI)]
    public void APlayerWhoIsPresentAgainFliesThePlaneTheAIHeldForIt(InputFlags back, Controller expected)
    {
        // The player dropped (not present: the AI flies), then its input comes again; a flag set that still says not
        // present leaves the plane with the AI.
        using var match = HumanMatch();
        var p = match.Plane(0);
        match.Flags[0] = InputFlags.PlayerNotPresent;
        match.Tick();
        Assert.Equal(Controller.AI, p->Controller);
        match.Flags[0] = back;
        match.Inputs[0] = RulesMatch.Buttons(up: true);
        // The heading is set again because the AI has had the plane for a tick. A returning player
        // steers at once, so one turning step is expected in this same tick.
        var rotation = p->Transform.Rotation = 1;

        match.Tick();

        Assert.Equal(expected, p->Controller);
        if (expected == Controller.Human)
        {
            Assert.Equal(rotation - new RulesSettings().TurningSpeed * match.Frame.DeltaTime, p->Transform.Rotation);
        }
    }

    [Fact]
    public void AComputerPilotsPlaneStaysWithTheAIWhenItsSlotHasInput()
    {
        // A plane whose player data names a computer pilot is the AI's for good, whatever its slot's flags.
        using var match = new RulesMatch(new RulesSettings(), Team.Blue, Team.Red).Start();
        var computer = new RuntimePlayer { Controller = Controller.AI, Team = Team.Red };
        // The plane already exists, so its controller has to be set along with the player data.
        // Repeatable would give the plane back to a human player; here the player data prevents
        // that.
        match.Frame.SetPlayerData(1, new RuntimePlayerData(RuntimePlayer.ToByteArray(computer), computer));
        match.Plane(1)->Controller = Controller.AI;
        match.Flags[1] = InputFlags.Repeatable;

        match.Tick();

        Assert.Equal(Controller.AI, match.Plane(1)->Controller);
    }

    /// <summary>
    /// PlayerNotPresent alone hands the plane to the AI, but together with Repeatable it does not.
    /// The same pair does not give a plane back either, so it leaves the current pilot in place.
    /// </summary>
    [Fact]
    public void NotPresentTogetherWithAnotherFlagKeepsTheHumanPilot()
    {
        using var match = HumanMatch();
        match.Flags[0] = InputFlags.PlayerNotPresent | InputFlags.Repeatable;

        match.Tick();

        Assert.Equal(Controller.Human, match.Plane(0)->Controller);
    }

    [Fact]
    public void RespawnTimerReachingExactlyZeroRespawnsAndFliesInTheSameTick()
    {
        using var match = HumanMatch();
        var p = match.Plane(0);
        PlaneSystem.DestroyPlane(match.Frame, p, EntityRef.None);
        // With one DeltaTime left, the tick brings the timer to exactly zero, which counts as
        // elapsed. The plane comes back with heading 0 and is steered at once, which leaves it one
        // step up.
        p->RespawnTimer = match.Frame.DeltaTime;
        match.Inputs[0] = RulesMatch.Buttons(down: true);

        match.Tick();

        Assert.True(p->Alive);
        Assert.Single(match.Events<EventOnPlaneRespawn>());
        Assert.Equal(new RulesSettings().TurningSpeed * match.Frame.DeltaTime, p->Transform.Rotation);
    }

    [Fact]
    public void DestroyedPlaneWithoutRespawnTimeIsFlownButStaysDestroyed()
    {
        // A respawn time of zero means no respawn, not an immediate one. The plane is not treated
        // as waiting, so its input still turns it.
        using var match = HumanMatch(new RulesSettings { RespawnTimePlayer = 0 });
        var p = match.Plane(0);
        PlaneSystem.DestroyPlane(match.Frame, p, EntityRef.None);
        match.Inputs[0] = RulesMatch.Buttons(down: true);

        match.Ticks(5);

        Assert.False(p->Alive);
        Assert.True(p->Transform.Rotation > FP.Zero);
    }

    [Fact]
    public void WaitingPlaneKeepsItsVelocityAndIsNotSteered()
    {
        using var match = HumanMatch();
        var p = match.Plane(0);
        PlaneSystem.DestroyPlane(match.Frame, p, EntityRef.None);
        var velocity = p->PhysicsBody.Velocity;
        match.Inputs[0] = RulesMatch.Buttons(up: true);

        match.Ticks(3);

        Assert.Equal(velocity, p->PhysicsBody.Velocity);
        // A single steered tick would have wrapped the heading to just below 2π, so zero shows
        // that the held button was ignored.
        Assert.Equal(FP.Zero, p->Transform.Rotation);
    }
}
