using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// A stand-in for a human pilot: the buttons change every few ticks in a pattern fixed by the seed, the player
/// and the tick, so that every client and every re-simulation sees the same input, while predictions by
/// repetition still miss. Players listed as bots are reported as not present instead.
/// </summary>
public sealed class ScriptedInputSource : ILocalInputSource
{
    private readonly int mSeed;
    private readonly Func<int, bool> mIsBot;
    private readonly ByteStream mStream = new(TickInputs.INPUT_SIZE);

    public ScriptedInputSource(int seed, Func<int, bool>? isBot = null)
    {
        mSeed = seed;
        mIsBot = isBot ?? (_ => false);
    }

    public InputFlags PollInput(int player, int tick, Span<byte> destination)
    {
        if (mIsBot(player))
        {
            return InputFlags.PlayerNotPresent;
        }
        var phase = Mix(mSeed, player, tick / 9);
        var input = new Input
        {
            Up = ButtonState.FromBool((phase & 3) == 1),
            Down = ButtonState.FromBool((phase & 3) == 2),
            Fire = ButtonState.FromBool((phase & 4) != 0),
            Fire2 = ButtonState.FromBool((phase & 0x38) == 0x38),
            RadioMessage = (phase & 0x3C0) == 0x3C0 ? RadioMessage.Nice : RadioMessage.Empty,
        };
        mStream.Reset();
        Input.Write(mStream, input);
        mStream.Data.CopyTo(destination);
        return InputFlags.Repeatable;
    }

    /// <summary>A well-mixed 32-bit value of its three inputs, for scripts that must give every client the same draws.</summary>
    internal static uint Mix(int seed, int player, int step)
    {
        unchecked
        {
            var h = (uint)seed * 0x9E3779B1u ^ (uint)player * 0x85EBCA77u ^ (uint)step * 0xC2B2AE3Du;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            return h;
        }
    }
}
