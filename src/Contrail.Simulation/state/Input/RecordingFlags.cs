/*
 * Combinable bits naming what a recording holds; Default 3 is Input 1 | Checksums 2.
 */
namespace Contrail.Simulation;

[Flags]
public enum RecordingFlags
{
    None = 0,
    Input = 1,
    Checksums = 2,
    Default = 3,
    /// <summary>
    /// Sets the low eight bits, so it also covers six that have no name here.
    /// </summary>
    All = 255,
}
