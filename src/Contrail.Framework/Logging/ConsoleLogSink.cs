namespace Contrail.Framework;

/// <summary>Writes information to standard output and errors to standard error; debug lines are left out.</summary>
public sealed class ConsoleLogSink : ISimulationLogSink
{
    public static readonly ConsoleLogSink Instance = new();

    public void Write(SimulationLogLevel level, string message)
    {
        if (level == SimulationLogLevel.Error)
        {
            Console.Error.WriteLine("[sim error] " + message);
        }
        else if (level == SimulationLogLevel.Info)
        {
            Console.WriteLine("[sim] " + message);
        }
    }
}
