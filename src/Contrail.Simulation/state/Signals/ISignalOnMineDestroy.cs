/*
 * Announces a Mine's destruction with its Frame; implementers return nothing to the caller.
 */
namespace Contrail.Simulation;

public unsafe interface ISignalOnMineDestroy : ISignal
{
    void OnMineDestroy(Frame f, Mine* entity);
}
