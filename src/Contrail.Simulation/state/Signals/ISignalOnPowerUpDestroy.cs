/*
 * Signals a PowerUp's destruction; the void return cannot report a refusal.
 */
namespace Contrail.Simulation;

public unsafe interface ISignalOnPowerUpDestroy : ISignal
{
    void OnPowerUpDestroy(Frame f, PowerUp* entity);
}
