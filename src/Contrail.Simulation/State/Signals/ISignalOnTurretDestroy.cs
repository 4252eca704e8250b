namespace Contrail.Simulation;

/// <summary>A turret is about to be destroyed.</summary>
public unsafe interface ISignalOnTurretDestroy : ISignal
{
    void OnTurretDestroy(Frame f, Turret* entity);
}
