namespace Contrail.Framework;

/// <summary>The Frame's random-number generator: one 32-bit state word, stored in the global record.</summary>
public partial struct RNGSession
{
    public uint State;
}
