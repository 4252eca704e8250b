namespace Contrail.Simulation;

/// <summary>What one bot match came to, counted from its view events and its final state.</summary>
public sealed class BotMatchStats
{
    public int Seed { get; set; }
    public Team Winner { get; set; } = Team.NotSet;
    public bool Ended { get; set; }
    public int Ticks { get; set; }

    /// <summary>Ticks of play: ticks in which the match clock ran.</summary>
    public int PlayTicks { get; set; }

    public int BlueDeaths { get; set; }
    public int RedDeaths { get; set; }

    /// <summary>Destructions with a killer plane.</summary>
    public int Kills { get; set; }

    /// <summary>Destructions without a killer: planes that flew into the ground, a wall or another plane.</summary>
    public int Crashes { get; set; }

    public int Shots { get; set; }
    public int PlaneHits { get; set; }
    public int ShieldHits { get; set; }
    public int PowerUpsSpawned { get; set; }
    public int PowerUpsCollected { get; set; }
    public int MinesDropped { get; set; }
    public int MinesSetOff { get; set; }

    /// <summary>Times a plane went from flying into a stall.</summary>
    public int Stalls { get; set; }

    public int RadioMessages { get; set; }
    public int Respawns { get; set; }

    /// <summary>Play tick of the first destruction; −1 when there was none.</summary>
    public int FirstDeathTick { get; set; } = -1;

    /// <summary>The longest stretch of play, in ticks, without any destruction (start and end count as one).</summary>
    public int LongestQuietTicks { get; set; }
}
