/*
 * Passes a created Plane by pointer, so values an implementer sets stay in it.
 */
namespace Contrail.Simulation;

public unsafe interface ISignalOnPlaneCreated : ISignal
{
    void OnPlaneCreated(Frame f, Plane* entity);
}
