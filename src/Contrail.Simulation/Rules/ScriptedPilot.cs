using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// A scripted stand-in for a human pilot, flying with the buttons a player has. Every few ticks it looks at the
/// arena as a player looks at the screen: it picks the nearest living enemy and turns towards it with a drawn
/// aiming error, holds the trigger when the enemy seems in front, pulls up near the ground, turns back at the
/// arena's ends, now and then zooms up into a stall, drops a held mine on a near enemy and sends radio messages.
/// Its draws come from the seed, the player and the tick, so a match gets the same pilot on every machine. It
/// reads the Frame and never writes it.
/// </summary>
public sealed unsafe class ScriptedPilot
{
    private const int CLIMB_OUT_DEGREES = 35;
    private const int TURN_BACK_DEGREES = 20;
    private const int ZOOM_CLIMB_DEGREES = 75;

    /// <summary>How close to an end of the arena the pilot turns back.</summary>
    private const int ARENA_END_MARGIN = 30;

    private static readonly RadioMessage[] mChatter =
    [
        RadioMessage.Hi, RadioMessage.LetsGo, RadioMessage.NeedBackup, RadioMessage.Nice,
        RadioMessage.GoodJob, RadioMessage.Yeehaw, RadioMessage.Thanks,
    ];

    /// <summary>A climb angle (sine) above which the pilot no longer counts as heading for the ground.</summary>
    private static readonly FP mClimbingSine = FP.FromFraction(1, 5);

    private readonly int mSeed;
    private int mNextLook;
    private int mTurnTicks;
    private bool mTurnIncreases;
    private bool mFire;
    private bool mDropMine;
    private bool mSawAlive;
    private RadioMessage mRadio;

    public ScriptedPilot(int seed, int player, ScriptedPilotSkill skill)
    {
        ArgumentNullException.ThrowIfNull(skill);
        mSeed = seed;
        Player = player;
        Skill = skill;
    }

    public int Player { get; }

    public ScriptedPilotSkill Skill { get; }

    /// <summary>
    /// The buttons for <paramref name="tick"/>, as chosen at the pilot's last look; <paramref name="f"/> is what
    /// the pilot sees now (the tick before, or an earlier one when the input goes out ahead of play).
    /// </summary>
    public Input NextInput(Frame f, int tick)
    {
        ArgumentNullException.ThrowIfNull(f);
        if (tick >= mNextLook)
        {
            Look(f, tick);
        }
        var turning = mTurnTicks > 0;
        if (turning)
        {
            mTurnTicks--;
        }
        var input = new Input
        {
            Up = ButtonState.FromBool(turning && !mTurnIncreases),
            Down = ButtonState.FromBool(turning && mTurnIncreases),
            Fire = ButtonState.FromBool(mFire),
            Fire2 = ButtonState.FromBool(mDropMine),
            RadioMessage = mRadio,
        };
        mRadio = RadioMessage.Empty;
        return input;
    }

    private void Look(Frame f, int tick)
    {
        var draw = ScriptedInputSource.Mix(mSeed, Player, tick);
        var skill = Skill;
        mNextLook = tick + skill.ReactionTicks + (int)(draw % (uint)(skill.ReactionTicks / 2 + 1));
        mTurnTicks = 0;
        mFire = false;
        mDropMine = false;
        var p = OwnPlane(f);
        if (p == null || !GameHelperMethods.IsGameRunning(f))
        {
            return;
        }
        if (!p->Alive)
        {
            if (mSawAlive && (draw >> 8) % 3 == 0)
            {
                mRadio = (draw >> 10) % 2 == 0 ? RadioMessage.Oops : RadioMessage.GoingDown;
            }
            mSawAlive = false;
            return;
        }
        mSawAlive = true;
        if ((draw >> 12) % (uint)skill.RadioOdds == 0)
        {
            mRadio = mChatter[(draw >> 16) % (uint)mChatter.Length];
        }

        var position = p->Transform.Position;
        var heading = p->Transform.Rotation;
        var direction = PlaneSystem.FlightDirection(heading);
        var target = NearestLivingEnemy(f, p);
        var toTarget = target == null ? FPVector2.Zero : target->Transform.Position - position;
        var distance = toTarget.Magnitude;
        var inRange = target != null && distance <= skill.FireRange;

        FP desired;
        if (IsLow(f, position, direction))
        {
            desired = Climb(direction, CLIMB_OUT_DEGREES);
        }
        else if (NearArenaEnd(f, position, direction, out var away))
        {
            desired = Climb(away, TURN_BACK_DEGREES);
        }
        else if (target == null)
        {
            desired = Climb(direction, 0);
        }
        else if (!inRange && (draw >> 20) % (uint)skill.ZoomClimbOdds == 0)
        {
            desired = Climb(direction, ZOOM_CLIMB_DEGREES);
        }
        else
        {
            var error = (int)((draw >> 4) % (uint)(2 * skill.AimErrorDegrees + 1)) - skill.AimErrorDegrees;
            desired = PlaneSystem.Angle(toTarget) + Radians(error);
        }
        SteerTowards(f, p, heading, desired);

        mFire = inRange && PlaneSystem.UnsignedAngleDegrees(toTarget, direction) < skill.FireConeDegrees;
        mDropMine = p->CurrentPowerUpType == PowerUpType.Mine && target != null && distance <= skill.MineDistance;
    }

