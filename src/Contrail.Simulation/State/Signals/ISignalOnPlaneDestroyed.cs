namespace Contrail.Simulation;

/// <summary>A plane was shot down or crashed, before its death is counted.</summary>
public interface ISignalOnPlaneDestroyed : ISignal
{
    void OnPlaneDestroyed(Frame f, EntityRefPlane target);
}
