/*
 * Turns a human pilot's input into heading and velocity once per tick, and holds the stall steps
 * that the AI pilot shares. The heading is settled first, by the keys or by the stall's nose drop;
 * the speed then eases towards a slope-dependent target and the velocity is rebuilt along the new
 * heading. The stall flag is updated last, so a change to it affects steering from the next tick.
 * Position is left to the physics step.
 */
using Contrail.Framework;

namespace Contrail.Simulation;

public sealed unsafe partial class PlaneSystem
{
    /// <summary>One tick of the flight model for a living plane flown by its human player.</summary>
    private static void UpdateHumanPlane(Frame f, Plane* p)
    {
        var dt = f.DeltaTime;
        var spec = SpecOf(f, p);
        var input = f.GetPlayerInput(p->Player);
        var heading = p->Transform.Rotation;
        var stalled = p->IsStalling;

        if (stalled && spec.StallingEnabled)
        {
            heading = DropStalledNose(heading, spec, dt);
        }
        else
        {
            // Up always turns clockwise and Down counterclockwise, whichever way the plane flies;
            // both held cancel out.
            if (input->Up.IsDown)
            {
                heading -= spec.TurningSpeed * dt;
            }
            if (input->Down.IsDown)
            {
                heading += spec.TurningSpeed * dt;
            }
        }
        // The nose drop can return a negative heading, and its comparison with π relies on the [0,
        // 2π) range restored here.
        heading = ClampAngleTo02Pi(heading);
        p->Transform.Rotation = heading;

        var direction = FlightDirection(heading);
        var speed = p->PhysicsBody.Velocity.Magnitude;
        FP slopeFactor;
        if (direction.Y > FP.Zero)
        {
            var climbDegrees = FPMath.Asin(direction.Y) * 180 / Pi;
            slopeFactor = climbDegrees > spec.SteepThresholdInDegrees
                ? spec.SlopeFactorPerSecondGoingSteepUp
                : spec.SlopeFactorPerSecondGoingUp;
        }
        else
        {
            slopeFactor = spec.SlopeFactorPerSecondGoingDown;
        }
        // Climbing at 30° with a factor of 0.5 gives 1 - 0.5 * 0.5, so 0.75 of level speed; in a
        // dive Y is negative and a positive factor raises the target.
        var targetSpeed = (FP.One - slopeFactor * direction.Y) * spec.LevelSpeed;
        var newSpeed = speed + (targetSpeed - speed) * FPMath.Clamp01(spec.SpeedLerpParameterBetweenOldAndNew * dt);
        p->PhysicsBody.Velocity = newSpeed * direction;

        UpdateStallState(p, stalled, newSpeed, spec.LevelSpeed, spec);
        // Runs after the speed check so that the ceiling overrides a recovery made in the same
        // tick.
        if (p->Transform.Position.Y >= GameHelperMethods.GetGameSpec(f).MaxHeight)
        {
            p->IsStalling = true;
        }
    }

    /// <summary>
    /// Swings a stalled plane's nose towards straight down, tilted by the stalling angle towards the direction
    /// of flight; a plane flying right swings the short way through 0.
    /// </summary>
    private static FP DropStalledNose(FP heading, PlaneSpec spec, FP dt)
    {
        var direction = FlightDirection(heading);
        var target = Pi * 3 / 2;
        var tilt = spec.StallingAngleInDegrees * Pi / 180;
        var start = heading;
        if (direction.X < FP.Zero)
        {
            target -= tilt;
        }
        else if (direction.X > FP.Zero)
        {
            target += tilt - 2 * Pi;
            // Keeps start and target on the same side of the seam: with a 20° tilt, heading 350°
            // becomes -10° and swings down to -70°, not through a full extra turn.
            if (heading > Pi)
            {
                start = heading - 2 * Pi;
            }
        }
        return start + (target - start) * FPMath.Clamp01(spec.StallingRotatingSpeed * dt);
    }

    /// <summary>Stall hysteresis: a stall starts below one fraction of the cruising speed and ends at another.</summary>
    private static void UpdateStallState(Plane* p, bool stalled, FP newSpeed, FP levelSpeed, PlaneSpec spec)
    {
        // With thresholds of 0.5 to start and 0.8 to stop, a speed of 0.6 leaves either state as
        // it is, which prevents flicker.
        if (stalled)
        {
            if (newSpeed >= spec.StopStallingSpeedThreshold * levelSpeed)
            {
                p->IsStalling = false;
            }
        }
        else if (newSpeed < spec.StallingSpeedThreshold * levelSpeed)
        {
            p->IsStalling = true;
        }
    }
}
