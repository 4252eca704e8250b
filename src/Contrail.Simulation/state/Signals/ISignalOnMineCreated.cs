/*
 * Lets implementers adjust a created Mine in place, through the pointer passed.
 */
namespace Contrail.Simulation;

public unsafe interface ISignalOnMineCreated : ISignal
{
    void OnMineCreated(Frame f, Mine* entity);
}
