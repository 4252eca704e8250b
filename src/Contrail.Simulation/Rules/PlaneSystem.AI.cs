using Contrail.Framework;

namespace Contrail.Simulation;

public sealed unsafe partial class PlaneSystem
{
    /// <summary>Heading difference, radians, within which the pilot holds its course.</summary>
    private static readonly FP mAiAimTolerance = FP.Half;

    private static readonly FP mOneTenth = FP.FromFraction(1, 10);

    /// <summary>
    /// One tick of the AI pilot: chase the first living enemy plane in slot order, fly a flight model without the
    /// steep-climb and ceiling rules at a cruising speed scaled per player index, and fire when the target is
    /// in the cone and in range. No random draws.
    /// </summary>
    public static void UpdateAIPlane(Frame f, Plane* p)
    {
        var dt = f.DeltaTime;
        var spec = SpecOf(f, p);
        var aiSpec = PlaneHelperMethods.GetAIPlaneSpec(f);

        var speedStep = FPMath.Clamp(FP.FromInt(p->Player / 6), FP.Zero, FP.One);
        var scale = (FP.One - mOneTenth) + ((FP.One + mOneTenth) - (FP.One - mOneTenth)) * speedStep;
        var cruiseSpeed = spec.LevelSpeed * (aiSpec.SpeedIncreaseFactor * scale);

        var current = ClampAngleTo02Pi(p->Transform.Rotation);
        p->Transform.Rotation = current;

        var target = FindAITarget(f, p->Team, out var hasEnemy);
        if (!hasEnemy)
        {
            return;
        }
        // With every enemy waiting to respawn there is nothing to chase: the pilot holds its course and its fire.
        var toTarget = target == null ? FPVector2.Zero : target->Transform.Position - p->Transform.Position;
        var distance = target == null ? FP.Zero : FPVector2.Distance(p->Transform.Position, target->Transform.Position);

        var stalled = p->IsStalling;
        var heading = current;
        if (stalled && spec.StallingEnabled)
        {
            heading = DropStalledNose(heading, spec, dt);
        }
        else
        {
            var desired = target == null ? current : Angle(toTarget);
            if (distance > aiSpec.DontSteerDistanceToTarget && FPMath.Abs(desired - current) > mAiAimTolerance)
            {
                var increase = TurnIncreasesHeading(current, desired);
                p->AITurningDownTEMP = increase;
                p->AITurningUpTEMP = !increase;
                var step = FPMath.Min(FPMath.Abs(current - desired), spec.TurningSpeed * dt);
                heading += increase ? step : -step;
            }
            else
            {
                p->AITurningUpTEMP = false;
                p->AITurningDownTEMP = false;
            }
        }
        heading = ClampAngleTo02Pi(heading);
        p->Transform.Rotation = heading;

        var direction = FlightDirection(heading);
        var speed = p->PhysicsBody.Velocity.Magnitude;
        var slopeFactor = direction.Y > FP.Zero ? spec.SlopeFactorPerSecondGoingUp : spec.SlopeFactorPerSecondGoingDown;
        var targetSpeed = (FP.One - slopeFactor * direction.Y) * cruiseSpeed;
        var newSpeed = speed + (targetSpeed - speed) * FPMath.Clamp01(spec.SpeedLerpParameterBetweenOldAndNew * dt);
        p->PhysicsBody.Velocity = newSpeed * direction;

        UpdateStallState(p, stalled, newSpeed, cruiseSpeed, spec);

        p->AIFiring = target != null && UnsignedAngleDegrees(toTarget, direction) < aiSpec.FireAngleDegrees
            && distance <= aiSpec.MaxFireRange;
    }

    /// <summary>
    /// Which way the pilot turns from <paramref name="current"/> to <paramref name="desired"/>: towards the
    /// larger or smaller heading, except across the 0/2π seam between the first and the last quarter.
    /// </summary>
    internal static bool TurnIncreasesHeading(FP current, FP desired)
    {
        var threeHalvesPi = Pi * 3 / 2;
        var halfPi = Pi / 2;
        if (current > desired)
        {
            return current > threeHalvesPi && desired < halfPi;
        }
        return !(current < halfPi && desired > threeHalvesPi);
    }

    /// <summary>
    /// The first living plane in slot order on another team than <paramref name="team"/>, or none;
    /// <paramref name="hasEnemy"/> tells whether another team has any plane at all.
    /// </summary>
    private static Plane* FindAITarget(Frame f, Team team, out bool hasEnemy)
    {
        hasEnemy = false;
        var planes = f.GetAllPlanes();
        while (planes.Next())
        {
            if (planes.Current->Team != team)
            {
                hasEnemy = true;
                if (planes.Current->Alive)
                {
                    return planes.Current;
                }
            }
        }
        return null;
    }
}
