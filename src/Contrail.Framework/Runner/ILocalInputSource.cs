namespace Contrail.Framework;

/// <summary>Where the runner gets the input of a player simulated on this device, once per tick.</summary>
public interface ILocalInputSource
{
    /// <summary>
    /// Writes the encoded input of <paramref name="player"/> for <paramref name="tick"/> into
    /// <paramref name="destination"/> (cleared, <see cref="TickInputs.INPUT_SIZE"/> bytes) and returns the flags
    /// to send with it (a human's input is <see cref="InputFlags.Repeatable"/>).
    /// </summary>
    InputFlags PollInput(int player, int tick, Span<byte> destination);
}
