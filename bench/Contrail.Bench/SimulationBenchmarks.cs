using BenchmarkDotNet.Attributes;
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Bench;

/// <summary>
/// The rules at full load: one tick of a busy match (six planes firing, 300+ bullets, power-ups and mines in the
/// arena), and a whole bot match from the first tick to the end.
/// </summary>
[MemoryDiagnoser]
public unsafe class SimulationBenchmarks
{
    private const int PLAYERS = 6;
    private const int BULLETS = 320;

    private GameSimulation mSimulation = null!;
    private Frame mPrepared = null!;
    private Frame mWork = null!;
    private TickInputs mInputs = null!;

    /// <summary>Bullets present in the tick that is measured.</summary>
    public int BulletsPresent { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        var assets = GameContent.Shared;
        var config = GameContent.CreateRuntimeConfig(assets);
        mSimulation = new GameSimulation(config, PLAYERS, assets, new SimulationLog(new MemoryLogSink()));
        mPrepared = mSimulation.CreateFrame();
        mSimulation.Initialize(mPrepared);
        mInputs = new TickInputs(PLAYERS);

        // Six human pilots circling with the trigger held, for ten seconds of play.
        var fireAndTurn = new byte[] { 0, 0, 0, 0, 0, 1, 1, 0 };
        for (var tick = 1; tick <= 11 * 60; tick++)
        {
            mPrepared.ReleaseEvents();
            mPrepared.Number = tick;
            mInputs.Clear();
            for (var i = 0; i < PLAYERS; i++)
            {
                mInputs.SetInput(i, fireAndTurn, InputFlags.Repeatable);
                if (tick == 1)
                {
                    mInputs.SetPlayerData(i, RuntimePlayer.ToByteArray(new RuntimePlayer { Team = Helpers.GetTeamOfPlayer(i) }));
                }
            }
            mSimulation.Simulate(mPrepared, mInputs);
        }
        FillArena(mPrepared);
        mPrepared.ReleaseEvents();
        mPrepared.Number++;
        mWork = new Frame();
        mWork.CopyFrom(mPrepared);
        BulletsPresent = Count(mPrepared.GetAllBullets());
        if (BulletsPresent < 300 || Count(mPrepared.GetAllMines()) == 0 || Count(mPrepared.GetAllPowerUps()) == 0)
        {
            throw new InvalidOperationException($"the busy state holds {BulletsPresent} bullets and lacks mines or power-ups");
        }
    }

    /// <summary>Tops the arena up to the load of a busy match; guns ready so that every plane fires in the tick.</summary>
    private static void FillArena(Frame f)
    {
        var planes = f.GetAllPlanes();
        var shooters = new List<EntityRefPlane>();
        while (planes.Next())
        {
            planes.Current->Alive = true;
            planes.Current->RespawnTimer = FP.Zero;
            planes.Current->Weapon.FireRateTimer = FP.Zero;
            planes.Current->Weapon.FullOverheatTimer = FP.Zero;
            planes.Current->Weapon.OverheatPercentage = FP.Zero;
            shooters.Add(planes.Current->Ref);
        }
        // Bullets fanned out around the planes, as after a few seconds of shooting from every side.
        for (var i = Count(f.GetAllBullets()); i < BULLETS; i++)
        {
            var source = f.GetPlane(shooters[i % shooters.Count]);
            var direction = PlaneSystem.FlightDirection(FP.FromFraction(i, 7));
            WeaponSystem.SpawnBullet(f, source, direction, source->Transform.Position + direction * (i % 30));
        }
        for (var i = Count(f.GetAllMines()); i < 6; i++)
        {
            var m = MineSystem.SpawnMine(f, f.GetPlane(shooters[i]));
            m->Transform.Position = new FPVector2(-120 + 48 * i, 60);
        }
        var powerUpSpec = PowerUpHelperMethods.GetPowerUpSpec(f);
        for (var i = Count(f.GetAllPowerUps()); i < powerUpSpec.MaxConcurrentPowerUps; i++)
        {
            PowerUpSystem.SpawnPowerUp(f, powerUpSpec, &f.Global->PowerUpController);
        }
    }

    private static int Count<T>(EntityIterator<T> all) where T : unmanaged
    {
        var count = 0;
        while (all.Next())
        {
            count++;
        }
        return count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mPrepared.Dispose();
        mWork.Dispose();
    }

    [Benchmark(Baseline = true, Description = "Frame copy of the busy state (subtract from the tick)")]
    public void CopyOnly() => mWork.CopyFrom(mPrepared);

    [Benchmark(Description = "One tick of a busy match (copy included)")]
    public void Tick()
    {
        mWork.ReleaseEvents();
        mWork.CopyFrom(mPrepared);
        mSimulation.Simulate(mWork, mInputs);
    }

    [Benchmark(Description = "Whole bot match (up to 5 simulated minutes)")]
    public int WholeBotMatch() => new BotMatch(0, 0).Play(5 * 60 * RunnerSettings.TICK_RATE).Ticks;
}
