/*
 * Lets a system react to FrameSignals.OnGameStarted while it is enabled.
 */
namespace Contrail.Simulation;

/// <summary>Play starts.</summary>
public interface ISignalOnGameStarted : ISignal
{
    /// <summary>
    /// Receives the Frame that raised the signal.
    /// </summary>
    void OnGameStarted(Frame f);
}
