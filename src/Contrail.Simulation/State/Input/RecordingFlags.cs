namespace Contrail.Simulation;

/// <summary>What a match records for replays: inputs, checksums, or both.</summary>
[Flags]
public enum RecordingFlags
{
    None = 0,
    Input = 1,
    Checksums = 2,
    Default = 3,
    All = 255,
}
