namespace Contrail.Framework;

/// <summary>How serious a simulation log line is.</summary>
public enum SimulationLogLevel
{
    Info = 0,
    Error = 1,
}
