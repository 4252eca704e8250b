using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// A whole match flown by AI pilots, ticked directly without a runner: every player index is reported as not
/// present and sends its player data with the first tick, so the AI takes over every plane as play starts.
/// </summary>
public sealed unsafe class BotMatch
{
    private readonly GameSimulation mSimulation;
    private readonly TickInputs mInputs;
    private readonly byte[][] mPlayerData;
    private readonly bool[] mWasStalling = new bool[_entities_.PLANE_CAPACITY];
    private int mLastDeathTick;
    private int mMinesPresent;

    public BotMatch(int seed, int players)
    {
        var config = new RuntimeConfig { Seed = seed, Map = GameSimulation.DEFAULT_MAP };
        mSimulation = new GameSimulation(config, players);
        mInputs = new TickInputs(players);
        mPlayerData = new byte[players][];
        for (var i = 0; i < players; i++)
        {
            var player = new RuntimePlayer { Team = Helpers.GetTeamOfPlayer(i), Controller = Controller.AI };
            mPlayerData[i] = RuntimePlayer.ToByteArray(player);
        }
        Frame = mSimulation.CreateFrame();
        mSimulation.Initialize(Frame);
        Stats.Seed = seed;
    }

    public Frame Frame { get; }

    public BotMatchStats Stats { get; } = new();

    public bool IsOver => Frame.Global->GameController.State == GameState.Ended;

    /// <summary>Plays until the match ends or <paramref name="maxTicks"/> have passed, then fills the totals.</summary>
    public BotMatchStats Play(int maxTicks)
    {
        while (!IsOver && Stats.Ticks < maxTicks)
        {
            Tick();
        }
        Finish();
        return Stats;
    }

    /// <summary>Simulates the next tick and counts its events.</summary>
    public void Tick()
    {
        Frame.ReleaseEvents();
        Frame.Number++;
        mInputs.Clear();
        mInputs.Tick = Frame.Number;
        mInputs.IsVerified = true;
        for (var i = 0; i < mInputs.PlayerCount; i++)
        {
            mInputs.SetInput(i, ReadOnlySpan<byte>.Empty, InputFlags.PlayerNotPresent);
            if (Frame.Number == 1)
            {
                mInputs.SetPlayerData(i, mPlayerData[i]);
            }
        }
        mSimulation.Simulate(Frame, mInputs);
        Stats.Ticks++;
        Count();
    }

    private void Count()
    {
        if (Frame.Global->GameController.State == GameState.Running)
        {
            Stats.PlayTicks++;
        }
        var dropped = 0;
        for (var e = Frame.EventsHead; e != null; e = e.Next)
        {
            switch (e)
            {
                case EventOnPlaneDestroy destroy:
                    CountDestruction(destroy);
                    break;
                case EventOnPlaneHit:
                    Stats.PlaneHits++;
                    break;
                case EventOnPlaneShieldHit:
                    Stats.ShieldHits++;
                    break;
                case EventOnPlaneFireGun:
                    Stats.Shots++;
                    break;
                case EventOnPlaneRespawn:
                    Stats.Respawns++;
                    break;
                case EventOnPowerUpSpawned:
                    Stats.PowerUpsSpawned++;
                    break;
                case EventOnPowerUpCollected:
                    Stats.PowerUpsCollected++;
                    break;
                case EventOnMineDropped:
                    Stats.MinesDropped++;
                    dropped++;
                    break;
                case EventOnRadioMessage:
                    Stats.RadioMessages++;
                    break;
            }
        }

        // Mines leave the store only when they go off, so every one that disappeared was set off.
        var mines = 0;
        var all = Frame.GetAllMines();
        while (all.Next())
        {
            mines++;
        }
        Stats.MinesSetOff += mMinesPresent + dropped - mines;
        mMinesPresent = mines;

        var planes = Frame.GetAllPlanes();
        while (planes.Next())
        {
            var p = planes.Current;
            var slot = p->EntityRef._index;
            if (p->IsStalling && !mWasStalling[slot])
            {
                Stats.Stalls++;
            }
            mWasStalling[slot] = p->IsStalling;
        }
    }

    private void CountDestruction(EventOnPlaneDestroy destroy)
    {
        if (Frame.GetPlane(destroy.KillerOrNone) != null)
        {
            Stats.Kills++;
        }
        else
        {
            Stats.Crashes++;
        }
        var now = Stats.PlayTicks;
        if (Stats.FirstDeathTick < 0)
        {
            Stats.FirstDeathTick = now;
        }
        NoteQuiet(now);
    }

    private void NoteQuiet(int now)
    {
        if (now - mLastDeathTick > Stats.LongestQuietTicks)
        {
            Stats.LongestQuietTicks = now - mLastDeathTick;
        }
        mLastDeathTick = now;
    }

    private void Finish()
    {
        var gc = Frame.Global->GameController;
        Stats.Ended = gc.State == GameState.Ended;
        Stats.Winner = gc.Winner;
        NoteQuiet(Stats.PlayTicks);
        var planes = Frame.GetAllPlanes();
        while (planes.Next())
        {
            if (planes.Current->Team == Team.Blue)
            {
                Stats.BlueDeaths += planes.Current->Deaths;
            }
            else
            {
                Stats.RedDeaths += planes.Current->Deaths;
            }
        }
    }
}
