namespace Contrail.Protocol;

/// <summary>One player's part of a confirmed tick: input flags, input bytes, and player data when some arrived.</summary>
public sealed class PlayerTickData
{
    /// <summary>The <see cref="WireInputFlags"/> bits.</summary>
    public byte Flags { get; init; }

    /// <summary>The input in the simulation's form (<see cref="CompactInput.FULL_BYTES"/> bytes), or empty for none.</summary>
    public byte[] Input { get; init; } = [];

    /// <summary>Empty unless player data rides on this tick.</summary>
    public byte[] PlayerData { get; init; } = [];
}
