/*
 * Runs the simulation one tick at a time and checks how raw input bytes and flags become button
 * states and log entries, how a failing system is contained, and in which order systems run. Some
 * tests let RulesMatch feed the inputs and advance the tick; others fill a TickInputs themselves
 * and must raise Frame.Number before calling Simulate. Results are read through pointers into the
 * live frame, so a value from an earlier tick has to be copied before the next one runs.
 */
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Simulation.Tests;

public sealed unsafe class GameSimulationTests
{
    /// <summary>
    /// The button is held in ticks 1 to 3 and let go in tick 4, so the press stays at 1 while the
    /// release and the last update both read 4.
    /// </summary>
    [Fact]
    public void HeldButtonKeepsTheTickOfItsPressAndTheReleaseIsRecorded()
    {
        using var match = new RulesMatch(new RulesSettings(), Team.Blue);
        match.Inputs[0] = RulesMatch.Buttons(fire: true);
        var downDuring = new List<bool>();
        for (var i = 0; i < 3; i++)
        {
            match.Tick();
            downDuring.Add(match.Frame.GetPlayerInput(0)->Fire.IsDown);
        }
        match.Inputs[0] = RulesMatch.Buttons();
        match.Tick();

        var fire = match.Frame.GetPlayerInput(0)->Fire;
        Assert.Equal([true, true, true], downDuring);
        Assert.Equal(1, fire._frameDown);
        Assert.Equal(4, fire._frameUp);
        Assert.Equal(4, fire._frameCurrent);
        Assert.False(fire.IsDown);
    }

    [Fact]
    public void PressInTheVeryFirstTickReadsAsDown()
    {
        using var match = new RulesMatch(new RulesSettings(), Team.Blue);
        match.Inputs[0] = RulesMatch.Buttons(up: true);

        match.Tick();

        Assert.True(match.Frame.GetPlayerInput(0)->Up.IsDown);
        Assert.False(match.Frame.GetPlayerInput(0)->Down.IsDown);
    }

