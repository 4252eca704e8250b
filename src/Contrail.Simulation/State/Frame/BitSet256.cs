using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>256 bits in eight 32-bit words; bit b lives in word b / 32 at position b % 32.</summary>
public unsafe struct BitSet256
{
    public const int BIT_COUNT = 256;

    public fixed uint Bits[8];

    public readonly bool IsSet(int bit)
    {
        CheckBit(bit);
        return (Bits[bit >> 5] & (1u << (bit & 31))) != 0;
    }

    public void Set(int bit)
    {
        CheckBit(bit);
        Bits[bit >> 5] |= 1u << (bit & 31);
    }

    public void Clear(int bit)
    {
        CheckBit(bit);
        Bits[bit >> 5] &= ~(1u << (bit & 31));
    }

    private static void CheckBit(int bit) => ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)bit, (uint)BIT_COUNT, nameof(bit));

    /// <summary>Writes or reads the eight words, word 0 first.</summary>
    public static void Serialize(BitSet256* record, BitStream stream)
    {
        for (var i = 0; i < 8; i++)
        {
            stream.Serialize(ref record->Bits[i]);
        }
    }
}
