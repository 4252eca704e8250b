namespace Contrail.Framework;

public enum SimulationLogLevel
{
    Info = 0,
    Error = 1,
}
