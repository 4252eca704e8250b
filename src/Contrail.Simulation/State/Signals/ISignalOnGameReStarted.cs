namespace Contrail.Simulation;

/// <summary>A marker: no handler and no dispatch.</summary>
public interface ISignalOnGameReStarted : ISignal
{
}
