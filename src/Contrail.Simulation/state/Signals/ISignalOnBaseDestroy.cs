/*
 * Tells implementers of a Base's destruction; the void return gives them no veto.
 */
namespace Contrail.Simulation;

public unsafe interface ISignalOnBaseDestroy : ISignal
{
    void OnBaseDestroy(Frame f, Base* entity);
}
