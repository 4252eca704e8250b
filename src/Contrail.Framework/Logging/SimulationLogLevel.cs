namespace Contrail.Framework;

/// <summary>How serious a simulation log line is.</summary>
public enum SimulationLogLevel
{
    /// <summary>Expected conditions worth a trace when looking into a match; the console does not show them.</summary>
    Debug = -1,
    Info = 0,
    Error = 1,
}
