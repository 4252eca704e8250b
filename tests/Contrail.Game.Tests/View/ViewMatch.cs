using Contrail.Engine;
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Game.Tests;

/// <summary>
/// A headless engine and a match ticked by hand with the real rules, shown to the views as the runner would:
/// the newest predicted Frame, the one before it, an interpolation factor and the local players.
/// </summary>
public sealed unsafe class ViewMatch : IViewFrameSource, IDisposable
{
    public const float FRAME_TIME = 1f / 60f;

    private readonly GameSimulation mSimulation;
    private readonly TickInputs mInputs;
    private readonly byte[][] mPlayerData;
    private readonly byte[][] mInputBytes;
    private readonly HashSet<int> mLocal = [];
    private readonly EventListeners mEvents = new();
    private readonly IDisposable mFramesLink;

    /// <summary>A match of <paramref name="humans"/> human players (teams by the even/odd rule unless given) and AI for the rest.</summary>
    public ViewMatch(int humans = 1, int localPlayer = 0, Team? localTeam = null)
    {
        EngineHost.StartHeadless();
        // The HUD's scene builder, registered by any earlier test that registered the game's scenes, would put
        // the real HUD and match driver in place of the fakes these tests link.
        MatchScene.RemoveBuilder(HudBuilder.Build);
        Log.PrintInfo = false;
        var config = GameContent.CreateRuntimeConfig(GameContent.Shared, GameSimulation.DEFAULT_MAP);
        mSimulation = new GameSimulation(config, humans);
        mInputs = new TickInputs(humans);
        mPlayerData = new byte[humans][];
        mInputBytes = new byte[humans][];
        for (var i = 0; i < humans; i++)
        {
            var team = i == localPlayer && localTeam is { } t ? t : Helpers.GetTeamOfPlayer(i);
            mPlayerData[i] = RuntimePlayer.ToByteArray(new RuntimePlayer { Team = team, Controller = Controller.Human });
            mInputBytes[i] = new byte[TickInputs.INPUT_SIZE];
        }
        mLocal.Add(localPlayer);
        PredictedFrame = mSimulation.CreateFrame();
        mSimulation.Initialize(PredictedFrame);
        mFramesLink = MatchViewLinks.LinkFrames(this);
    }

    public Frame PredictedFrame { get; private set; }

    public Frame? PreviousPredictedFrame { get; private set; }

    Frame? IViewFrameSource.PredictedFrame => PredictedFrame;

    public float InterpolationFactor { get; set; }

    public bool IsLocalPlayer(int player) => mLocal.Contains(player);

    /// <summary>The views' listeners of this match's events.</summary>
    public EventListeners Events => mEvents;

    IEventSource? IViewFrameSource.Events => mEvents;

    /// <summary>When set, player 0's input of every tick is polled from it, as the runner does.</summary>
    public ILocalInputSource? LocalSource { get; set; }

    /// <summary>Sets what a human player holds from the next tick on.</summary>
    public void Hold(int player, bool up = false, bool down = false, bool fire = false)
    {
        var input = new Simulation.Input
        {
            Up = ButtonState.FromBool(up),
            Down = ButtonState.FromBool(down),
            Fire = ButtonState.FromBool(fire),
            Fire2 = ButtonState.FromBool(false),
        };
        var stream = new ByteStream(TickInputs.INPUT_SIZE);
        Simulation.Input.Write(stream, input);
        stream.Data.CopyTo(mInputBytes[player]);
    }

    /// <summary>Simulates one tick and raises its events to the views, as the runner does after a tick.</summary>
    public void Tick()
    {
        var previous = PreviousPredictedFrame ?? mSimulation.CreateFrame();
        previous.CopyFrom(PredictedFrame);
        PreviousPredictedFrame = previous;
        var f = PredictedFrame;
        f.ReleaseEvents();
        f.Number++;
        mInputs.Clear();
        mInputs.Tick = f.Number;
        mInputs.IsVerified = true;
        if (LocalSource is { } source)
        {
            Array.Clear(mInputBytes[0]);
            source.PollInput(0, f.Number, mInputBytes[0]);
        }
        for (var i = 0; i < mInputs.PlayerCount; i++)
        {
            mInputs.SetInput(i, mInputBytes[i], InputFlags.Repeatable);
            if (f.Number == 1)
            {
                mInputs.SetPlayerData(i, mPlayerData[i]);
            }
        }
        mSimulation.Simulate(f, mInputs);
        TickEvents.RaiseAll(f, mEvents);
    }

    /// <summary>Ticks the match and steps the engine once per tick.</summary>
    public void Run(int ticks)
    {
        for (var i = 0; i < ticks; i++)
        {
            Tick();
            EngineHost.Step(FRAME_TIME);
        }
    }

    /// <summary>Runs until the planes exist (the pre-match countdown is over).</summary>
    public void RunUntilPlanesFly(int maxTicks = 600)
    {
        for (var i = 0; i < maxTicks && PredictedFrame.Global->GameController.State != GameState.Running; i++)
        {
            Run(1);
        }
        Run(2);
    }

    public Plane* Plane(int index)
    {
        foreach (var p in PredictedFrame.GetAllPlanes())
        {
            if (p->EntityIndex == index)
            {
                return p;
            }
        }
        return null;
    }

    public void Dispose()
    {
        mFramesLink.Dispose();
        Log.PrintInfo = true;
        PredictedFrame.Dispose();
        PreviousPredictedFrame?.Dispose();
    }
}
