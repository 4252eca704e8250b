namespace Contrail.Simulation;

/// <summary>Any entity was created.</summary>
public unsafe interface ISignalOnEntityCreated : ISignal
{
    void OnEntityCreated(Frame f, Entity* entity);
}
