using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// Owns every plane's gun: the trigger, the fire rate, the bullet patterns of the pattern power-ups and the
/// overheat meter that locks the gun for a while once it is full.
/// </summary>
public sealed unsafe class WeaponSystem : SystemBase, ISignalOnGameStarted
{
    private const string BULLET_LAYER = "Bullet";

    private static readonly FP mOneTenth = FP.One / 10;
    private static readonly FP mOneFifth = FP.One / 5;

    public override void OnInit(Frame f)
    {
    }

    public void OnGameStarted(Frame f) => Init(f);

    /// <summary>Gives every plane the same fresh gun: the "weapon" record, full ammunition, cold and ready.</summary>
    public void Init(Frame f)
    {
        var weaponData = f.Assets.FindByKey<WeaponData>(PowerUpHelperMethods.WEAPON_KEY)
            ?? throw new InvalidOperationException($"the asset database holds no WeaponData with the key '{PowerUpHelperMethods.WEAPON_KEY}'");
        var planes = f.GetAllPlanes();
        while (planes.Next())
        {
            planes.Current->Weapon = new Weapon
            {
                WeaponData = AssetRefWeaponData.From(weaponData),
                Ammo = weaponData.MaxAmmo,
            };
        }
    }

    public override void Update(Frame f)
    {
        if (!GameHelperMethods.IsGameRunning(f.Global->GameController.State))
        {
            return;
        }
        var planes = f.GetAllPlanes();
        while (planes.Next())
        {
            var p = planes.Current;
            if (!p->Alive)
            {
                continue;
            }
            if (p->Weapon.FullOverheatTimer > FP.Zero)
            {
                p->Weapon.FullOverheatTimer -= f.DeltaTime;
                continue;
            }
            var held = PlaneHelperMethods.IsAI(p->Controller)
                ? p->AIFiring
                : f.GetPlayerInput(p->Player)->Fire.IsDown;
            if (held)
            {
                Shoot(f, p);
            }
            UpdateWeaponStatus(f, p, held);
        }
    }

    /// <summary>
    /// Fires one shot when the gun is ready: one random deviation per shot, the bullets of the held pattern (a
    /// pattern shot uses one of its count), the fire-rate timer and the fire event.
    /// </summary>
    public void Shoot(Frame f, Plane* p)
    {
        if (!CanWeaponShoot(&p->Fields.Weapon))
        {
            return;
        }
        var data = WeaponDataOf(f, p);
        var pos = p->Transform.Position;
        var spread = data.RandomSpreadInDegrees * FP.Deg2Rad;
        var r = f.RNG->Next(-spread, spread);
        var a = p->Transform.Rotation + r;
        var v = FPVector2.Right.Rotate(a).Normalized * data.MuzzleDistance;

        var pattern = p->CurrentPowerUpType;
        if (PowerUpHelperMethods.IsWeaponPatternPowerUp(pattern))
        {
            var left = v.Rotate(FP.Pi / 2).Normalized;
            switch (pattern)
            {
                case PowerUpType.BulletPatternDouble:
                    SpawnBullet(f, p, v, pos + mOneTenth * left);
                    SpawnBullet(f, p, v, pos - mOneTenth * left);
                    break;
                case PowerUpType.BulletPatternTriple:
                    SpawnBullet(f, p, v, pos);
                    SpawnBullet(f, p, v, pos + mOneFifth * left);
                    SpawnBullet(f, p, v, pos - mOneFifth * left);
                    break;
                case PowerUpType.BulletPatternFrontBack:
                    SpawnBullet(f, p, v, pos);
                    SpawnBullet(f, p, -v, pos);
                    break;
                default:
                    SpawnBullet(f, p, v, pos);
                    SpawnBullet(f, p, -v, pos);
                    SpawnBullet(f, p, left, pos);
                    SpawnBullet(f, p, -left, pos);
                    break;
            }
            p->CurrentPowerUpCount -= 1;
            if (p->CurrentPowerUpCount <= 0)
            {
                p->CurrentPowerUpType = PowerUpType.Empty;
            }
        }
        else
        {
            SpawnBullet(f, p, v, pos);
        }
        p->Weapon.FireRateTimer = data.FireRate;
        f.Events.OnPlaneFireGun(p->Ref);
    }

    public static bool CanWeaponShoot(Weapon* w) => w->FireRateTimer <= FP.Zero && w->Ammo > 0;

    /// <summary>
    /// Creates one bullet one <paramref name="dir"/> ahead of <paramref name="pos"/>, flying along it. Returns
    /// none, creating nothing, for a zero direction (logged) or when the bullet store is full: the shot still
    /// counts, it just has fewer bullets.
    /// </summary>
    public static Bullet* SpawnBullet(Frame f, Plane* p, FPVector2 dir, FPVector2 pos)
    {
        if (dir == FPVector2.Zero)
        {
            f.Log.Error("Shooting dir zero?");
            return null;
        }
        var b = f.CreateBullet();
        if (b == null)
        {
            return null;
        }
        var data = WeaponDataOf(f, p);
        b->Destroy = false;
        b->Timer = data.BulletLifeTimeMax;
        var start = pos + dir;
        b->Origin = start;
        b->Transform.Position = start;
        b->Direction = dir.Normalized;
        b->WeaponData = p->Weapon.WeaponData;

        var rad = PlaneSystem.UnsignedAngleDegrees(FPVector2.Right, dir) * FP.Pi / 180;
        if (dir.Y < FP.Zero)
        {
            rad = FP.Pi * 2 - rad;
        }
        b->Transform.Rotation = ClampAngleTo02Pi(rad);
        b->PhysicsBody = PhysicsBody2D.Create(Shape2D.Circle(data.BulletRadius), FP.One,
            f.SimulationConfig.GetRequiredLayerIndex(BULLET_LAYER), isTrigger: true);
        b->Source = p->Ref;
        return b;
    }

    /// <summary>Counts the fire-rate timer down and moves the overheat meter with the trigger; a full meter locks the gun.</summary>
    public void UpdateWeaponStatus(Frame f, Plane* p, bool firing)
    {
        var dt = f.DeltaTime;
        var w = &p->Fields.Weapon;
        var data = WeaponDataOf(f, p);
        if (w->FireRateTimer > FP.Zero)
        {
            w->FireRateTimer = FPMath.Max(FP.Zero, w->FireRateTimer - dt);
        }
        if (firing)
        {
            w->OverheatPercentage += data.OverheatMeterFillRate * dt;
        }
        else
        {
            w->OverheatPercentage -= data.OverheatMeterDeflateRate * dt;
        }
        if (w->OverheatPercentage < FP.Zero)
        {
            w->OverheatPercentage = FP.Zero;
        }
        if (w->OverheatPercentage >= FP.One)
        {
            w->FullOverheatTimer = data.FullOverheatTime;
            w->OverheatPercentage = FP.One;
            f.Events.OnGunOverheat(p->Ref);
        }
    }

    /// <summary>Wraps an angle into [0, 2π), as the flight model does.</summary>
    public static FP ClampAngleTo02Pi(FP a) => PlaneSystem.ClampAngleTo02Pi(a);

    /// <summary>The plane's gun settings; a plane that was never armed is a set-up error.</summary>
    private static WeaponData WeaponDataOf(Frame f, Plane* p) =>
        p->Weapon.WeaponData.Asset(f) ?? throw new InvalidOperationException("plane has no WeaponData");
}
