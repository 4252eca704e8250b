using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>Input of a player nobody flies: no bytes and the flag "not present", so the AI pilot takes the plane.</summary>
public sealed class BotInputSource : ILocalInputSource
{
    public InputFlags PollInput(int player, int tick, Span<byte> destination) => InputFlags.PlayerNotPresent;
}
