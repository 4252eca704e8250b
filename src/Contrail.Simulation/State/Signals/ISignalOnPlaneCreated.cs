namespace Contrail.Simulation;

/// <summary>A plane was created.</summary>
public unsafe interface ISignalOnPlaneCreated : ISignal
{
    void OnPlaneCreated(Frame f, Plane* entity);
}
