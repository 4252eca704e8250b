using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Simulation.Tests;

/// <summary>
/// A match under test, driven through <see cref="GameSimulation"/> exactly as the runner drives it: encoded
/// inputs and flags per player, player data with the first tick.
/// </summary>
internal sealed unsafe class RulesMatch : IDisposable
{
    public const string MAP = "TestArena";

    private readonly TickInputs mInputs;
    private readonly byte[] mInputBytes = new byte[64];
    private readonly Team[] mTeams;

    /// <summary>A match whose human players have the given teams; AI planes fill the slots up to six.</summary>
    public RulesMatch(RulesSettings settings, params Team[] teams)
    {
        mTeams = teams;
        Log = new MemoryLogSink();
        Simulation = new GameSimulation(new RuntimeConfig { Map = MAP }, teams.Length, settings.Build(), new SimulationLog(Log));
        Frame = Simulation.CreateFrame();
        Simulation.Initialize(Frame);
        mInputs = new TickInputs(teams.Length);
        Flags = new InputFlags[teams.Length];
        Array.Fill(Flags, InputFlags.Repeatable);
        Inputs = new Input[teams.Length];
    }

    public GameSimulation Simulation { get; }
    public Frame Frame { get; }
    public MemoryLogSink Log { get; }

    /// <summary>The input each player sends with the next tick.</summary>
    public Input[] Inputs { get; }

    /// <summary>The flags each player's input carries in the next tick.</summary>
    public InputFlags[] Flags { get; }

    /// <summary>When set, the players' data is sent with the next tick (it is with the first).</summary>
    public bool SendPlayerData { get; set; } = true;

    public GameState State => Frame.Global->GameController.State;

    public Plane* Plane(int slot)
    {
        var planes = Frame.GetAllPlanes();
        while (planes.Next())
        {
            if (planes.Current->EntityIndex == slot)
            {
                return planes.Current;
            }
        }
        throw new InvalidOperationException($"no plane in slot {slot}");
    }

    /// <summary>Simulates the next tick with the current inputs and flags; this tick's events stay readable.</summary>
    public void Tick()
    {
        Frame.ReleaseEvents();
        Frame.Number++;
        mInputs.Clear();
        mInputs.Tick = Frame.Number;
        for (var i = 0; i < mInputs.PlayerCount; i++)
        {
            var stream = new ByteStream(mInputBytes);
            Input.Write(stream, Inputs[i]);
            mInputs.SetInput(i, mInputBytes.AsSpan(0, TickInputs.INPUT_SIZE), Flags[i]);
            if (SendPlayerData)
            {
                mInputs.SetPlayerData(i, RuntimePlayer.ToByteArray(new RuntimePlayer { Team = mTeams[i] }));
            }
        }
        SendPlayerData = false;
        Simulation.Simulate(Frame, mInputs);
    }

    public void Ticks(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Tick();
        }
    }

    /// <summary>Ticks until play has started (at most ten seconds of countdown).</summary>
    public RulesMatch Start()
    {
        for (var i = 0; i < 600 && State != GameState.Running; i++)
        {
            Tick();
        }
        Assert.Equal(GameState.Running, State);
        return this;
    }

    public List<T> Events<T>() where T : SimulationEvent
    {
        var found = new List<T>();
        for (var e = Frame.EventsHead; e != null; e = e.Next)
        {
            if (e is T typed)
            {
                found.Add(typed);
            }
        }
        return found;
    }

    public static Input Buttons(bool up = false, bool down = false, bool fire = false, bool fire2 = false,
        RadioMessage radio = RadioMessage.Empty) => new()
        {
            RadioMessage = radio,
            Up = ButtonState.FromBool(up),
            Down = ButtonState.FromBool(down),
            Fire = ButtonState.FromBool(fire),
            Fire2 = ButtonState.FromBool(fire2),
        };

    public void Dispose() => Frame.Dispose();
}
