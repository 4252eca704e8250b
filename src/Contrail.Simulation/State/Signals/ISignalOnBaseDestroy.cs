namespace Contrail.Simulation;

/// <summary>A base is about to be destroyed.</summary>
public unsafe interface ISignalOnBaseDestroy : ISignal
{
    void OnBaseDestroy(Frame f, Base* entity);
}
