namespace Contrail.Simulation;

/// <summary>The physics step: a trigger contact between two entities.</summary>
public interface ISignalOnTriggerDynamic : ISignal
{
    void OnTriggerDynamic(Frame f, DynamicCollisionInfo info);
}
