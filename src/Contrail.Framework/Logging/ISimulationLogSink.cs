namespace Contrail.Framework;

/// <summary>Where simulation log lines go: the console, the game's log, a test's memory.</summary>
public interface ISimulationLogSink
{
    void Write(SimulationLogLevel level, string message);
}
