namespace Contrail.Framework;

/// <summary>One line the simulation logged, with its level.</summary>
public readonly record struct SimulationLogEntry(SimulationLogLevel Level, string Message);
