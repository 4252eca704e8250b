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

    /// <summary>Destructions with a killer plane: shot down or caught by a mine.</summary>
    public int Kills { get; set; }

    /// <summary>The kills among <see cref="Kills"/> that a mine made.</summary>
    public int MineKills { get; set; }

    /// <summary>Destructions without a killer against the ground or a wall.</summary>
    public int Crashes { get; set; }

    /// <summary>Destructions without a killer against another plane: each plane of a collision counts.</summary>
    public int Collisions { get; set; }

    /// <summary>Bullets taken out of the match by planes that were not alive.</summary>
    public int BulletsOnGhosts { get; set; }

    /// <summary>Bullets that reached a living enemy plane (its shield or its hull).</summary>
    public int BulletsOnLivingPlanes { get; set; }

    /// <summary>Player slots flown by scripted human pilots.</summary>
    public int Humans { get; set; }

    /// <summary>Deaths and kills of the scripted human pilots, summed.</summary>
    public int HumanDeaths { get; set; }

    public int HumanKills { get; set; }

    /// <summary>Destructions of the scripted pilots' planes without a killer: the ground, a wall, another plane.</summary>
    public int HumanCrashes { get; set; }

    /// <summary>Ticks of play in which a scripted pilot's plane was alive, summed over the pilots.</summary>
    public int HumanAliveTicks { get; set; }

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
