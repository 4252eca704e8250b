using Contrail.Engine;
using Contrail.Framework;
using Contrail.Protocol;
using Contrail.Simulation;

namespace Contrail.Game.Tests;

/// <summary>
/// The match scene headless with the HUD, the match driver and the real rules: one local human (player 0) and
/// five computer pilots, ticked by hand and shown to the views as the runner would show them.
/// </summary>
public sealed unsafe class HudMatch : IViewFrameSource, IDisposable
{
    public const float FRAME_TIME = 1f / 60f;

    private readonly GameSimulation mSimulation;
    private readonly TickInputs mInputs;
    private readonly byte[] mPlayerData;
    private readonly byte[] mInput = new byte[TickInputs.INPUT_SIZE];
    private readonly EventListeners mEvents = new();
    private readonly IDisposable mFramesLink;

    public HudMatch(Team localTeam = Team.Blue)
    {
        EngineHost.StartHeadless();
        Log.PrintInfo = false;
        var config = GameContent.CreateRuntimeConfig(GameContent.Shared, GameSimulation.DEFAULT_MAP);
        mSimulation = new GameSimulation(config, 1);
        mInputs = new TickInputs(1);
        mPlayerData = RuntimePlayer.ToByteArray(new RuntimePlayer { Team = localTeam, Controller = Controller.Human });
        PredictedFrame = mSimulation.CreateFrame();
        mSimulation.Initialize(PredictedFrame);
        mFramesLink = MatchViewLinks.LinkFrames(this);
        MatchScene.AddBuilder(HudBuilder.Build);
        MatchScene.Build();
        Hud = GameUI.Instance!;
        Hud.Names!.RoomSource = () => NamesRoom;
    }

    public GameUI Hud { get; }

    public Frame PredictedFrame { get; }

    public Frame? PreviousPredictedFrame { get; private set; }

    Frame? IViewFrameSource.PredictedFrame => PredictedFrame;

    public float InterpolationFactor => 0f;

    public bool IsLocalPlayer(int player) => player == 0;

    /// <summary>The views' listeners of this match's events.</summary>
    public EventListeners Events => mEvents;

    IEventSource? IViewFrameSource.Events => mEvents;

    /// <summary>The room the HUD reads names from; none unless a test gives one.</summary>
    public ClientRoom? NamesRoom { get; set; }

    /// <summary>The local human's input from the next tick on.</summary>
    public void SetInput(Simulation.Input input)
    {
        var stream = new ByteStream(TickInputs.INPUT_SIZE);
        Simulation.Input.Write(stream, input);
        stream.Data.CopyTo(mInput);
    }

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
        mInputs.SetInput(0, mInput, InputFlags.Repeatable);
        if (f.Number == 1)
        {
            mInputs.SetPlayerData(0, mPlayerData);
        }
        mSimulation.Simulate(f, mInputs);
        TickEvents.RaiseAll(f, mEvents);
    }

    public void Run(int ticks)
    {
        for (var i = 0; i < ticks; i++)
        {
            Tick();
            EngineHost.Step(FRAME_TIME);
        }
    }

    /// <summary>Runs until the match is under way and all six plane views exist.</summary>
    public void RunUntilPlanesFly(int maxTicks = 1200)
    {
        for (var i = 0; i < maxTicks && !(PredictedFrame.Global->GameController.State == GameState.Running && PlanePrefab.IsInitialized); i++)
        {
            Run(1);
        }
        Run(2);
        Assert.True(PlanePrefab.IsInitialized, "the plane views exist");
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
        throw new InvalidOperationException("no plane " + index);
    }

    /// <summary>A room as the room service would describe it, with the given players (the first is the local one).</summary>
    public static ClientRoom Room(Dictionary<string, PropertyValue?> properties, params RoomPlayerInfo[] players) =>
        RoomSeenBy(players.Length > 0 ? players[0].ActorNumber : 0, properties, players);

    public static ClientRoom RoomSeenBy(int localActor, Dictionary<string, PropertyValue?> properties, params RoomPlayerInfo[] players) =>
        new(new JoinedRoomMessage { RoomName = "test", MaxPlayers = 6, IsOpen = false, Properties = properties, Players = players }, localActor);

    public static RoomPlayerInfo Player(int actor, string nick, int? id, int? trophies)
    {
        var properties = new Dictionary<string, PropertyValue?>(StringComparer.Ordinal);
        if (id is { } i)
        {
            properties[RoomSession.ID_PROPERTY] = PropertyValue.Of(i);
        }
        if (trophies is { } t)
        {
            properties[RoomSession.TROPHIES_PROPERTY] = PropertyValue.Of(t);
        }
        return new RoomPlayerInfo { ActorNumber = actor, NickName = nick, Properties = properties };
    }

    public void Dispose()
    {
        MatchScene.RemoveBuilder(HudBuilder.Build);
        mFramesLink.Dispose();
        Log.PrintInfo = true;
        PredictedFrame.Dispose();
        PreviousPredictedFrame?.Dispose();
    }
}
