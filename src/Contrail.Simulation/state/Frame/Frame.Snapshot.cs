namespace Contrail.Simulation;

public sealed partial class Frame
{
    // The snapshot writer and the checksum over it are written next, on top of the block layout.
    public byte[] Serialize() => throw new NotImplementedException();

    public void Deserialize(ReadOnlySpan<byte> snapshot) => throw new NotImplementedException();

    public ulong CalculateChecksum(bool crossPlatform) => throw new NotImplementedException();
}
