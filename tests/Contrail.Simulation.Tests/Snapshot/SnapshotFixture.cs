/*
 * Builds the Frames that the snapshot tests serialize, damage and compare. Fresh gives an
 * untouched six-player Frame, and MidMatch starts from one and fills it by hand in a fixed order
 * without any outside randomness, so separate calls can stand for the same state. The caller owns
 * the returned Frame and disposes it.
 */
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Simulation.Tests;

/// <summary>Frames in the states the snapshot tests need: fresh, or mid-match with entities built by hand.</summary>
internal static unsafe class SnapshotFixture
{
    public static Frame Fresh() => FrameBuilder.WithPlayers(6).Build();

    /// <summary>
    /// Six planes with varied fields, live and destroyed bullets, a mine, power-ups, held buttons, player data and
    /// a moved random generator: every kind of field holds something other than its initial value.
    /// </summary>
    public static Frame MidMatch()
    {
        var f = Fresh();
        for (var i = 0; i < 6; i++)
        {
            // The planes land in slots 0 to 5 with version 2; the references below and in the
            // rejection tests name them by that pair.
            var plane = f.CreatePlane();
            plane->Player = i;
            plane->Team = i % 2 == 0 ? Team.Blue : Team.Red;
            plane->Alive = i != 4;
            plane->HP = FP.FromRaw(100 * 65536 - (i * 12345));
            plane->Kills = i;
            plane->Deaths = 6 - i;
            // Only plane 4 is dead, so only it has a respawn timer running.
            plane->RespawnTimer = i == 4 ? FP.FromRaw(3 * 65536 + 7) : FP.Zero;
            plane->CurrentPowerUpType = PowerUpType.Shield;
            plane->AIFiring = i == 5;
            plane->Fields.Weapon.Ammo = 40 - i;
            plane->Fields.Weapon.OverheatPercentage = FP.FromRaw(30000 + i);
            plane->Transform.Position = new FPVector2(FP.FromRaw(i * 1_000_003), FP.FromRaw(-i * 77_777));
            plane->Transform.Rotation = FP.FromRaw(i * 40_000);
            plane->PhysicsBody = PhysicsBody2D.Create(Shape2D.Box(new FPVector2(FP.One, FP.One / 2)), FP.One, 3);
            // Set after the body is created, because that assignment replaces the whole body,
            // velocity included.
            plane->PhysicsBody.Velocity = new FPVector2(FP.FromRaw(12 * 65536 + i), FP.FromRaw(-5));
            // The network ID is the index plus one, so player 1 has ID 2, which the fast path
            // tests check.
            f.SetPlayerData(i, new RuntimePlayerData(RuntimePlayer.ToByteArray(new RuntimePlayer { Team = plane->Team, NetworkPlayerID = i + 1 }),
                new RuntimePlayer { Team = plane->Team, NetworkPlayerID = i + 1 }));
        }
        for (var i = 0; i < 40; i++)
        {
            var bullet = f.CreateBullet();
            bullet->Fields.Source = new EntityRefPlane(i % 6, 2);
            bullet->Fields.Direction = new FPVector2(FP.One, FP.FromRaw(-i));
            bullet->Fields.Timer = FP.FromRaw(i * 999);
            bullet->Fields.Destroy = i % 7 == 0;
            // Multiples of 3 go, 14 of the 40, leaving 26 bullets with gaps between them. Bullets
            // 7, 14, 28 and 35 stay with their Destroy flag set.
            if (i % 3 == 0)
            {
                f.DestroyBullet(bullet);
            }
        }
        // Carries out the queued destructions before the mine and power-ups are created.
        f.DrainDestroyQueue();
        f.CreateMine()->Fields.Source = new EntityRefPlane(2, 2);
        f.CreatePowerUp()->Fields.Type = PowerUpType.MedKit;
        f.CreatePowerUp()->Fields.Type = PowerUpType.BulletPatternStar;
        f.Number = 5;
        // Player 1 holds Up through all five ticks and Fire for ticks 1 to 3, so the final input
        // has one button down and one released.
        for (var tick = 1; tick <= 5; tick++)
        {
            f.Number = tick;
            f.SetPlayerInput(1, new Input { RadioMessage = RadioMessage.Nice, Up = ButtonState.FromBool(true), Fire = ButtonState.FromBool(tick < 4) });
        }
        f.Global->GameController.State = GameState.Running;
        f.Global->GameController.GameTimer = FP.FromRaw(42 * 65536 + 1);
        f.Global->PowerUpController.NextSpawnTime = FP.FromRaw(50 * 65536);
        f.RNG->Next();
        return f;
    }
}
