namespace Contrail.Simulation;

/// <summary>The physics step: a trigger touches level geometry.</summary>
public interface ISignalOnTriggerStatic : ISignal
{
    void OnTriggerStatic(Frame f, StaticCollisionInfo info);
}
