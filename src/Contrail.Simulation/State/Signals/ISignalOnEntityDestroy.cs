namespace Contrail.Simulation;

/// <summary>Any entity is being destroyed.</summary>
public unsafe interface ISignalOnEntityDestroy : ISignal
{
    void OnEntityDestroy(Frame f, Entity* entity);
}
