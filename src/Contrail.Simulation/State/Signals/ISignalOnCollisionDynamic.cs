namespace Contrail.Simulation;

/// <summary>The physics step: two entities touch.</summary>
public interface ISignalOnCollisionDynamic : ISignal
{
    void OnCollisionDynamic(Frame f, DynamicCollisionInfo info);
}
