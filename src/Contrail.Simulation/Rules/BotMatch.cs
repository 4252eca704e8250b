using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// A whole match ticked directly without a runner. The first <c>humans</c> player indices are flown by
/// <see cref="ScriptedPilot"/>s through the buttons a player has; every other player index is reported as not
/// present, so the AI takes over its plane as play starts, and the empty slots are AI planes as always. Every
/// player sends its player data with the first tick (even indices fly for Blue, odd ones for Red).
/// </summary>
public sealed unsafe class BotMatch
{
    private readonly GameSimulation mSimulation;
    private readonly BotMatchProbe mProbe = new();
    private readonly TickInputs mInputs;
    private readonly byte[][] mPlayerData;
    private readonly int mHumans;
    private readonly ScriptedPilotInput mPilots;
    private readonly byte[] mInput = new byte[TickInputs.INPUT_SIZE];
    private readonly bool[] mWasStalling = new bool[_entities_.PLANE_CAPACITY];
    private int mLastDeathTick;
    private int mMinesPresent;

    /// <summary>
    /// A match of <paramref name="players"/> player slots (at least <paramref name="humans"/>), the first
    /// <paramref name="humans"/> of them flown by scripted pilots of <paramref name="skill"/> (practised by default).
    /// </summary>
    public BotMatch(int seed, int players, int humans = 0, ScriptedPilotSkill? skill = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(humans);
        players = players > humans ? players : humans;
        var config = new RuntimeConfig { Seed = seed, Map = GameSimulation.DEFAULT_MAP };
        mSimulation = new GameSimulation(config, players, GameContent.Shared, null, mProbe);
        mInputs = new TickInputs(players);
        mPlayerData = new byte[players][];
        mHumans = humans;
        mPilots = new ScriptedPilotInput(seed, humans, skill ?? ScriptedPilotSkill.Practised, () => Frame);
        for (var i = 0; i < players; i++)
        {
            var controller = i < humans ? Controller.Human : Controller.AI;
            var player = new RuntimePlayer { Team = Helpers.GetTeamOfPlayer(i), Controller = controller };
            mPlayerData[i] = RuntimePlayer.ToByteArray(player);
        }
        Frame = mSimulation.CreateFrame();
        mSimulation.Initialize(Frame);
        Stats.Seed = seed;
        Stats.Humans = humans;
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
            if (i < mHumans)
            {
                mInputs.SetInput(i, mInput, mPilots.PollInput(i, Frame.Number, mInput));
            }
            else
            {
                mInputs.SetInput(i, ReadOnlySpan<byte>.Empty, InputFlags.PlayerNotPresent);
            }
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

        var running = Frame.Global->GameController.State == GameState.Running;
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
            if (running && p->Alive && p->Player < mHumans)
            {
                Stats.HumanAliveTicks++;
            }
        }
    }

    private void CountDestruction(EventOnPlaneDestroy destroy)
    {
        var killed = Frame.GetPlane(destroy.KillerOrNone) != null;
        var cause = mProbe.CauseOf(destroy.Plane._index);
        if (killed)
        {
            Stats.Kills++;
            if (cause == DeathCause.Mine)
            {
                Stats.MineKills++;
            }
        }
        else if (cause == DeathCause.Collision)
        {
            Stats.Collisions++;
        }
        else
        {
            Stats.Crashes++;
        }
        if (!killed && destroy.Plane._index < mHumans)
        {
            Stats.HumanCrashes++;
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
        Stats.BulletsOnGhosts = mProbe.BulletsSpentOnGhosts;
        Stats.BulletsOnLivingPlanes = mProbe.BulletsOnLivingPlanes;
        NoteQuiet(Stats.PlayTicks);
        var planes = Frame.GetAllPlanes();
        while (planes.Next())
        {
            var p = planes.Current;
            if (p->Team == Team.Blue)
            {
                Stats.BlueDeaths += p->Deaths;
            }
            else
            {
                Stats.RedDeaths += p->Deaths;
            }
            if (p->Player < mHumans)
            {
                Stats.HumanDeaths += p->Deaths;
                Stats.HumanKills += p->Kills;
            }
        }
    }
}
