/*
 * Gives implementers the Frame and the Plane being destroyed, by pointer and without a copy.
 */
namespace Contrail.Simulation;

public unsafe interface ISignalOnPlaneDestroy : ISignal
{
    void OnPlaneDestroy(Frame f, Plane* entity);
}
