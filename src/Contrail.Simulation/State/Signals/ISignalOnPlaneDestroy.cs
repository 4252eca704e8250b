namespace Contrail.Simulation;

/// <summary>A plane is about to be destroyed.</summary>
public unsafe interface ISignalOnPlaneDestroy : ISignal
{
    void OnPlaneDestroy(Frame f, Plane* entity);
}
