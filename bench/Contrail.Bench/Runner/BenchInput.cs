using Contrail.Framework;

namespace Contrail.Bench;

/// <summary>A local player holding one button.</summary>
internal sealed class BenchInput : ILocalInputSource
{
    public InputFlags PollInput(int player, int tick, Span<byte> destination)
    {
        destination[4] = 1;
        return InputFlags.Repeatable;
    }
}
