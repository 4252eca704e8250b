namespace Contrail.Server;

/// <summary>Fixed numbers of the refereeing that clients rely on too.</summary>
public static class RefereeConstants
{
    /// <summary>Every how many ticks the referee's checksum is the reference (the clients' checksum interval).</summary>
    public const int CHECKSUM_INTERVAL = 60;

    /// <summary>Room property in which the master client lists the bots' name numbers, by player index.</summary>
    public const string BOT_NAMES_PROPERTY = "names";

    /// <summary>Room property in which the master client lists the trophies shown for bots, by player index.</summary>
    public const string BOT_TROPHIES_PROPERTY = "trophies";
}
