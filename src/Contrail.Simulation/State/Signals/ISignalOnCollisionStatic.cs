namespace Contrail.Simulation;

/// <summary>The physics step: an entity touches level geometry.</summary>
public interface ISignalOnCollisionStatic : ISignal
{
    void OnCollisionStatic(Frame f, StaticCollisionInfo info);
}
