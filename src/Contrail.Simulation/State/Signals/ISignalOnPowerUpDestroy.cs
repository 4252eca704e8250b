namespace Contrail.Simulation;

/// <summary>A power-up is about to be destroyed.</summary>
public unsafe interface ISignalOnPowerUpDestroy : ISignal
{
    void OnPowerUpDestroy(Frame f, PowerUp* entity);
}
