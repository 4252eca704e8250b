namespace Contrail.Simulation;

/// <summary>A snapshot that is truncated or does not describe a Frame of this game; the Frame it was read into is unchanged.</summary>
public sealed class SnapshotFormatException : FormatException
{
    public SnapshotFormatException(string message) : base(message)
    {
    }
}
