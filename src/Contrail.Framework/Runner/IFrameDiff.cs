namespace Contrail.Framework;

/// <summary>Optional on a Frame: names the first field in which two Frames of the same match differ.</summary>
public interface IFrameDiff
{
    /// <summary>The name of the first differing field, or null when the Frames hold the same state.</summary>
    string? FirstDifference(ISimulationFrame other);
}
