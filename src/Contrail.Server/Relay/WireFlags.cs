using Contrail.Framework;
using Contrail.Protocol;

namespace Contrail.Server;

/// <summary>The runner's input flags and the relay's wire bits, one to one, whatever values either enum gives them.</summary>
public static class WireFlags
{
    /// <summary>What a client may send: only whether the input may be repeated.</summary>
    public static WireInputFlags ToWire(InputFlags flags) =>
        (flags & InputFlags.Repeatable) != 0 ? WireInputFlags.Repeatable : WireInputFlags.None;

    /// <summary>The runner's flags of a confirmed tick's wire bits; bits beyond <see cref="WireInputFlags.All"/> are dropped.</summary>
    public static InputFlags ToRunner(WireInputFlags wire)
    {
        var flags = InputFlags.None;
        if ((wire & WireInputFlags.Repeatable) != 0)
        {
            flags |= InputFlags.Repeatable;
        }
        if ((wire & WireInputFlags.PlayerNotPresent) != 0)
        {
            flags |= InputFlags.PlayerNotPresent;
        }
        if ((wire & WireInputFlags.ReplacedByRelay) != 0)
        {
            flags |= InputFlags.ReplacedByServer;
        }
        return flags;
    }
}
