namespace Contrail.Framework;

/// <summary>How a player's input of a tick came to be.</summary>
[Flags]
public enum InputFlags
{
    None = 0,

    /// <summary>The runner may repeat this input for ticks it has not received.</summary>
    Repeatable = 1,

    /// <summary>The player has left or never joined.</summary>
    PlayerNotPresent = 2,

    /// <summary>The relay replaced a late input by the last one it had.</summary>
    ReplacedByServer = 4,
}
