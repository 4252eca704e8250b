using Contrail.Framework;

namespace Contrail.Simulation;

public sealed unsafe partial class PlaneSystem
{
    private const int MIN_PLANE_COUNT = 6;
    private const int PLANE_MASS = 100;
    private const string PLANE_LAYER = "Plane";

    public void OnGameStarted(Frame f) => Init(f);

    /// <summary>
    /// Creates max(6, player count) planes: humans take their team from their player data, AI planes join the
    /// smaller team (Blue on a tie).
    /// </summary>
    public void Init(Frame f)
    {
        var count = f.PlayerCount > MIN_PLANE_COUNT ? f.PlayerCount : MIN_PLANE_COUNT;
        var planeSpec = PlaneHelperMethods.GetPlaneSpec(f);
        var blue = 0;
        var red = 0;
        for (var i = 0; i < count; i++)
        {
            var p = f.CreatePlane();
            if (p == null)
            {
                // More players than plane slots: the players beyond the store fly no plane.
                f.Log.Error("No free plane slot in init");
                break;
            }
            p->PlaneSpec = AssetRefPlaneSpec.From(planeSpec);
            p->PhysicsBody = new PhysicsBody2D
            {
                Shape = Shape2D.Box(planeSpec.ColliderSize),
                Mass = PLANE_MASS,
                Layer = f.SimulationConfig.GetRequiredLayerIndex(PLANE_LAYER),
                Enabled = true,
            };
            p->Player = i;
            p->Alive = true;
            p->HP = planeSpec.HP;
            p->IsStalling = false;
            p->Controller = i >= f.PlayerCount ? Controller.AI : Controller.Human;
            p->FakeRadioMessage = RadioMessage.Empty;
            p->FakeRadioMessageTimer = FP.Zero;

            Team team;
            if (p->Controller == Controller.AI)
            {
                team = red < blue ? Team.Red : Team.Blue;
            }
            else
            {
                var data = f.GetPlayerData(i);
                if (data == null)
                {
                    f.Log.Error("Player data null in init");
                    team = Team.Blue;
                }
                else
                {
                    team = data.Team;
                }
            }
            if (team == Team.Blue)
            {
                blue++;
            }
            else
            {
                red++;
            }
            p->Team = team;
            p->KillingSpree = 0;
            p->Deaths = 0;
            p->Kills = 0;
            var isRed = team == Team.Red;
            p->PhysicsBody.Velocity = (isRed ? FPVector2.Left : FPVector2.Right) * planeSpec.LevelSpeed;
            p->Transform.Rotation = isRed ? Pi : FP.Zero;
            p->Transform.Position = GetSpawnPoint(f, team, i);
            p->Flip = isRed;
        }
    }

    /// <summary>The spawn position of a plane: its player index, wrapped, into its team's list.</summary>
    public static FPVector2 GetSpawnPoint(Frame f, Team t, int index)
    {
        var spec = GameHelperMethods.GetGameSpec(f);
        var points = t == Team.Blue ? spec.SpawnPointsBlue : spec.SpawnPointsRed;
        if (points == null || points.Count == 0)
        {
            f.Log.Error("Spawn point list empty!!");
            return FPVector2.Zero;
        }
        return points[index % points.Count];
    }

    /// <summary>Brings a destroyed plane back at its spawn point, level, at full health, shielded and solid again.</summary>
    public static void RespawnPlane(Frame f, Plane* p)
    {
        var spec = SpecOf(f, p);
        p->Alive = true;
        p->HP = spec.HP;
        p->PhysicsBody.Enabled = true;
        p->Transform.Position = GetSpawnPoint(f, p->Team, p->Player);
        p->PhysicsBody.Velocity = (p->Flip ? FPVector2.Left : FPVector2.Right) * spec.LevelSpeed;
        p->Transform.Rotation = p->Flip ? Pi : FP.Zero;
        p->Weapon.FireRateTimer = FP.Zero;
        p->Weapon.FullOverheatTimer = FP.Zero;
        p->CurrentPowerUpType = PowerUpType.Shield;
        p->PhysicsBody.Shape = Shape2D.Circle(PowerUpHelperMethods.GetPowerUpSpec(f).ShieldRadius);
        p->CurrentPowerUpTimer = spec.InitialShieldTime;
        f.Events.OnPlaneRespawn(p->Ref);
    }

    public void OnPlaneHit(Frame f, EntityRefPlane target, FP damage, EntityRefPlane source)
    {
        var p = f.GetPlane(target);
        if (p == null || !p->Alive)
        {
            return;
        }
        p->HP -= damage;
        if (p->HP <= FP.Zero)
        {
            DestroyPlane(f, p, source);
        }
        else
        {
            f.Events.OnPlaneHit(target, damage);
        }
    }

    /// <summary>
    /// Destroys a plane and scores the kill. The plane-destroyed signal goes out before the death is counted;
    /// after the match has ended neither deaths nor kills are counted.
    /// </summary>
    public static void DestroyPlane(Frame f, Plane* p, EntityRef killerOrNone)
    {
        var state = f.Global->GameController.State;
        var self = p->Ref;
        var killerRef = killerOrNone.Type == EntityTypes.Plane ? (EntityRefPlane)killerOrNone : EntityRefPlane.None;
        f.Events.OnPlaneDestroy(self, p->Transform.Position, killerRef);
        f.Signals.OnPlaneDestroyed(self);

        p->Alive = false;
        p->HP = FP.Zero;
        // A wreck waiting to respawn is not in the arena: its body takes part in no contact and no query (and no
        // longer moves) until the respawn puts it back.
        p->PhysicsBody.Enabled = false;
        var gameSpec = GameHelperMethods.GetGameSpec(f);
        p->RespawnTimer = p->Controller == Controller.AI ? gameSpec.PlaneRespawnTimeAI : gameSpec.PlaneRespawnTimePlayer;
        if (state != GameState.Ended)
        {
            p->Deaths++;
        }
        p->KillingSpree = 0;

        var killer = f.GetPlane(killerRef);
        if (state == GameState.Ended || killer == null)
        {
            return;
        }
        killer->Kills++;
        killer->KillingSpree++;
        if (killer->Controller == Controller.AI)
        {
            ScheduleBotReaction(f, p, killer);
        }
    }

    public void OnCollisionStatic(Frame f, StaticCollisionInfo info)
    {
        var p = Entity.CastToPlane(info.Entity);
        if (p != null && p->Alive)
        {
            DestroyPlane(f, p, EntityRef.None);
        }
    }

    /// <summary>
    /// A living plane dies on touching another entity. Two living planes that touch are both destroyed (the one
    /// in the lower slot first) and neither scores: a mid-air collision is a crash for both. A plane that is not
    /// alive touches nothing: its body is out of the scene, and a contact found in the physics step that destroyed
    /// it is ignored.
    /// </summary>
    public void OnCollisionDynamic(Frame f, DynamicCollisionInfo info)
    {
        var a = Entity.CastToPlane(info.EntityA);
        var b = Entity.CastToPlane(info.EntityB);
        if ((a != null && !a->Alive) || (b != null && !b->Alive))
        {
            return;
        }
        if (a != null)
        {
            DestroyPlane(f, a, EntityRef.None);
        }
        if (b != null)
        {
            DestroyPlane(f, b, EntityRef.None);
        }
    }
}