    /// <summary>Holds Down (heading increasing) or Up for as long as the short way to <paramref name="desired"/> takes, at most until the next look.</summary>
    private void SteerTowards(Frame f, Plane* p, FP heading, FP desired)
    {
        var difference = PlaneSystem.ClampAngleTo02Pi(desired - heading);
        if (difference > FP.Pi)
        {
            difference -= FP.PiTimes2;
        }
        var size = FPMath.Abs(difference);
        if (size <= Radians(Skill.HoldCourseDegrees))
        {
            return;
        }
        var turnPerTick = (p->PlaneSpec.Asset(f)?.TurningSpeed ?? FP.One) * f.DeltaTime;
        var ticks = turnPerTick.RawValue > 0 ? FPMath.Ceiling(size / turnPerTick).AsInt : Skill.ReactionTicks;
        mTurnTicks = ticks < Skill.ReactionTicks ? ticks : Skill.ReactionTicks;
        mTurnIncreases = difference > FP.Zero;
    }

    private Plane* OwnPlane(Frame f)
    {
        var planes = f.GetAllPlanes();
        while (planes.Next())
        {
            if (planes.Current->Player == Player)
            {
                return planes.Current;
            }
        }
        return null;
    }

    private static Plane* NearestLivingEnemy(Frame f, Plane* p)
    {
        Plane* nearest = null;
        var best = FP.MaxValue;
        var planes = f.GetAllPlanes();
        while (planes.Next())
        {
            var other = planes.Current;
            if (other->Team == p->Team || !other->Alive)
            {
                continue;
            }
            var d = FPVector2.DistanceSquared(other->Transform.Position, p->Transform.Position);
            if (d < best)
            {
                best = d;
                nearest = other;
            }
        }
        return nearest;
    }

    /// <summary>Lower over the ground than the pilot dares and not climbing away from it.</summary>
    private bool IsLow(Frame f, FPVector2 position, FPVector2 direction) =>
        direction.Y < mClimbingSine && position.Y - GroundHeight(f.Map, position.X) < Skill.SafeHeight;

    /// <summary>Flying towards an end of the arena and close to it; <paramref name="away"/> points back in.</summary>
    private static bool NearArenaEnd(Frame f, FPVector2 position, FPVector2 direction, out FPVector2 away)
    {
        away = direction;
        if (f.Map is not { } map)
        {
            return false;
        }
        if (direction.X < FP.Zero && position.X < map.BoundsMin.X + ARENA_END_MARGIN)
        {
            away = FPVector2.Right;
            return true;
        }
        if (direction.X > FP.Zero && position.X > map.BoundsMax.X - ARENA_END_MARGIN)
        {
            away = FPVector2.Left;
            return true;
        }
        return false;
    }

    /// <summary>The height of the ground outline under <paramref name="x"/>; 0 without a map.</summary>
    private static FP GroundHeight(MapAsset? map, FP x)
    {
        var outline = map?.GroundOutline;
        if (outline == null || outline.Count == 0)
        {
            return FP.Zero;
        }
        if (x <= outline[0].X)
        {
            return outline[0].Y;
        }
        for (var i = 1; i < outline.Count; i++)
        {
            var a = outline[i - 1];
            var b = outline[i];
            if (x <= b.X)
            {
                var width = b.X - a.X;
                return width.RawValue == 0 ? b.Y : a.Y + (b.Y - a.Y) * ((x - a.X) / width);
            }
        }
        return outline[^1].Y;
    }

    /// <summary>The heading that climbs at <paramref name="degrees"/> in the horizontal sense of <paramref name="direction"/>.</summary>
    private static FP Climb(FPVector2 direction, int degrees)
    {
        var climb = Radians(degrees);
        return direction.X < FP.Zero ? FP.Pi - climb : PlaneSystem.ClampAngleTo02Pi(climb);
    }

    private static FP Radians(int degrees) => degrees * FP.Pi / 180;
}
