namespace Contrail.Framework;

/// <summary>The Frame's random-number generator: one 32-bit state word, stored in the global record.</summary>
public partial struct RNGSession
{
    public uint State;

    /// <summary>Writes or reads the state word (32 bits).</summary>
    public static void Serialize(ref RNGSession session, BitStream stream) => stream.Serialize(ref session.State);

    public static unsafe void Serialize(RNGSession* session, BitStream stream) => stream.Serialize(ref session->State);
}
