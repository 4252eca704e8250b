namespace Contrail.Framework;

/// <summary>Optional on a Frame: names the first field in which two Frames of the same match differ.</summary>
public interface IFrameDiff
{
    /// <summary>The first differing field with this Frame's value and the other's, or null when both hold the same state.</summary>
    FieldDifference? FirstDifferingField(ISimulationFrame other);
}
