namespace Contrail.Protocol;

/// <summary>The bits of a player's input flags on the wire: in the inputs a client sends and in confirmed ticks.</summary>
[Flags]
public enum WireInputFlags : byte
{
    None = 0,

    /// <summary>The input may be repeated for ticks not received yet (the only bit a client sends).</summary>
    Repeatable = 1,

    /// <summary>The player has left or never joined; set by the relay.</summary>
    PlayerNotPresent = 2,

    /// <summary>The relay stood the player's last input in for a late one; set by the relay.</summary>
    ReplacedByRelay = 4,

    /// <summary>Every bit a confirmed tick may carry.</summary>
    All = Repeatable | PlayerNotPresent | ReplacedByRelay,
}
