/*
 * Lets implementers react to a created PowerUp and write to it directly.
 */
namespace Contrail.Simulation;

public unsafe interface ISignalOnPowerUpCreated : ISignal
{
    void OnPowerUpCreated(Frame f, PowerUp* entity);
}
