using Contrail.Framework;

namespace Contrail.Framework.Tests;

/// <summary>Deterministic input that changes every few ticks, different per player, so predictions miss.</summary>
internal sealed class ScriptedInput(int period = 7, InputFlags flags = InputFlags.Repeatable) : ILocalInputSource
{
    public int Polls { get; private set; }

    public static sbyte VelocityOf(int player, int tick, int period = 7) => (sbyte)((tick / period + player) % 3 - 1);

    public InputFlags PollInput(int player, int tick, Span<byte> destination)
    {
        Polls++;
        destination[0] = (byte)VelocityOf(player, tick, period);
        return flags;
    }
}
