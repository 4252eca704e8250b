namespace Contrail.Framework;

public readonly record struct SimulationLogEntry(SimulationLogLevel Level, string Message);
