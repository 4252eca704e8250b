namespace Contrail.Simulation;

/// <summary>A power-up was created.</summary>
public unsafe interface ISignalOnPowerUpCreated : ISignal
{
    void OnPowerUpCreated(Frame f, PowerUp* entity);
}