    /// <summary>
    /// Each row gives the bytes, the flags and whether an error is expected. The last row has the
    /// full eight bytes but an unknown first value: it is logged, yet its buttons are still read.
    /// </summary>
    public static TheoryData<byte[], InputFlags, bool> BadInputs => new()
    {
        { [], InputFlags.Repeatable, true },
        { [1, 0, 0, 0, 1], InputFlags.Repeatable, true },
        { [], InputFlags.PlayerNotPresent, false },
        // The relay confirms the first ticks of a match before a client's first input arrives; it has nothing to
        // repeat then, and every match's log began with a dozen of these errors.
        { [], InputFlags.ReplacedByServer, false },
        { [1, 0, 0], InputFlags.ReplacedByServer, true },
        { [99, 0, 0, 0, 1, 0, 1, 0], InputFlags.Repeatable, true },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void MissingShortOrUnknownInputGivesNoInputAndIsLogged(byte[] bytes, InputFlags flags, bool logged)
    {
        using var match = new RulesMatch(new RulesSettings(), Team.Blue);
        match.Tick();
        // The tick is marked verified because a gap in a predicted tick is logged at debug level,
        // not as an error. Tick is set to Number + 1 ahead of the increment below, so the two
        // agree when Simulate runs.
        var inputs = new TickInputs(1) { Tick = match.Frame.Number + 1, IsVerified = true };
        inputs.SetInput(0, bytes, flags);
        match.Frame.Number++;

        match.Simulation.Simulate(match.Frame, inputs);

        var input = match.Frame.GetPlayerInput(0);
        Assert.Equal(RadioMessage.Empty, input->RadioMessage);
        Assert.Equal(bytes.Length == 8, input->Up.IsDown);
        Assert.Equal(logged, match.Log.Errors.Any(e => e.Contains("player 0", StringComparison.Ordinal)));
    }

    // Regression: a client predicts ticks before the other players' inputs have arrived, and every match start
    // logged dozens to hundreds of missing-input errors, one per predicted tick and player.
    [Fact]
    public void MissingInputInPredictedTicksIsLoggedOncePerPlayerAtDebugLevelAndStaysAnErrorWhenVerified()
    {
        using var match = new RulesMatch(new RulesSettings(), Team.Blue, Team.Red, Team.Blue);
        match.Tick();
        var inputs = new TickInputs(3);
        // Each call advances the frame by one tick. Players listed in missing get an empty array
        // and the others a zeroed array of full size, which passes as input, so only the listed
        // players cause log entries.
        void Simulate(bool verified, params int[] missing)
        {
            inputs.Clear();
            inputs.Tick = ++match.Frame.Number;
            inputs.IsVerified = verified;
            for (var p = 0; p < 3; p++)
            {
                inputs.SetInput(p, missing.Contains(p) ? [] : new byte[TickInputs.INPUT_SIZE], InputFlags.Repeatable);
            }
            match.Simulation.Simulate(match.Frame, inputs);
        }

        // Fifty ticks with two players missing make 100 gaps, yet only the first gap of each
        // player leaves a debug entry.
        for (var t = 0; t < 50; t++)
        {
            Simulate(false, 1, 2);
        }
        Assert.Empty(match.Log.Errors);
        var debug = match.Log.Entries.Where(e => e.Level == SimulationLogLevel.Debug).Select(e => e.Message).ToArray();
        Assert.Equal(2, debug.Length);
        Assert.Contains("player 1", debug[0], StringComparison.Ordinal);
        Assert.Contains("player 2", debug[1], StringComparison.Ordinal);

        // Both verified ticks log an error, as errors are not limited to one per player. The
        // predicted tick after them adds nothing, because player 1 has already had its debug
        // entry.
        Simulate(true, 1);
        Simulate(true, 1);
        Simulate(false, 1);
        Assert.Equal(2, match.Log.Errors.Count(e => e.StartsWith("Input of player 1 in tick", StringComparison.Ordinal)));
        Assert.Equal(2, match.Log.Entries.Count(e => e.Level == SimulationLogLevel.Debug));
    }

    [Fact]
    public void RulesSeeEachPlayersFlagsOfTheTick()
    {
        using var match = new RulesMatch(new RulesSettings(), Team.Blue, Team.Red);
        match.Flags[1] = InputFlags.PlayerNotPresent | InputFlags.ReplacedByServer;

        match.Tick();

        Assert.Equal(InputFlags.Repeatable, match.Frame.GetPlayerInputFlags(0));
        Assert.Equal(InputFlags.PlayerNotPresent | InputFlags.ReplacedByServer, match.Frame.GetPlayerInputFlags(1));
    }

    [Fact]
    public void SystemThatThrowsIsLoggedAndTheNextSystemStillRuns()
    {
        var assets = new RulesSettings().Build();
        var log = new MemoryLogSink();
        var simulation = new GameSimulation(new RuntimeConfig { Map = RulesMatch.MAP }, 1, assets, new SimulationLog(log));
        using var frame = simulation.CreateFrame();
        simulation.Initialize(frame);
        var inputs = new TickInputs(1);
        // Tick 1 runs undisturbed, so that the match is Running and a plane exists before the
        // fault is planted.
        inputs.SetPlayerData(0, RuntimePlayer.ToByteArray(new RuntimePlayer { Team = Team.Blue }));
        frame.Number = 1;
        simulation.Simulate(frame, inputs);
        Assert.Equal(GameState.Running, frame.Global->GameController.State);

        // A plane whose settings reference is gone makes the plane system fail; the controller after it still runs.
        var planes = frame.GetAllPlanes();
        planes.Next();
        planes.Current->PlaneSpec = default;
        frame.Global->GameController.GameTimer = 1;
        frame.Number = 2;
        inputs.Clear();
        simulation.Simulate(frame, inputs);

        // The timer going from 1 to exactly 1 + DeltaTime shows that the controller ran once after
        // the plane system threw. The log check looks for a matching entry, so other errors do not
        // fail the test.
        Assert.Contains(log.Errors, e => e.StartsWith("PlaneSystem failed in tick 2", StringComparison.Ordinal));
        Assert.Equal(1 + frame.DeltaTime, frame.Global->GameController.GameTimer);
    }

    [Fact]
    public void SimulationStartsFromTheRuntimeConfigurationBytesEveryClientReceived()
    {
        var config = GameContent.CreateRuntimeConfig(GameContent.Shared);
        config.Seed = 42;
        var simulation = GameSimulation.FromRuntimeConfigBytes(RuntimeConfig.ToByteArray(config), 2);
        using var frame = simulation.CreateFrame();

        Assert.Equal(GameContent.MAP_ARENA01, frame.Map?.SceneName);
        Assert.Equal(42u, frame.RNG->State);
        Assert.Equal(2, frame.PlayerCount);
        // The order matters because a system works on what earlier ones left in the same tick.
        // RuntimeIndex is the position in this list, 0 to 7.
        Assert.Equal(
            [typeof(PhysicsStepSystem), typeof(PlaneSystem), typeof(WeaponSystem), typeof(BulletSystem), typeof(PowerUpSystem),
             typeof(MineSystem), typeof(GameControllerSystem), typeof(AnimationStepSystem)],
            simulation.Systems.Select(s => s.GetType()));
        Assert.Equal(Enumerable.Range(0, 8), simulation.Systems.Select(s => s.RuntimeIndex));
    }
}
