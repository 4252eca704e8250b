namespace Contrail.Simulation;

/// <summary>One per match: handed to every client as the same bytes.</summary>
public partial class RuntimeConfig
{
    /// <summary>Seed of the Frame's random-number generator.</summary>
    public int Seed;

    /// <summary>Key of the map asset.</summary>
    public string? Map;

    /// <summary>Key of the simulation-configuration asset; null or empty takes the first one.</summary>
    public string? SimulationConfig;

    public RecordingFlags RecordingFlags = RecordingFlags.Default;
}
