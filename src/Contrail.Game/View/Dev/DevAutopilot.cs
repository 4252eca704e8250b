/*
 * Steers the local plane by turning its position and velocity into three simulated keys on each
 * update. Wanted chooses a heading in the X/Z plane and reports the nearest enemy; Update compares
 * that heading with the current one and sets left, right and fire. Angles are radians, with 0
 * towards +X and positive turns towards +Z. Nothing is remembered between frames, so the keys are
 * rewritten each time and OnDestroy lets go of them.
 */
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// Flies the local plane for demonstrations and screenshots by pressing the player's keys:
/// it chases the nearest enemy, keeps clear of the ground, the ceiling and the end walls, and fires when
/// the enemy is ahead.
/// </summary>
public sealed class DevAutopilot : Component
{
    private const float GROUND_MARGIN = 14f;
    private const float CEILING = 62f;
    private const float WALL_X = 165f;
    private const float FIRE_CONE = 0.18f;
    private const float FIRE_RANGE = 45f;
    /// <summary>
    /// About 3.4 degrees; without this band the keys would flip left and right around the wanted
    /// heading.
    /// </summary>
    private const float DEAD_BAND = 0.06f;
    private const float BREAK_OFF_DISTANCE = 18f;

    /// <summary>Adds the autopilot to every match scene from now on.</summary>
    public static void Register() => MatchScene.AddBuilder(AddTo);

    private static void AddTo(MatchSceneContext context) => context.LocalInput.GameObject.AddComponent<DevAutopilot>();

    protected override void Update()
    {
        // These stay false when the plane is missing, dead or nearly still, so the calls below
        // release the keys.
        var left = false;
        var right = false;
        var fire = false;
        if (PlanePrefab.LocalPlanePrefabOrNull is { Alive: true } me && me.Speed.LengthSquared() > 0.01f)
        {
            var position = new System.Numerics.Vector2(me.Position.X, me.Position.Z);
            var heading = MathF.Atan2(me.Speed.Z, me.Speed.X);
            var (wanted, enemyAngle, enemyDistance) = Wanted(me, position, heading);
            // Wrapping picks the shorter turn: wanted 3.0 and heading -3.0 differ by 6.0, which
            // wraps to about -0.28, a small clockwise turn.
            var turn = Wrap(wanted - heading);
            // The rules turn counterclockwise for Down; the player's keys reach Down through the current picture.
            var counterclockwise = turn > DEAD_BAND;
            var clockwise = turn < -DEAD_BAND;
            var flip = GameData.FlipCamera;
            left = flip ? clockwise : counterclockwise;
            right = flip ? counterclockwise : clockwise;
            // Aim is judged against the enemy's angle, not the wanted heading, so it can fire
            // while evading. With no enemy the distance is infinite and this is false.
            fire = enemyDistance < FIRE_RANGE && MathF.Abs(Wrap(enemyAngle - heading)) < FIRE_CONE;
        }
        Engine.DeviceInput.SimulateKey(KeyCode.LeftArrow, left);
        Engine.DeviceInput.SimulateKey(KeyCode.RightArrow, right);
        Engine.DeviceInput.SimulateKey(KeyCode.Space, fire);
    }

    protected override void OnDestroy()
    {
        Engine.DeviceInput.SimulateKey(KeyCode.LeftArrow, false);
        Engine.DeviceInput.SimulateKey(KeyCode.RightArrow, false);
        Engine.DeviceInput.SimulateKey(KeyCode.Space, false);
    }

    private static (float Wanted, float EnemyAngle, float EnemyDistance) Wanted(PlanePrefab me, System.Numerics.Vector2 position, float heading)
    {
        var enemyAngle = heading;
        var enemyDistance = float.PositiveInfinity;
        var enemyFacing = false;
        foreach (var other in PlanePrefab.PlanePrefabs)
        {
            if (other is null || !other.Alive || other.Team == me.Team)
            {
                continue;
            }
            var delta = new System.Numerics.Vector2(other.Position.X, other.Position.Z) - position;
            var d = delta.Length();
            if (d < enemyDistance)
            {
                enemyDistance = d;
                enemyAngle = MathF.Atan2(delta.Y, delta.X);
                var theirs = new System.Numerics.Vector2(other.Speed.X, other.Speed.Z);
                // A dot product above 0.7 means the enemy flies within about 45 degrees of the
                // line to this plane; the floor of 0.001 avoids dividing by zero when both
                // overlap.
                enemyFacing = theirs.LengthSquared() > 0.01f && System.Numerics.Vector2.Dot(System.Numerics.Vector2.Normalize(theirs), -delta / MathF.Max(d, 0.001f)) > 0.7f;
            }
        }
        var wanted = float.IsPositiveInfinity(enemyDistance) ? heading : enemyAngle;
        // Close and nose to nose, the pilot breaks off upwards rather than trading shots it would lose.
        if (enemyDistance < BREAK_OFF_DISTANCE && MathF.Abs(Wrap(enemyAngle - heading)) < 0.6f && enemyFacing)
        {
            wanted = heading + (MathF.Cos(heading) >= 0 ? 1.2f : -1.2f);
        }
        // From here on each rule that applies overwrites the heading chosen above, so avoiding the
        // terrain outranks chasing.
        var ground = Physics.GroundHeight(position.X);
        if (position.Y < ground + GROUND_MARGIN && MathF.Sin(heading) < 0.3f)
        {
            // Climbs at about 34 degrees while keeping the horizontal direction; a plane already
            // climbing steeply enough is left alone.
            wanted = MathF.Cos(heading) >= 0 ? 0.6f : MathF.PI - 0.6f;
        }
        else if (position.Y > CEILING && MathF.Sin(heading) > -0.2f)
        {
            wanted = MathF.Cos(heading) >= 0 ? -0.4f : MathF.PI + 0.4f;
        }
        // Checked last, so the walls win over ground and ceiling.
        if (position.X < -WALL_X && MathF.Cos(heading) < 0.5f)
        {
            wanted = 0.3f;
        }
        else if (position.X > WALL_X && MathF.Cos(heading) > -0.5f)
        {
            wanted = MathF.PI - 0.3f;
        }
        return (wanted, enemyAngle, enemyDistance);
    }

    /// <summary>
    /// Brings an angle into the range above -π up to and including π.
    /// </summary>
    private static float Wrap(float angle)
    {
        while (angle > MathF.PI)
        {
            angle -= 2f * MathF.PI;
        }
        while (angle <= -MathF.PI)
        {
            angle += 2f * MathF.PI;
        }
        return angle;
    }
}
