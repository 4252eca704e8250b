namespace Contrail.Framework;

/// <summary>
/// The log of the rules: fixed texts at debug, information or error level, sent to a pluggable sink. Each match holds
/// its own log, so that matches running side by side (server, tests) do not mix their lines.
/// </summary>
public sealed class SimulationLog
{
    public SimulationLog(ISimulationLogSink sink) => Sink = sink;

    /// <summary>A log to the console, for code that has no match of its own.</summary>
    public static SimulationLog Console { get; } = new(ConsoleLogSink.Instance);

    public ISimulationLogSink Sink { get; set; }

    public void Debug(string message) => Sink.Write(SimulationLogLevel.Debug, message);

    public void Info(string message) => Sink.Write(SimulationLogLevel.Info, message);

    public void Error(string message) => Sink.Write(SimulationLogLevel.Error, message);
}
